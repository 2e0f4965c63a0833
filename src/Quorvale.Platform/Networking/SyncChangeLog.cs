namespace Quorvale.Platform.Networking;

/// <summary>
/// The change plumbing of a replicated collection addressed by <typeparamref name="TKey"/> (a
/// list's index, a dictionary's key): the changes recorded on the server for the observers (a
/// clear drops those before it), the callback that clients — and a host, for the server's own
/// writes — hear each change through, and the count the sender asks.
/// </summary>
public abstract class SyncChangeLog<TKey, TValue> : SyncObject
{
    private readonly List<Change> _changes = [];

    /// <summary>Runs on clients (and on a host for server writes) after each change: (op, key or index, old value, new value).</summary>
    public event Action<SyncOperation, TKey, TValue, TValue>? Callback;

    public override int PendingChanges => _changes.Count;

    /// <summary>
    /// Raised by every change of the content on either side (a write here, a change or a whole
    /// content read from the wire), before any callback hears of it: a reader that keeps a result
    /// computed from the elements compares it to know whether the result still holds.
    /// </summary>
    public int Version { get; private set; }

    /// <summary>The recorded changes in order, for the collection's change writer.</summary>
    protected IReadOnlyList<Change> Changes => _changes;

    internal override void ClearChanges() => _changes.Clear();

    /// <summary>Forgets the recorded changes: a whole content read replaced them, and the content.</summary>
    protected void ForgetChanges()
    {
        ContentChanged();
        _changes.Clear();
    }

    /// <summary>Tells the listeners of a change read from the wire.</summary>
    protected void Notify(SyncOperation op, TKey key, TValue oldValue, TValue newValue)
    {
        ContentChanged();
        Callback?.Invoke(op, key, oldValue, newValue);
    }

    // The collection's version and its component's (NetworkBehaviour.CollectionsVersion) rise.
    private void ContentChanged()
    {
        Version = unchecked(Version + 1);
        OwnerContentChanged();
    }

    /// <summary>A write on this side: recorded for the observers on a server, heard by the listeners on a host.</summary>
    protected void Record(SyncOperation op, TKey key, TValue oldValue, TValue newValue)
    {
        ContentChanged();
        if (RecordsChanges)
        {
            if (op == SyncOperation.Clear)
            {
                // Nothing recorded before a clear matters to an observer any more.
                _changes.Clear();
            }
            _changes.Add(new Change(op, key, newValue));
            ChangeRecorded();
        }
        if (RunsCallbacksOnWrite)
        {
            Callback?.Invoke(op, key, oldValue, newValue);
        }
    }

    /// <summary>One recorded change: the operation, where, and the value written (default for removals and clears).</summary>
    protected readonly struct Change(SyncOperation op, TKey key, TValue value)
    {
        public readonly SyncOperation Op = op;
        public readonly TKey Key = key;
        public readonly TValue Value = value;
    }
}

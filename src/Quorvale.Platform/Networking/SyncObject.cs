using Quorvale.Platform.Networking.Wire;

namespace Quorvale.Platform.Networking;

/// <summary>
/// A replicated collection owned by a networked component. The server records each change
/// while the component is spawned; observers get the whole content with the spawn and then
/// the recorded changes, in order. Writes on a client change only the local copy.
/// </summary>
public abstract class SyncObject
{
    private NetworkBehaviour? _owner;

    /// <summary>Position in the component's registration order (its bit in the change mask).</summary>
    public int Index { get; private set; } = -1;

    /// <summary>Changes recorded and not yet sent.</summary>
    public abstract int PendingChanges { get; }

    internal void Attach(NetworkBehaviour owner, int index)
    {
        if (_owner != null)
        {
            throw new InvalidOperationException("A replicated collection belongs to one component.");
        }
        _owner = owner;
        Index = index;
    }

    /// <summary>True on the server once spawned: changes are kept for the observers.</summary>
    protected bool RecordsChanges => _owner != null && _owner.IsServerSpawned;

    /// <summary>True where change callbacks run for a server write: a host, whose client shares the object.</summary>
    protected bool RunsCallbacksOnWrite => _owner != null && _owner.IsHostObject;

    protected void ChangeRecorded() => _owner?.SyncObjectChanged(Index);

    /// <summary>Raises the owning component's <see cref="NetworkBehaviour.CollectionsVersion"/> (the content changed, on either side).</summary>
    protected void OwnerContentChanged() => _owner?.CollectionContentChanged();

    internal abstract void WriteAll(NetworkWriter writer);

    internal abstract void ReadAll(NetworkReader reader);

    internal abstract void WriteChanges(NetworkWriter writer);

    internal abstract void ReadChanges(NetworkReader reader);

    internal abstract void ClearChanges();
}

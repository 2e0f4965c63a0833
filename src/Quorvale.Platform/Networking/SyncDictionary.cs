/*
 * Replicates a keyed collection by applying each local write to an inner dictionary and passing it
 * to Record, which logs it where changes are recorded. WriteAll and ReadAll carry the whole
 * content, WriteChanges and ReadChanges the logged steps; each pair must agree on field order and
 * form. Changes read from the wire go straight into the items and are reported through Notify, so
 * they are not logged again. Malformed input throws, and entries read before the bad one stay
 * applied.
 */
using System.Collections;
using Quorvale.Platform.Networking.Wire;

namespace Quorvale.Platform.Networking;

/// <summary>
/// A replicated dictionary. Whole content: a 32-bit count and the key/value pairs. Changes: a
/// 32-bit change count, then per change the opcode byte and its operands: add and set (key,
/// value), remove (key), clear (nothing). Clients hear of each change through
/// <c>Callback</c> as (op, key, old value, new value).
/// </summary>
public class SyncDictionary<TKey, TValue> : SyncChangeLog<TKey, TValue>, IReadOnlyDictionary<TKey, TValue>
    where TKey : notnull
{
    private readonly Dictionary<TKey, TValue> _items = [];
    /// <summary>
    /// Lower bound in bytes for one encoded pair, used by ReadAll to limit the count a peer may
    /// claim; a value above the real minimum could refuse valid content.
    /// </summary>
    private readonly int _minEntrySize;

    public SyncDictionary(int minEntrySize = 2) => _minEntrySize = Math.Max(1, minEntrySize);

    public int Count => _items.Count;

    public IEnumerable<TKey> Keys => _items.Keys;

    public IEnumerable<TValue> Values => _items.Values;

    public TValue this[TKey key]
    {
        get => _items[key];
        set
        {
            if (_items.TryGetValue(key, out TValue? old))
            {
                // An equal value is dropped without a record or callback: over a stored 1, writing
                // 1 does nothing and writing 2 records Set with old value 1. An object mutated in
                // place and stored again compares equal to itself under reference equality, so
                // that change is not recorded.
                if (EqualityComparer<TValue>.Default.Equals(old, value))
                {
                    return;
                }
                _items[key] = value;
                Record(SyncOperation.Set, key, old, value);
            }
            else
            {
                _items[key] = value;
                Record(SyncOperation.Add, key, default!, value);
            }
        }
    }

    public void Add(TKey key, TValue value)
    {
        // Throws on a key already present, before Record runs, so a failed add leaves no trace in
        // the log.
        _items.Add(key, value);
        Record(SyncOperation.Add, key, default!, value);
    }

    public bool Remove(TKey key)
    {
        if (!_items.Remove(key, out TValue? old))
        {
            return false;
        }
        Record(SyncOperation.Remove, key, old, default!);
        return true;
    }

    public void Clear()
    {
        _items.Clear();
        Record(SyncOperation.Clear, default!, default!, default!);
    }

    public bool ContainsKey(TKey key) => _items.ContainsKey(key);

    public bool TryGetValue(TKey key, out TValue value) => _items.TryGetValue(key, out value!);

    public Dictionary<TKey, TValue>.Enumerator GetEnumerator() => _items.GetEnumerator();

    IEnumerator<KeyValuePair<TKey, TValue>> IEnumerable<KeyValuePair<TKey, TValue>>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    internal override void WriteAll(NetworkWriter writer)
    {
        writer.WriteInt(_items.Count);
        foreach (KeyValuePair<TKey, TValue> pair in _items)
        {
            // Copied to locals because an explicit in argument needs a variable, and a property
            // result is not one.
            TKey key = pair.Key;
            TValue value = pair.Value;
            WireSerializer<TKey>.Write(writer, in key);
            WireSerializer<TValue>.Write(writer, in value);
        }
    }

    internal override void ReadAll(NetworkReader reader)
    {
        int count = reader.ReadArrayCount(_minEntrySize);
        // Checked before the items are cleared, so a refused count leaves the present content
        // intact.
        if (count < 0)
        {
            throw new WireFormatException("A replicated dictionary cannot be none.");
        }
        _items.Clear();
        for (int i = 0; i < count; i++)
        {
            TKey key = ReadKey(reader);
            // Assigns rather than adds, so a key repeated in the input keeps its last value
            // instead of throwing.
            _items[key] = WireSerializer<TValue>.Read(reader);
        }
        // Raises the version only once the new content is in place; no callback runs for a whole
        // read.
        ForgetChanges();
    }

    internal override void WriteChanges(NetworkWriter writer)
    {
        // Leaves the log as it is; ClearChanges empties it separately. A Clear followed by one Add
        // writes count 2, a bare opcode, then an opcode with key and value.
        writer.WriteInt(Changes.Count);
        foreach (Change change in Changes)
        {
            writer.WriteByte((byte)change.Op);
            if (change.Op == SyncOperation.Clear)
            {
                continue;
            }
            WireSerializer<TKey>.Write(writer, in change.Key);
            if (change.Op != SyncOperation.Remove)
            {
                WireSerializer<TValue>.Write(writer, in change.Value);
            }
        }
    }

    internal override void ReadChanges(NetworkReader reader)
    {
        int count = reader.ReadArrayCount(1);
        for (int i = 0; i < count; i++)
        {
            var op = (SyncOperation)reader.ReadByte();
            switch (op)
            {
                // Both are applied as an upsert, and the callback gets the received opcode with
                // whatever value the key held here, or default if it was absent.
                case SyncOperation.Add:
                case SyncOperation.Set:
                {
                    TKey key = ReadKey(reader);
                    TValue value = WireSerializer<TValue>.Read(reader);
                    _items.TryGetValue(key, out TValue? old);
                    _items[key] = value;
                    Notify(op, key, old!, value);
                    break;
                }
                case SyncOperation.Remove:
                {
                    TKey key = ReadKey(reader);
                    // Removing a key this copy lacks is ignored and raises no callback.
                    if (_items.Remove(key, out TValue? old))
                    {
                        Notify(op, key, old, default!);
                    }
                    break;
                }
                case SyncOperation.Clear:
                    _items.Clear();
                    Notify(op, default!, default!, default!);
                    break;
                default:
                    throw new WireFormatException($"Unknown dictionary operation {(byte)op}.");
            }
        }
    }

    private static TKey ReadKey(NetworkReader reader)
    {
        TKey key = WireSerializer<TKey>.Read(reader);
        // Turns a null key into a format error before the dictionary would reject it with an
        // argument exception.
        if (key is null)
        {
            throw new WireFormatException("A dictionary key cannot be none.");
        }
        return key;
    }
}

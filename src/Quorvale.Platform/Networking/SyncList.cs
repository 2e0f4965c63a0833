/*
 * Replicates an ordered collection whose changes are addressed by position, so a peer must replay
 * them in recorded order over the same starting content. Local writes alter the inner list first
 * and then call Record; the sending side encodes either the whole list or the logged changes, and
 * the matching read method applies them and raises the version. Elements pass through the
 * delegates given at construction or, failing those, the per-type serializer. Received indexes are
 * checked against the list as it stands at that step, and a bad one throws with the earlier
 * changes still applied.
 */
using System.Collections;
using Quorvale.Platform.Networking.Wire;

namespace Quorvale.Platform.Networking;

/// <summary>
/// A replicated list. Whole content: a 32-bit count and the elements. Changes: a 32-bit change
/// count, then per change the opcode byte and its operands: add (element), insert (32-bit index,
/// element), set (32-bit index, element), remove-at (32-bit index), clear (nothing).
/// Clients hear of each change through <c>Callback</c> as (op, index, old, new).
/// </summary>
public class SyncList<T> : SyncChangeLog<int, T>, IReadOnlyList<T>
{
    private readonly List<T> _items = [];
    /// <summary>
    /// Null selects the per-type serializer. Writer and reader fall back independently, so a custom
    /// form given for only one of them must still match the other's default.
    /// </summary>
    private readonly WireWriter<T>? _write;
    private readonly WireReader<T>? _read;
    private readonly int _minElementSize;

    /// <summary>A list whose elements use the per-type table.</summary>
    public SyncList()
        : this(null, null)
    {
    }

    /// <summary>A list with its own element form; <paramref name="minElementSize"/> bounds counts read from a peer.</summary>
    public SyncList(WireWriter<T>? write, WireReader<T>? read, int minElementSize = 1)
    {
        _write = write;
        _read = read;
        // Raised to at least 1 so that the limit on a received count never assumes elements of no
        // size.
        _minElementSize = Math.Max(1, minElementSize);
    }

    public int Count => _items.Count;

    public T this[int index]
    {
        get => _items[index];
        set
        {
            // Read first for the comparison and the callback; an index out of range throws here,
            // before anything is changed or recorded.
            T old = _items[index];
            if (EqualityComparer<T>.Default.Equals(old, value))
            {
                return;
            }
            _items[index] = value;
            Record(SyncOperation.Set, index, old, value);
        }
    }

    public void Add(T item)
    {
        _items.Add(item);
        // The index is taken after the append: adding to three elements reports 3. It serves the
        // local callback only, since WriteChanges sends no index for an add.
        Record(SyncOperation.Add, _items.Count - 1, default!, item);
    }

    public void Insert(int index, T item)
    {
        _items.Insert(index, item);
        Record(SyncOperation.Insert, index, default!, item);
    }

    public void RemoveAt(int index)
    {
        // The old element must be fetched before removal, as later ones then shift down into its
        // place.
        T old = _items[index];
        _items.RemoveAt(index);
        Record(SyncOperation.RemoveAt, index, old, default!);
    }

    public bool Remove(T item)
    {
        // Finds the first equal element only; RemoveAt does the recording, so peers receive a
        // position rather than a value to search for.
        int index = _items.IndexOf(item);
        if (index < 0)
        {
            return false;
        }
        RemoveAt(index);
        return true;
    }

    public void Clear()
    {
        _items.Clear();
        Record(SyncOperation.Clear, 0, default!, default!);
    }

    public int IndexOf(T item) => _items.IndexOf(item);

    public bool Contains(T item) => _items.Contains(item);

    public List<T>.Enumerator GetEnumerator() => _items.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    internal override void WriteAll(NetworkWriter writer)
    {
        writer.WriteInt(_items.Count);
        WireWriter<T> write = Writer;
        foreach (T item in _items)
        {
            write(writer, in item);
        }
    }

    internal override void ReadAll(NetworkReader reader)
    {
        int count = reader.ReadArrayCount(_minElementSize);
        // Refused before the clear below, so the current elements survive a bad count.
        if (count < 0)
        {
            throw new WireFormatException("A replicated list cannot be none.");
        }
        WireReader<T> read = Reader;
        _items.Clear();
        for (int i = 0; i < count; i++)
        {
            _items.Add(read(reader));
        }
        ForgetChanges();
    }

    /// <summary>
    /// Sends each value as it was recorded, not what the index holds now. Order matters: from [a,
    /// b], inserting x at 0 and then removing at 1 gives [x, b], while the reverse order gives [x,
    /// a].
    /// </summary>
    internal override void WriteChanges(NetworkWriter writer)
    {
        writer.WriteInt(Changes.Count);
        WireWriter<T> write = Writer;
        foreach (Change change in Changes)
        {
            writer.WriteByte((byte)change.Op);
            switch (change.Op)
            {
                case SyncOperation.Add:
                    write(writer, in change.Value);
                    break;
                case SyncOperation.Insert:
                case SyncOperation.Set:
                    writer.WriteInt(change.Key);
                    write(writer, in change.Value);
                    break;
                case SyncOperation.RemoveAt:
                    writer.WriteInt(change.Key);
                    break;
            }
        }
    }

    internal override void ReadChanges(NetworkReader reader)
    {
        // Every change takes at least its opcode byte.
        int count = reader.ReadArrayCount(1);
        WireReader<T> read = Reader;
        for (int i = 0; i < count; i++)
        {
            var op = (SyncOperation)reader.ReadByte();
            switch (op)
            {
                case SyncOperation.Add:
                {
                    T item = read(reader);
                    _items.Add(item);
                    // Notified after the list is updated, so a callback already sees the new
                    // element; the index comes from this copy's own count.
                    Notify(op, _items.Count - 1, default!, item);
                    break;
                }
                case SyncOperation.Insert:
                {
                    // An insert may land just past the end, so the count itself is allowed: with
                    // three elements, 0 to 3 are valid.
                    int index = ReadIndex(reader, _items.Count);
                    T item = read(reader);
                    _items.Insert(index, item);
                    Notify(op, index, default!, item);
                    break;
                }
                case SyncOperation.Set:
                {
                    // Only existing elements can be set, so with three elements 0 to 2 are valid,
                    // and on an empty list the maximum is -1 and every index is refused.
                    int index = ReadIndex(reader, _items.Count - 1);
                    T item = read(reader);
                    T old = _items[index];
                    _items[index] = item;
                    Notify(op, index, old, item);
                    break;
                }
                case SyncOperation.RemoveAt:
                {
                    int index = ReadIndex(reader, _items.Count - 1);
                    T old = _items[index];
                    _items.RemoveAt(index);
                    Notify(op, index, old, default!);
                    break;
                }
                case SyncOperation.Clear:
                    _items.Clear();
                    Notify(op, 0, default!, default!);
                    break;
                default:
                    // The operands of an unknown opcode have no known length, so the rest of the
                    // data could not be parsed.
                    throw new WireFormatException($"Unknown list operation {(byte)op}.");
            }
        }
    }

    private WireWriter<T> Writer => _write ?? WireSerializer<T>.Write;

    private WireReader<T> Reader => _read ?? WireSerializer<T>.Read;

    /// <summary>
    /// The maximum is inclusive and comes from the caller, because inserts allow one position more
    /// than set and remove-at. A bad index surfaces as a format error before the list is touched.
    /// </summary>
    private static int ReadIndex(NetworkReader reader, int max)
    {
        int index = reader.ReadInt();
        if (index < 0 || index > max)
        {
            throw new WireFormatException($"List index {index} is out of range 0..{max}.");
        }
        return index;
    }
}

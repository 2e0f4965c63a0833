using System.Collections;
using Quorvale.Platform.Networking.Wire;

namespace Quorvale.Protocol;

/// <summary>
/// A list of network ids (team rosters, arena entrants). Each element travels as a 32-bit
/// unsigned number; how the list's changes travel belongs to the replicated-list machinery,
/// which takes the element form from <see cref="WriteElement"/> and <see cref="ReadElement"/>.
/// </summary>
public sealed class NetIdList : IReadOnlyList<uint>
{
    /// <summary>Bytes one element takes on the wire.</summary>
    public const int ElementSize = sizeof(uint);

    private readonly List<uint> _ids = [];

    public int Count => _ids.Count;

    public uint this[int index]
    {
        get => _ids[index];
        set => _ids[index] = value;
    }

    public static void WriteElement(NetworkWriter writer, in uint netId) => writer.WriteNetId(netId);

    public static uint ReadElement(NetworkReader reader) => reader.ReadNetId();

    public void Add(uint netId) => _ids.Add(netId);

    public void Insert(int index, uint netId) => _ids.Insert(index, netId);

    public bool Remove(uint netId) => _ids.Remove(netId);

    public void RemoveAt(int index) => _ids.RemoveAt(index);

    public void Clear() => _ids.Clear();

    public bool Contains(uint netId) => _ids.Contains(netId);

    public int IndexOf(uint netId) => _ids.IndexOf(netId);

    /// <summary>A struct enumerator, so a foreach allocates nothing.</summary>
    public List<uint>.Enumerator GetEnumerator() => _ids.GetEnumerator();

    IEnumerator<uint> IEnumerable<uint>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

using System.Numerics;

namespace Quorvale.Platform.Networking;

/// <summary>
/// The proximity rule: ready connections with a player are binned by their player's position
/// into square cells one view range wide, so an object's possible observers lie in the 3 x 3
/// cells around it.
/// </summary>
internal sealed class ObserverGrid
{
    private readonly Dictionary<long, List<NetworkConnection>> _cells = [];
    private readonly Stack<List<NetworkConnection>> _spare = new();
    private float _cellSize = 1f;

    public void Rebuild(Dictionary<int, NetworkConnection>.ValueCollection connections, float viewRange)
    {
        foreach (List<NetworkConnection> list in _cells.Values)
        {
            list.Clear();
            _spare.Push(list);
        }
        _cells.Clear();
        _cellSize = viewRange;
        foreach (NetworkConnection c in connections)
        {
            if (!c.IsReady || c.Identity == null)
            {
                continue;
            }
            long key = KeyOf(c.Identity.Transform.Position);
            if (!_cells.TryGetValue(key, out List<NetworkConnection>? list))
            {
                list = _spare.Count > 0 ? _spare.Pop() : [];
                _cells.Add(key, list);
            }
            list.Add(c);
        }
    }

    /// <summary>Adds every binned connection whose player lies within the view range of the position.</summary>
    public void Collect(Vector3 position, float viewRange, HashSet<NetworkConnection> into)
    {
        int cx = (int)MathF.Floor(position.X / _cellSize);
        int cy = (int)MathF.Floor(position.Y / _cellSize);
        float range2 = viewRange * viewRange;
        for (int dx = -1; dx <= 1; dx++)
        {
            for (int dy = -1; dy <= 1; dy++)
            {
                if (!_cells.TryGetValue(Key(cx + dx, cy + dy), out List<NetworkConnection>? list))
                {
                    continue;
                }
                foreach (NetworkConnection c in list)
                {
                    Vector3 p = c.Identity!.Transform.Position;
                    float ddx = p.X - position.X;
                    float ddy = p.Y - position.Y;
                    if (ddx * ddx + ddy * ddy <= range2)
                    {
                        into.Add(c);
                    }
                }
            }
        }
    }

    private long KeyOf(Vector3 p) => Key((int)MathF.Floor(p.X / _cellSize), (int)MathF.Floor(p.Y / _cellSize));

    private static long Key(int x, int y) => (long)x << 32 | (uint)y;
}

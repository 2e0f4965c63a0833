using System.Numerics;

namespace Quorvale.Platform.Physics2D;

/// <summary>A rectangle of grid cells, both ends included.</summary>
internal readonly record struct CellRange(int MinX, int MinY, int MaxX, int MaxY)
{
    public bool IsEmpty => MinX > MaxX || MinY > MaxY;

    public long CellCount => IsEmpty ? 0 : ((long)MaxX - MinX + 1) * ((long)MaxY - MinY + 1);

    public bool Contains(int x, int y) => x >= MinX && x <= MaxX && y >= MinY && y <= MaxY;

    public CellRange Intersect(CellRange other) =>
        new(Math.Max(MinX, other.MinX), Math.Max(MinY, other.MinY), Math.Min(MaxX, other.MaxX), Math.Min(MaxY, other.MaxY));

    public CellRange Union(CellRange other) =>
        new(Math.Min(MinX, other.MinX), Math.Min(MinY, other.MinY), Math.Max(MaxX, other.MaxX), Math.Max(MaxY, other.MaxY));
}

/// <summary>
/// A uniform grid over the unbounded plane: each cell that holds something keeps the ids in it.
/// Empty cells give their lists back to a pool, so objects wandering about allocate nothing.
/// </summary>
internal sealed class SpatialGrid
{
    // Far-away or broken coordinates are pinned here instead of overflowing the cell index.
    private const int CellLimit = 1 << 29;

    private readonly Dictionary<long, List<int>> _cells = new(CellKeyComparer.Instance);
    private readonly Stack<List<int>> _spare = new();
    private float _inverseCellSize;
    private CellRange _occupied = new(0, 0, -1, -1);

    public SpatialGrid(float cellSize) => CellSize = cellSize;

    public float CellSize
    {
        get;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), "The cell size must be a positive number.");
            }
            field = value;
            _inverseCellSize = 1f / value;
        }
    }

    /// <summary>Every cell that ever held something since the last <see cref="Clear"/> lies inside this range.</summary>
    public CellRange Occupied => _occupied;

    public int CellOf(float coordinate)
    {
        float cell = MathF.Floor(coordinate * _inverseCellSize);
        if (float.IsNaN(cell))
        {
            return 0;
        }
        return (int)Math.Clamp(cell, -CellLimit, CellLimit);
    }

    public CellRange RangeOf(Bounds2D bounds)
    {
        Vector2 min = bounds.Min;
        Vector2 max = bounds.Max;
        return new CellRange(CellOf(min.X), CellOf(min.Y), CellOf(max.X), CellOf(max.Y));
    }

    public List<int>? Cell(int x, int y) => _cells.GetValueOrDefault(Key(x, y));

    public void Insert(int id, CellRange range)
    {
        for (int y = range.MinY; y <= range.MaxY; y++)
        {
            for (int x = range.MinX; x <= range.MaxX; x++)
            {
                long key = Key(x, y);
                if (!_cells.TryGetValue(key, out List<int>? list))
                {
                    list = _spare.Count > 0 ? _spare.Pop() : [];
                    _cells.Add(key, list);
                }
                list.Add(id);
            }
        }
        _occupied = _occupied.IsEmpty ? range : _occupied.Union(range);
    }

    public void Remove(int id, CellRange range)
    {
        for (int y = range.MinY; y <= range.MaxY; y++)
        {
            for (int x = range.MinX; x <= range.MaxX; x++)
            {
                long key = Key(x, y);
                if (!_cells.TryGetValue(key, out List<int>? list))
                {
                    continue;
                }
                int at = list.IndexOf(id);
                if (at < 0)
                {
                    continue;
                }
                // Order inside a cell carries no meaning: swap the last one in.
                list[at] = list[^1];
                list.RemoveAt(list.Count - 1);
                if (list.Count == 0)
                {
                    _cells.Remove(key);
                    _spare.Push(list);
                }
            }
        }
    }

    public void Clear()
    {
        foreach (List<int> list in _cells.Values)
        {
            list.Clear();
            _spare.Push(list);
        }
        _cells.Clear();
        _occupied = new CellRange(0, 0, -1, -1);
    }

    private static long Key(int x, int y) => ((long)x << 32) | (uint)y;

    /// <summary>
    /// The default hash of a long folds its halves with xor, which gives every cell with the same
    /// x ^ y the same hash (a few hundred values over a whole map); this one mixes the bits.
    /// </summary>
    private sealed class CellKeyComparer : IEqualityComparer<long>
    {
        public static readonly CellKeyComparer Instance = new();

        public bool Equals(long a, long b) => a == b;

        public int GetHashCode(long key) => (int)(((ulong)key * 0x9E3779B97F4A7C15UL) >> 32);
    }
}

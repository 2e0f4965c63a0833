using System.Numerics;

namespace Quorvale.Platform.Networking;

/// <summary>
/// The proximity rule, kept as cells: spawned objects and the players of ready connections are
/// binned into square cells a third of the view range wide. A connection observes an object whose
/// cell lies within <see cref="EnterCells"/> cells of its player's (in both axes), so everything
/// within the view range; it stops only when the object is more than <see cref="LeaveCells"/>
/// cells away, so a player walking along the edge does not make objects flicker in and out. The
/// server changes observers only where a cell changed (see NetworkServer's observer section).
/// </summary>
internal sealed class InterestGrid
{
    public const int EnterCells = 3;
    public const int LeaveCells = 4;

    private readonly Dictionary<long, Cell> _cells = [];
    private readonly Stack<Cell> _spare = new();

    public float CellSize { get; private set; }

    /// <summary>Sets the cell size for a view range; a different one empties the grid (true then).</summary>
    public bool Configure(float viewRange)
    {
        float size = viewRange / EnterCells;
        if (size == CellSize)
        {
            return false;
        }
        Clear();
        CellSize = size;
        return true;
    }

    /// <summary>Forgets every object and viewer (the next configuration starts from nothing).</summary>
    public void Clear()
    {
        CellSize = 0;
        foreach (Cell cell in _cells.Values)
        {
            foreach (NetworkIdentity o in cell.Objects)
            {
                o.InGrid = false;
            }
            foreach (NetworkConnection c in cell.Viewers)
            {
                c.InGrid = false;
            }
        }
        _cells.Clear();
    }

    public GridCell CellOf(Vector3 p) => new((int)MathF.Floor(p.X / CellSize), (int)MathF.Floor(p.Y / CellSize));

    public Cell? Find(int x, int y) => _cells.GetValueOrDefault(Key(x, y));

    public void Place(NetworkIdentity o, GridCell at)
    {
        if (o.InGrid)
        {
            Remove(o);
        }
        List<NetworkIdentity> list = Get(at).Objects;
        o.GridCell = at;
        o.GridIndex = list.Count;
        o.InGrid = true;
        list.Add(o);
    }

    public void Remove(NetworkIdentity o)
    {
        if (!o.InGrid)
        {
            return;
        }
        Cell cell = _cells[Key(o.GridCell.X, o.GridCell.Y)];
        List<NetworkIdentity> list = cell.Objects;
        NetworkIdentity last = list[^1];
        list[o.GridIndex] = last;
        last.GridIndex = o.GridIndex;
        list.RemoveAt(list.Count - 1);
        o.InGrid = false;
        Release(o.GridCell, cell);
    }

    public void Place(NetworkConnection c, GridCell at)
    {
        if (c.InGrid)
        {
            Remove(c);
        }
        List<NetworkConnection> list = Get(at).Viewers;
        c.GridCell = at;
        c.GridIndex = list.Count;
        c.InGrid = true;
        list.Add(c);
    }

    public void Remove(NetworkConnection c)
    {
        if (!c.InGrid)
        {
            return;
        }
        Cell cell = _cells[Key(c.GridCell.X, c.GridCell.Y)];
        List<NetworkConnection> list = cell.Viewers;
        NetworkConnection last = list[^1];
        list[c.GridIndex] = last;
        last.GridIndex = c.GridIndex;
        list.RemoveAt(list.Count - 1);
        c.InGrid = false;
        Release(c.GridCell, cell);
    }

    private Cell Get(GridCell at)
    {
        long key = Key(at.X, at.Y);
        if (!_cells.TryGetValue(key, out Cell? cell))
        {
            cell = _spare.Count > 0 ? _spare.Pop() : new Cell();
            _cells.Add(key, cell);
        }
        return cell;
    }

    private void Release(GridCell at, Cell cell)
    {
        if (cell.Objects.Count == 0 && cell.Viewers.Count == 0)
        {
            _cells.Remove(Key(at.X, at.Y));
            _spare.Push(cell);
        }
    }

    private static long Key(int x, int y) => (long)x << 32 | (uint)y;

    public sealed class Cell
    {
        public List<NetworkIdentity> Objects { get; } = [];

        public List<NetworkConnection> Viewers { get; } = [];
    }
}

/// <summary>A cell of the interest grid.</summary>
internal readonly record struct GridCell(int X, int Y)
{
    /// <summary>Cells apart in the farther axis.</summary>
    public int Distance(GridCell other) => Math.Max(Math.Abs(X - other.X), Math.Abs(Y - other.Y));
}

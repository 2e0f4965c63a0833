using System.Numerics;

namespace Quorvale.Platform.Navigation;

/// <summary>
/// The walkable area: a grid of square cells in the game's y-up plane. Cell (0, 0) has its lower
/// left corner at <see cref="Origin"/>; cell (x, y) covers [x, x + 1) × [y, y + 1) cells from there.
/// A cell is walkable when the map lets it be (after keeping <see cref="Clearance"/> away from
/// blocked cells and the grid's border) and no carving obstacle covers it. Every change of
/// walkability raises <see cref="Version"/>, which is how paths learn they may be stale.
/// </summary>
public sealed class NavGrid
{
    /// <summary>The one area this grid knows: every walkable cell belongs to it.</summary>
    public const int WalkableArea = 1;

    /// <summary>Area mask that accepts every area.</summary>
    public const int AllAreas = -1;

    // Points that are placed on the mesh (ray cast stops, samples, partial path ends) are kept
    // this fraction of a cell inside their cell, so rounding never moves them onto a blocked neighbour.
    private const float Inset = 1e-3f;

    private readonly bool[] _mapWalkable;
    private readonly int[] _carveCount;
    private readonly bool[] _walkable;
    private readonly int[] _region;
    private readonly Stack<int> _fill = new();
    private int _regionVersion = -1;
    private readonly List<NavObstacle> _obstacles = new();

    /// <summary>Builds a grid from per-cell walkability.</summary>
    /// <param name="width">Cells along x.</param>
    /// <param name="height">Cells along y.</param>
    /// <param name="cellSize">Side of a cell in world units.</param>
    /// <param name="origin">World position of the lower left corner of cell (0, 0).</param>
    /// <param name="isCellWalkable">Walkability of cell (x, y) as the map gives it.</param>
    /// <param name="clearance">Cells whose centre lies closer than this to a blocked cell or to the
    /// grid's border are blocked too, so an agent of this radius keeps off walls. 0 for none.</param>
    public NavGrid(int width, int height, float cellSize, Vector2 origin, Func<int, int, bool> isCellWalkable, float clearance = 0f)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentNullException.ThrowIfNull(isCellWalkable);
        if (!(cellSize > 0f) || float.IsInfinity(cellSize))
        {
            throw new ArgumentOutOfRangeException(nameof(cellSize), cellSize, "The cell size must be positive and finite.");
        }
        if (!(clearance >= 0f) || float.IsInfinity(clearance))
        {
            throw new ArgumentOutOfRangeException(nameof(clearance), clearance, "The clearance must be zero or positive and finite.");
        }

        Width = width;
        Height = height;
        CellSize = cellSize;
        Origin = origin;
        Clearance = clearance;
        _carveCount = new int[width * height];

        var raw = new bool[width * height];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                raw[y * width + x] = isCellWalkable(x, y);
            }
        }
        _mapWalkable = clearance > 0f ? Erode(raw, width, height, clearance / cellSize) : raw;
        _walkable = (bool[])_mapWalkable.Clone();
        _region = new int[width * height];
    }

    /// <summary>Builds a grid from a tile map: <paramref name="cellsPerTile"/> cells along each side of
    /// a tile, tile (0, 0) with its lower left corner at <paramref name="origin"/>.</summary>
    public static NavGrid FromTiles(int tilesWide, int tilesHigh, Func<int, int, bool> isTileWalkable,
        int cellsPerTile = 1, float tileSize = 1f, Vector2 origin = default, float clearance = 0f)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(cellsPerTile);
        ArgumentNullException.ThrowIfNull(isTileWalkable);
        return new NavGrid(tilesWide * cellsPerTile, tilesHigh * cellsPerTile, tileSize / cellsPerTile, origin,
            (x, y) => isTileWalkable(x / cellsPerTile, y / cellsPerTile), clearance);
    }

    public int Width { get; }

    public int Height { get; }

    public float CellSize { get; }

    public Vector2 Origin { get; }

    public float Clearance { get; }

    /// <summary>Raised on every change of any cell's walkability.</summary>
    public int Version { get; private set; }

    internal int CellCount => _carveCount.Length;

    /// <summary>The obstacles made on this grid and not yet removed.</summary>
    public IReadOnlyList<NavObstacle> Obstacles => _obstacles;

    public bool IsWalkable(int x, int y) =>
        (uint)x < (uint)Width && (uint)y < (uint)Height && IsWalkable(y * Width + x);

    /// <summary>True when the point lies on a walkable cell.</summary>
    public bool IsOnMesh(Vector2 point) => TryGetCell(point, out int x, out int y) && IsWalkable(y * Width + x);

    /// <summary>The cell holding the point; false when it lies outside the grid.</summary>
    public bool TryGetCell(Vector2 point, out int x, out int y)
    {
        float fx = MathF.Floor((point.X - Origin.X) / CellSize);
        float fy = MathF.Floor((point.Y - Origin.Y) / CellSize);
        if (fx >= 0f && fy >= 0f && fx < Width && fy < Height)
        {
            x = (int)fx;
            y = (int)fy;
            return true;
        }
        x = -1;
        y = -1;
        return false;
    }

    public Vector2 CellCenter(int x, int y) => Origin + new Vector2((x + 0.5f) * CellSize, (y + 0.5f) * CellSize);

    /// <summary>Adds a box obstacle; with <paramref name="carve"/> it blocks the cells it covers at once.</summary>
    public NavObstacle AddObstacle(Vector2 center, Vector2 size, bool carve = true)
    {
        var obstacle = new NavObstacle(this, center, size, carve);
        _obstacles.Add(obstacle);
        return obstacle;
    }

    internal void Forget(NavObstacle obstacle) => _obstacles.Remove(obstacle);

    /// <summary>
    /// The nearest walkable point to <paramref name="point"/> no farther than <paramref name="maxDistance"/>.
    /// A point already on a walkable cell is its own answer at distance 0.
    /// </summary>
    public bool SamplePosition(Vector2 point, float maxDistance, out NavHit hit, int areaMask = AllAreas)
    {
        hit = default;
        if ((areaMask & WalkableArea) == 0 || !(maxDistance >= 0f) || !IsFinite(point))
        {
            return false;
        }
        if (IsOnMesh(point))
        {
            hit = new NavHit(point, Vector2.Zero, 0f, WalkableArea, true);
            return true;
        }

        if (!TryNearestCell(point, maxDistance, 0, out _, out Vector2 best))
        {
            return false;
        }
        hit = new NavHit(best, Vector2.Zero, Vector2.Distance(best, point), WalkableArea, true);
        return true;
    }

    /// <summary>
    /// The walkable cell nearest to <paramref name="point"/> within <paramref name="maxDistance"/>, and
    /// its point nearest to <paramref name="point"/>; with <paramref name="region"/> above 0 only cells
    /// of that connected part count.
    /// </summary>
    internal bool TryNearestCell(Vector2 point, float maxDistance, int region, out int cell, out Vector2 nearest)
    {
        // Rings of cells around the point's cell, nearest first; a ring r cells out holds no point
        // nearer than r - 1 cells, which ends the search once a candidate is that close. A point
        // outside the grid starts from the border cell beside it (moving it outward keeps that bound).
        int px = (int)Math.Clamp(MathF.Floor((point.X - Origin.X) / CellSize), -1f, Width);
        int py = (int)Math.Clamp(MathF.Floor((point.Y - Origin.Y) / CellSize), -1f, Height);
        int maxRing = (int)MathF.Min(Width + Height + 2, MathF.Ceiling(maxDistance / CellSize) + 2);
        float bestSquared = float.PositiveInfinity;
        cell = -1;
        nearest = default;
        for (int ring = 0; ring <= maxRing; ring++)
        {
            float ringNear = (ring - 1) * CellSize;
            if (ringNear > 0f && ringNear * ringNear > bestSquared)
            {
                break;
            }
            int minX = px - ring, maxX = px + ring, minY = py - ring, maxY = py + ring;
            for (int y = Math.Max(minY, 0); y <= Math.Min(maxY, Height - 1); y++)
            {
                // Full rows at the ring's top and bottom, only the two end cells in between.
                int step = y == minY || y == maxY ? 1 : Math.Max(maxX - minX, 1);
                for (int x = minX; x <= maxX; x += step)
                {
                    if (!IsWalkable(x, y) || (region > 0 && RegionOf(y * Width + x) != region))
                    {
                        continue;
                    }
                    Vector2 candidate = ClosestPointInCell(x, y, point);
                    float squared = Vector2.DistanceSquared(candidate, point);
                    if (squared < bestSquared)
                    {
                        bestSquared = squared;
                        nearest = candidate;
                        cell = y * Width + x;
                    }
                }
            }
        }
        return cell >= 0 && MathF.Sqrt(bestSquared) <= maxDistance;
    }

    /// <summary>
    /// Traces the straight line from <paramref name="from"/> to <paramref name="to"/> over the walkable
    /// area. True when the line leaves the walkable area before the target: <paramref name="hit"/> then
    /// holds the point where it leaves (just inside, so an agent can be warped there), the edge's
    /// outward normal and the distance travelled. A start off the walkable area is a hit at the start.
    /// False when the line reaches the target: <paramref name="hit"/> is then zeroed.
    /// </summary>
    public bool Raycast(Vector2 from, Vector2 to, out NavHit hit, int areaMask = AllAreas)
    {
        hit = default;
        if ((areaMask & WalkableArea) == 0 || !IsFinite(from) || !IsFinite(to))
        {
            hit = new NavHit(from, Vector2.Zero, 0f, 0, true);
            return true;
        }
        if (!Trace(from, to, out float t, out Vector2 normal))
        {
            return false;
        }
        if (t <= 0f && !IsOnMesh(from))
        {
            hit = new NavHit(from, Vector2.Zero, 0f, 0, true);
            return true;
        }
        float length = Vector2.Distance(from, to);
        float stop = MathF.Max(0f, t - Inset * CellSize / MathF.Max(length, 1e-6f));
        Vector2 position = Vector2.Lerp(from, to, stop);
        hit = new NavHit(position, normal, length * stop, WalkableArea, true);
        return true;
    }

    /// <summary>True when the straight line between the points stays on walkable cells.</summary>
    public bool HasLineOfSight(Vector2 from, Vector2 to) => !Trace(from, to, out _, out _);

    /// <summary>
    /// Walks the cells that the segment from a to b crosses. True when it meets a cell that is not
    /// walkable; <paramref name="t"/> is then the fraction of the segment where it enters that cell.
    /// Passing exactly through a cell corner needs both cells beside the corner to be walkable, the
    /// same rule as the path search's diagonal steps, so no line slips between two blocked cells.
    /// </summary>
    internal bool Trace(Vector2 a, Vector2 b, out float t, out Vector2 normal)
    {
        t = 0f;
        normal = Vector2.Zero;
        float ax = (a.X - Origin.X) / CellSize, ay = (a.Y - Origin.Y) / CellSize;
        float bx = (b.X - Origin.X) / CellSize, by = (b.Y - Origin.Y) / CellSize;
        int x = (int)MathF.Floor(ax), y = (int)MathF.Floor(ay);
        if (!IsFinite(a) || !IsFinite(b) || !IsWalkable(x, y))
        {
            return true;
        }

        float dx = bx - ax, dy = by - ay;
        int stepX = dx > 0f ? 1 : dx < 0f ? -1 : 0;
        int stepY = dy > 0f ? 1 : dy < 0f ? -1 : 0;
        float deltaX = stepX != 0 ? 1f / MathF.Abs(dx) : float.PositiveInfinity;
        float deltaY = stepY != 0 ? 1f / MathF.Abs(dy) : float.PositiveInfinity;
        float nextX = stepX > 0 ? (x + 1 - ax) * deltaX : stepX < 0 ? (ax - x) * deltaX : float.PositiveInfinity;
        float nextY = stepY > 0 ? (y + 1 - ay) * deltaY : stepY < 0 ? (ay - y) * deltaY : float.PositiveInfinity;
        const float tie = 1e-6f;

        while (true)
        {
            float next = MathF.Min(nextX, nextY);
            if (next > 1f)
            {
                return false;
            }
            t = next;
            if (MathF.Abs(nextX - nextY) <= tie)
            {
                bool sideX = IsWalkable(x + stepX, y);
                bool sideY = IsWalkable(x, y + stepY);
                if (!sideX || !sideY || !IsWalkable(x + stepX, y + stepY))
                {
                    normal = !sideX && sideY ? new Vector2(-stepX, 0f)
                        : sideX && !sideY ? new Vector2(0f, -stepY)
                        : Vector2.Normalize(new Vector2(-stepX, -stepY));
                    return true;
                }
                x += stepX;
                y += stepY;
                nextX += deltaX;
                nextY += deltaY;
            }
            else if (nextX < nextY)
            {
                x += stepX;
                nextX += deltaX;
                if (!IsWalkable(x, y))
                {
                    normal = new Vector2(-stepX, 0f);
                    return true;
                }
            }
            else
            {
                y += stepY;
                nextY += deltaY;
                if (!IsWalkable(x, y))
                {
                    normal = new Vector2(0f, -stepY);
                    return true;
                }
            }
        }
    }

    /// <summary>The point of cell (x, y) nearest to <paramref name="point"/>, kept a hair inside the cell.</summary>
    internal Vector2 ClosestPointInCell(int x, int y, Vector2 point)
    {
        float inset = Inset * CellSize;
        float minX = Origin.X + x * CellSize + inset, maxX = Origin.X + (x + 1) * CellSize - inset;
        float minY = Origin.Y + y * CellSize + inset, maxY = Origin.Y + (y + 1) * CellSize - inset;
        return new Vector2(Math.Clamp(point.X, minX, maxX), Math.Clamp(point.Y, minY, maxY));
    }

    internal bool IsWalkable(int cell) => _walkable[cell];

    /// <summary>
    /// The connected part of the walkable area that holds the cell (1 and up; 0 for a blocked cell).
    /// Labels are worked out again on the first question after a change. Side-by-side cells connect;
    /// diagonal neighbours connect only through a side cell anyway, as the search never cuts a corner.
    /// </summary>
    internal int RegionOf(int cell)
    {
        if (_regionVersion != Version)
        {
            LabelRegions();
        }
        return _region[cell];
    }

    /// <summary>Adds one carving layer to each cell; a cell stays blocked until every layer is gone.</summary>
    internal void Carve(List<int> cells)
    {
        if (cells.Count == 0)
        {
            return;
        }
        foreach (int cell in cells)
        {
            _carveCount[cell]++;
            _walkable[cell] = false;
        }
        Version++;
    }

    internal void Uncarve(List<int> cells)
    {
        if (cells.Count == 0)
        {
            return;
        }
        foreach (int cell in cells)
        {
            _carveCount[cell]--;
            _walkable[cell] = _mapWalkable[cell] && _carveCount[cell] == 0;
        }
        Version++;
    }

    /// <summary>Lists the cells a box blocks: those it overlaps, and those whose centre lies within
    /// <see cref="Clearance"/> of it.</summary>
    internal void CollectCells(Vector2 center, Vector2 size, List<int> cells)
    {
        cells.Clear();
        Vector2 half = Vector2.Abs(size) * 0.5f;
        if (!IsFinite(center) || !IsFinite(half))
        {
            return;
        }
        Vector2 min = center - half, max = center + half;
        float reach = Clearance;
        int x0 = Math.Max(0, (int)MathF.Floor((min.X - reach - Origin.X) / CellSize));
        int y0 = Math.Max(0, (int)MathF.Floor((min.Y - reach - Origin.Y) / CellSize));
        int x1 = Math.Min(Width - 1, (int)MathF.Floor((max.X + reach - Origin.X) / CellSize));
        int y1 = Math.Min(Height - 1, (int)MathF.Floor((max.Y + reach - Origin.Y) / CellSize));
        for (int y = y0; y <= y1; y++)
        {
            float cellMinY = Origin.Y + y * CellSize;
            for (int x = x0; x <= x1; x++)
            {
                float cellMinX = Origin.X + x * CellSize;
                bool overlaps = cellMinX < max.X && cellMinX + CellSize > min.X && cellMinY < max.Y && cellMinY + CellSize > min.Y;
                if (!overlaps && reach > 0f)
                {
                    Vector2 centre = CellCenter(x, y);
                    Vector2 nearest = Vector2.Clamp(centre, min, max);
                    overlaps = Vector2.DistanceSquared(centre, nearest) < reach * reach;
                }
                if (overlaps)
                {
                    cells.Add(y * Width + x);
                }
            }
        }
    }

    private void LabelRegions()
    {
        Array.Clear(_region);
        int next = 0;
        for (int seed = 0; seed < _region.Length; seed++)
        {
            if (!_walkable[seed] || _region[seed] != 0)
            {
                continue;
            }
            next++;
            _region[seed] = next;
            _fill.Push(seed);
            while (_fill.TryPop(out int cell))
            {
                int x = cell % Width, y = cell / Width;
                Visit(x - 1, y, next);
                Visit(x + 1, y, next);
                Visit(x, y - 1, next);
                Visit(x, y + 1, next);
            }
        }
        _regionVersion = Version;
    }

    private void Visit(int x, int y, int label)
    {
        if ((uint)x < (uint)Width && (uint)y < (uint)Height)
        {
            int cell = y * Width + x;
            if (_walkable[cell] && _region[cell] == 0)
            {
                _region[cell] = label;
                _fill.Push(cell);
            }
        }
    }

    private static bool[] Erode(bool[] raw, int width, int height, float radiusInCells)
    {
        // A cell keeps its walkability only when no blocked cell (outside the grid counts as
        // blocked) lies closer to its centre than the radius.
        int reach = (int)MathF.Ceiling(radiusInCells);
        float squared = radiusInCells * radiusInCells;
        var offsets = new List<(int X, int Y)>();
        for (int oy = -reach; oy <= reach; oy++)
        {
            for (int ox = -reach; ox <= reach; ox++)
            {
                // Distance from a centre to the nearest point of the cell (ox, oy) cells away.
                float nx = MathF.Max(0f, MathF.Abs(ox) - 0.5f), ny = MathF.Max(0f, MathF.Abs(oy) - 0.5f);
                if (nx * nx + ny * ny < squared)
                {
                    offsets.Add((ox, oy));
                }
            }
        }

        var result = new bool[raw.Length];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                bool walkable = raw[y * width + x];
                for (int i = 0; walkable && i < offsets.Count; i++)
                {
                    int nx = x + offsets[i].X, ny = y + offsets[i].Y;
                    walkable = (uint)nx < (uint)width && (uint)ny < (uint)height && raw[ny * width + nx];
                }
                result[y * width + x] = walkable;
            }
        }
        return result;
    }

    private static bool IsFinite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);
}

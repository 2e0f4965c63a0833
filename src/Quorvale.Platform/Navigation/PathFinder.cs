using System.Numerics;

namespace Quorvale.Platform.Navigation;

/// <summary>
/// A* over a <see cref="NavGrid"/>: 8 neighbours, a diagonal step only where both cells beside it
/// are walkable (no cutting past a blocked corner), octile distance as the estimate, an indexed
/// binary heap for the open set. Every buffer is sized to the grid once and reused: a search marks
/// its cells with a stamp instead of clearing arrays, so steady-state searches allocate nothing
/// beyond growing the caller's path record. A search can run in slices (<see cref="Run"/>), which
/// is how the per-frame budget spreads long searches over several frames.
/// </summary>
public sealed class PathFinder
{
    private const float Diagonal = 1.41421356f;
    private static readonly int[] s_stepX = { 1, -1, 0, 0, 1, 1, -1, -1 };
    private static readonly int[] s_stepY = { 0, 0, 1, -1, 1, -1, 1, -1 };

    private readonly NavGrid _grid;
    private readonly float[] _cost;
    private readonly float[] _score;
    private readonly int[] _parent;
    private readonly int[] _seen;
    private readonly int[] _closed;
    private readonly int[] _heapIndex;
    private readonly int[] _heap;
    private readonly List<int> _cells = new();
    private readonly List<Vector2> _points = new();
    private int _heapCount;
    private int _stamp;

    private Vector2 _from;
    private Vector2 _to;
    private int _goal;
    private int _goalX;
    private int _goalY;
    private Vector2 _end;
    private bool _partial;
    private int _best;
    private float _bestEstimate;
    private bool _reached;

    public PathFinder(NavGrid grid)
    {
        ArgumentNullException.ThrowIfNull(grid);
        _grid = grid;
        int count = grid.CellCount;
        _cost = new float[count];
        _score = new float[count];
        _parent = new int[count];
        _seen = new int[count];
        _closed = new int[count];
        _heapIndex = new int[count];
        _heap = new int[count];
    }

    public NavGrid Grid => _grid;

    /// <summary>True when the current search has its answer and <see cref="Finish"/> may be called.</summary>
    public bool IsDone { get; private set; } = true;

    /// <summary>The grid version when the current search began; a different version means the answer may be out of date.</summary>
    public int SearchVersion { get; private set; }

    /// <summary>Searches to the end and writes the smoothed path. False (path status invalid, no corners)
    /// when the start is off the walkable area.</summary>
    public bool FindPath(Vector2 from, Vector2 to, NavPath path)
    {
        Begin(from, to);
        Run(int.MaxValue);
        return Finish(path);
    }

    /// <summary>Starts a search. Nothing is expanded yet.</summary>
    public void Begin(Vector2 from, Vector2 to)
    {
        _from = from;
        _to = to;
        SearchVersion = _grid.Version;
        _heapCount = 0;
        _reached = false;
        _best = -1;
        NextStamp();

        if (!_grid.TryGetCell(from, out int sx, out int sy) || !_grid.IsWalkable(sx, sy) || !float.IsFinite(to.X) || !float.IsFinite(to.Y))
        {
            IsDone = true;
            return;
        }
        int width = _grid.Width;
        int start = sy * width + sx;
        _end = to;
        _partial = false;
        if (!_grid.TryGetCell(to, out int gx, out int gy) || !_grid.IsWalkable(gx, gy)
            || _grid.RegionOf(gy * width + gx) != _grid.RegionOf(start))
        {
            // The target cannot be reached: aim at the reachable point nearest to it instead. Found
            // over the connected part the start is in, it spares a search of that whole part.
            _grid.TryNearestCell(to, float.PositiveInfinity, _grid.RegionOf(start), out int nearest, out _end);
            gx = nearest % width;
            gy = nearest / width;
            _partial = true;
        }
        _goalX = gx;
        _goalY = gy;
        _goal = gy * width + gx;

        _best = start;
        _bestEstimate = float.PositiveInfinity;
        _cost[start] = 0f;
        _parent[start] = -1;
        _seen[start] = _stamp;
        Push(start, Estimate(sx, sy));
        IsDone = false;
    }

    /// <summary>Expands at most <paramref name="maxExpansions"/> cells; returns how many it expanded.</summary>
    public int Run(int maxExpansions)
    {
        int width = _grid.Width;
        int expanded = 0;
        while (!IsDone && expanded < maxExpansions)
        {
            if (_heapCount == 0)
            {
                IsDone = true;
                break;
            }
            int cell = Pop();
            _closed[cell] = _stamp;
            expanded++;
            int x = cell % width, y = cell / width;

            if (cell == _goal)
            {
                _best = cell;
                _reached = true;
                IsDone = true;
                break;
            }

            // Only a change of the grid during a sliced search can keep the goal out of reach;
            // then the path ends at the cell that got nearest.
            float estimate = _score[cell] - _cost[cell];
            if (estimate < _bestEstimate)
            {
                _bestEstimate = estimate;
                _best = cell;
            }

            float cost = _cost[cell];
            for (int d = 0; d < 8; d++)
            {
                int nx = x + s_stepX[d], ny = y + s_stepY[d];
                if (!_grid.IsWalkable(nx, ny))
                {
                    continue;
                }
                if (d >= 4 && (!_grid.IsWalkable(nx, y) || !_grid.IsWalkable(x, ny)))
                {
                    continue;
                }
                int next = ny * width + nx;
                if (_closed[next] == _stamp)
                {
                    continue;
                }
                float nextCost = cost + (d >= 4 ? Diagonal : 1f);
                if (_seen[next] == _stamp)
                {
                    if (nextCost >= _cost[next])
                    {
                        continue;
                    }
                    _cost[next] = nextCost;
                    _parent[next] = cell;
                    Decrease(next, nextCost + Estimate(nx, ny));
                }
                else
                {
                    _seen[next] = _stamp;
                    _cost[next] = nextCost;
                    _parent[next] = cell;
                    Push(next, nextCost + Estimate(nx, ny));
                }
            }
        }
        return expanded;
    }

    /// <summary>
    /// Writes the finished search into <paramref name="path"/>: the start point, the corners left after
    /// pulling the cell chain straight wherever the grid allows, and the end point: the target itself
    /// when it was reached, else the point of the reachable cell nearest to it (status partial).
    /// </summary>
    public bool Finish(NavPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!IsDone)
        {
            throw new InvalidOperationException("The search has not finished.");
        }
        List<Vector2> corners = path.CornerBuffer;
        corners.Clear();
        if (_best < 0)
        {
            path.SetStatus(NavPathStatus.Invalid);
            return false;
        }

        int width = _grid.Width;
        _cells.Clear();
        for (int cell = _best; cell >= 0; cell = _parent[cell])
        {
            _cells.Add(cell);
        }
        _cells.Reverse();

        bool complete = _reached && !_partial;
        Vector2 end = _reached ? _end : _grid.ClosestPointInCell(_best % width, _best / width, _to);
        _points.Clear();
        _points.Add(_from);
        for (int i = 1; i < _cells.Count - 1; i++)
        {
            _points.Add(_grid.CellCenter(_cells[i] % width, _cells[i] / width));
        }
        if (_cells.Count > 1 || end != _from)
        {
            _points.Add(end);
        }
        Smooth(_points, corners);
        path.SetStatus(complete ? NavPathStatus.Complete : NavPathStatus.Partial);
        return true;
    }

    /// <summary>Keeps a point only where the line from the last kept point to the one after it is blocked.</summary>
    private void Smooth(List<Vector2> points, List<Vector2> corners)
    {
        corners.Add(points[0]);
        Vector2 anchor = points[0];
        for (int i = 1; i < points.Count - 1; i++)
        {
            if (!_grid.HasLineOfSight(anchor, points[i + 1]))
            {
                corners.Add(points[i]);
                anchor = points[i];
            }
        }
        if (points.Count > 1)
        {
            corners.Add(points[^1]);
        }
    }

    private float Estimate(int x, int y)
    {
        int dx = Math.Abs(x - _goalX), dy = Math.Abs(y - _goalY);
        return dx + dy + (Diagonal - 2f) * Math.Min(dx, dy);
    }

    private void NextStamp()
    {
        if (_stamp == int.MaxValue)
        {
            Array.Clear(_seen);
            Array.Clear(_closed);
            _stamp = 0;
        }
        _stamp++;
    }

    private void Push(int cell, float score)
    {
        _score[cell] = score;
        int index = _heapCount++;
        _heap[index] = cell;
        _heapIndex[cell] = index;
        SiftUp(index);
    }

    private void Decrease(int cell, float score)
    {
        _score[cell] = score;
        SiftUp(_heapIndex[cell]);
    }

    private int Pop()
    {
        int top = _heap[0];
        _heapCount--;
        if (_heapCount > 0)
        {
            _heap[0] = _heap[_heapCount];
            _heapIndex[_heap[0]] = 0;
            SiftDown(0);
        }
        return top;
    }

    // Equal scores prefer the cell that has come farther (larger cost): it breaks ties toward the goal.
    private bool Before(int a, int b) =>
        _score[a] < _score[b] || (_score[a] == _score[b] && _cost[a] > _cost[b]);

    private void SiftUp(int index)
    {
        int cell = _heap[index];
        while (index > 0)
        {
            int parent = (index - 1) >> 1;
            if (!Before(cell, _heap[parent]))
            {
                break;
            }
            _heap[index] = _heap[parent];
            _heapIndex[_heap[index]] = index;
            index = parent;
        }
        _heap[index] = cell;
        _heapIndex[cell] = index;
    }

    private void SiftDown(int index)
    {
        int cell = _heap[index];
        while (true)
        {
            int child = 2 * index + 1;
            if (child >= _heapCount)
            {
                break;
            }
            if (child + 1 < _heapCount && Before(_heap[child + 1], _heap[child]))
            {
                child++;
            }
            if (!Before(_heap[child], cell))
            {
                break;
            }
            _heap[index] = _heap[child];
            _heapIndex[_heap[index]] = index;
            index = child;
        }
        _heap[index] = cell;
        _heapIndex[cell] = index;
    }
}

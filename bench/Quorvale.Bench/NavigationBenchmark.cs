using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quorvale.Platform.Navigation;

namespace Quorvale.Bench;

/// <summary>
/// Path searches on a grid the size of the first map (128 × 96 tiles, two cells per tile) with a
/// deterministic layout of walls with doorways, scattered blocks and a few walled-off yards, so
/// the random pairs include long detours and unreachable targets (partial paths).
/// </summary>
[MemoryDiagnoser]
public class NavigationBenchmark
{
    private const int Paths = 1000;
    private const int TilesWide = 128;
    private const int TilesHigh = 96;

    private readonly NavPath _path = new();
    private NavGrid _grid = null!;
    private PathFinder _finder = null!;
    private NavWorld _world = null!;
    private NavAgent[] _agents = null!;
    private Vector2[] _from = null!;
    private Vector2[] _to = null!;

    [GlobalSetup]
    public void Setup()
    {
        bool[,] blocked = Layout(new Random(20261226));
        _grid = NavGrid.FromTiles(TilesWide, TilesHigh, (x, y) => !blocked[x, y], cellsPerTile: 2);
        _finder = new PathFinder(_grid);
        var random = new Random(7);
        _from = new Vector2[Paths];
        _to = new Vector2[Paths];
        for (int i = 0; i < Paths; i++)
        {
            _from[i] = RandomWalkable(random);
            // Targets anywhere, blocked ones included: those give partial paths.
            _to[i] = new Vector2((float)random.NextDouble() * TilesWide, (float)random.NextDouble() * TilesHigh);
        }

        _world = new NavWorld(_grid);
        _agents = new NavAgent[100];
        for (int i = 0; i < _agents.Length; i++)
        {
            _agents[i] = _world.CreateAgent(_from[i]);
        }
        // Grow every buffer once, so the measured runs are steady state.
        FindAll();
        ServeHundredRequests();
    }

    /// <summary>1,000 paths, searched and smoothed; the figure per operation is per path.</summary>
    [Benchmark(OperationsPerInvoke = Paths)]
    public int FindAll()
    {
        int corners = 0;
        for (int i = 0; i < Paths; i++)
        {
            _finder.FindPath(_from[i], _to[i], _path);
            corners += _path.Corners.Count;
        }
        return corners;
    }

    /// <summary>100 agents ask for a path in the same frame; frames are served at the default budget until none waits.
    /// Returns the number of frames it took.</summary>
    [Benchmark]
    public int ServeHundredRequests()
    {
        for (int i = 0; i < _agents.Length; i++)
        {
            _agents[i].Warp(_from[i]);
            _agents[i].SetDestination(_to[i]);
        }
        int frames = 0;
        while (_world.PendingRequestCount > 0)
        {
            _world.ServePathRequests();
            frames++;
        }
        return frames;
    }

    private Vector2 RandomWalkable(Random random)
    {
        while (true)
        {
            var p = new Vector2((float)random.NextDouble() * TilesWide, (float)random.NextDouble() * TilesHigh);
            if (_grid.IsOnMesh(p))
            {
                return p;
            }
        }
    }

    private static bool[,] Layout(Random random)
    {
        var blocked = new bool[TilesWide, TilesHigh];
        // Long walls every 16 tiles across and every 12 up, with a two-tile doorway in every stretch.
        for (int x = 16; x < TilesWide; x += 16)
        {
            for (int stretch = 0; stretch < TilesHigh; stretch += 12)
            {
                int door = stretch + random.Next(2, 10);
                for (int y = stretch; y < Math.Min(stretch + 12, TilesHigh); y++)
                {
                    blocked[x, y] = y != door && y != door + 1;
                }
            }
        }
        for (int y = 12; y < TilesHigh; y += 12)
        {
            for (int stretch = 0; stretch < TilesWide; stretch += 16)
            {
                int door = stretch + random.Next(2, 14);
                for (int x = stretch; x < Math.Min(stretch + 16, TilesWide); x++)
                {
                    blocked[x, y] |= x != door && x != door + 1;
                }
            }
        }
        // Scattered blocks: trees, rocks, houses.
        for (int i = 0; i < 260; i++)
        {
            int w = random.Next(1, 5), h = random.Next(1, 4);
            int x0 = random.Next(0, TilesWide - w), y0 = random.Next(0, TilesHigh - h);
            for (int x = x0; x < x0 + w; x++)
            {
                for (int y = y0; y < y0 + h; y++)
                {
                    blocked[x, y] = true;
                }
            }
        }
        // A few walled-off yards nobody can enter.
        for (int i = 0; i < 6; i++)
        {
            int x0 = random.Next(2, TilesWide - 8), y0 = random.Next(2, TilesHigh - 8);
            for (int x = x0; x < x0 + 6; x++)
            {
                blocked[x, y0] = blocked[x, y0 + 5] = true;
            }
            for (int y = y0; y < y0 + 6; y++)
            {
                blocked[x0, y] = blocked[x0 + 5, y] = true;
            }
        }
        return blocked;
    }
}

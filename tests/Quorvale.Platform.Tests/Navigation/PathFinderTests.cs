/*
 * Checks the paths PathFinder produces on small text grids: routes round walls, partial paths to
 * unreachable targets, invalid starts, and changes to the grid between searches. A test parses
 * rows into a NavGrid, looks up the S and G markers as points, and lets the finder fill a NavPath,
 * whose status, corners and length are then examined. FindPath does a whole search in one call,
 * while Begin, Run and Finish do the same work in slices. AsciiGrid.AssertWalkable checks the
 * resulting path against the grid.
 */
using System.Numerics;
using Quorvale.Platform.Navigation;

namespace Quorvale.Platform.Tests.Navigation;

public sealed class PathFinderTests
{
    /// <summary>
    /// The wall fills cells (4, 1) to (4, 5), with the last text row at y = 0. S is at (1.5, 3.5)
    /// and G at (8.5, 3.5), level with the wall's middle, so the ways above and below are equally
    /// long.
    /// </summary>
    private static readonly string[] s_wall =
    {
        "..........",
        "....#.....",
        "....#.....",
        ".S..#...G.",
        "....#.....",
        "....#.....",
        "..........",
    };

    [Fact]
    public void PathGoesAroundAWallInFewStraightLegs()
    {
        NavGrid grid = AsciiGrid.Parse(s_wall);
        Vector2 start = AsciiGrid.Find('S', 1f, s_wall), goal = AsciiGrid.Find('G', 1f, s_wall);
        var path = new NavPath();

        Assert.True(new PathFinder(grid).FindPath(start, goal, path));

        Assert.Equal(NavPathStatus.Complete, path.Status);
        Assert.Equal(start, path.Corners[0]);
        Assert.Equal(goal, path.End);
        AsciiGrid.AssertWalkable(grid, path);
        // Smoothed: start, the two cells that round the wall's end, goal.
        Assert.Equal(4, path.Corners.Count);
        // The inner corners must lie in the open row above the wall or the one below; either side
        // is accepted because they tie. Rounding it by (3.5, 6.5) and (5.5, 6.5), for example,
        // gives 3.61 + 2 + 4.24 = 9.85, inside the range below.
        Assert.All(path.Corners.Skip(1).SkipLast(1), c => Assert.True(c.Y > 6f || c.Y < 1f));
        // The shortest way round through cell centres is 9.6; corners on cell centres keep the
        // legs a little off the wall's end, so allow a small detour but not a second one.
        Assert.InRange(path.Length, 9.59f, 10f);
    }

    [Fact]
    public void DiagonalStepsDoNotSlipBetweenTwoBlockedCorners()
    {
        // The only gap is diagonal, between two blocks touching at a corner: it must not be used.
        string[] rows =
        {
            "......",
            "..#...",
            "...#..",
            "..S#..",
            "...#G.",
            "...#..",
        };
        NavGrid grid = AsciiGrid.Parse(rows);
        var path = new NavPath();
        Vector2 goal = AsciiGrid.Find('G', 1f, rows);

        // Blocks (2, 4) and (3, 3) touch at the point (3, 4), so a step from cell (2, 3) to cell
        // (3, 4) would cut through it. The valid way passes left of block (2, 4) and along the top
        // row.
        Assert.True(new PathFinder(grid).FindPath(AsciiGrid.Find('S', 1f, rows), goal, path));

        Assert.Equal(NavPathStatus.Complete, path.Status);
        AsciiGrid.AssertWalkable(grid, path);
        // Around the top of the upper block, not through the corner at (3, 4).
        Assert.Contains(path.Corners, c => c.Y >= 5f);
    }

    [Fact]
    public void UnreachableTargetGivesPartialPathToTheNearestReachablePoint()
    {
        string[] rows =
        {
            "........",
            ".S..####",
            "....##G#",
            "....####",
        };
        NavGrid grid = AsciiGrid.Parse(rows);
        Vector2 goal = AsciiGrid.Find('G', 1f, rows);
        var path = new NavPath();

        // A partial path still returns true; Status is what tells it from a complete one.
        Assert.True(new PathFinder(grid).FindPath(AsciiGrid.Find('S', 1f, rows), goal, path));

        Assert.Equal(NavPathStatus.Partial, path.Status);
        AsciiGrid.AssertWalkable(grid, path);
        // The closest reachable point is on the open cell (6, 3) just above the enclosed goal.
        Assert.Equal(6.5f, path.End.X, 3);
        Assert.Equal(3f, path.End.Y, 2);
    }

    [Theory]
    [InlineData(20f, 2f)]   // outside the grid
    [InlineData(4.5f, 3.5f)] // on the wall
    public void TargetOffTheAreaEndsPartialOnTheArea(float x, float y)
    {
        NavGrid grid = AsciiGrid.Parse(s_wall);
        var path = new NavPath();

        Assert.True(new PathFinder(grid).FindPath(AsciiGrid.Find('S', 1f, s_wall), new Vector2(x, y), path));

        Assert.Equal(NavPathStatus.Partial, path.Status);
        AsciiGrid.AssertWalkable(grid, path);
        Assert.True(grid.SamplePosition(new Vector2(x, y), 100f, out NavHit nearest));
        // Distances are compared, not points, because the nearest point can be tied: from (4.5,
        // 3.5) the wall faces at x = 4 and x = 5 are both 0.5 away.
        Assert.Equal(nearest.Distance, Vector2.Distance(path.End, new Vector2(x, y)), 3);
    }

    [Theory]
    [InlineData(4.5f, 3.5f)]  // on the wall
    [InlineData(-1f, 3.5f)]   // outside the grid
    public void StartOffTheAreaIsInvalid(float x, float y)
    {
        NavGrid grid = AsciiGrid.Parse(s_wall);
        var path = new NavPath();
        // Fills the path with a valid result first, so the empty corner list below proves that a
        // failed search clears what was there.
        new PathFinder(grid).FindPath(new Vector2(1.5f, 1.5f), new Vector2(2.5f, 1.5f), path);

        Assert.False(new PathFinder(grid).FindPath(new Vector2(x, y), new Vector2(8.5f, 3.5f), path));

        Assert.Equal(NavPathStatus.Invalid, path.Status);
        Assert.Empty(path.Corners);
    }

    [Fact]
    public void CarvingTheOnlyDoorwayMakesTheFarSideUnreachableUntilUncarved()
    {
        string[] rows =
        {
            "....#.....",
            "S.......G.",
            "....#.....",
        };
        NavGrid grid = AsciiGrid.Parse(rows);
        // One finder serves all three searches, so it has to see the grid as it is at each call;
        // state kept from an earlier search would give the wrong status after the door closes or
        // opens.
        var finder = new PathFinder(grid);
        var path = new NavPath();
        Vector2 start = AsciiGrid.Find('S', 1f, rows), goal = AsciiGrid.Find('G', 1f, rows);
        Assert.True(finder.FindPath(start, goal, path));
        Assert.Equal(NavPathStatus.Complete, path.Status);

        NavObstacle door = grid.AddObstacle(new Vector2(4.5f, 1.5f), new Vector2(1f, 1f));
        Assert.True(finder.FindPath(start, goal, path));
        Assert.Equal(NavPathStatus.Partial, path.Status);
        AsciiGrid.AssertWalkable(grid, path);
        Assert.Equal(4f, path.End.X, 2); // at the closed doorway, on the start's side
        Assert.Equal(1.5f, path.End.Y, 2);

        door.Remove();
        Assert.True(finder.FindPath(start, goal, path));
        Assert.Equal(NavPathStatus.Complete, path.Status);
        Assert.Equal(goal, path.End);
    }

    [Fact]
    public void SearchInSlicesGivesTheSamePathAsOneSearch()
    {
        NavGrid grid = AsciiGrid.Parse(s_wall);
        Vector2 start = AsciiGrid.Find('S', 1f, s_wall), goal = AsciiGrid.Find('G', 1f, s_wall);
        var whole = new NavPath();
        var sliced = new NavPath();
        var finder = new PathFinder(grid);
        finder.FindPath(start, goal, whole);

        // Begin sets up the search, Run spends at most the given iterations and returns how many
        // it used, and Finish writes the path once IsDone is true. The finder has just completed
        // another search, so Begin must also leave nothing of that one behind.
        finder.Begin(start, goal);
        int slices = 0;
        while (!finder.IsDone)
        {
            Assert.InRange(finder.Run(3), 0, 3);
            slices++;
        }
        finder.Finish(sliced);

        // Guards the test itself: a search that ended in the first slices would say little about
        // resuming.
        Assert.True(slices > 3);
        Assert.Equal(whole.Corners, sliced.Corners);
        Assert.Equal(whole.Status, sliced.Status);
    }

    [Fact]
    public void SubTileCellsFollowTheTileMap()
    {
        // Two cells per tile: the 1-tile gap in the wall at tile (2, 1) is 2 cells wide.
        bool[,] blocked = new bool[5, 3];
        blocked[2, 0] = true;
        blocked[2, 2] = true;
        NavGrid grid = NavGrid.FromTiles(5, 3, (x, y) => !blocked[x, y], cellsPerTile: 2);

        Assert.Equal(10, grid.Width);
        Assert.Equal(0.5f, grid.CellSize);
        // With cells of 0.5, x = 2.9 falls in cell 5, which belongs to tile 2. Then y = 0.1 is in
        // the blocked tile (2, 0) and y = 1.1 in the open tile (2, 1).
        Assert.False(grid.IsOnMesh(new Vector2(2.9f, 0.1f)));
        Assert.True(grid.IsOnMesh(new Vector2(2.9f, 1.1f)));

        var path = new NavPath();
        // Both ends lie at y = 0.5, level with a blocked tile, so the path has to rise through the
        // gap between y = 1 and y = 2.
        Assert.True(new PathFinder(grid).FindPath(new Vector2(0.5f, 0.5f), new Vector2(4.5f, 0.5f), path));
        Assert.Equal(NavPathStatus.Complete, path.Status);
        AsciiGrid.AssertWalkable(grid, path);
    }
}

using System.Numerics;
using Quorvale.Platform.Navigation;

namespace Quorvale.Platform.Tests.Navigation;

public sealed class NavGridTests
{
    private static readonly string[] s_room =
    {
        "#######",
        "#.....#",
        "#.....#",
        "#..####",
        "#.....#",
        "#######",
    };

    [Theory]
    // On the area: the point itself.
    [InlineData(2.5f, 2.5f, 0.1f, true, 2.5f, 2.5f, 0f)]
    // In the wall block, 0.3 above the open cell (3, 1) and 0.7 below (3, 3).
    [InlineData(3.5f, 2.3f, 1f, true, 3.5f, 2f, 0.3f)]
    [InlineData(3.5f, 2.3f, 0.31f, true, 3.5f, 2f, 0.3f)]
    // Too far for the maximum distance.
    [InlineData(3.5f, 2.3f, 0.2f, false, 0f, 0f, 0f)]
    // Outside the grid to the right: the nearest open cell is (5, 1) at x = 6.
    [InlineData(9f, 1.5f, 3.1f, true, 6f, 1.5f, 3f)]
    [InlineData(9f, 1.5f, 2.9f, false, 0f, 0f, 0f)]
    public void SamplePositionFindsTheNearestWalkablePointWithinReach(
        float x, float y, float maxDistance, bool found, float hitX, float hitY, float distance)
    {
        NavGrid grid = AsciiGrid.Parse(s_room);

        bool result = grid.SamplePosition(new Vector2(x, y), maxDistance, out NavHit hit);

        Assert.Equal(found, result);
        Assert.Equal(found, hit.Hit);
        if (found)
        {
            Assert.Equal(hitX, hit.Position.X, 2);
            Assert.Equal(hitY, hit.Position.Y, 2);
            Assert.Equal(distance, hit.Distance, 2);
            Assert.True(grid.IsOnMesh(hit.Position));
            Assert.Equal(NavGrid.WalkableArea, hit.Mask);
        }
        else
        {
            Assert.Equal(default, hit);
        }
    }

    [Fact]
    public void SamplePositionWithAnAreaMaskWithoutTheWalkableAreaFindsNothing()
    {
        NavGrid grid = AsciiGrid.Parse(s_room);
        Assert.False(grid.SamplePosition(new Vector2(2.5f, 2.5f), 5f, out NavHit hit, areaMask: 2));
        Assert.Equal(default, hit);
    }

    [Fact]
    public void RaycastStopsAtTheWallAndReportsItsEdge()
    {
        NavGrid grid = AsciiGrid.Parse(s_room);

        // From (1.5, 2.5) to the right: the block starts at x = 3.
        Assert.True(grid.Raycast(new Vector2(1.5f, 2.5f), new Vector2(5.5f, 2.5f), out NavHit hit));

        Assert.True(hit.Hit);
        Assert.Equal(3f, hit.Position.X, 2);
        Assert.Equal(2.5f, hit.Position.Y, 4);
        Assert.Equal(1.5f, hit.Distance, 2);
        Assert.Equal(new Vector2(-1f, 0f), hit.Normal);
        // The stop point is on the walkable side, so an agent can be put there.
        Assert.True(grid.IsOnMesh(hit.Position));
    }

    [Theory]
    [InlineData(1.5f, 1.5f, 5.5f, 1.5f)] // along the open bottom corridor
    [InlineData(1.5f, 1.5f, 1.5f, 4.5f)] // up the open left column
    [InlineData(2.5f, 1.5f, 2.5f, 1.5f)] // zero length
    public void RaycastThatReachesTheTargetReturnsFalseAndAZeroedHit(float x0, float y0, float x1, float y1)
    {
        NavGrid grid = AsciiGrid.Parse(s_room);
        Assert.False(grid.Raycast(new Vector2(x0, y0), new Vector2(x1, y1), out NavHit hit));
        Assert.Equal(default, hit);
    }

    [Fact]
    public void RaycastFromOffTheAreaHitsAtItsStart()
    {
        NavGrid grid = AsciiGrid.Parse(s_room);
        Assert.True(grid.Raycast(new Vector2(0.5f, 0.5f), new Vector2(2.5f, 2.5f), out NavHit hit));
        Assert.Equal(new Vector2(0.5f, 0.5f), hit.Position);
        Assert.Equal(0f, hit.Distance);
    }

    [Fact]
    public void RaycastThroughACornerBetweenTwoBlocksIsStopped()
    {
        string[] rows =
        {
            "....",
            ".#..",
            "..#.",
            "....",
        };
        NavGrid grid = AsciiGrid.Parse(rows);
        // The diagonal from (1.5, 1.5) to (2.5, 2.5) passes exactly through the corner (2, 2)
        // where blocks (1, 2) and (2, 1) touch.
        Assert.True(grid.Raycast(new Vector2(1.5f, 1.5f), new Vector2(2.5f, 2.5f), out NavHit hit));
        Assert.Equal(2f, hit.Position.X, 2);
        Assert.Equal(2f, hit.Position.Y, 2);
        Assert.False(grid.HasLineOfSight(new Vector2(1.5f, 1.5f), new Vector2(2.5f, 2.5f)));
    }

    [Fact]
    public void OverlappingObstaclesCarveAndOnlyTheLastOneToLeaveReopensACell()
    {
        NavGrid grid = AsciiGrid.Parse(s_room);
        var shared = new Vector2(2.5f, 4.5f);
        int version = grid.Version;

        NavObstacle first = grid.AddObstacle(new Vector2(2.5f, 4.5f), new Vector2(1f, 1f));
        Assert.True(grid.Version > version);
        Assert.False(grid.IsOnMesh(shared));
        NavObstacle second = grid.AddObstacle(new Vector2(3f, 4.5f), new Vector2(2f, 1f));
        Assert.False(grid.IsOnMesh(new Vector2(3.5f, 4.5f)));

        version = grid.Version;
        first.Remove();
        Assert.True(grid.Version > version);
        Assert.False(grid.IsOnMesh(shared)); // the second obstacle still covers it

        second.Carve = false;
        Assert.True(grid.IsOnMesh(shared));
        Assert.True(grid.IsOnMesh(new Vector2(3.5f, 4.5f)));
        second.Carve = true;
        Assert.False(grid.IsOnMesh(shared));
        second.Remove();
        Assert.True(grid.IsOnMesh(shared));
        Assert.Empty(grid.Obstacles);
    }

    [Fact]
    public void MovingAnObstacleWithinTheSameCellsLeavesTheVersionAlone()
    {
        NavGrid grid = AsciiGrid.Parse(s_room);
        NavObstacle obstacle = grid.AddObstacle(new Vector2(2.5f, 4.5f), new Vector2(0.5f, 0.5f));
        int version = grid.Version;

        obstacle.Center = new Vector2(2.6f, 4.4f);
        Assert.Equal(version, grid.Version);

        obstacle.Center = new Vector2(4.5f, 4.5f);
        Assert.NotEqual(version, grid.Version);
        Assert.True(grid.IsOnMesh(new Vector2(2.5f, 4.5f)));
        Assert.False(grid.IsOnMesh(new Vector2(4.5f, 4.5f)));
    }

    [Fact]
    public void ClearanceKeepsCellsAwayFromWallsAndBorder()
    {
        // Half-unit cells with half a unit of clearance: the cells touching a wall close.
        NavGrid grid = NavGrid.FromTiles(6, 3, (x, y) => !(x == 3 && y == 1), cellsPerTile: 2, clearance: 0.5f);

        Assert.False(grid.IsOnMesh(new Vector2(0.25f, 1.25f)));  // beside the grid's border
        Assert.False(grid.IsOnMesh(new Vector2(2.75f, 1.25f)));  // beside the wall tile
        Assert.True(grid.IsOnMesh(new Vector2(2.25f, 1.25f)));   // one cell farther
        Assert.True(grid.IsOnMesh(new Vector2(1.25f, 1.25f)));

        // A carving obstacle keeps the same distance.
        grid.AddObstacle(new Vector2(1.5f, 1.5f), new Vector2(0.2f, 0.2f));
        Assert.False(grid.IsOnMesh(new Vector2(1.75f, 1.75f)));
        Assert.True(grid.IsOnMesh(new Vector2(2.25f, 2.25f)));
    }
}

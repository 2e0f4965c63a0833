using System.Numerics;
using Quorvale.Common;
using Quorvale.Movement;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Maps;
using Quorvale.Platform.Navigation;
using Quorvale.Platform.Physics2D;
using Quorvale.Tests.Common;

namespace Quorvale.Tests.Movement;

/// <summary>Agents walking the real world map, built from its collision layer.</summary>
[Collection(nameof(DefinitionsCollection))]
public sealed class WorldNavigationTests
{
    private const float Frame = 1f / 30;

    private static readonly Lazy<TileMap> s_map = new(() => TileMapReader.Load(ContentFolder.Locate().PathOf(Path.Combine("maps", "world.tmj"))));

    private readonly Scene _scene = new(new ManualClock());
    private readonly NavSystem _navigation;

    public WorldNavigationTests() => _navigation = WorldNavigation.Install(_scene, s_map.Value);

    private static TileMap Map => s_map.Value;

    private static Vector2 Marker(string type, string name) => Map.FindObject(type, name)!.Position;

    private NavMeshAgent2D Walker(Vector2 at, float stoppingDistance = 0f)
    {
        GameObject obj = _scene.CreateObject("Walker");
        obj.Transform.Position2D = at;
        NavMeshAgent2D agent = obj.AddComponent<NavMeshAgent2D>();
        agent.stoppingDistance = stoppingDistance;
        return agent;
    }

    private void Step(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            _scene.Step(Frame);
        }
    }

    /// <summary>The centre of the first tile of the collision layer, scanning from a start tile.</summary>
    private static Vector2 BlockedTileNear(Vector2 from)
    {
        (int sx, int sy) = TileMap.WorldToCell(from);
        for (int r = 0; r < 40; r++)
        {
            for (int dx = -r; dx <= r; dx++)
            {
                for (int dy = -r; dy <= r; dy++)
                {
                    if (Map.IsBlocked(sx + dx, sy + dy) && sx + dx > 0 && sy + dy > 0 && sx + dx < Map.Width - 1 && sy + dy < Map.Height - 1)
                    {
                        return new Vector2(sx + dx + 0.5f, sy + dy + 0.5f);
                    }
                }
            }
        }
        throw new InvalidOperationException("the map has no blocked tile");
    }

    [Theory]
    [InlineData("fields", 0f)]
    [InlineData("lake_shore", 1.5f)]
    [InlineData("forest_path", 0.5f)]
    public void AnAgentWalksFromTheSpawnToADestinationAndStopsShortByItsStoppingDistance(string marker, float stoppingDistance)
    {
        Vector2 target = Marker("marker", marker);
        NavMeshAgent2D agent = Walker(Marker("spawn", "player"), stoppingDistance);
        Step(1);
        Assert.True(agent.SetDestination(target));
        Assert.True(agent.pathPending);

        Step(1);
        // With the game's budget a long path across the map is served in the frame it was asked for.
        Assert.False(agent.pathPending);
        Assert.Equal(NavPathStatus.Complete, agent.pathStatus);
        Assert.True(agent.hasPath);

        for (int i = 0; i < 30 * 120 && agent.hasPath; i++)
        {
            Step(1);
            Assert.True(agent.isOnNavMesh);
        }
        Assert.False(agent.hasPath);
        Assert.Equal(Vector2.Zero, agent.velocity);
        Assert.Equal(agent.truePosition, agent.Transform.Position2D);
        float left = Vector2.Distance(agent.Transform.Position2D, target);
        Assert.InRange(left, 0f, stoppingDistance + 0.01f);
    }

    [Theory]
    [InlineData(WorldNavigation.IterationsPerFrame, 1, 1)]
    [InlineData(NavWorld.DefaultIterationsPerFrame, 2, 100)]
    public void ALongSearchAcrossTheMapTakesOneFrameAtTheGamesBudget(int budget, int leastFrames, int mostFrames)
    {
        _navigation.IterationsPerFrame = budget;
        NavMeshAgent2D agent = Walker(Marker("marker", "fields"));
        Step(1);
        agent.SetDestination(Marker("marker", "monsters_wildlands"));
        int frames = 0;
        while (agent.pathPending && frames < 1000)
        {
            Step(1);
            frames++;
        }
        Assert.InRange(frames, leastFrames, mostFrames);
        Assert.Equal(NavPathStatus.Complete, agent.pathStatus);
    }

    [Fact]
    public void AWarpOntoTheWalkableAreaMovesTheObjectAtOnceAndAWarpIntoAWallDoesNot()
    {
        Vector2 start = Marker("spawn", "player");
        NavMeshAgent2D agent = Walker(start);
        Step(1);

        Vector2 blocked = BlockedTileNear(start);
        Assert.False(NavMesh2D.SamplePosition(_navigation.World, blocked, out _, 0.01f, NavMesh2D.AllAreas));
        agent.Warp(blocked);
        Assert.Equal(start, agent.Transform.Position2D);

        Vector2 well = Marker("marker", "trainer");
        Assert.True(agent.Warp(well));
        Assert.Equal(well, agent.Transform.Position2D);
        Assert.Equal(well, agent.truePosition);
    }

    [Fact]
    public void TheNearestValidDestinationOfAWallOrTheVoidIsAReachablePointNearIt()
    {
        Vector2 start = Marker("spawn", "player");
        NavMeshAgent2D agent = Walker(start);
        Step(1);

        Vector2 blocked = BlockedTileNear(Marker("marker", "merchant"));
        Vector2 near = agent.NearestValidDestination(blocked);
        Assert.True(_navigation.World.Grid.IsOnMesh(near));
        Assert.InRange(Vector2.Distance(near, blocked), 0.4f, 2f);

        Vector2 offMap = agent.NearestValidDestination(new Vector2(64f, -30f));
        Assert.True(_navigation.World.Grid.IsOnMesh(offMap));
        Assert.True(offMap.Y < 3f);
    }

    [Fact]
    public void AnAgentWithoutAWorldPlaceStaysWhereItIs()
    {
        Vector2 blocked = BlockedTileNear(Marker("marker", "lake_shore"));
        NavMeshAgent2D agent = Walker(blocked);
        Step(1);
        Assert.False(agent.isOnNavMesh);
        Assert.False(agent.SetDestination(Marker("marker", "well")));
        Assert.Equal(blocked, agent.NearestValidDestination(Marker("marker", "well")));
    }

    [Fact]
    public void RaycastsStopAtWallsAndReportNothingForAClearLine()
    {
        Vector2 start = Marker("spawn", "player");
        Assert.False(NavMesh2D.Raycast(_navigation.World, start, start + new Vector2(0.5f, 0f), out NavMeshHit2D clear, NavMesh2D.AllAreas));
        Assert.Equal(default, clear);

        Vector2 wall = BlockedTileNear(start);
        Vector2 beyond = start + (wall - start) * 3f;
        Assert.True(NavMesh2D.Raycast(_navigation.World, start, beyond, out NavMeshHit2D hit, NavMesh2D.AllAreas));
        Assert.True(hit.hit);
        Assert.True(hit.distance < Vector2.Distance(start, wall));

        NavMeshAgent2D agent = Walker(start);
        Step(1);
        Assert.Equal(hit.position, NavMeshUtils2D.FirstHitOnRayCastNavMesh(agent, beyond));
        Assert.Equal(start + new Vector2(0.5f, 0f), NavMeshUtils2D.FirstHitOnRayCastNavMesh(agent, start + new Vector2(0.5f, 0f)));
    }

    [Theory]
    [InlineData(false, 1.9f, false)]
    [InlineData(false, 2.1f, true)]
    [InlineData(true, 2.9f, false)]
    [InlineData(true, 3.1f, true)]
    public void AnObjectFarFromItsAgentIsStuck(bool withCollider, float apart, bool stuck)
    {
        Vector2 start = Marker("spawn", "player");
        NavMeshAgent2D agent = Walker(start);
        if (withCollider)
        {
            agent.GameObject.AddComponent<BoxCollider2D>().Size = new Vector2(3f, 1f);
        }
        Step(1);
        agent.Transform.Position2D = start + new Vector2(0f, apart);
        Assert.Equal(stuck, agent.IsStuck());
    }

    [Fact]
    public void ACarvingObstacleClosesItsCellsWhileEnabled()
    {
        Vector2 spot = Marker("marker", "well") + new Vector2(2f, 0f);
        Assert.True(_navigation.World.Grid.IsOnMesh(spot));
        GameObject crate = _scene.CreateObject("Crate");
        crate.Transform.Position2D = spot;
        NavMeshObstacle2D obstacle = crate.AddComponent<NavMeshObstacle2D>();
        obstacle.carve = true;
        Step(1);
        Assert.False(_navigation.World.Grid.IsOnMesh(spot));

        crate.Transform.Position2D = spot + new Vector2(4f, 0f);
        Step(1);
        Assert.True(_navigation.World.Grid.IsOnMesh(spot));
        Assert.Equal(120f, obstacle.velocity.X, 3);

        obstacle.Enabled = false;
        Assert.True(_navigation.World.Grid.IsOnMesh(spot + new Vector2(4f, 0f)));
    }

    [Fact]
    public void TheBudgetSettingLogsTheChange()
    {
        using var log = new Log.Capture();
        GameObject obj = _scene.CreateObject("Budget");
        obj.AddComponent<NavMeshPathfindingIterationsPerFrame>();
        Assert.Equal(NavWorld.DefaultIterationsPerFrame, _navigation.IterationsPerFrame);
        Assert.Contains(log.Lines, l => l.Text == "Setting NavMesh Pathfinding Iterations Per Frame from 4000 to 100");
    }
}

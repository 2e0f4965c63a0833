/*
 * Exercises NavWorld and its agents without a scene: requesting and following paths, steering by
 * velocity, warping, and reacting to carved obstacles. SetDestination queues a search,
 * ServePathRequests spends an iteration budget on the queue, and StepAgents moves the agents;
 * world.Step is used where a test needs a whole frame. RunUntil repeats such frames and checks
 * after each that the agents stand on walkable ground. Outcomes are read from PathPending,
 * HasPath, PathStatus and Position.
 */
using System.Numerics;
using Quorvale.Platform.Navigation;

namespace Quorvale.Platform.Tests.Navigation;

public sealed class NavAgentTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The wall fills x 5 to 6 and y 1 to 5, as the last text row is y = 0. The rows at y = 0 and y
    /// = 5 stay open, so there are two ways round it.
    /// </summary>
    private static readonly string[] s_field =
    {
        "............",
        ".....#......",
        ".....#......",
        ".....#......",
        ".....#......",
        "............",
    };

    /// <summary>
    /// Called without rows, params gives an empty array and the shared field is used.
    /// </summary>
    private static NavWorld World(params string[] rows) => new(AsciiGrid.Parse(rows.Length > 0 ? rows : s_field));

    /// <summary>
    /// The condition is tested before a frame is stepped, so one that already holds costs no frame.
    /// Running out of frames returns quietly and the caller's own asserts must catch it; passing ()
    /// =&gt; false with a count therefore just runs that many frames. The default of 3000 frames is
    /// 50 seconds.
    /// </summary>
    private static void RunUntil(NavWorld world, Func<bool> done, int maxFrames = 3000)
    {
        for (int i = 0; i < maxFrames && !done(); i++)
        {
            world.Step(Frame);
            foreach (NavAgent agent in world.Agents)
            {
                Assert.True(agent.IsOnMesh, $"agent left the walkable area at {agent.Position}");
            }
        }
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(1.5f, true)]
    [InlineData(0f, false)]
    [InlineData(2f, false)]
    public void AgentWalksAroundTheWallAndStopsWithinStoppingDistance(float stoppingDistance, bool autoBraking)
    {
        NavWorld world = World();
        NavAgent agent = world.CreateAgent(new Vector2(2.5f, 3.5f));
        agent.Settings.StoppingDistance = stoppingDistance;
        agent.Settings.AutoBraking = autoBraking;
        var target = new Vector2(9.5f, 3.5f);

        Assert.True(agent.SetDestination(target));
        Assert.True(agent.PathPending);
        // While the search is queued no path length is known, so the distance reads as infinity
        // and cannot be mistaken for arrival.
        Assert.Equal(float.PositiveInfinity, agent.RemainingDistance);
        // Both flags are needed: HasPath is still false while the request waits, so testing it
        // alone would stop before the walk began.
        RunUntil(world, () => !agent.PathPending && !agent.HasPath);

        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        Assert.InRange(Vector2.Distance(agent.Position, target), 0f, stoppingDistance + 0.01f);
        Assert.Equal(Vector2.Zero, agent.Velocity);
        Assert.Equal(0f, agent.RemainingDistance);
        Assert.Equal(target, agent.Destination);

        // Stopped means stopped: more frames do not move it.
        Vector2 rest = agent.Position;
        RunUntil(world, () => false, 30);
        Assert.Equal(rest, agent.Position);
    }

    [Fact]
    public void AgentAcceleratesWithinItsLimitsAndBrakesBeforeTheEnd()
    {
        NavWorld world = World();
        NavAgent agent = world.CreateAgent(new Vector2(0.5f, 0.5f));
        agent.Settings.Speed = 4f;
        agent.Settings.Acceleration = 8f;
        agent.SetDestination(new Vector2(11.5f, 0.5f));
        // Served by hand so that HasPath holds before the loop, which then steps the agents alone.
        world.ServePathRequests();

        float previous = 0f, top = 0f;
        bool braked = false;
        while (agent.HasPath)
        {
            world.StepAgents(Frame);
            float speed = agent.Velocity.Length();
            // At 8 units per second squared a frame adds at most 0.133, so reaching 4 takes about
            // 30 frames and 1 unit of the 11-unit path. That leaves room for both full speed and
            // braking.
            Assert.True(speed - previous <= 8f * Frame + 1e-4f, "speed rose faster than the acceleration");
            Assert.True(speed <= 4f + 1e-4f);
            // Here top still holds the highest speed of earlier frames: after 4, a speed below 3.5
            // counts. HasPath is required because the drop to zero on arrival is not braking.
            braked |= speed < top - 0.5f && agent.HasPath;
            top = MathF.Max(top, speed);
            previous = speed;
        }

        Assert.Equal(4f, top, 3);
        Assert.True(braked, "auto braking never slowed the agent before the end");
        Assert.Equal(11.5f, agent.Position.X, 2);
    }

    [Fact]
    public void RemainingDistanceFollowsThePathNotTheStraightLine()
    {
        NavWorld world = World();
        NavAgent agent = world.CreateAgent(new Vector2(4.5f, 3.5f));
        agent.SetDestination(new Vector2(6.5f, 3.5f));
        world.ServePathRequests();

        Assert.True(agent.HasPath);
        Assert.Equal(agent.Path.Length, agent.RemainingDistance, 3);
        // Even the tightest route, past the wall corners (5, 5) and (6, 5), is 1.58 + 1 + 1.58 =
        // 4.16 long.
        Assert.True(agent.RemainingDistance > 4f); // the straight line through the wall is 2
    }

    [Fact]
    public void PartialDestinationWalksToTheClosestReachablePoint()
    {
        string[] rows =
        {
            "......",
            "..####",
            "..##G#",
            "..####",
        };
        NavWorld world = World(rows);
        NavAgent agent = world.CreateAgent(new Vector2(0.5f, 0.5f));

        // The goal (4.5, 1.5) is walled in. The nearest point of the open top row is (4.5, 3), 1.5
        // away, against 2.5 for the open left side at x = 2.
        agent.SetDestination(AsciiGrid.Find('G', 1f, rows));
        RunUntil(world, () => !agent.PathPending && !agent.HasPath);

        Assert.Equal(NavPathStatus.Partial, agent.PathStatus);
        Assert.Equal(4.5f, agent.Position.X, 2);
        Assert.Equal(3f, agent.Position.Y, 2);
    }

    [Fact]
    public void WarpOffTheAreaFailsAndLeavesTheAgentWhereItWas()
    {
        NavWorld world = World();
        NavAgent agent = world.CreateAgent(new Vector2(1.5f, 1.5f));

        Assert.False(agent.Warp(new Vector2(5.5f, 2.5f)));   // into the wall
        Assert.False(agent.Warp(new Vector2(-3f, 1.5f)));    // outside the grid
        // Exact equality: a refused warp must not shift the agent to a nearby valid point either.
        Assert.Equal(new Vector2(1.5f, 1.5f), agent.Position);

        Assert.True(agent.Warp(new Vector2(8.25f, 4.75f)));
        Assert.Equal(new Vector2(8.25f, 4.75f), agent.Position);
    }

    [Fact]
    public void WarpWhileWalkingSearchesAgainFromTheNewPoint()
    {
        NavWorld world = World();
        NavAgent agent = world.CreateAgent(new Vector2(0.5f, 0.5f));
        agent.SetDestination(new Vector2(11.5f, 0.5f));
        world.Step(Frame);
        Assert.True(agent.HasPath);

        Assert.True(agent.Warp(new Vector2(10.5f, 5.5f)));
        // The old path began at the old place, so the warp keeps the destination and queues a
        // search for it without a second SetDestination.
        Assert.True(agent.PathPending);
        RunUntil(world, () => !agent.PathPending && !agent.HasPath);

        Assert.Equal(new Vector2(11.5f, 0.5f), agent.Position);
    }

    [Fact]
    public void AgentOffTheAreaCannotTakeADestination()
    {
        NavWorld world = World();
        // Creation off the area is allowed: this point is inside the wall, and the agent exists
        // but refuses requests.
        NavAgent agent = world.CreateAgent(new Vector2(5.5f, 2.5f));

        Assert.False(agent.IsOnMesh);
        Assert.False(agent.SetDestination(new Vector2(1.5f, 1.5f)));
        Assert.False(agent.PathPending);
        Assert.False(agent.CalculatePath(new Vector2(1.5f, 1.5f), new NavPath()));
    }

    [Fact]
    public void VelocityDrivesTheAgentAndSlidesAlongWalls()
    {
        NavWorld world = World();
        NavAgent agent = world.CreateAgent(new Vector2(3.5f, 2.5f));

        // Straight into the wall at x = 5 and a little upward: it stops at the wall and slides up.
        agent.Velocity = new Vector2(3f, 0.5f);
        // 120 frames are 2 seconds. The wall face is 1.5 away and reached after about 0.5 seconds,
        // while 0.5 per second upward can carry y from 2.5 to 3.5, still beside the wall, which
        // ends at y = 5.
        RunUntil(world, () => false, 120);

        Assert.True(agent.Position.X < 5f && agent.Position.X > 4.9f, $"x = {agent.Position.X}");
        Assert.True(agent.Position.Y > 3f, $"y = {agent.Position.Y}");
        // Velocity keeps the steering value that was set, not the motion left over after the wall
        // blocked it.
        Assert.Equal(new Vector2(3f, 0.5f), agent.Velocity);

        // Stopping the way the game does it: drop the path, zero the velocity.
        agent.ResetPath();
        agent.Velocity = Vector2.Zero;
        Vector2 rest = agent.Position;
        RunUntil(world, () => false, 10);
        Assert.Equal(rest, agent.Position);
    }

    [Fact]
    public void SettingADestinationEndsVelocitySteering()
    {
        NavWorld world = World();
        NavAgent agent = world.CreateAgent(new Vector2(1.5f, 1.5f));
        agent.Velocity = new Vector2(0f, 2f);
        world.Step(Frame);
        // One frame at 2 units per second is 2 / 60 = 0.033, so steering applies at full speed
        // with no acceleration phase.
        Assert.Equal(1.5f + 2f * Frame, agent.Position.Y, 4);

        agent.SetDestination(new Vector2(3.5f, 1.5f));
        RunUntil(world, () => !agent.PathPending && !agent.HasPath);

        Assert.Equal(new Vector2(3.5f, 1.5f), agent.Position);
        Assert.Equal(Vector2.Zero, agent.Velocity);
        // If the old steering velocity came back after arrival, these frames would carry the agent
        // off the target.
        RunUntil(world, () => false, 10);
        Assert.Equal(new Vector2(3.5f, 1.5f), agent.Position);
    }

    [Fact]
    public void ManyRequestsInOneFrameAreServedOverSeveralFrames()
    {
        NavWorld world = World();
        // A budget of 40 iterations is too small for ten searches across the field, so requests
        // stay queued between calls.
        world.IterationsPerFrame = 40;
        var agents = new List<NavAgent>();
        for (int i = 0; i < 10; i++)
        {
            NavAgent agent = world.CreateAgent(new Vector2(0.5f + i * 0.2f, 0.5f));
            agent.SetDestination(new Vector2(11.5f, 5.5f - i * 0.3f));
            agents.Add(agent);
        }
        Assert.Equal(10, world.PendingRequestCount);

        world.ServePathRequests();
        int servedFirst = agents.Count(a => !a.PathPending);
        Assert.InRange(servedFirst, 0, 9);
        int frames = 1;
        int lastPending = world.PendingRequestCount;
        while (world.PendingRequestCount > 0)
        {
            world.ServePathRequests();
            // The count may stay level while one long search uses up a call, but it must not grow.
            Assert.True(world.PendingRequestCount <= lastPending);
            lastPending = world.PendingRequestCount;
            frames++;
            Assert.True(frames < 100, "the queue never drains");
        }

        Assert.True(frames >= 3, $"served in {frames} frames");
        Assert.All(agents, a => Assert.Equal(NavPathStatus.Complete, a.PathStatus));
        Assert.All(agents, a => Assert.True(a.HasPath));
    }

    [Fact]
    public void ANewDestinationWhileTheSearchRunsRestartsIt()
    {
        NavWorld world = World();
        world.IterationsPerFrame = 5;
        NavAgent agent = world.CreateAgent(new Vector2(0.5f, 0.5f));
        agent.SetDestination(new Vector2(11.5f, 5.5f));
        world.ServePathRequests();
        // Five iterations leave the search unfinished, so the next SetDestination replaces one
        // that is already under way.
        Assert.True(agent.PathPending);

        agent.SetDestination(new Vector2(0.5f, 5.5f));
        RunUntil(world, () => !agent.PathPending && !agent.HasPath);

        Assert.Equal(new Vector2(0.5f, 5.5f), agent.Position);
    }

    [Fact]
    public void CarvingMarksPathsStaleAndReroutesAroundTheNewObstacle()
    {
        NavWorld world = World();
        NavAgent agent = world.CreateAgent(new Vector2(0.5f, 0.5f));
        agent.SetDestination(new Vector2(11.5f, 0.5f));
        world.Step(Frame);
        Assert.True(agent.HasPath);
        Assert.False(agent.IsPathStale);
        Assert.Equal(2, agent.Path.Corners.Count); // straight along the bottom row

        // Close the bottom row ahead of the agent.
        NavObstacle block = world.Grid.AddObstacle(new Vector2(8.5f, 0.5f), new Vector2(1f, 1f));
        // Staleness shows as soon as the grid changes, before a frame is stepped; the new route
        // comes in the frames that follow.
        Assert.True(agent.IsPathStale);
        RunUntil(world, () => !agent.PathPending && !agent.HasPath);

        Assert.Equal(new Vector2(11.5f, 0.5f), agent.Position);
        Assert.False(agent.IsPathStale);

        // Taking the block away again gives the straight path back.
        var path = new NavPath();
        world.CalculatePath(new Vector2(0.5f, 0.5f), new Vector2(11.5f, 0.5f), path);
        Assert.Equal(4, path.Corners.Count);
        block.Remove();
        world.CalculatePath(new Vector2(0.5f, 0.5f), new Vector2(11.5f, 0.5f), path);
        Assert.Equal(2, path.Corners.Count);
    }

    [Fact]
    public void AnObstacleCarvedUnderAnAgentPushesItToTheNearestOpenPoint()
    {
        NavWorld world = World();
        NavAgent agent = world.CreateAgent(new Vector2(2.5f, 2.5f));
        // The obstacle spans x 2.15 to 2.65 and y 2.25 to 2.75, all inside cell (2, 2), and
        // carving closes that whole cell. The agent stands at its centre, 0.5 from the open
        // neighbours, so a push of at most 1 is enough.
        world.Grid.AddObstacle(new Vector2(2.4f, 2.5f), new Vector2(0.5f, 0.5f));
        Assert.False(agent.IsOnMesh);

        world.Step(Frame);

        Assert.True(agent.IsOnMesh);
        Assert.InRange(Vector2.Distance(agent.Position, new Vector2(2.5f, 2.5f)), 0f, 1f);
    }

    [Fact]
    public void DisabledAgentDropsItsRequestAndDoesNotMove()
    {
        NavWorld world = World();
        NavAgent agent = world.CreateAgent(new Vector2(0.5f, 0.5f));
        agent.SetDestination(new Vector2(3.5f, 0.5f));
        // The request is still queued at this point, so the frames below must neither serve it nor
        // move the agent.
        agent.Enabled = false;

        RunUntil(world, () => false, 30);

        Assert.False(agent.PathPending);
        Assert.False(agent.HasPath);
        Assert.Equal(new Vector2(0.5f, 0.5f), agent.Position);
        Assert.False(agent.SetDestination(new Vector2(3.5f, 0.5f)));
    }
}

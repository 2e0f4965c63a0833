/*
 * Plays out movement between a server and its clients and compares the positions of an entity's
 * copies on each side. The owner-driven tests move the owner's copy, let its reports reach the
 * server and check whether the server walks after it or puts it back. The server-driven tests move
 * the server's agent and watch the client follow. Worlds advance only when stepped, so each test
 * changes something, steps long enough for messages or walking, and then asserts. Later tests
 * compare the records byte by byte and check how the calls are registered.
 */
using System.Numerics;
using System.Text.Json;
using Quorvale.Common;
using Quorvale.Entities;
using Quorvale.Movement;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Networking;
using Quorvale.Platform.Networking.Wire;
using Quorvale.Players;
using Quorvale.Tests.Common;
using Quorvale.Tests.Entities;
using Quorvale.Tests.Players;

namespace Quorvale.Tests.Movement;

/// <summary>
/// Both movement replicators between a server and clients over the in-memory transport. The
/// world has a wall (x 20 to 20.5, y 0 to 30). "Runner" is an owner-driven entity with the
/// rubber-banding replicator, "Mover" a server-driven one with the path replicator; both walk
/// at 3 units a second.
/// </summary>
[Collection(nameof(DefinitionsCollection))]
public sealed class MovementReplicationTests : TestDefinitions
{
    /// <summary>
    /// The yardstick for the distances below: two seconds of travel, the limit between walking and
    /// jumping for a copy, are 6 units.
    /// </summary>
    private const float Speed = 3f;
    private static readonly Vector2 s_start = new(5, 5);

    private static EntityWorld NewWorld(bool host = false) =>
        new(host: host, grid: MoveReportGuardTests.WalledGrid, templates: static t =>
        {
            t.Add(Template("Runner", nameof(NetworkNavMeshAgentRubberbanding2D)));
            t.Add(Template("Mover", nameof(NetworkNavMeshAgent2D)));
        });

    /// <summary>
    /// The agent's speed goes in as a JSON value under its field name, so the entities walk at the
    /// speed the tests calculate with.
    /// </summary>
    private static ObjectTemplate Template(string name, string replicator) => new()
    {
        Name = name,
        Components =
        [
            new() { Type = nameof(NetworkIdentity) },
            new() { Type = nameof(NavMeshAgent2D), Values = new() { ["speed"] = JsonSerializer.SerializeToElement(Speed) } },
            new() { Type = nameof(StepEntity) },
            new() { Type = replicator },
        ],
    };

    /// <summary>
    /// Passed as the action to run before the spawn; an entity without health would have its
    /// reports ignored, as the dead player's test shows.
    /// </summary>
    private static void Alive(StepEntity e) => e.health = e.healthMax;

    /// <summary>A server, the runner's owner and one more client; the runner has stood at its place for a while.</summary>
    private static (EntityWorld World, StepEntity Runner, StepEntity OwnerCopy, StepEntity OtherCopy) Players(Vector2 at, bool settle = true)
    {
        // The caller takes over the world and must dispose of it. Both clients join before the
        // runner is added, and the copies are looked up only after the steps that let the spawn
        // reach them.
        EntityWorld world = NewWorld();
        EntityWorld.Side owner = world.AddClient();
        EntityWorld.Side other = world.AddClient();
        StepEntity runner = world.AddPlayer(owner, at, "Runner", Alive);
        world.Step(settle ? 40 : EntityWorld.SyncFrames);
        return (world, runner, EntityWorld.CopyOn(owner, runner)!, EntityWorld.CopyOn(other, runner)!);
    }

    private static NetworkNavMeshAgentRubberbanding2D Replicator(Entity e) => e.GetComponent<NetworkNavMeshAgentRubberbanding2D>()!;

    /// <summary>
    /// Rounds instead of truncating, since a quotient such as 44.999 would otherwise lose a frame:
    /// 1.5 s at 30 frames a second has to give 45.
    /// </summary>
    private static void StepSeconds(EntityWorld world, double seconds) => world.Step((int)Math.Round(seconds / EntityWorld.Frame));

    // ----- the owner-driven replicator -----

    [Fact]
    public void TheOwnerMovesAtOnceTheServerWalksAfterItAndOtherClientsSeeTheWalk()
    {
        var (world, runner, ownerCopy, otherCopy) = Players(s_start);
        using (world)
        {
            var target = new Vector2(14, 5);
            ownerCopy.agent!.SetDestination(target);
            // Three frames are a tenth of a second, about 0.3 units of walking, so the owner is
            // checked before it has got far.
            world.Step(3);
            Assert.True(ownerCopy.position.X > s_start.X, "the owner moves at once");

            StepSeconds(world, 1.5);
            // The server walks towards reported points and so trails the owner; 1.2 units are 0.4
            // s of walking, and a negative lead would mean the server had run ahead.
            float lead = ownerCopy.position.X - runner.position.X;
            Assert.InRange(lead, 0f, 1.2f);
            Assert.True(runner.position.X > s_start.X + 2f, $"server at {runner.position}");
            Assert.InRange(runner.position.X - otherCopy.position.X, -0.1f, 1.2f);

            // The 9 units take 3 s and 4.6 s will have passed, which leaves time for the server
            // and the other client to catch up.
            StepSeconds(world, 3);
            Assert.Equal(target, ownerCopy.position);
            Assert.True(Vector2.Distance(target, runner.position) < 0.01f, $"server at {runner.position}");
            Assert.True(Vector2.Distance(target, otherCopy.position) < 0.01f, $"other client at {otherCopy.position}");
            // An ordinary walk must not trigger the server's check even once.
            Assert.Equal(0, Replicator(runner).Corrections);
        }
    }

    [Fact]
    public void TheOwnerReportsEverySyncIntervalEvenStandingStillAndTheServerStaysPut()
    {
        var (world, runner, _, _) = Players(s_start);
        using (world)
        {
            // Reports already came in while the runner settled, so only the difference is counted.
            int before = Replicator(runner).ReportsReceived;
            int moving = runner.MovingSteps;
            // Two seconds are 60 frames: a report every fourth frame makes 15 and every third
            // makes 20, with one to spare at the edge.
            StepSeconds(world, 2);
            // A report of where the copy already stands asks for no path, so the server's state
            // machine never sees the player moving.
            Assert.Equal(moving, runner.MovingSteps);
            // One report per sync interval, which at 30 frames a second is every fourth frame at most.
            Assert.InRange(Replicator(runner).ReportsReceived - before, 15, 21);
            Assert.Equal(s_start, runner.position);
        }
    }

    [Fact]
    public void AHostMarksItsOwnPlayerInsteadOfReportingAndTheClientsSeeTheWalk()
    {
        using EntityWorld world = NewWorld(host: true);
        EntityWorld.Side other = world.AddClient();
        GameObject obj = world.Templates.Instantiate(world.ServerScene, "Runner", new Vector3(s_start, 0));
        StepEntity runner = obj.GetComponent<StepEntity>()!;
        Alive(runner);
        // Gives the object to the host's local connection, which makes the server's own object the
        // local player, with no separate owner copy to report from.
        world.Server.AddPlayerForConnection(world.Server.LocalConnection!, obj);
        world.Step(EntityWorld.SyncFrames);
        Assert.True(runner.IsLocalPlayer);

        runner.agent!.SetDestination(new Vector2(10, 9));
        // From (5, 5) to (10, 9) is about 6.4 units or 2.1 s, so the remote client has nearly two
        // seconds to finish its walk.
        StepSeconds(world, 4);

        StepEntity copy = EntityWorld.CopyOn(other, runner)!;
        Assert.True(Vector2.Distance(new Vector2(10, 9), copy.position) < 0.01f, $"client at {copy.position}");
        // The host is the server for its own player, so the walk must reach the others without a
        // single report being received.
        Assert.Equal(0, Replicator(runner).ReportsReceived);
    }

    [Fact]
    public void AStepWithinTheToleranceIsBelievedAndWalked()
    {
        var (world, runner, ownerCopy, _) = Players(s_start);
        using (world)
        {
            // A hop of 1.8 units between two reports: inside one interval plus the slack at speed 3.
            var hop = new Vector2(s_start.X + 1.8f, s_start.Y);
            Assert.True(ownerCopy.agent!.Warp(hop));
            // Walking 1.8 units takes 0.6 s; the rest covers the report's way to the server.
            StepSeconds(world, 1.5);

            Assert.Equal(0, Replicator(runner).Corrections);
            Assert.True(Vector2.Distance(hop, runner.position) < 0.01f, $"server at {runner.position}");
            Assert.Equal(hop, ownerCopy.position);
        }
    }

    [Fact]
    public void ATeleportSizedJumpIsRefusedAndTheOwnerPutBack()
    {
        var (world, runner, ownerCopy, otherCopy) = Players(s_start);
        using (world)
        {
            // Five units: far beyond a report's worth of walking, yet under two seconds of travel,
            // so only the server's check (not the record it sends back) can put the owner back.
            Assert.True(ownerCopy.agent!.Warp(new Vector2(10, 5)));
            // One sync interval for the report to leave, and two more frames for the answer to
            // reach the owner.
            world.Step(EntityWorld.SyncFrames + 2);

            Assert.Equal(1, Replicator(runner).Corrections);
            Assert.Equal(s_start, runner.position);
            // The paths must go along with the positions, or an agent put back would walk off
            // again on the next frame.
            Assert.False(runner.agent!.hasPath);
            Assert.Equal(s_start, ownerCopy.position);
            Assert.False(ownerCopy.agent.hasPath);
            Assert.Equal(Vector2.Zero, ownerCopy.agent.velocity);
            Assert.Equal(s_start, otherCopy.position);

            // Put back, the owner walks on and is believed again.
            ownerCopy.agent.SetDestination(new Vector2(8, 5));
            StepSeconds(world, 3);
            // Still one correction: the refused point has left nothing behind that would make the
            // walk from the old place look too fast.
            Assert.Equal(1, Replicator(runner).Corrections);
            Assert.True(Vector2.Distance(new Vector2(8, 5), runner.position) < 0.01f, $"server at {runner.position}");
        }
    }

    [Theory]
    [InlineData(float.NaN, 5f)]
    [InlineData(5f, float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity, float.NaN)]
    [InlineData(-3f, 5f)]
    [InlineData(5f, 45f)]
    [InlineData(20.25f, 6f)]
    public void AReportOffTheWalkableAreaIsRefusedAndTheOwnerPutBack(float x, float y)
    {
        var (world, runner, ownerCopy, _) = Players(s_start);
        using (world)
        {
            // A step inside the tolerance first, so "put back" is visible on the owner.
            ownerCopy.agent!.Warp(new Vector2(5.5f, 5));
            // The command is called directly, so the report carries the bad point whatever the
            // owner's agent makes of it. The cases cover numbers that are not finite, points
            // outside the 40 by 40 grid and a point inside the wall.
            Replicator(ownerCopy).CmdMoved(new Vector2(x, y));
            world.Step(EntityWorld.SyncFrames);

            Assert.Equal(1, Replicator(runner).Corrections);
            Assert.Equal(s_start, runner.position);
            Assert.Equal(s_start, ownerCopy.position);
            // A NaN let through to the destination would spread into every position calculated
            // from it, so the agent's target is checked as well as its place.
            Assert.True(float.IsFinite(runner.agent!.destination.X) && float.IsFinite(runner.agent.destination.Y));
        }
    }

    [Fact]
    public void AShortStepThroughAWallIsRefused()
    {
        // The straight step is only 1.1 units, shorter than the 1.8 units believed in the open, so
        // the wall alone is the reason for the refusal. The way round its end at y 30 would be
        // about 40 units.
        var start = new Vector2(19.7f, 10);
        var (world, runner, ownerCopy, _) = Players(start);
        using (world)
        {
            Assert.True(ownerCopy.agent!.Warp(new Vector2(20.8f, 10)));
            world.Step(EntityWorld.SyncFrames + 2);

            Assert.Equal(1, Replicator(runner).Corrections);
            Assert.Equal(start, runner.position);
            Assert.Equal(start, ownerCopy.position);
        }
    }

    [Fact]
    public void AReportFromADeadPlayerMovesNothingAndIsAnsweredWithTheServersPosition()
    {
        var (world, runner, ownerCopy, _) = Players(s_start);
        using (world)
        {
            // Set on the server's copy, which is the one that decides whether a report may move
            // the player.
            runner.health = 0;
            // Within two seconds of travel: the owner keeps its place, the server stays.
            ownerCopy.agent!.Warp(new Vector2(9, 5));
            // The owner is 4 units away, under the limit of 6, so the server's record leaves it
            // where it is.
            StepSeconds(world, 1);
            Assert.Equal(s_start, runner.position);
            Assert.Equal(new Vector2(9, 5), ownerCopy.position);

            // Farther than that: the record the report earns puts the owner back.
            ownerCopy.agent.Warp(new Vector2(15, 5));
            // Now the gap is 10 units, beyond the limit of 6, and the same kind of record makes
            // the owner jump.
            world.Step(EntityWorld.SyncFrames + 2);
            Assert.Equal(s_start, runner.position);
            Assert.Equal(s_start, ownerCopy.position);
            // The ordinary record moved the owner, not a refusal, so the counter stays at zero.
            Assert.Equal(0, Replicator(runner).Corrections);
        }
    }

    [Theory]
    [InlineData(1.9f, false)]
    [InlineData(2.1f, true)]
    public void ACopyFartherThanTwoSecondsOfTravelJumpsElseItWalks(float seconds, bool jumps)
    {
        var (world, runner, _, otherCopy) = Players(s_start);
        using (world)
        {
            // Puts the copy 5.7 or 6.3 units away, just either side of the 6-unit limit.
            otherCopy.agent!.Warp(s_start + new Vector2(seconds * Speed, 0));
            // The runner stands, so its unchanged record reaches other clients again only at the
            // refresh: wait for that record (the copy jumps, or starts to walk), with a deadline.
            int deadline = (int)Math.Round((world.Settings.RecordRefreshInterval + 1) / EntityWorld.Frame);
            for (int i = 0; i < deadline && Vector2.Distance(runner.position, otherCopy.position) >= 0.01f
                && !otherCopy.agent.hasPath && !otherCopy.agent.pathPending; i++)
            {
                world.Step();
            }

            float gap = Vector2.Distance(runner.position, otherCopy.position);
            if (jumps)
            {
                Assert.True(gap < 0.01f, $"gap {gap}");
            }
            else
            {
                // The loop stops at the first sign of a path, so of the 5.7 units more than 4.7
                // must still be left.
                Assert.True(gap > seconds * Speed - 1f, $"gap {gap}");
                Assert.True(otherCopy.agent.hasPath || otherCopy.agent.pathPending);
                // Walking 5.7 units takes 1.9 s, well within the three.
                StepSeconds(world, 3);
                Assert.True(Vector2.Distance(runner.position, otherCopy.position) < 0.01f);
            }
        }
    }

    [Fact]
    public void AServerSideTeleportMovesEveryCopyAndReportsFromTheNewPlaceAreBelieved()
    {
        var (world, runner, ownerCopy, otherCopy) = Players(s_start);
        using (world)
        {
            var portal = new Vector2(30, 30);
            // The portal is about 35 units away, far over the limit, so the copies must jump and
            // not walk.
            Assert.True(runner.agent!.Warp(portal));
            world.Step(EntityWorld.SyncFrames + 2);

            Assert.Equal(portal, ownerCopy.position);
            Assert.Equal(portal, otherCopy.position);

            ownerCopy.agent!.SetDestination(new Vector2(32, 30));
            StepSeconds(world, 3);
            // Zero also covers the frames just after the teleport, when the owner may still have
            // reported its old place.
            Assert.Equal(0, Replicator(runner).Corrections);
            Assert.True(Vector2.Distance(new Vector2(32, 30), runner.position) < 0.01f, $"server at {runner.position}");
        }
    }

    [Fact]
    public void ResetMovementStopsTheOwnerWhereTheServersCopyStands()
    {
        var (world, runner, ownerCopy, _) = Players(s_start);
        using (world)
        {
            ownerCopy.agent!.SetDestination(new Vector2(15, 5));
            StepSeconds(world, 1);
            // The owner has to be ahead here, or being put back could not be told from merely
            // stopping.
            Assert.True(ownerCopy.position.X > runner.position.X);

            // What death does on the server.
            runner.agent.ResetMovement();
            // Read after the agent has stopped and before the call, so this is the point the owner
            // must end at.
            Vector2 server = runner.position;
            Replicator(runner).ResetMovement();
            world.Step(2);

            Assert.Equal(server, ownerCopy.position);
            Assert.False(ownerCopy.agent.hasPath);
            Assert.Equal(Vector2.Zero, ownerCopy.agent.velocity);
        }
    }

    [Fact]
    public void TheTeleportBroadcastPutsEveryCopyThere()
    {
        var (world, runner, ownerCopy, otherCopy) = Players(s_start);
        using (world)
        {
            // The server's agent is not moved, so the new place can come only from the broadcast's
            // argument; it has to reach the owner as well as the other client.
            Replicator(runner).RpcWarped(new Vector2(12, 20));
            world.Step(2);
            Assert.Equal(new Vector2(12, 20), ownerCopy.position);
            Assert.Equal(new Vector2(12, 20), otherCopy.position);
        }
    }

    // ----- the server-driven replicator -----

    private static (EntityWorld World, StepEntity Mover, StepEntity Copy) Monster(Vector2 at)
    {
        EntityWorld world = NewWorld();
        EntityWorld.Side client = world.AddClient();
        world.AddPlayer(client, at);
        // Health is set before the spawn, so the mover is alive from its first update.
        StepEntity mover = world.Spawn("Mover", at, before: Alive);
        world.Step(EntityWorld.SyncFrames);
        return (world, mover, EntityWorld.CopyOn(client, mover)!);
    }

    [Fact]
    public void TheServersDestinationAndStoppingDistanceReachTheClientAndTheWalkEndsInOnePlace()
    {
        var (world, mover, copy) = Monster(s_start);
        using (world)
        {
            var target = new Vector2(15, 8);
            mover.agent!.stoppingDistance = 0.5f;
            mover.agent.SetDestination(target);
            world.Step(EntityWorld.SyncFrames);

            // The client receives the destination itself, not just positions, and walks its own
            // path to it; the stopping distance must come too, or the two walks would end at
            // different points.
            Assert.Equal(target, copy.agent!.destination);
            Assert.Equal(0.5f, copy.agent.stoppingDistance);
            Assert.True(copy.position.X > s_start.X);

            // The target is about 10.4 units away and the walk ends 0.5 short of it, so it takes
            // some 3.3 s.
            StepSeconds(world, 5);
            Assert.False(mover.agent.hasPath);
            Assert.True(Vector2.Distance(mover.position, copy.position) < 0.01f, $"server {mover.position}, client {copy.position}");
            Assert.InRange(Vector2.Distance(target, copy.position), 0.45f, 0.55f);
        }
    }

    [Fact]
    public void AVelocityDrivenObjectKeepsTheServersVelocityOnTheClient()
    {
        var (world, mover, copy) = Monster(s_start);
        using (world)
        {
            // Sets a velocity without a destination, so there is no path whose end could be sent.
            mover.agent!.velocity = new Vector2(2, 1);
            world.Step(EntityWorld.SyncFrames);
            NetworkNavMeshAgent2D replicator = copy.GetComponent<NetworkNavMeshAgent2D>()!;
            Assert.Equal(new Vector2(2, 1), replicator.requiredVelocity);

            StepSeconds(world, 2);
            // Two seconds at 2 units a second make 4 units along x; the bound leaves half a unit
            // for delay.
            Assert.True(copy.position.X > s_start.X + 3.5f, $"client at {copy.position}");
            // The speed is √5, about 2.24 units a second, so 0.35 units allow the client roughly
            // 0.16 s of lag.
            Assert.True(Vector2.Distance(mover.position, copy.position) < 0.35f, $"server {mover.position}, client {copy.position}");

            // A walk replaces the velocity.
            mover.agent.SetDestination(new Vector2(5, 12));
            StepSeconds(world, 5);
            // A kept velocity would go on pushing the copy away from its destination, so it has to
            // return to zero once a walk is received.
            Assert.Equal(Vector2.Zero, replicator.requiredVelocity);
            Assert.True(Vector2.Distance(new Vector2(5, 12), copy.position) < 0.01f, $"client at {copy.position}");
        }
    }

    [Fact]
    public void AServerWarpOfAStandingObjectIsBroadcast()
    {
        var (world, mover, copy) = Monster(s_start);
        using (world)
        {
            Assert.True(mover.agent!.Warp(new Vector2(30, 30)));
            // At 3 units a second two frames cover 0.2 units, so a copy that is 35 units away must
            // have been put there.
            world.Step(2);
            Assert.Equal(new Vector2(30, 30), copy.position);
        }
    }

    [Theory]
    [InlineData(1.9f, false)]
    [InlineData(2.1f, true)]
    public void ACopyOfAServerDrivenObjectJumpsWhenFarElseWalks(float seconds, bool jumps)
    {
        var (world, mover, copy) = Monster(s_start);
        using (world)
        {
            copy.agent!.Warp(s_start + new Vector2(0, seconds * Speed));
            // A new destination sends a record.
            mover.agent!.SetDestination(new Vector2(8, 5));
            world.Step(EntityWorld.SyncFrames);

            float gap = Vector2.Distance(mover.position, copy.position);
            // A jump leaves the copy next to the mover, while a walk still has most of its 5.7
            // units to go; one comparison therefore serves both cases.
            Assert.Equal(jumps, gap < 1f);
        }
    }

    // ----- records, content and calls -----

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ThePathRecordHoldsPositionSpeedAndDestinationWithStoppingDistanceOrVelocity(bool walking)
    {
        var (world, mover, copy) = Monster(s_start);
        using (world)
        {
            NavMeshAgent2D agent = mover.agent!;
            if (walking)
            {
                agent.stoppingDistance = 1.25f;
                agent.SetDestination(new Vector2(9, 7));
            }
            // The record is written without stepping the world after SetDestination, so the
            // position in it is still the start.
            var writer = new NetworkWriter();
            mover.GetComponent<NetworkNavMeshAgent2D>()!.SerializeReplicatedFields(writer, initialState: false);

            // Built field by field with the plain writer, which pins the order on the wire: a
            // change to the order or type of a field has to be made here and in the reader too.
            var expected = new NetworkWriter();
            expected.WriteVector2(s_start);
            expected.WriteFloat(Speed);
            expected.WriteBool(walking);
            if (walking)
            {
                expected.WriteVector2(new Vector2(9, 7));
                expected.WriteFloat(1.25f);
            }
            else
            {
                // The same place in the record holds either destination or velocity, and the bool
                // before it tells the reader which; a standing agent has velocity zero.
                expected.WriteVector2(Vector2.Zero);
            }
            Assert.Equal(expected.ToArraySegment().ToArray(), writer.ToArraySegment().ToArray());
            // Position 8 bytes, speed 4, bool 1 and the second vector 8 make 21; the stopping
            // distance adds 4 when walking.
            Assert.Equal(walking ? 25 : 21, writer.Position);
        }
    }

    [Fact]
    public void TheRubberbandingRecordIsPositionAndSpeedAndARecordWithNonFiniteNumbersIsNotApplied()
    {
        var (world, runner, _, otherCopy) = Players(s_start);
        using (world)
        {
            var writer = new NetworkWriter();
            Replicator(runner).SerializeReplicatedFields(writer, initialState: true);
            var expected = new NetworkWriter();
            expected.WriteVector2(s_start);
            expected.WriteFloat(Speed);
            Assert.Equal(expected.ToArraySegment().ToArray(), writer.ToArraySegment().ToArray());

            // Each field has a number that is not finite, while y is an ordinary 50, so taking
            // over only the usable part would show as a changed position.
            var hostile = new NetworkWriter();
            hostile.WriteVector2(new Vector2(float.NaN, 50));
            hostile.WriteFloat(float.PositiveInfinity);
            // Fed straight to the client's copy, past the server, which would not write such a
            // record itself from a standing runner.
            Replicator(otherCopy).DeserializeReplicatedFields(new NetworkReader(hostile.ToArraySegment()), initialState: false);
            world.Step(2);
            Assert.Equal(s_start, otherCopy.position);
            Assert.Equal(Speed, otherCopy.agent!.speed);
        }
    }

    [Fact]
    public void TheCallsAreRegisteredUnderTheirSignaturesInOrder()
    {
        (ushort Code, string Signature, RemoteCallKind Kind)[] calls =
        [
            (NetworkNavMeshAgentRubberbanding2D.CmdMovedCode, "void NetworkNavMeshAgentRubberbanding2D::CmdMoved(Vector2)", RemoteCallKind.Command),
            (NetworkNavMeshAgentRubberbanding2D.RpcWarpedCode, "void NetworkNavMeshAgentRubberbanding2D::RpcWarped(Vector2)", RemoteCallKind.Broadcast),
            (NetworkNavMeshAgentRubberbanding2D.TargetResetMovementCode, "void NetworkNavMeshAgentRubberbanding2D::TargetResetMovement(Vector2)", RemoteCallKind.Owner),
            (NetworkNavMeshAgent2D.RpcWarpedCode, "void NetworkNavMeshAgent2D::RpcWarped(Vector2)", RemoteCallKind.Broadcast),
        ];
        foreach (var (code, signature, kind) in calls)
        {
            // The lookup goes by code, as for an incoming call, and must lead back to the same
            // signature and kind.
            Assert.True(RemoteCalls.TryGet(code, out RemoteCallInfo info), signature);
            Assert.Equal(signature, info.Signature);
            Assert.Equal(kind, info.Kind);
            // The code is a 16-bit hash of the signature text, so renaming a method or changing a
            // parameter type changes the code that both sides must share.
            Assert.Equal(code, signature.GetStableHashCode16());
        }
        // Movement may be reported only by the connection that owns the object, so the command has
        // to demand ownership.
        Assert.True(RemoteCalls.TryGet(NetworkNavMeshAgentRubberbanding2D.CmdMovedCode, out RemoteCallInfo cmd) && cmd.RequiresOwnership);
    }

    [Fact]
    public void ThePlayerTemplateCarriesTheRubberbandingReplicatorWiredToItsAgentAndEntity()
    {
        using var world = new PlayerTestWorld();
        Player player = world.SpawnPlayer("Ann");

        NetworkNavMeshAgentRubberbanding2D? replicator = player.rubberbanding;
        Assert.NotNull(replicator);
        // The replicator has to act on the player's own agent and entity; separate instances would
        // leave the player standing while something else moved.
        Assert.Same(player.agent, replicator.agent);
        Assert.Same(player, replicator.entity);
        // The path replicator must be absent, or two components would drive one agent, one from
        // the server and one from the owner.
        Assert.Null(player.GetComponent<NetworkNavMeshAgent2D>());
    }
}

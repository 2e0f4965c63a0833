using System.Numerics;
using Quorvale.Platform.Networking;

namespace Quorvale.Platform.Tests.Networking;

/// <summary>
/// Latest-wins records (components that write one record with <see cref="NetworkBehaviour.SetDirty"/>):
/// unreliable datagrams once per send interval, a late one never overwriting a newer state,
/// unchanged records not sent again past a repeat, far and crowded observers thinned, and a
/// connection whose reliable backlog runs over its bound told and dropped.
/// </summary>
[Collection(NetworkingCollection.Name)]
public sealed class LatestWinsRecordTests
{
    private static int SendsIn(double seconds) => (int)Math.Round(seconds / NetWorld.Frame);

    [Fact]
    public void A_late_or_repeated_datagram_never_puts_a_copy_back_to_an_older_state()
    {
        using var world = new NetWorld();
        NetWorld.Side a = world.AddClient();
        TestMover walker = world.SpawnWalker();
        world.Step(NetWorld.SyncFrames);
        TestMover copy = NetWorld.CopyOn<TestMover>(a, walker)!;

        var held = new List<(int, byte[])>();
        world.ServerTransport.HeldUnreliable = held;
        walker.At = (1, 0);
        world.Step(NetWorld.SyncFrames);
        int first = held.Count;
        walker.At = (2, 0);
        world.Step(NetWorld.SyncFrames);
        Assert.True(first >= 1 && held.Count > first, $"{first} then {held.Count} datagrams");
        Assert.All(held, h => Assert.Equal(NetworkMessageCodes.Records, (ushort)(h.Item2[2] | h.Item2[3] << 8)));
        Assert.Equal((0f, 0f), copy.At);

        // The newest arrives first, then the older ones, then the newest once more.
        world.ServerTransport.DeliverHeld(held.Count - 1);
        world.Step();
        Assert.Equal((2f, 0f), copy.At);
        for (int i = 0; i < held.Count; i++)
        {
            world.ServerTransport.DeliverHeld(i);
        }
        world.Step();
        Assert.Equal((2f, 0f), copy.At);
    }

    [Fact]
    public void A_record_from_before_a_respawn_is_older_than_the_spawns_state()
    {
        using var world = new NetWorld();
        NetWorld.Side a = world.AddClient();
        TestMover walker = world.SpawnWalker();
        world.Step(NetWorld.SyncFrames);

        var held = new List<(int, byte[])>();
        world.ServerTransport.HeldUnreliable = held;
        walker.At = (3, 0);
        world.Step(NetWorld.SyncFrames);
        Assert.NotEmpty(held);
        walker.Identity.Visibility = NetworkVisibility.ForceHidden;
        world.Step(20);
        Assert.Null(a.Client.Find(walker.NetId));

        walker.At = (4, 0);
        walker.Identity.Visibility = NetworkVisibility.Default;
        world.Step(20);
        TestMover copy = NetWorld.CopyOn<TestMover>(a, walker)!;
        Assert.Equal((4f, 0f), copy.At);

        world.ServerTransport.DeliverHeld(0);
        world.Step();
        Assert.Equal((4f, 0f), copy.At);
    }

    [Fact]
    public void State_leaves_once_per_send_interval_not_every_frame()
    {
        using var world = new NetWorld();
        world.AddClient();
        TestMover walker = world.SpawnWalker();
        world.Step(NetWorld.SyncFrames);
        int before = world.ServerTransport.UnreliableFramesSent;
        for (int i = 0; i < SendsIn(1.0); i++)
        {
            walker.At = (i, 0);
            world.Step();
        }
        // 60 frames of changes, 10 sends.
        Assert.InRange(world.ServerTransport.UnreliableFramesSent - before, 9, 11);
    }

    [Fact]
    public void An_unchanged_record_goes_to_observers_once_more_then_only_at_the_refresh_while_its_owner_gets_each_it_earns()
    {
        using var world = new NetWorld(new NetworkSettings { ViewRange = 0, RecordRefreshInterval = 4 });
        NetWorld.Side observer = world.AddClient();
        NetWorld.Side owner = world.AddClient();
        TestMover walker = world.SpawnWalker(owner: world.ConnectionOf(owner));
        world.Step(NetWorld.SyncFrames);
        TestMover seen = NetWorld.CopyOn<TestMover>(observer, walker)!;
        TestMover own = NetWorld.CopyOn<TestMover>(owner, walker)!;

        walker.At = (5, 5);
        for (int i = 0; i < SendsIn(3.0); i++)
        {
            walker.Touch(); // reported every frame, never changing
            world.Step();
        }
        Assert.Equal((5f, 5f), seen.At);
        Assert.Equal(2, seen.RecordsRead);          // the change and one repeat
        Assert.InRange(own.RecordsRead, 28, 31);    // every send of the 3 s

        for (int i = 0; i < SendsIn(2.0); i++)
        {
            walker.Touch();
            world.Step();
        }
        Assert.Equal(4, seen.RecordsRead);          // the refresh, and its repeat
    }

    [Fact]
    public void A_lost_datagram_is_healed_by_the_repeat()
    {
        using var world = new NetWorld();
        NetWorld.Side a = world.AddClient();
        TestMover walker = world.SpawnWalker();
        world.Step(NetWorld.SyncFrames);
        TestMover copy = NetWorld.CopyOn<TestMover>(a, walker)!;

        world.ServerTransport.HeldUnreliable = [];
        walker.At = (7, 1);
        while (world.ServerTransport.HeldUnreliable.Count == 0)
        {
            world.Step();
        }
        world.ServerTransport.HeldUnreliable = null; // that one is lost
        world.Step(NetWorld.SyncFrames);
        Assert.Equal((7f, 1f), copy.At);
    }

    [Theory]
    // Player 2 units away (within a quarter of the view range 20): every send.
    [InlineData(2f, 1, 40, 40)]
    // 8 units (within half): every second send.
    [InlineData(8f, 1, 19, 21)]
    // 15 units: every fourth.
    [InlineData(15f, 1, 9, 11)]
    // Near, but the connection sees 4 objects with a budget of 2 records a send: every second.
    [InlineData(2f, 3, 19, 21)]
    // 5 objects with a budget of 2: 3 sends apart, rounded up to a power of two, every fourth.
    [InlineData(2f, 4, 9, 11)]
    // Crowded (4 objects, every second) and 8 units away (twice that): every fourth.
    [InlineData(8f, 3, 9, 11)]
    public void Far_and_crowded_observers_get_a_moving_objects_records_less_often(float distance, int walkers, int least, int most)
    {
        using var world = new NetWorld(new NetworkSettings { ViewRange = 20, RecordBudget = 2 });
        NetWorld.Side a = world.AddClient();
        world.AddPlayer(a, new Vector3(distance, 0, 0));
        var movers = new List<TestMover>();
        for (int i = 0; i < walkers; i++)
        {
            movers.Add(world.SpawnWalker());
        }
        world.Step(NetWorld.SyncFrames);
        TestMover copy = NetWorld.CopyOn<TestMover>(a, movers[0])!;

        int sends = 0;
        uint lastTick = world.Server.SendTick;
        while (sends < 40)
        {
            foreach (TestMover m in movers)
            {
                m.At = (0, sends * 0.01f);
            }
            world.Step();
            if (world.Server.SendTick != lastTick)
            {
                lastTick = world.Server.SendTick;
                sends++;
            }
        }
        Assert.InRange(copy.RecordsRead, least, most);
    }

    [Fact]
    public void In_a_crowd_a_send_looks_only_at_the_objects_whose_turn_it_is_and_every_object_gets_its_turns()
    {
        // Two players among 62 walkers, all seen by both: 64 objects each, a budget of 4 records a
        // send, so every 16th send for each object (the most thinning); net ids 1..64 fill the 16
        // record groups with 4 each.
        using var world = new NetWorld(new NetworkSettings { ViewRange = 0, RecordBudget = 4 });
        NetWorld.Side a = world.AddClient();
        NetWorld.Side b = world.AddClient();
        world.AddPlayer(a, Vector3.Zero);
        world.AddPlayer(b, Vector3.Zero);
        var movers = new List<TestMover>();
        for (int i = 0; i < 62; i++)
        {
            movers.Add(world.SpawnWalker());
        }
        world.Step(NetWorld.SyncFrames);
        Assert.Equal(64, world.ConnectionOf(a).Observing.Count);

        const int sendCount = 48;
        long visitsBefore = world.Server.RecordVisits;
        int sends = 0;
        uint lastTick = world.Server.SendTick;
        while (sends < sendCount)
        {
            foreach (TestMover m in movers)
            {
                m.At = (0, sends * 0.01f);
            }
            world.Step();
            if (world.Server.SendTick != lastTick)
            {
                lastTick = world.Server.SendTick;
                sends++;
            }
        }
        // One group of 4 a send and connection, where checking every pair would look at 64.
        Assert.InRange(world.Server.RecordVisits - visitsBefore, sendCount * 2 * 4 - 16, sendCount * 2 * 4 + 16);
        foreach (NetWorld.Side side in new[] { a, b })
        {
            foreach (TestMover m in movers)
            {
                Assert.InRange(NetWorld.CopyOn<TestMover>(side, m)!.RecordsRead, 2, 4); // every 16th of 48 sends
            }
        }
    }

    [Fact]
    public void A_client_whose_reliable_backlog_runs_over_the_bound_is_told_why_and_dropped()
    {
        using var world = new NetWorld(new NetworkSettings { ViewRange = 0, MaxReliableBacklog = 100 });
        NetWorld.Side keeping = world.AddClient();
        NetWorld.Side slow = world.AddClient();
        world.ServerTransport.Backlog[keeping.Transport.ConnectionId] = 100;
        int slowId = slow.Transport.ConnectionId;
        world.ServerTransport.Backlog[slowId] = 101;
        world.Step(NetWorld.SyncFrames);

        Assert.False(world.Server.Connections.ContainsKey(slowId));
        Assert.False(slow.Client.IsConnected);
        Assert.Equal(NetworkServer.SlowClientReason, slow.Client.DisconnectReason);
        Assert.True(keeping.Client.IsConnected);
        Assert.Null(keeping.Client.DisconnectReason);
    }
}

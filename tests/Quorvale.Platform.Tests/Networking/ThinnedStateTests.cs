using System.Numerics;
using Quorvale.Platform.Networking;

namespace Quorvale.Platform.Tests.Networking;

/// <summary>
/// Field changes of objects an observer sees thinned (far, or beyond its record budget) are held
/// for that observer, merged, and sent on its turn for the object with the values as they stand;
/// near observers within budget get them at once, and nothing is lost.
/// </summary>
[Collection(NetworkingCollection.Name)]
public sealed class ThinnedStateTests
{
    /// <summary>
    /// A monster seen by two observers within their budget of 8: a far one (15 units off in a view
    /// range of 20: every fourth send) and a near one (1 unit off: at once), both holding its copy.
    /// </summary>
    private static (NetWorld World, NetWorld.Side Far, NetWorld.Side Near, TestHero Monster, TestHero FarCopy, TestHero NearCopy) FarAndNear()
    {
        var world = new NetWorld(new NetworkSettings { ViewRange = 20, RecordBudget = 8 });
        NetWorld.Side far = world.AddClient();
        NetWorld.Side near = world.AddClient();
        world.AddPlayer(far, new Vector3(15, 0, 0));
        world.AddPlayer(near, new Vector3(1, 0, 0));
        TestHero monster = world.SpawnMonster();
        world.Step(NetWorld.SyncFrames);
        return (world, far, near, monster, NetWorld.CopyOn<TestHero>(far, monster)!, NetWorld.CopyOn<TestHero>(near, monster)!);
    }

    /// <summary>Steps until the next send has happened.</summary>
    private static void StepOneSend(NetWorld world)
    {
        uint tick = world.Server.SendTick;
        while (world.Server.SendTick == tick)
        {
            world.Step();
        }
    }

    [Theory]
    // Near (within a quarter of the view range 20), within budget: at once.
    [InlineData(2f, 8, 1)]
    // Within half the view range: every second send.
    [InlineData(8f, 8, 2)]
    // Beyond: every fourth.
    [InlineData(15f, 8, 4)]
    // Near, but two objects seen with a budget of one: every second.
    [InlineData(2f, 1, 2)]
    public void A_thinned_observer_gets_field_changes_on_its_turns_with_the_latest_values(float distance, int budget, int every)
    {
        using var world = new NetWorld(new NetworkSettings { ViewRange = 20, RecordBudget = budget });
        NetWorld.Side a = world.AddClient();
        world.AddPlayer(a, new Vector3(distance, 0, 0));
        TestHero monster = world.SpawnMonster();
        world.Step(NetWorld.SyncFrames);
        TestHero copy = NetWorld.CopyOn<TestHero>(a, monster)!;

        // A change every send: the copy moves only on its turns, and then to the newest value.
        const int sends = 40;
        int arrivals = 0;
        int last = copy.health;
        for (int i = 1; i <= sends; i++)
        {
            monster.health = 100 + i;
            StepOneSend(world);
            if (copy.health != last)
            {
                arrivals++;
                last = copy.health;
                Assert.Equal(monster.health, copy.health);
            }
            if (every == 1)
            {
                Assert.Equal(monster.health, copy.health);
            }
        }
        Assert.InRange(arrivals, sends / every - 1, sends / every + 1);

        // Several changes of two fields between two turns: the last values arrive, nothing is lost.
        monster.health = 7;
        monster.speed = 1.5f;
        world.Step();
        monster.health = 8;
        StepOneSend(world);
        monster.speed = 2.5f;
        for (int i = 0; i < every + 1; i++)
        {
            StepOneSend(world);
        }
        Assert.Equal(8, copy.health);
        Assert.Equal(2.5f, copy.speed);
    }

    /// <summary>
    /// Changes the monster's health at each send until a change is held for the far side (its turn
    /// for the monster has not come and does not come in the next send); returns that value.
    /// </summary>
    private static int HoldAChange(NetWorld world, NetWorld.Side far, TestHero monster, int from)
    {
        NetworkConnection c = world.ConnectionOf(far);
        TestHero copy = NetWorld.CopyOn<TestHero>(far, monster)!;
        uint phase = 7u * (uint)c.ConnectionId + monster.NetId;
        for (int i = 0; i < 8; i++)
        {
            monster.health = from + i;
            StepOneSend(world);
            bool nextIsTurn = (world.Server.SendTick + 1 + phase) % 4 == 0;
            if (copy.health != monster.health && !nextIsTurn)
            {
                Assert.Equal(1, c.HeldCount);
                return monster.health;
            }
        }
        Assert.Fail("no change was held for the far observer");
        return 0;
    }

    [Fact]
    public void Held_fields_go_with_a_list_change_and_calls_are_not_held()
    {
        (NetWorld world, NetWorld.Side far, NetWorld.Side near, TestHero monster, TestHero farCopy, TestHero nearCopy) = FarAndNear();
        using NetWorld owned = world;

        int held = HoldAChange(world, far, monster, 200);
        // The near observer, within its budget, got it at once.
        Assert.Equal(held, nearCopy.health);

        // A call goes at once, not held; a list change goes at once, and the held field with it, after it.
        monster.RpcShout("now");
        world.Step();
        Assert.Equal("now", Assert.Single(farCopy.Shouts));
        Assert.NotEqual(held, farCopy.health);
        monster.Numbers.Add(5);
        StepOneSend(world);
        Assert.Equal([5], farCopy.Numbers);
        Assert.Equal(held, farCopy.health);
        Assert.Equal(0, world.ConnectionOf(far).HeldCount);
    }

    [Fact]
    public void A_held_field_waits_for_a_list_change_that_waits_for_its_interval_and_goes_after_it()
    {
        using var world = new NetWorld(new NetworkSettings { ViewRange = 20, RecordBudget = 8 });
        NetWorld.Side far = world.AddClient();
        world.AddPlayer(far, new Vector3(15, 0, 0));
        TestHero monster = world.SpawnMonster();
        world.Step(NetWorld.SyncFrames);
        TestHero copy = NetWorld.CopyOn<TestHero>(far, monster)!;

        // The component sends at most once a second: the list change made after the held field's
        // send waits for it, past several of the far side's turns.
        monster.SyncInterval = 1f;
        world.Step(70);
        int held = HoldAChange(world, far, monster, 300);
        monster.Numbers.Add(9);
        int sends = 0;
        while (copy.health != held)
        {
            Assert.Empty(copy.Numbers);
            Assert.True(++sends <= 20, "the held field never arrived");
            StepOneSend(world);
        }
        Assert.True(sends > 4, $"the field arrived after {sends} sends, before the list could go");
        Assert.Equal([9], copy.Numbers);
    }

    public enum Ending
    {
        Hidden,
        Destroyed,
        WalkedAway,
        ObserverLeft,
    }

    [Theory]
    [InlineData(Ending.Hidden)]
    [InlineData(Ending.Destroyed)]
    [InlineData(Ending.WalkedAway)]
    [InlineData(Ending.ObserverLeft)]
    public void Nothing_is_left_held_once_an_object_is_no_longer_observed_and_a_new_spawn_brings_the_state(Ending ending)
    {
        // The observers are rebuilt every frame, so an object leaves the view in the frame it moves away.
        using var world = new NetWorld(new NetworkSettings { ViewRange = 20, RecordBudget = 8, ObserverRebuildInterval = 0 });
        NetWorld.Side far = world.AddClient();
        world.AddPlayer(far, new Vector3(15, 0, 0));
        TestHero monster = world.SpawnMonster();
        world.Step(NetWorld.SyncFrames);
        NetworkConnection c = world.ConnectionOf(far);

        HoldAChange(world, far, monster, 30);
        switch (ending)
        {
            case Ending.Hidden:
                monster.Identity.Visibility = NetworkVisibility.ForceHidden;
                break;
            case Ending.Destroyed:
                world.Server.Destroy(monster.GameObject);
                break;
            case Ending.WalkedAway:
                // Beyond leaving distance: more than 4 cells of a third of the view range away.
                monster.Transform.Position = new Vector3(60, 0, 0);
                break;
            case Ending.ObserverLeft:
                far.Client.Disconnect();
                break;
        }
        // One frame, no send: what drops the held change is the end of observing itself.
        uint tick = world.Server.SendTick;
        world.Step();
        Assert.Equal(tick, world.Server.SendTick);
        Assert.DoesNotContain(monster.Identity, c.ObservingSet);
        Assert.Equal(0, c.HeldCount);
        world.Step(20);
        Assert.Null(far.Client.Find(monster.NetId));
        if (ending is Ending.Destroyed or Ending.ObserverLeft)
        {
            return;
        }

        // Changed while out of view: back in view, the spawn carries it.
        monster.health = 77;
        world.Step(NetWorld.SyncFrames);
        if (ending == Ending.Hidden)
        {
            monster.Identity.Visibility = NetworkVisibility.Default;
        }
        else
        {
            monster.Transform.Position = Vector3.Zero;
        }
        world.Step(20);
        Assert.Equal(77, NetWorld.CopyOn<TestHero>(far, monster)!.health);
    }

    [Fact]
    public void The_owner_gets_its_own_fields_at_every_send_however_thinned_its_view_is()
    {
        // A budget of one, so the owner's connection sees what it observes thinned.
        using var world = new NetWorld(new NetworkSettings { ViewRange = 20, RecordBudget = 1 });
        NetWorld.Side a = world.AddClient();
        TestHero player = world.AddPlayer(a);
        TestHero monster = world.SpawnMonster(new Vector3(15, 0, 0));
        world.Step(NetWorld.SyncFrames);
        Assert.True(world.ConnectionOf(a).Thinning > 1);
        TestHero own = NetWorld.CopyOn<TestHero>(a, player)!;
        TestHero other = NetWorld.CopyOn<TestHero>(a, monster)!;
        int otherArrivals = 0;
        for (int i = 1; i <= 8; i++)
        {
            player.health = 500 + i;
            monster.health = 500 + i;
            StepOneSend(world);
            Assert.Equal(player.health, own.health);
            otherArrivals += other.health == monster.health ? 1 : 0;
        }
        // The far monster, seen eight sends apart, once in those eight.
        Assert.Equal(1, otherArrivals);
    }

    [Fact]
    public void A_change_and_its_undoing_between_two_turns_send_nothing_to_the_thinned_observer()
    {
        (NetWorld world, NetWorld.Side far, NetWorld.Side near, TestHero monster, TestHero farCopy, TestHero nearCopy) = FarAndNear();
        using NetWorld owned = world;
        var frames = new List<byte[]>();
        far.Transport.FrameReceived += f => frames.Add(f.ToArray());
        // A value sent first, so the server knows what each side has.
        monster.health = 39;
        for (int i = 0; i < 8; i++)
        {
            StepOneSend(world);
        }
        Assert.Equal(39, farCopy.health);

        HoldAChange(world, far, monster, 40);
        int updatesBefore = StateUpdatesOf(frames, monster);
        int has = farCopy.health;
        monster.health = has;
        StepOneSend(world);
        Assert.Equal(has, nearCopy.health);
        for (int i = 0; i < 8; i++)
        {
            StepOneSend(world);
        }
        Assert.Equal(has, farCopy.health);
        Assert.Equal(0, world.ConnectionOf(far).HeldCount);
        // The held change and its undoing: not one update.
        Assert.Equal(updatesBefore, StateUpdatesOf(frames, monster));

        // A held change that is not undone still goes.
        HoldAChange(world, far, monster, 60);
        for (int i = 0; i < 4; i++)
        {
            StepOneSend(world);
        }
        Assert.Equal(monster.health, farCopy.health);
        Assert.True(StateUpdatesOf(frames, monster) > updatesBefore);
    }

    private static int StateUpdatesOf(List<byte[]> frames, NetworkBehaviour b)
        => NetWorld.Messages(frames).Count(m => m.Code == NetworkMessageCodes.StateUpdate && BitConverter.ToUInt32(m.Message, 2) == b.NetId);

    [Theory]
    // A change not sent yet when the object comes into view: the spawn carries it.
    [InlineData(false)]
    // A change made while nobody saw the object, sent to nobody.
    [InlineData(true)]
    public void A_value_back_to_the_last_sent_one_still_reaches_an_observer_whose_spawn_carried_another(bool sendWhileHidden)
    {
        using var world = new NetWorld(new NetworkSettings { ViewRange = 20, RecordBudget = 8, ObserverRebuildInterval = 0 });
        NetWorld.Side far = world.AddClient();
        world.AddPlayer(far, new Vector3(15, 0, 0));
        TestHero monster = world.SpawnMonster();
        world.Step(NetWorld.SyncFrames);
        monster.health = 10;
        for (int i = 0; i < 8; i++)
        {
            StepOneSend(world);
        }
        Assert.Equal(10, NetWorld.CopyOn<TestHero>(far, monster)!.health);

        monster.Identity.Visibility = NetworkVisibility.ForceHidden;
        world.Step(20);
        Assert.Null(far.Client.Find(monster.NetId));
        StepOneSend(world);
        monster.health = 20;
        if (sendWhileHidden)
        {
            StepOneSend(world);
        }
        monster.Identity.Visibility = NetworkVisibility.Default;
        uint tick = world.Server.SendTick;
        world.Step();
        Assert.Equal(tick, world.Server.SendTick);
        TestHero copy = NetWorld.CopyOn<TestHero>(far, monster)!;
        Assert.Equal(20, copy.health);

        monster.health = 10;
        for (int i = 0; i < 20; i++)
        {
            StepOneSend(world);
        }
        Assert.Equal(10, copy.health);
    }
}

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

    [Fact]
    public void Held_fields_go_with_a_list_change_and_calls_are_not_held()
    {
        using var world = new NetWorld(new NetworkSettings { ViewRange = 20, RecordBudget = 8 });
        NetWorld.Side far = world.AddClient();
        NetWorld.Side near = world.AddClient();
        world.AddPlayer(far, new Vector3(15, 0, 0));
        world.AddPlayer(near, new Vector3(1, 0, 0));
        TestHero monster = world.SpawnMonster();
        world.Step(NetWorld.SyncFrames);
        TestHero farCopy = NetWorld.CopyOn<TestHero>(far, monster)!;
        TestHero nearCopy = NetWorld.CopyOn<TestHero>(near, monster)!;

        // A send where the far observer's turn (every fourth) has not come and will not come in
        // the next: the change is held there.
        uint phase = 7u * (uint)world.ConnectionOf(far).ConnectionId + monster.NetId;
        int held = 0;
        for (int i = 0; i < 8 && held == 0; i++)
        {
            monster.health = 200 + i;
            StepOneSend(world);
            Assert.Equal(monster.health, nearCopy.health);
            bool nextIsTurn = (world.Server.SendTick + 1 + phase) % 4 == 0;
            held = farCopy.health == monster.health || nextIsTurn ? 0 : monster.health;
        }
        Assert.NotEqual(0, held);

        // A list change goes at once, and the held field with it, after it.
        monster.Numbers.Add(5);
        monster.RpcShout("now");
        world.Step();
        Assert.Equal("now", Assert.Single(farCopy.Shouts));
        StepOneSend(world);
        Assert.Equal([5], farCopy.Numbers);
        Assert.Equal(held, farCopy.health);
        Assert.Equal(held, nearCopy.health);
    }

    [Fact]
    public void A_change_held_for_an_object_that_leaves_the_view_is_dropped_and_a_new_spawn_brings_the_state()
    {
        using var world = new NetWorld(new NetworkSettings { ViewRange = 20, RecordBudget = 8 });
        NetWorld.Side far = world.AddClient();
        world.AddPlayer(far, new Vector3(15, 0, 0));
        TestHero monster = world.SpawnMonster();
        world.Step(NetWorld.SyncFrames);

        monster.health = 31;
        StepOneSend(world);
        monster.Identity.Visibility = NetworkVisibility.ForceHidden;
        world.Step(20);
        Assert.Null(far.Client.Find(monster.NetId));
        Assert.True(world.ConnectionOf(far).HeldStates is null or { Count: 0 });

        monster.health = 32;
        monster.Identity.Visibility = NetworkVisibility.Default;
        world.Step(20);
        Assert.Equal(32, NetWorld.CopyOn<TestHero>(far, monster)!.health);
    }
}

/*
 * Runs a server and two clients inside NetWorld and checks which clients hold a copy of a spawned
 * object. The tests change visibility or positions on the server, step the world so that the
 * change reaches the clients, then look the object up by NetId on a client. A null from Find there
 * means that the client has no copy.
 */
using System.Numerics;
using Quorvale.Platform.Networking;

namespace Quorvale.Platform.Tests.Networking;

[Collection(NetworkingCollection.Name)]
public sealed class VisibilityTests
{
    [Fact]
    public void Hidden_by_force_leaves_every_client_while_the_server_keeps_it()
    {
        using var world = new NetWorld();
        NetWorld.Side a = world.AddClient();
        NetWorld.Side b = world.AddClient();
        TestHero monster = world.SpawnMonster();
        world.Step();
        Assert.NotNull(a.Client.Find(monster.NetId));

        monster.Identity.Visibility = NetworkVisibility.ForceHidden;
        // Changed after the hide but before a step. The 12 must not stay behind as a pending
        // change, and must arrive with the copy made when the monster is shown again.
        monster.health = 12;
        world.Step(20);
        Assert.Null(a.Client.Find(monster.NetId));
        Assert.Null(b.Client.Find(monster.NetId));
        Assert.Empty(monster.Identity.Observers);
        Assert.Same(monster.Identity, world.Server.Find(monster.NetId));
        Assert.Equal(0, monster.Numbers.PendingChanges);

        monster.Identity.Visibility = NetworkVisibility.Default;
        world.Step();
        Assert.Equal(12, NetWorld.CopyOn<TestHero>(a, monster)!.health);
    }

    [Fact]
    public void A_client_observes_what_lies_within_the_view_range_of_its_player()
    {
        using var world = new NetWorld(new NetworkSettings { ViewRange = 10, ObserverRebuildInterval = 0.25f });
        NetWorld.Side a = world.AddClient();
        NetWorld.Side b = world.AddClient();
        TestHero pa = world.AddPlayer(a, new Vector3(0, 0, 0));
        TestHero pb = world.AddPlayer(b, new Vector3(100, 0, 0));
        // Distance from pa is sqrt(72), about 8.5, so it lies inside the range of 10.
        TestHero near = world.SpawnMonster(new Vector3(6, 6, 0));
        TestHero far = world.SpawnMonster(new Vector3(60, 0, 0));
        world.Step();

        Assert.NotNull(a.Client.Find(near.NetId));
        Assert.Null(a.Client.Find(far.NetId));
        Assert.Null(a.Client.Find(pb.NetId));
        Assert.NotNull(b.Client.Find(pb.NetId));
        Assert.Null(b.Client.Find(near.NetId));
        Assert.Equal([world.ConnectionOf(a)], near.Identity.Observers);

        // Moves are picked up at the next rebuild, a few times a second.
        far.Transform.Position = new Vector3(95, 3, 0);
        // Now 30 away from pa, while far stands about 5.8 from pb. The 20 steps must span a
        // rebuild interval for this to show.
        near.Transform.Position = new Vector3(-30, 0, 0);
        world.Step(20);
        Assert.Null(a.Client.Find(near.NetId));
        Assert.NotNull(b.Client.Find(far.NetId));
        Assert.Null(a.Client.Find(far.NetId));
        // Its own player is always observed by its owner.
        Assert.NotNull(a.Client.Find(pa.NetId));
    }
}

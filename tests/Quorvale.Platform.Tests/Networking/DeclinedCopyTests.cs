/*
 * Runs one server world with two clients, one that refuses three templates through BuildCopy and
 * one left unfiltered, so that what the first declines can be compared with a built copy on the
 * second. The single test is one continuous sequence of spawning, changing, hiding, showing and
 * disconnecting, and each stage relies on the entries left by the stage before it. The filter and
 * the record listener are set before anything is spawned, so they are in place for the first spawn
 * message.
 */
using System.Buffers.Binary;
using System.Numerics;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Networking;

namespace Quorvale.Platform.Tests.Networking;

/// <summary>
/// A client that builds copies only of the templates it asks for: a declined spawn is kept as a
/// bare entry whose records reach the listener (newest tick last) and whose updates, list changes
/// and calls are passed over without a fault; its own player is built whatever the filter says.
/// </summary>
[Collection(NetworkingCollection.Name)]
public sealed class DeclinedCopyTests
{
    /// <summary>
    /// Throws with the template's name when it is not registered, so a renamed template fails here
    /// and not in a later comparison of ids.
    /// </summary>
    private static int AssetIdOf(NetWorld world, string template) =>
        world.Templates.TryGet(template, out ObjectTemplate t) ? t.AssetId : throw new InvalidOperationException(template);

    [Fact]
    public void A_declined_spawn_is_a_bare_entry_whose_records_are_heard_and_whose_other_traffic_is_passed_over()
    {
        using var world = new NetWorld();
        NetWorld.Side light = world.AddClient();
        NetWorld.Side full = world.AddClient();
        int walkerAsset = AssetIdOf(world, "TestWalker");
        int monsterAsset = AssetIdOf(world, "TestMonster");
        int playerAsset = AssetIdOf(world, "TestPlayer");
        // The player template is refused too: both players share it, so only ownership can explain
        // why one is built and the other is not.
        light.Client.BuildCopy = asset => asset != walkerAsset && asset != monsterAsset && asset != playerAsset;
        var heard = new List<(uint NetId, byte Index, uint Tick, float X, float Y)>();
        // Reads X from bytes 0 to 3 and Y from bytes 4 to 7 inside the callback, so the list holds
        // plain numbers and not the record's buffer.
        light.Client.UnbuiltRecord += (netId, index, tick, record) =>
            heard.Add((netId, index, tick, BinaryPrimitives.ReadSingleLittleEndian(record), BinaryPrimitives.ReadSingleLittleEndian(record[4..])));

        TestHero own = world.AddPlayer(light);
        TestHero other = world.AddPlayer(full);
        TestMover walker = world.SpawnWalker(new Vector3(3, 4, 0));
        TestHero monster = world.SpawnMonster(new Vector3(1, 1, 0));
        world.Step(NetWorld.SyncFrames);

        Assert.NotNull(light.Client.Find(own.NetId));
        Assert.True(light.Client.LocalPlayer?.NetId == own.NetId);
        Assert.Equal(playerAsset, light.Client.Unbuilt[other.NetId].AssetId);
        Assert.False(light.Client.Unbuilt.ContainsKey(own.NetId));
        Assert.Null(light.Client.Find(walker.NetId));
        Assert.Null(light.Client.Find(monster.NetId));
        // Held for later as well: its SpawnTick is the lower bound for the ticks of the records
        // heard.
        UnbuiltObject bare = light.Client.Unbuilt[walker.NetId];
        Assert.Equal((walkerAsset, new Vector3(3, 4, 0)), (bare.AssetId, bare.Position));
        Assert.Equal(monsterAsset, light.Client.Unbuilt[monster.NetId].AssetId);
        Assert.NotNull(NetWorld.CopyOn<TestMover>(full, walker));

        // Two positions with a sync period after each give two distinct records, while the monster
        // sends a field change, a list change and a call.
        walker.At = (5, 6);
        monster.health = 7;
        monster.Numbers.Add(9);
        monster.RpcShout("hello");
        world.Step(NetWorld.SyncFrames);
        walker.At = (7, 8);
        world.Step(NetWorld.SyncFrames);

        Assert.True(light.Client.IsConnected, "the declined objects' traffic faulted the connection");
        Assert.Equal(7, NetWorld.CopyOn<TestHero>(full, monster)!.health);
        (uint NetId, byte Index, uint Tick, float X, float Y)[] ofWalker = [.. heard.Where(h => h.NetId == walker.NetId)];
        Assert.True(ofWalker.Length >= 2, $"{ofWalker.Length} records heard");
        Assert.All(ofWalker, h => Assert.True(h.Index == 0 && h.Tick > bare.SpawnTick));
        Assert.Equal((7f, 8f), (ofWalker[^1].X, ofWalker[^1].Y));
        Assert.Contains(ofWalker, h => (h.X, h.Y) == (5f, 6f));
        // Fails if any of the monster's or the players' traffic is reported as a record.
        Assert.DoesNotContain(heard, h => h.NetId != walker.NetId);

        // Hiding only the walker shows that entries are removed one by one, as the monster's must
        // remain.
        walker.Identity.Visibility = NetworkVisibility.ForceHidden;
        world.Step(20);
        Assert.False(light.Client.Unbuilt.ContainsKey(walker.NetId));
        Assert.True(light.Client.Unbuilt.ContainsKey(monster.NetId));

        // Seen again: a fresh entry, not a spawn of one already there.
        walker.Identity.Visibility = NetworkVisibility.Default;
        world.Step(20);
        Assert.True(light.Client.Unbuilt.ContainsKey(walker.NetId));
        Assert.True(light.Client.IsConnected);

        light.Client.Disconnect();
        world.Step(2);
        Assert.Empty(light.Client.Unbuilt);
    }
}

/*
 * Drives a server world and its clients in one process and checks what reaches them: spawns,
 * destroys, field updates, list and dictionary changes, owner-only state and references. Apart
 * from one test that serializes a lone component, a test builds a NetWorld, adds client sides,
 * changes a TestHero on the server and steps the world so that messages travel. It then finds the
 * client's counterpart with NetWorld.CopyOn and compares values, hooks or callbacks. Tests that
 * look at traffic subscribe to FrameReceived before the change they measure and decode the
 * recorded frames afterwards. A change shows on a copy only after enough steps for it to be sent.
 */
using System.Numerics;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Networking;
using Quorvale.Platform.Networking.Wire;
using Quorvale.Platform.Tests.Networking.Wire;

namespace Quorvale.Platform.Tests.Networking;

/// <summary>
/// xUnit runs the classes of one collection one after another, so these tests do not overlap with
/// others in it.
/// </summary>
[Collection(NetworkingCollection.Name)]
public sealed class SpawnAndReplicationTests
{
    [Fact]
    public void Spawn_without_owner_builds_the_template_with_transform_and_full_state()
    {
        using var world = new NetWorld();
        NetWorld.Side a = world.AddClient();
        TestHero monster = world.SpawnMonster(new Vector3(3, 4, 0), before: m =>
        {
            m.Transform.LocalScale = new Vector3(2, 2, 1);
            m.health = 40;
            m.level = 7;
            m.honor = 9;
            m.Numbers.Add(5);
            m.Cooldowns[3] = 1.5;
        });
        var frames = new List<byte[]>();
        // Subscribing ahead of the first step puts the spawn itself in the count. ToArray gives
        // the list bytes of its own, whatever the transport does with its buffer.
        a.Transport.FrameReceived += f => frames.Add(f.ToArray());
        world.Step();
        // Everything travelled in the spawn: nothing was left to send as an update.
        Assert.Single(frames);

        TestHero? copy = NetWorld.CopyOn<TestHero>(a, monster);
        Assert.NotNull(copy);
        Assert.Equal(new Vector3(3, 4, 0), copy.Transform.Position);
        Assert.Equal(new Vector3(2, 2, 1), copy.Transform.LocalScale);
        Assert.Equal((40, 7, (ushort)9), (copy.health, copy.level, copy.honor));
        Assert.Equal([5], copy.Numbers);
        Assert.Equal(1.5, copy.Cooldowns[3]);
        Assert.True(copy.IsClient);
        Assert.False(copy.IsServer);
        Assert.False(copy.IsOwned);
        Assert.False(copy.IsLocalPlayer);
        Assert.Equal("TestMonster", copy.GameObject.TemplateName);
        // The hook runs on the client for a value arriving in the full state.
        Assert.Equal([(1, 7)], copy.LevelHooks);
        // A plain server never runs it.
        Assert.Empty(monster.LevelHooks);
    }

    [Fact]
    public void Observers_share_one_packed_spawn_and_a_change_made_after_it_still_reaches_each_of_them()
    {
        using var world = new NetWorld();
        NetWorld.Side b = world.AddClient();
        NetWorld.Side c = world.AddClient();
        TestHero monster = world.SpawnMonster(before: m => m.health = 40);
        var framesB = new List<byte[]>();
        var framesC = new List<byte[]>();
        b.Transport.FrameReceived += f => framesB.Add(f.ToArray());
        c.Transport.FrameReceived += f => framesC.Add(f.ToArray());

        // Both come near the monster in one step of the server: b's spawn of it is written first,
        // then the monster changes, then c gets the spawn kept from b's.
        world.Server.AddPlayerForConnection(world.ConnectionOf(b), world.Templates.Instantiate(world.ServerScene, "TestPlayer", default));
        // Going from 40 to 55 between the two joins means a spawn written anew for c would differ
        // from b's. Equal bytes below therefore show reuse, and 55 has to reach both clients by a
        // later update.
        monster.health = 55;
        world.Server.AddPlayerForConnection(world.ConnectionOf(c), world.Templates.Instantiate(world.ServerScene, "TestPlayer", default));
        world.Step(NetWorld.SyncFrames);

        byte[] spawnB = SpawnOf(framesB, monster.Identity.NetId);
        Assert.Equal(spawnB, SpawnOf(framesC, monster.Identity.NetId));
        // The code is a little-endian ushort: bytes 0x34 0x12 would read as 0x1234.
        Assert.Equal(NetworkMessageCodes.PackedSpawn, (ushort)(spawnB[0] | spawnB[1] << 8));
        Assert.Equal(55, NetWorld.CopyOn<TestHero>(b, monster)!.health);
        Assert.Equal(55, NetWorld.CopyOn<TestHero>(c, monster)!.health);
        // Each player's own spawn (owned: its owner-only state too) travels packed as well.
        Assert.NotNull(NetWorld.CopyOn<TestHero>(b, world.ConnectionOf(b).Identity!.GameObject.GetComponent<TestHero>()!));
    }

    /// <summary>The spawn message (packed or not) of one net id among a client's frames.</summary>
    private static byte[] SpawnOf(List<byte[]> frames, uint netId)
    {
        foreach ((ushort code, byte[] message) in NetWorld.Messages(frames))
        {
            byte[] spawn = message;
            if (code == NetworkMessageCodes.PackedSpawn)
            {
                // A packed message holds its code in bytes 0 and 1, a little-endian number that
                // Unpack needs in bytes 2 and 3, and the packed body from byte 4.
                var body = new NetworkWriter();
                ZeroRuns.Unpack(message.AsSpan(4), message[2] | message[3] << 8, body);
                // Two zero bytes take the place of the code, so the net id sits at offset 2 in
                // both forms and one comparison serves for them.
                spawn = [0, 0, .. body.AsSpan()];
            }
            else if (code != NetworkMessageCodes.Spawn)
            {
                continue;
            }
            if (BitConverter.ToUInt32(spawn, 2) == netId)
            {
                // Returns the bytes as received, still packed if they came so, because the caller
                // compares raw messages and checks the code.
                return message;
            }
        }
        // A missing spawn fails the test here with its net id, so callers need no null check.
        throw new Xunit.Sdk.XunitException($"no spawn of net id {netId}");
    }

    [Fact]
    public void Spawn_with_owner_marks_the_owner_and_local_player_only_on_that_client()
    {
        using var world = new NetWorld();
        NetWorld.Side a = world.AddClient();
        NetWorld.Side b = world.AddClient();
        TestHero player = world.AddPlayer(a);

        // One server object has a copy on each client; ownership is judged per copy, so the same
        // player gives opposite answers on a and b.
        TestHero? onA = NetWorld.CopyOn<TestHero>(a, player);
        TestHero? onB = NetWorld.CopyOn<TestHero>(b, player);
        Assert.NotNull(onA);
        Assert.NotNull(onB);
        Assert.True(onA.IsOwned);
        Assert.True(onA.IsLocalPlayer);
        Assert.Same(onA.Identity, a.Client.LocalPlayer);
        Assert.False(onB.IsOwned);
        Assert.False(onB.IsLocalPlayer);
        Assert.Null(b.Client.LocalPlayer);
        // The server links both ways: the connection knows its player's identity, and the player
        // knows its connection.
        Assert.Same(player.Identity, world.ConnectionOf(a).Identity);
        Assert.Same(world.ConnectionOf(a), player.ConnectionToClient);
    }

    [Fact]
    public void A_client_that_is_not_ready_receives_no_objects_until_it_is()
    {
        using var world = new NetWorld();
        NetWorld.Side a = world.AddClient(ready: false);
        TestHero monster = world.SpawnMonster();
        world.Step(2);
        // The monster has existed on the server through both steps, so an empty table means being
        // connected alone brings no spawn.
        Assert.Empty(a.Client.Spawned);

        // The monster was spawned before this call, so its arrival shows that becoming ready also
        // brings objects that already exist, not just later ones.
        a.Client.Ready();
        world.Step(2);
        Assert.NotNull(NetWorld.CopyOn<TestHero>(a, monster));
    }

    [Fact]
    public void Destroy_removes_the_object_from_every_observer_and_both_tables()
    {
        using var world = new NetWorld();
        NetWorld.Side a = world.AddClient();
        NetWorld.Side b = world.AddClient();
        TestHero monster = world.SpawnMonster();
        world.Step();
        // The copy and the id are taken while the object still exists: afterwards Find returns
        // null, and the destroyed flag can be checked only through a kept reference.
        GameObject copyA = a.Client.Find(monster.NetId)!.GameObject;
        uint id = monster.NetId;

        world.Server.Destroy(monster.GameObject);
        // Destruction must show in three places: the server's object, the lookup tables of the
        // server and both clients, and the client's own game object.
        world.Step(2);

        Assert.True(monster.GameObject.IsDestroyed);
        Assert.Null(world.Server.Find(id));
        Assert.Null(a.Client.Find(id));
        Assert.Null(b.Client.Find(id));
        Assert.True(copyA.IsDestroyed);
    }

    [Fact]
    public void An_update_carries_the_mask_of_each_class_level_and_exactly_the_dirty_fields()
    {
        // State sent at every frame, so the one frame after the change is the update's.
        using var world = new NetWorld(new NetworkSettings { ViewRange = 0, SendInterval = 0 });
        NetWorld.Side a = world.AddClient();
        TestHero monster = world.SpawnMonster();
        // These steps let the spawn go out before recording starts, so the single frame below
        // holds nothing but the update.
        world.Step(10);
        var frames = new List<byte[]>();
        a.Transport.FrameReceived += f => frames.Add(f.ToArray());

        // Bits 1 and 3 together make 0b1010, which is 0x0A. Both levels write that same whole
        // mask, each followed by its own dirty fields.
        monster.speed = 2.5f;   // bit 1, base level
        monster.honor = 0x1234; // bit 3, derived level
        monster.honor = 0x1234; // unchanged: marks nothing more
        world.Step();

        // One frame with one message: length, code, net id, component 0, update length, then
        // base mask 0x0A + speed, derived mask 0x0A + honor.
        byte[] update = [.. BitConverter.GetBytes(0x0AUL), .. BitConverter.GetBytes(2.5f), .. BitConverter.GetBytes(0x0AUL), 0x34, 0x12];
        var expected = new NetworkWriter();
        // The update is 8 + 4 + 8 + 2 = 22 bytes, so the length written is 2 + 4 + 1 + 2 + 22 =
        // 31. It does not count its own two bytes.
        expected.WriteUShort((ushort)(2 + 4 + 1 + 2 + update.Length));
        expected.WriteUShort(NetworkMessageCodes.StateUpdate);
        expected.WriteUInt(monster.NetId);
        expected.WriteByte(0);
        expected.WriteUShort((ushort)update.Length);
        expected.WriteBytes(update);
        // Comparing as hex makes a mismatch readable in the failure text, and Assert.Single also
        // proves that just one frame was sent.
        Assert.Equal(Convert.ToHexString(expected.ToArray()), Convert.ToHexString(Assert.Single(frames)));
        Assert.Equal(22, update.Length);
        TestHero copy = NetWorld.CopyOn<TestHero>(a, monster)!;
        Assert.Equal((2.5f, (ushort)0x1234), (copy.speed, copy.honor));

        // Ten more sends without a change must carry no state update: sending cleared the dirty
        // fields. Other kinds of message are allowed.
        frames.Clear();
        world.Step(10);
        Assert.DoesNotContain(NetWorld.Messages(frames), m => m.Code == NetworkMessageCodes.StateUpdate);
    }

    [Fact]
    public void A_full_state_writes_every_level_in_bit_order_with_no_mask()
    {
        // No server or client takes part: the component is written straight into a buffer, so the
        // bytes depend on its fields alone.
        var obj = new Scene(new ManualClock()).CreateObject("x");
        obj.AddComponent<NetworkIdentity>();
        TestHero hero = obj.AddComponent<TestHero>();
        hero.health = 1;
        hero.speed = 2;
        hero.level = 3;
        hero.honor = 4;
        var w = new NetworkWriter();
        hero.WriteFull(w);
        // list count 0, dictionary count 0, then 1, 2f, 3, (ushort)4, target 0.
        Assert.Equal(Convert.ToHexString(Hex.Parse("00000000 00000000 01000000 00000040 03000000 0400 00000000")), Convert.ToHexString(w.ToArray()));
    }

    [Fact]
    public void A_change_within_the_sync_interval_waits_for_it()
    {
        using var world = new NetWorld();
        NetWorld.Side a = world.AddClient();
        TestHero monster = world.SpawnMonster();
        monster.SyncInterval = 0.5f;
        world.Step();
        monster.health = 1;
        // This change arrives within one step, and its sending starts the interval that the next
        // change has to wait out.
        world.Step();
        TestHero copy = NetWorld.CopyOn<TestHero>(a, monster)!;
        Assert.Equal(1, copy.health);

        monster.health = 2;
        // Five steps must stay inside the half second, and the thirty after them must pass its
        // end, so these counts depend on how much time one world step covers.
        world.Step(5);
        Assert.Equal(1, copy.health);
        world.Step(30);
        Assert.Equal(2, copy.health);
    }

    [Fact]
    public void The_change_hook_runs_on_clients_only_when_an_arriving_value_differs()
    {
        using var world = new NetWorld();
        NetWorld.Side a = world.AddClient();
        TestHero monster = world.SpawnMonster();
        world.Step();
        TestHero copy = NetWorld.CopyOn<TestHero>(a, monster)!;
        // Drops anything recorded during the spawn, so the list holds just what the updates below
        // cause.
        copy.LevelHooks.Clear();

        monster.level = 2;
        world.Step(NetWorld.SyncFrames);
        monster.level = 2;
        // Health gives the second round something to send, so the missing second level pair cannot
        // be put down to there being no update at all.
        monster.health = 5;
        world.Step(NetWorld.SyncFrames);

        Assert.Equal([(1, 2)], copy.LevelHooks);
        Assert.Empty(monster.LevelHooks);
    }

    [Fact]
    public void List_changes_arrive_in_order_with_their_callbacks()
    {
        using var world = new NetWorld();
        NetWorld.Side a = world.AddClient();
        TestHero monster = world.SpawnMonster(before: m => m.Numbers.Add(10));
        world.Step();
        TestHero copy = NetWorld.CopyOn<TestHero>(a, monster)!;
        // The 10 came as whole content inside the spawn, and reading whole content runs no
        // callback.
        Assert.Empty(copy.ListEvents);

        monster.Numbers.Add(20);          // [10, 20]
        monster.Numbers.Insert(0, 5);     // [5, 10, 20]
        monster.Numbers[1] = 11;          // [5, 11, 20]
        monster.Numbers.RemoveAt(2);      // [5, 11]
        // The four changes wait together and are replayed one by one. Each index is valid only for
        // the list as the changes before it left it, so reordering them would break the copy.
        world.Step(NetWorld.SyncFrames);
        Assert.Equal([5, 11], copy.Numbers);
        // Each entry is operation, index, old value, new value, with 0 where a side has none. The
        // Add lands at index 1 because 10 is already at 0; the Set replaces that 10, which the
        // Insert moved to index 1.
        Assert.Equal(
            [(SyncOperation.Add, 1, 0, 20), (SyncOperation.Insert, 0, 0, 5), (SyncOperation.Set, 1, 10, 11), (SyncOperation.RemoveAt, 2, 20, 0)],
            copy.ListEvents);

        copy.ListEvents.Clear();
        monster.Numbers.Clear();
        // Clear and Add are not merged into one change: both are reported, and the Add is at index
        // 0 of the emptied list.
        monster.Numbers.Add(1);
        world.Step(NetWorld.SyncFrames);
        Assert.Equal([1], copy.Numbers);
        Assert.Equal([(SyncOperation.Clear, 0, 0, 0), (SyncOperation.Add, 0, 0, 1)], copy.ListEvents);
        // The server keeps no record of changes once they are sent; otherwise they would go out
        // again.
        Assert.Equal(0, monster.Numbers.PendingChanges);
    }

    [Fact]
    public void Every_change_of_a_lists_content_raises_its_version_on_either_side_before_its_callback_runs()
    {
        using var world = new NetWorld();
        NetWorld.Side a = world.AddClient();
        TestHero monster = world.SpawnMonster(before: m => m.Numbers.Add(10));
        world.Step();
        TestHero copy = NetWorld.CopyOn<TestHero>(a, monster)!;
        var seen = new List<int>();
        var seenByComponent = new List<int>();
        // The versions are read inside the callback, so the lists hold what a handler sees at that
        // moment rather than the final numbers.
        copy.Numbers.Callback += (_, _, _, _) =>
        {
            seen.Add(copy.Numbers.Version);
            seenByComponent.Add(copy.CollectionsVersion);
        };

        // The component's version of all its collections rises with the list's.
        int Write(Action change)
        {
            (int list, int component) before = (monster.Numbers.Version, monster.CollectionsVersion);
            change();
            // Comparing rises rather than totals leaves out whatever either counter had before;
            // the helper returns the list's rise for the caller to check.
            Assert.Equal(monster.Numbers.Version - before.list, monster.CollectionsVersion - before.component);
            return monster.Numbers.Version - before.list;
        }
        Assert.Equal(1, Write(() => monster.Numbers.Add(20)));
        Assert.Equal(1, Write(() => monster.Numbers.Insert(0, 5)));
        Assert.Equal(1, Write(() => monster.Numbers[1] = 11));
        Assert.Equal(0, Write(() => monster.Numbers[1] = 11)); // the same value: no change
        Assert.Equal(1, Write(() => monster.Numbers.RemoveAt(2)));
        // The copy's counters are their own and need not equal the server's, so the expected
        // numbers start from here, before the step delivers anything.
        int copyBefore = copy.Numbers.Version;
        int componentBefore = copy.CollectionsVersion;
        world.Step(NetWorld.SyncFrames);
        // Four changes arrive; each callback already sees the version raised for its change.
        Assert.Equal([.. Enumerable.Range(copyBefore + 1, 4)], seen);
        Assert.Equal([.. Enumerable.Range(componentBefore + 1, 4)], seenByComponent);
        // Clearing [5, 11] counts as one change, not one for each element.
        Assert.Equal(1, Write(() => monster.Numbers.Clear()));
        world.Step(NetWorld.SyncFrames);
        // Four versions were recorded earlier, so skipping them leaves the Clear's alone. With
        // copyBefore at 2, the list would be 3, 4, 5, 6 and then 7.
        Assert.Equal(copyBefore + 5, Assert.Single(seen.Skip(4)));

        // A whole content read (a new spawn for this client) raises it too.
        monster.Numbers.Add(3);
        NetWorld.Side b = world.AddClient();
        world.Step(NetWorld.SyncFrames);
        // This client joined after the changes and gets [3] as whole content. How far that raises
        // the version is left open; it must only be above zero.
        SyncList<int> fresh = NetWorld.CopyOn<TestHero>(b, monster)!.Numbers;
        Assert.Equal([3], fresh);
        Assert.True(fresh.Version > 0);
    }

    [Fact]
    public void Dictionary_changes_arrive_with_their_callbacks()
    {
        using var world = new NetWorld();
        NetWorld.Side a = world.AddClient();
        TestHero monster = world.SpawnMonster();
        world.Step();
        TestHero copy = NetWorld.CopyOn<TestHero>(a, monster)!;
        var events = new List<(SyncOperation, int, double, double)>();
        copy.Cooldowns.Callback += (op, key, oldValue, newValue) => events.Add((op, key, oldValue, newValue));

        monster.Cooldowns.Add(1, 10);
        // Setting an absent key is reported as Add with old value 0; the next line sets a present
        // key and is reported as Set, with 10 as the old value.
        monster.Cooldowns[2] = 20;
        monster.Cooldowns[1] = 11;
        monster.Cooldowns.Remove(2);
        world.Step();
        // Key 2 was added and removed within the same round, so only key 1 remains, yet all four
        // changes still ran their callbacks.
        Assert.Equal(11, Assert.Single(copy.Cooldowns).Value);
        Assert.Equal(
            [(SyncOperation.Add, 1, 0d, 10d), (SyncOperation.Add, 2, 0d, 20d), (SyncOperation.Set, 1, 10d, 11d), (SyncOperation.Remove, 2, 20d, 0d)],
            events);

        monster.Cooldowns.Clear();
        world.Step(NetWorld.SyncFrames);
        Assert.Empty(copy.Cooldowns);
        Assert.Equal(SyncOperation.Clear, events[^1].Item1);
    }

    [Fact]
    public void Owner_only_state_reaches_the_owner_and_no_one_else()
    {
        using var world = new NetWorld();
        NetWorld.Side owner = world.AddClient();
        NetWorld.Side other = world.AddClient();
        TestHero player = world.AddPlayer(owner);
        // The owner-only component sits on the same object as the hero, so its copy exists on both
        // clients and differs only in its values.
        TestOwnerState state = player.GetComponent<TestOwnerState>()!;
        var otherFrames = new List<byte[]>();
        // Recording starts after the player was added, so its spawn is not among these frames.
        other.Transport.FrameReceived += f => otherFrames.Add(f.ToArray());

        state.gold = 99;
        state.Titles.Add("Hero");
        world.Step(2);

        TestOwnerState onOwner = NetWorld.CopyOn<TestOwnerState>(owner, player)!;
        TestOwnerState onOther = NetWorld.CopyOn<TestOwnerState>(other, player)!;
        Assert.Equal(99, onOwner.gold);
        Assert.Equal(["Hero"], onOwner.Titles);
        Assert.Equal(0, onOther.gold);
        Assert.Empty(onOther.Titles);
        // Default values on the copy could also mean that data came and was ignored; this shows
        // that no state or list message was sent to the other client at all.
        Assert.DoesNotContain(NetWorld.Messages(otherFrames), m => m.Code == NetworkMessageCodes.StateUpdate || m.Code == NetworkMessageCodes.ListChanges);

        // A client that comes later gets the observer state but not the owner's.
        player.health = 3;
        // No step follows, so AddClient must have brought the spawn over by the time it returns.
        NetWorld.Side late = world.AddClient();
        Assert.Equal(3, NetWorld.CopyOn<TestHero>(late, player)!.health);
        Assert.Equal(0, NetWorld.CopyOn<TestOwnerState>(late, player)!.gold);
    }

    [Fact]
    public void References_travel_as_net_ids_and_resolve_to_none_when_unknown_or_destroyed()
    {
        using var world = new NetWorld();
        NetWorld.Side a = world.AddClient();
        TestHero hero = world.SpawnMonster();
        TestHero hidden = world.SpawnMonster();
        // Hidden before the first step, so the client never receives this object and has nothing
        // to resolve its net id to.
        hidden.Identity.Visibility = NetworkVisibility.ForceHidden;
        TestHero other = world.SpawnMonster();
        hero.target = hidden.Identity;
        world.Step(NetWorld.SyncFrames);

        TestHero copy = NetWorld.CopyOn<TestHero>(a, hero)!;
        // The copy keeps the net id even though it finds no object for it; the server, which has
        // the object, still resolves the same field.
        Assert.Equal(hidden.NetId, copy.targetNetId);
        Assert.Null(copy.target);
        Assert.Same(hidden.Identity, hero.target);

        hero.target = other.Identity;
        world.Step(NetWorld.SyncFrames);
        // The reference resolves to the client's own identity for that net id, not to the server's
        // instance.
        Assert.Same(a.Client.Find(other.NetId), copy.target);

        world.Server.Destroy(other.GameObject);
        world.Step(2);
        // Nobody assigned target again: on both sides it reads as null because the object it names
        // is gone.
        Assert.Null(copy.target);
        Assert.Null(hero.target);
    }
}

/*
 * Checks how item drops are made, fly, decay, get picked up and are cleared away, mostly by
 * running the server-side bodies of the player's commands. DropCommands wraps those bodies as
 * extension methods, and the tests call them on players spawned by a DropWorld, then compare the
 * drops in the scene with the players' slots. Each test case owns one DropWorld on a fake clock,
 * so time passes only when a test runs frames or steps. Where the boolean answer matters, tests
 * call ItemPickup or TakeItemByInteraction directly instead of the command.
 */
using System.Numerics;
using Quorvale.Entities;
using Quorvale.Items;
using Quorvale.Items.Drops;
using Quorvale.Players;
using Quorvale.Tests.Common;
using Quorvale.Tests.Players;

namespace Quorvale.Tests.Items.Drops;

/// <summary>
/// Each signature string names a command with its parameter types, and the lambda writes the
/// arguments in the same form. The compiler checks neither, so a command that is renamed or given
/// other parameters needs its string and writer changed here too.
/// </summary>
internal static class DropCommands
{
    public static void CmdDropItemFromInventoryBody(this Player p, int index) => CommandBodies.Run(p, "void Player::CmdDropItemFromInventory(int)", w => w.WriteInt(index));

    public static void CmdDropItemFromEquipmentBody(this Player p, int index) => CommandBodies.Run(p, "void Player::CmdDropItemFromEquipment(int)", w => w.WriteInt(index));

    /// <summary>
    /// The command takes an identity but the wire carries a net id, so a test can still ask for a
    /// drop that has already been taken.
    /// </summary>
    public static void CmdItemPickupBody(this Player p, uint netId) => CommandBodies.Run(p, "void Player::CmdItemPickup(NetworkIdentity)", w => w.WriteNetId(netId));

    public static void CmdMsgDeleteItemsBody(this Player p) => CommandBodies.Run(p, "void Player::CmdMsgDeleteItems()");
}

/// <summary>
/// xUnit does not run the classes of one collection in parallel with each other. That matters here
/// because the item definitions are static objects shared by the tests and found by name.
/// </summary>
[Collection(nameof(DefinitionsCollection))]
public sealed class ItemDropTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each fact and each theory row, so every case
    /// starts with a fresh world and no drops.
    /// </summary>
    private readonly DropWorld _w = new();

    public void Dispose() => _w.Dispose();

    // ----- dropping -----

    [Fact]
    public void A_drop_lands_one_unit_ahead_or_one_unit_aside_when_another_lies_near()
    {
        // Standing at (3, 3) and looking along (1, 0), the player should throw the first drop to
        // (4, 3).
        Player p = _w.Player(at: new Vector2(3, 3));
        p.lookDirection = new Vector2(1, 0);
        p.inventory[0] = DropWorld.Slot(DropWorld.Pebble, 5);
        p.inventory[1] = DropWorld.Slot(DropWorld.Pebble, 2);
        p.CmdDropItemFromInventoryBody(0);
        _w.Frame();
        ItemDrop first = Assert.Single(_w.Drops());
        Assert.Equal(new Vector2(4, 3), first.endingPoint);
        Assert.Equal(new Vector2(3, 3), first.startingPoint);
        Assert.Equal(5, first.amount);
        Assert.Equal(0, p.inventory[0].amount);
        // The first drop now lies within the pick-up range: the next goes one unit aside, at random.
        _w.World.Random.Circle = new Vector2(0f, -0.3f);
        p.CmdDropItemFromInventoryBody(1);
        ItemDrop second = _w.Drops().Single(d => d != first);
        // The random point is only 0.3 long, yet the drop ends a whole unit away at (3, 3) + (0,
        // -1) = (3, 2): the point gives a direction, and its length does not count.
        Assert.Equal(new Vector2(3, 2), second.endingPoint);
        // A random point at the centre gives no offset at all.
        p.inventory[2] = DropWorld.Slot(DropWorld.Pebble, 1);
        // A zero vector has no direction and cannot be scaled to one unit, so this case guards
        // against an end point that is not a number.
        _w.World.Random.Circle = Vector2.Zero;
        p.CmdDropItemFromInventoryBody(2);
        Assert.Contains(_w.Drops(), d => d.endingPoint == new Vector2(3, 3));
    }

    [Fact]
    public void The_drop_keeps_the_record_and_gives_it_back()
    {
        Player p = _w.Player();
        p.inventory[0] = DropWorld.Slot(DropWorld.Sword, 1, rarety: 3);
        p.CmdDropItemFromInventoryBody(0);
        _w.Frame();
        ItemDrop drop = Assert.Single(_w.Drops());
        Assert.Equal("Sword", drop.GameObject.Name);
        // A drop made by a player carries an id. An empty one marks a placed drop, which the
        // administrator's removal leaves alone.
        Assert.False(string.IsNullOrEmpty(drop.uniqueId));
        // DropWorld.Slot puts dye 0x102030 and enchant 7 into the items it makes, and the rarety
        // of 3 comes from this test, so a field lost on the way into the drop or back would show
        // here.
        Item back = drop.ToItem();
        Assert.Equal((3, 0x102030, 7), (back.rarety, back.dye, back.enchant));
        Assert.Equal(ItemDrop.HighlightOf(3), drop.itemSpriteOver!.Color);
        // Both sprites show the picture's frame of the item sheet (the picture's name alone draws nothing).
        Assert.Equal((ScriptableItem.ImageSheet + DropWorld.Sword.image, ScriptableItem.ImageSheet + DropWorld.Sword.image),
            (drop.itemSprite!.SpriteName, drop.itemSpriteOver.SpriteName));
    }

    /// <summary>
    /// Two kinds of reservation are told apart. A linked item or the untradable Token is bound to
    /// the dropper for good, so both expected values are set. A drop by admin level 2 is reserved
    /// without being bound, so onlyToOwner stays false and the reservation can be lifted later.
    /// Level 1 counts as an ordinary player.
    /// </summary>
    public static TheoryData<string, byte, bool, byte, bool, uint> Reservations() => new()
    {
        // item, linked, from equipment, admin level -> only to owner, reserved (1 = the dropper)
        { "Pebble", 0, false, 0, false, 0 },
        { "Pebble", 1, false, 0, true, 1 },
        { "Token", 0, false, 0, true, 1 },
        { "Pebble", 0, false, 2, false, 1 },
        { "Pebble", 0, false, 1, false, 0 },
        // From the equipment the same rules hold (the bound item is not left to anyone).
        { "Sword", 1, true, 0, true, 1 },
        { "Sword", 0, true, 0, false, 0 },
        { "Sword", 0, true, 2, false, 1 },
    };

    [Theory]
    [MemberData(nameof(Reservations))]
    public void Bound_untradable_and_administrator_drops_are_kept_for_the_dropper(string item, byte linked, bool fromEquipment, byte admin, bool onlyToOwner, uint reserved)
    {
        Player p = _w.Player();
        p.m_AdminLevel = admin;
        ScriptableItem data = ScriptableItem.Find(item)!;
        if (fromEquipment)
        {
            p.equipment[0] = DropWorld.Slot(data, 1, linked);
            p.CmdDropItemFromEquipmentBody(0);
        }
        else
        {
            p.inventory[0] = DropWorld.Slot(data, 1, linked);
            p.CmdDropItemFromInventoryBody(0);
        }
        ItemDrop drop = Assert.Single(_w.Drops());
        Assert.Equal(onlyToOwner, drop.onlyToOwner);
        // Net ids are known only at run time, so the 1 in the row stands for the dropper's id and
        // is translated here.
        Assert.Equal(reserved == 1 ? p.NetId : 0u, drop.playerAttribution);
        // The template reserves a drop for its first minute: the first decay tick lifts nothing.
        _w.Step(1.05);
        Assert.Equal(reserved == 1 ? p.NetId : 0u, drop.playerAttribution);
        // Once the time left falls below the attribution time a liftable reservation is lifted.
        drop.decayTime = drop.attributionTime + 0.5f;
        // One decay tick takes a second off, so the time left goes from attributionTime + 0.5 to
        // attributionTime - 0.5, just under the limit. The step of 1.05 s is long enough for that
        // tick to fall due.
        _w.Step(1.05);
        Assert.Equal(onlyToOwner ? p.NetId : 0u, drop.playerAttribution);
    }

    /// <summary>
    /// The inventory rows cover an item that is not destroyable, one without an image and a pet; a
    /// mount is refused from the equipment. The index rows sit just outside the ranges: the player
    /// has six inventory slots (0 to 5) and two equipment places (0 and 1). The "-" row asks for an
    /// empty slot.
    /// </summary>
    public static TheoryData<string, string, int> RefusedDrops() => new()
    {
        // what, where, index
        { "Relic", "inventory", 0 },
        { "Relic", "equipment", 0 },
        { "Faceless", "inventory", 0 },
        { "Pup", "inventory", 0 },
        { "Pony", "equipment", 1 },
        { "Pebble", "inventory", -1 },
        { "Pebble", "inventory", 6 },
        { "Pebble", "equipment", 2 },
        { "-", "inventory", 0 },
    };

    [Theory]
    [MemberData(nameof(RefusedDrops))]
    public void Drops_that_are_not_allowed_change_nothing(string what, string where, int index)
    {
        Player p = _w.Player();
        ItemSlot slot = what == "-" ? default : DropWorld.Slot(ScriptableItem.Find(what)!, 1);
        // The same slot goes into both lists, so the checks at the end can compare both with it,
        // whichever list the request was aimed at.
        p.inventory[0] = slot;
        p.equipment[1] = slot;
        if (where == "inventory")
        {
            p.CmdDropItemFromInventoryBody(index);
        }
        else
        {
            p.CmdDropItemFromEquipmentBody(index);
        }
        Assert.Empty(_w.Drops());
        Assert.Equal(slot, p.inventory[0]);
        Assert.Equal(slot, p.equipment[1]);
    }

    [Fact]
    public void A_mount_leaves_the_inventory_only_while_it_is_not_out_and_nobody_drops_while_busy()
    {
        Player p = _w.Player();
        ItemSlot pony = DropWorld.Slot(DropWorld.Pony, 1);
        pony.item.summoned = p.NetId; // a live object stands for the ridden mount
        p.inventory[0] = pony;
        p.CmdDropItemFromInventoryBody(0);
        Assert.Empty(_w.Drops());
        pony.item.summoned = 0;
        p.inventory[0] = pony;
        p.inventory[1] = DropWorld.Slot(DropWorld.Pebble, 3);
        p.stunTimeEnd = 1e9;
        _w.Frame(2);
        // The state changes only when frames run. Checking it first makes sure that the refusal
        // below comes from the stun.
        Assert.Equal(Entity.STUNNED, p.state);
        p.CmdDropItemFromInventoryBody(1);
        Assert.Empty(_w.Drops());
        p.stunTimeEnd = 0;
        _w.Frame(2);
        p.CmdDropItemFromInventoryBody(0);
        // The pebbles were refused while the player was stunned and are not asked for again, so
        // the single drop is the mount.
        Assert.Single(_w.Drops());
    }

    // ----- flight and decay -----

    [Fact]
    public void The_flight_arcs_over_the_midpoint_and_lands_exactly_after_half_a_second()
    {
        // The helper has already run a frame, so the flight has begun. Start, position, count and
        // mark are put back to measure the arc from zero; the end point stays one unit to the
        // right, at (1, 0).
        ItemDrop drop = _w.Drop(DropWorld.Pebble, 1, Vector2.Zero, land: false);
        drop.startingPoint = Vector2.Zero;
        drop.Transform.Position = Vector3.Zero;
        drop.count = 0;
        drop.isMarked = false;
        drop.Fly(0.25f);
        // After 0.25 s of 0.5 s the flight is at t = 0.5. A quadratic curve then gives a quarter
        // of the start, half of the control point and a quarter of the end: 0.5 * (0.5, 2) + 0.25
        // * (1, 0) = (0.5, 1).
        Assert.Equal(new Vector2(0.5f, 1f), drop.Transform.Position2D);
        Assert.Equal(new Vector2(0.5f, 2f), drop.controlPoint);
        Assert.False(drop.IsNotMoving());
        // This makes 0.45 s in all, still short of landing. The next call brings it to 0.55 s,
        // past the end, and the drop must stop exactly on its end point instead of overshooting.
        drop.Fly(0.2f);
        Assert.False(drop.IsNotMoving());
        drop.Fly(0.1f);
        Assert.True(drop.IsNotMoving());
        Assert.Equal(drop.endingPoint, drop.Transform.Position2D);
    }

    [Fact]
    public void A_drop_decays_on_the_clock_and_one_without_decay_stays()
    {
        ItemDrop decaying = _w.Drop(DropWorld.Pebble, 1, Vector2.Zero);
        decaying.decayTime = 3;
        ItemDrop lasting = _w.Drop(DropWorld.Pebble, 1, new Vector2(5, 0));
        // Decay runs as a repeating invoke on the drop, so cancelling its invokes leaves it lying
        // for good.
        lasting.CancelInvoke();
        // Two ticks fit into 2.05 s and leave 1 of the 3 seconds; the third tick, within the next
        // second, removes the drop. The extra 0.05 s keeps each check clear of the tick itself.
        _w.Step(2.05);
        Assert.True(decaying.IsPresent);
        _w.Step(1.0);
        Assert.False(decaying.IsPresent);
        _w.Step(10);
        Assert.True(lasting.IsPresent);
    }

    // ----- picking up -----

    [Fact]
    public void A_pick_up_gives_the_whole_drop_once()
    {
        Player p = _w.Player();
        ItemDrop drop = _w.Drop(DropWorld.Pebble, 7, new Vector2(0.8f, 0));
        p.CmdItemPickupBody(drop.NetId);
        Assert.Equal(7, p.inventory[0].amount);
        Assert.False(drop.IsPresent);
        p.CmdItemPickupBody(drop.NetId);
        _w.Frame(2);
        // The sum runs over all slots, so a second helping would be noticed even if it landed in
        // another slot.
        Assert.Equal(7, p.inventory.Sum(s => s.amount));
        Assert.Empty(_w.Drops());
    }

    [Fact]
    public void A_gold_drop_pays_its_amount_in_gold()
    {
        // The item named ItemDrop.GoldName is paid into the purse, 5 + 120 = 125, and takes up no
        // slot.
        Player p = _w.Player();
        p.gold = 5;
        ItemDrop drop = _w.Drop(DropWorld.Gold, 120, Vector2.Zero);
        Assert.True(p.ItemPickup(drop));
        Assert.Equal(125, p.gold);
        Assert.Equal(0, p.inventory.Sum(s => s.amount));
    }

    /// <summary>
    /// Each word selects a case in the test's switch, except "flying", which is set up by creating
    /// the drop without landing it.
    /// </summary>
    public static TheoryData<string> PickupRefusals() => new()
    {
        "flying", "out of reach", "kept for another", "dead", "stunned", "inventory full", "already taken",
    };

    [Theory]
    [MemberData(nameof(PickupRefusals))]
    public void Pick_ups_the_server_refuses(string why)
    {
        Player p = _w.Player();
        Player other = _w.Player("Olive", new Vector2(10, 10));
        // The drop lies half a unit from the player, within reach and free, so the one thing
        // changed for each word is what causes the refusal.
        ItemDrop drop = _w.Drop(DropWorld.Pebble, 3, new Vector2(0.5f, 0), land: why != "flying");
        switch (why)
        {
            case "out of reach":
                drop.Transform.Position = new Vector3(3f, 0, 0);
                drop.endingPoint = new Vector2(3f, 0);
                break;
            case "kept for another":
                drop.playerAttribution = other.NetId;
                break;
            case "dead":
                p.health = 0;
                _w.Frame(2);
                break;
            case "stunned":
                p.stunTimeEnd = 1e9;
                _w.Frame(2);
                Assert.Equal(Entity.STUNNED, p.state);
                break;
            case "inventory full":
                // Swords have a stack size of 1 and fill all six slots, so the pebbles find
                // neither an empty slot nor a stack to join.
                for (int i = 0; i < p.inventory.Count; i++)
                {
                    p.inventory[i] = DropWorld.Slot(DropWorld.Sword, 1);
                }
                break;
            case "already taken":
                drop.taken = true;
                break;
        }
        int before = p.inventory.Count(s => s.amount > 0 && s.item.hash == new Item(DropWorld.Pebble).hash);
        Assert.False(p.ItemPickup(drop));
        Assert.Equal(before, p.inventory.Count(s => s.amount > 0 && s.item.hash == new Item(DropWorld.Pebble).hash));
        // A drop marked as taken no longer counts as present. In the other cases the refused drop
        // must stay in the world for someone else.
        Assert.Equal(why != "already taken", drop.IsPresent);
    }

    [Fact]
    public void A_drop_kept_for_the_player_is_its_to_take()
    {
        Player p = _w.Player();
        ItemDrop drop = _w.Drop(DropWorld.Token, 2, Vector2.Zero, reservedFor: p.NetId);
        Assert.True(p.ItemPickup(drop));
        Assert.Equal(2, p.inventory[0].amount);
    }

    [Fact]
    public void Two_players_asking_for_one_drop_in_the_same_frame_never_share_it()
    {
        // Both players stand half a unit from the drop at the origin, so either could take it and
        // only the order of the requests decides.
        Player a = _w.Player("Ada", new Vector2(-0.5f, 0));
        Player b = _w.Player("Bo", new Vector2(0.5f, 0));
        int taken = 0;
        for (int round = 0; round < 1000; round++)
        {
            ItemDrop drop = _w.Drop(DropWorld.Pebble, 1, Vector2.Zero);
            // Alternate who asks first: each request runs its body as it arrives.
            (Player first, Player second) = round % 2 == 0 ? (a, b) : (b, a);
            first.CmdItemPickupBody(drop.NetId);
            second.CmdItemPickupBody(drop.NetId);
            _w.Frame();
            Assert.Empty(_w.Drops());
            taken++;
            int held = a.inventory.Sum(s => s.amount) + b.inventory.Sum(s => s.amount);
            // A drop given to both players would make the held total too large, and one given to
            // neither would make it too small.
            Assert.Equal(taken, held);
            if (held % 40 == 0)
            {
                // Empty the bags so they never fill (40 = two slots of 50 would hold more; stay safe).
                for (int i = 0; i < 6; i++)
                {
                    a.inventory[i] = default;
                    b.inventory[i] = default;
                }
                // The count must restart with the bags, or the round after the first emptying
                // would compare 41 taken with 1 held.
                taken = 0;
            }
        }
    }

    [Theory]
    [InlineData("landed and free", true, false, false, true)]
    [InlineData("kept for the player", true, false, true, true)]
    [InlineData("still flying", false, false, false, false)]
    [InlineData("kept for another", true, true, false, false)]
    public void The_interact_button_takes_a_landed_drop_that_is_free_or_kept_for_the_player(string what, bool land, bool forAnother, bool forMe, bool taken)
    {
        Player p = _w.Player();
        Player other = _w.Player("Bo", new Vector2(5, 5));
        // The two flags choose the net id the drop is kept for: the other player's, this player's,
        // or 0 for nobody.
        ItemDrop drop = _w.Drop(DropWorld.Pebble, 1, new Vector2(0.5f, 0), land, forAnother ? other.NetId : forMe ? p.NetId : 0);
        Assert.True(taken == p.TakeItemByInteraction(drop.GameObject), what);
        Assert.False(p.TakeItemByInteraction(other.GameObject)); // no drop there
    }

    [Fact]
    public void The_target_marker_is_removed_only_when_it_hangs_on_nothing()
    {
        Player p = _w.Player();
        Platform.Engine.GameObject holder = _w.Scene.CreateObject("Target");
        p.indicator = _w.Scene.CreateObject("Indicator");
        p.indicator.Transform.SetParent(holder.Transform, worldPositionStays: true);
        p.DeleteIndicator();
        _w.Frame();
        Assert.False(p.indicator!.IsDestroyed);
        p.indicator.Transform.SetParent(null, worldPositionStays: true);
        // A successful removal clears p.indicator, so the object is kept in a local to check that
        // it was destroyed.
        Platform.Engine.GameObject marker = p.indicator;
        p.DeleteIndicator();
        _w.Frame();
        Assert.True(marker.IsDestroyed);
        Assert.Null(p.indicator);
    }

    // ----- removing every drop -----

    [Fact]
    public void Only_an_administrator_removes_the_drops_and_the_placed_ones_stay()
    {
        Player p = _w.Player();
        ItemDrop made = _w.Drop(DropWorld.Pebble, 1, Vector2.Zero);
        ItemDrop placed = _w.Drop(DropWorld.Pebble, 1, new Vector2(3, 0));
        // Clearing the id makes this drop look like one placed in the world, the kind the removal
        // passes over.
        placed.uniqueId = "";
        // Levels 0 and 1 must both be refused before level 2 is tried, so the drop has to survive
        // two requests.
        foreach (byte level in new byte[] { 0, 1 })
        {
            p.m_AdminLevel = level;
            p.CmdMsgDeleteItemsBody();
            _w.Frame();
            Assert.True(made.IsPresent);
        }
        p.m_AdminLevel = 2;
        p.CmdMsgDeleteItemsBody();
        _w.Frame();
        Assert.False(made.IsPresent);
        Assert.True(placed.IsPresent);
    }
}

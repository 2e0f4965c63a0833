/*
 * Checks the item requests of a player end to end: a test lays out slots on the server's player P,
 * sends a command through _w.Send from the owning client, and reads the result on P and often on
 * _w.Copy, the client's view. Layouts are short strings, written by Fill and read back by Shown,
 * with one entry for each slot. The large theory covers the moves inside inventory and equipment;
 * the tests after it cover trash, popups, cooldowns, bonuses, bank, deliveries and the pet
 * inventory. Refusals matter as much as successes, so many cases expect nothing to change.
 */
using Quorvale.Entities;
using Quorvale.Items;
using Quorvale.Players;
using Quorvale.Tests.Common;
using static Quorvale.Tests.Items.InventoryWorld;

namespace Quorvale.Tests.Items;

/// <summary>
/// The player's inventory, equipment, bank, delivery and pet-inventory requests, sent by the
/// owning client and ruled by the server: each case a starting layout, one request and the
/// layout that must result (a refused request leaves everything as it was).
/// </summary>
[Collection(nameof(DefinitionsCollection))]
public sealed class InventoryOperationTests : IDisposable
{
    /// <summary>
    /// Built anew for each test case, since xUnit creates an instance of the class for each one; no
    /// layout, state or popup carries over.
    /// </summary>
    private readonly InventoryWorld _w = new();

    public void Dispose() => _w.Dispose();

    private Player P => _w.Player;

    // The layout without the trailing empty slots.
    private static string Shown(IReadOnlyList<ItemSlot> list) => Layout(list).TrimEnd(' ', '-');

    /// <summary>
    /// Attribute arguments must be constants, so a theory row names its request and this table
    /// turns the name into the call. The three numbers are passed to all entries, and an entry
    /// discards those its command does not take.
    /// </summary>
    private static readonly Dictionary<string, Action<Player, int, int, int>> s_requests = new()
    {
        ["swap"] = (p, a, b, _) => p.CmdSwapInventoryInventory(a, b),
        ["split"] = (p, a, b, n) => p.CmdInventorySplit(a, b, n),
        ["merge"] = (p, a, b, _) => p.CmdInventoryMerge(a, b),
        ["trash"] = (p, a, _, _) => p.CmdSwapInventoryTrash(a),
        ["untrash"] = (p, a, _, _) => p.CmdSwapTrashInventory(a),
        ["use"] = (p, a, _, _) => p.CmdUseInventoryItem(a),
        ["unbind"] = (p, a, _, _) => p.CmdUnbindItem(a),
        ["equip"] = (p, a, b, _) => p.CmdSwapInventoryEquip(a, b),
        ["unequip"] = (p, a, _, _) => p.CmdUnequip(a),
        ["merge-into-equipment"] = (p, a, b, _) => p.CmdMergeInventoryEquip(a, b),
        ["merge-from-equipment"] = (p, a, b, _) => p.CmdMergeEquipInventory(a, b),
    };

    /// <summary>
    /// A row gives the state, inventory and equipment before, the request with its numbers a, b and
    /// n, and both layouts after. In a layout "Name:5" is a stack of five, "*" marks it bound and
    /// "-" is an empty slot; an underscore stands for a space in a name, as spaces separate the
    /// slots. The inventory has 8 slots, so index 8 is just out of range. Merging 15 into 10
    /// potions moves 10, since a stack holds 20, and leaves 5.
    /// </summary>
    [Theory]
    // swap
    [InlineData("IDLE", "Potion:5 Pebble:3", "", "swap", 0, 1, 0, "Pebble:3 Potion:5", "")]
    [InlineData("IDLE", "Potion:5 Pebble:3", "", "swap", 0, 0, 0, "Potion:5 Pebble:3", "")]
    [InlineData("IDLE", "Potion:5 Pebble:3", "", "swap", -1, 1, 0, "Potion:5 Pebble:3", "")]
    [InlineData("IDLE", "Potion:5 Pebble:3", "", "swap", 0, 8, 0, "Potion:5 Pebble:3", "")]
    [InlineData("STUNNED", "Potion:5 Pebble:3", "", "swap", 0, 1, 0, "Potion:5 Pebble:3", "")]
    [InlineData("TRADING", "Potion:5 Pebble:3", "", "swap", 0, 1, 0, "Potion:5 Pebble:3", "")]
    [InlineData("CRAFTING", "Potion:5 Pebble:3", "", "swap", 0, 1, 0, "Potion:5 Pebble:3", "")]
    [InlineData("DEAD", "Potion:5 Pebble:3", "", "swap", 0, 1, 0, "Potion:5 Pebble:3", "")]
    // split: the new stack is a copy of the whole record, binding included
    [InlineData("IDLE", "Potion:5", "", "split", 0, -1, 2, "Potion:3 Potion:2", "")]
    [InlineData("IDLE", "Potion*:5 Pebble:1", "", "split", 0, 3, 4, "Potion*:1 Pebble:1 - Potion*:4", "")]
    [InlineData("IDLE", "Potion:5", "", "split", 0, -1, 0, "Potion:5", "")]
    [InlineData("IDLE", "Potion:5", "", "split", 0, -1, -3, "Potion:5", "")]
    [InlineData("IDLE", "Potion:5", "", "split", 0, -1, 5, "Potion:5", "")]
    [InlineData("IDLE", "Potion:1", "", "split", 0, -1, 1, "Potion:1", "")]
    [InlineData("IDLE", "Potion:5 Pebble:1", "", "split", 0, 1, 2, "Potion:5 Pebble:1", "")]
    [InlineData("IDLE", "Potion:5", "", "split", 0, 0, 2, "Potion:5", "")]
    [InlineData("DEAD", "Potion:5", "", "split", 0, -1, 2, "Potion:5", "")]
    // merge: what the to-stack has room for; never a bound and a free stack
    [InlineData("IDLE", "Potion:15 Potion:10", "", "merge", 0, 1, 0, "Potion:5 Potion:20", "")]
    [InlineData("IDLE", "Potion:5 Potion:10", "", "merge", 0, 1, 0, "- Potion:15", "")]
    [InlineData("IDLE", "Potion*:5 Potion:10", "", "merge", 0, 1, 0, "Potion*:5 Potion:10", "")]
    [InlineData("IDLE", "Potion:5 Potion*:10", "", "merge", 0, 1, 0, "Potion:5 Potion*:10", "")]
    [InlineData("IDLE", "Potion:5 Elixir:10", "", "merge", 0, 1, 0, "Potion:5 Elixir:10", "")]
    [InlineData("IDLE", "Potion:5", "", "merge", 0, 1, 0, "Potion:5", "")]
    [InlineData("CASTING", "Potion:5 Potion:10", "", "merge", 0, 1, 0, "- Potion:15", "")]
    // use: equipment is worn in the first slot that takes it, and bound
    [InlineData("IDLE", "Sword:1", "", "use", 0, 0, 0, "", "Sword*:1")]
    [InlineData("IDLE", "Pebble:3", "", "use", 0, 0, 0, "Pebble:3", "")]
    [InlineData("DEAD", "Sword:1", "", "use", 0, 0, 0, "Sword:1", "")]
    [InlineData("IDLE", "Sword:1", "", "use", 9, 0, 0, "Sword:1", "")]
    // unbind: costs one "Unbind item"; the freed items never join a bound stack
    [InlineData("IDLE", "Potion*:5 Unbind_item:2", "", "unbind", 0, 0, 0, "Potion:5 Unbind_item:1", "")]
    [InlineData("IDLE", "Potion*:5 Potion*:3 Unbind_item:1", "", "unbind", 1, 0, 0, "Potion*:5 Potion:3", "")]
    [InlineData("IDLE", "Potion:4 Potion*:3 Unbind_item:1", "", "unbind", 1, 0, 0, "Potion:7", "")]
    [InlineData("IDLE", "Potion:5 Unbind_item:1", "", "unbind", 0, 0, 0, "Potion:5 Unbind_item:1", "")]
    [InlineData("IDLE", "Potion*:5 Unbind_item:1", "", "unbind", 8, 0, 0, "Potion*:5 Unbind_item:1", "")]
    [InlineData("STUNNED", "Potion*:5 Unbind_item:1", "", "unbind", 0, 0, 0, "Potion:5", "")]
    [InlineData("DEAD", "Potion*:5 Unbind_item:1", "", "unbind", 0, 0, 0, "Potion*:5 Unbind_item:1", "")]
    [InlineData("TRADING", "Potion*:5 Unbind_item:1", "", "unbind", 0, 0, 0, "Potion*:5 Unbind_item:1", "")]
    // equip, exchange, unequip: class before level, an exact category, an empty category takes nothing
    [InlineData("IDLE", "Sword:1", "", "equip", 0, 0, 0, "", "Sword*:1")]
    [InlineData("IDLE", "Helmet:1", "- Crown*:1", "equip", 0, 1, 0, "Crown*:1", "- Helmet*:1")]
    [InlineData("IDLE", "Sword:1", "", "equip", 0, 1, 0, "Sword:1", "")]
    [InlineData("IDLE", "Sword:1", "", "equip", 0, 3, 0, "Sword:1", "")]
    [InlineData("IDLE", "Staff:1", "", "equip", 0, 4, 0, "Staff:1", "")]
    [InlineData("IDLE", "Pebble:1", "", "equip", 0, 0, 0, "Pebble:1", "")]
    [InlineData("IDLE", "-", "Sword*:1", "equip", 0, 0, 0, "Sword*:1", "")]
    [InlineData("IDLE", "Sword:1", "", "equip", 0, 5, 0, "Sword:1", "")]
    [InlineData("STUNNED", "Sword:1", "", "equip", 0, 0, 0, "Sword:1", "")]
    [InlineData("IDLE", "Potion:1", "Sword*:1", "unequip", 0, 0, 0, "Potion:1 Sword*:1", "")]
    [InlineData("IDLE", "Potion:1 Potion:1 Potion:1 Potion:1 Potion:1 Potion:1 Potion:1 Potion:1", "Sword*:1", "unequip", 0, 0, 0,
        "Potion:1 Potion:1 Potion:1 Potion:1 Potion:1 Potion:1 Potion:1 Potion:1", "Sword*:1")]
    [InlineData("IDLE", "", "", "unequip", 0, 0, 0, "", "")]
    [InlineData("DEAD", "", "Sword*:1", "unequip", 0, 0, 0, "", "Sword*:1")]
    // merges with the equipment: joining a worn stack binds like wearing; a worn stack never frees into a free one
    [InlineData("IDLE", "Arrow:30", "- - Arrow*:90", "merge-into-equipment", 0, 2, 0, "Arrow:20", "- - Arrow*:100")]
    [InlineData("IDLE", "Arrow:30", "- - -", "merge-into-equipment", 0, 2, 0, "Arrow:30", "")]
    [InlineData("IDLE", "Arrow*:60", "- - Arrow*:50", "merge-from-equipment", 2, 0, 0, "Arrow*:100", "- - Arrow*:10")]
    [InlineData("IDLE", "Arrow:60", "- - Arrow*:50", "merge-from-equipment", 2, 0, 0, "Arrow:60", "- - Arrow*:50")]
    [InlineData("DEAD", "Arrow:30", "- - Arrow*:90", "merge-into-equipment", 0, 2, 0, "Arrow:30", "- - Arrow*:90")]
    public void Requests_follow_the_rules(string state, string inventory, string equipment, string request, int a, int b, int n,
        string inventoryAfter, string equipmentAfter)
    {
        // The layout is written straight to the server's player, before the state is entered, so
        // the state under test cannot get in the way of the set-up.
        Fill(P.inventory, inventory);
        Fill(P.equipment, equipment);
        // A player starts out idle, so IDLE needs no step, and casting has a set-up of its own.
        if (state != Entity.IDLE && state != Entity.CASTING)
        {
            _w.Enter(state);
        }
        else if (state == Entity.CASTING)
        {
            _w.EnterCasting();
        }
        _w.Send(p => s_requests[request](p, a, b, n));
        // The expected text gets its spaces back here because Shown prints real item names.
        // Trailing empty slots are cut from the result, so a row need not spell them out.
        Assert.Equal(inventoryAfter.Replace('_', ' '), Shown(P.inventory));
        Assert.Equal(equipmentAfter, Shown(P.equipment));
        // The owner sees what the server decided.
        Assert.Equal(Layout(P.inventory), Layout(_w.Copy.inventory));
        Assert.Equal(Layout(P.equipment), Layout(_w.Copy.equipment));
    }

    [Fact]
    public void A_split_into_a_full_inventory_says_so_before_any_state_test_and_the_log_names_the_resolved_target()
    {
        Fill(P.inventory, "Potion:5 Pebble:1 Pebble:1 Pebble:1 Pebble:1 Pebble:1 Pebble:1 Pebble:1");
        // The player is dead and the inventory full, so two rules could refuse. The popup about
        // space shows which one is tested first.
        _w.Enter(Entity.DEAD);
        _w.Send(p => p.CmdInventorySplit(0, -1, 2));
        Assert.Equal(Player.NoInventorySpaceText, Assert.Single(_w.Popups).Text);
        Assert.Equal((214 / 255f, 68 / 255f, 43 / 255f), (_w.Popups[0].Color.r, _w.Popups[0].Color.g, _w.Popups[0].Color.b));

        // Capturing has to begin before the request, or the line it logs would be missed.
        using var log = new Platform.Engine.Log.Capture();
        // Now there is room, so the target -1 resolves to the first empty slot, 1, and that number
        // appears in the log.
        Fill(P.inventory, "Potion:5");
        _w.Send(p => p.CmdInventorySplit(0, -1, 2));
        Assert.True(log.Contains("Split here 0 to 1"));
        Assert.Equal("Potion:5", Shown(P.inventory)); // dead: logged, not done
    }

    [Fact]
    public void The_trash_keeps_the_last_stack_thrown_away_and_gives_it_back_by_a_swap()
    {
        Fill(P.inventory, "Potion:5 Pebble:2 Relic:1");
        _w.Send(p => p.CmdSwapInventoryTrash(0));
        // The slot thrown away stays empty; the stacks behind it do not move up, so the indices
        // used below still hold.
        Assert.Equal("- Pebble:2 Relic:1", Shown(P.inventory));
        Assert.Equal(5, P.trash.amount);
        _w.Send(p => p.CmdSwapInventoryTrash(1)); // the potions are gone for good
        Assert.Equal(("Pebble", 2), (P.trash.item.name, P.trash.amount));
        _w.Send(p => p.CmdSwapInventoryTrash(2)); // not destroyable
        Assert.Equal("- - Relic:1", Shown(P.inventory));
        _w.Send(p => p.CmdSwapTrashInventory(2)); // cannot swap a relic into the trash either
        Assert.Equal("- - Relic:1", Shown(P.inventory));
        // Fill sets the whole inventory anew, which removes the relic, while the trash still holds
        // the two pebbles for the swap that follows.
        Fill(P.inventory, "Potion:4");
        _w.Send(p => p.CmdSwapTrashInventory(0)); // onto a destroyable stack: they change places
        Assert.Equal("Pebble:2", Shown(P.inventory));
        Assert.Equal(("Potion", 4), (P.trash.item.name, P.trash.amount));
        _w.Send(p => p.CmdSwapTrashInventory(3)); // onto an empty slot: the trash takes the empty slot
        Assert.Equal("Pebble:2 - - Potion:4", Shown(P.inventory));
        Assert.Equal(0, P.trash.amount);
        Assert.Equal(0, _w.Copy.trash.amount);
    }

    [Fact]
    public void Unbinding_without_an_unbind_item_is_refused_with_a_red_popup()
    {
        Fill(P.inventory, "Potion*:5");
        _w.Send(p => p.CmdUnbindItem(0));
        Assert.Equal("Potion*:5", Shown(P.inventory));
        // Assert.Single also fails on a second popup, so the refusal has to be told exactly once.
        Assert.Equal(Player.NeedUnbindItemText, Assert.Single(_w.Popups).Text);
    }

    [Theory]
    [InlineData(9, "Helmet", "lvl 10 is required", false)]
    [InlineData(10, "Helmet", null, true)]
    [InlineData(5, "Crown", null, true)]
    [InlineData(6, "Crown", "lvl 5 max required", false)]
    public void Level_ranges_refuse_with_their_text(int level, string item, string? popup, bool worn)
    {
        // The rows sit on both sides of each limit: Helmet needs at least 10 and Crown allows at
        // most 5, and the limits themselves are accepted.
        P.level = level;
        Fill(P.inventory, item + ":1");
        _w.Send(p => p.CmdUseInventoryItem(0));
        Assert.Equal(worn, P.equipment[1].amount == 1);
        // Each slot whose class test passes tells the level text while the slot is searched.
        Assert.Equal(popup, _w.Popups.Select(x => x.Text).Distinct().SingleOrDefault());
    }

    [Fact]
    public void A_class_slot_refuses_other_classes_before_any_level_test()
    {
        // Level 1 fails the staff's minimum of 50 as well, so both tests would refuse; only the
        // missing popup shows that the class test ended the matter first.
        P.level = 1;
        var elite = new WeaponItem { name = "EliteStaff", maxStack = 1, category = "WeaponStaff", minLevel = 50 };
        // Use is handed the complete list, so the standard definitions go in again beside the new
        // item.
        ScriptableItem.registry.Use([.. Definitions, elite]);
        P.inventory[0] = Slot(elite, 1);
        _w.Send(p => p.CmdSwapInventoryEquip(0, 4));
        Assert.Equal(1, P.inventory[0].amount);
        Assert.Empty(_w.Popups); // the class test failed first: no level text
        // With the class now accepted, the same request gets as far as the level test, and its
        // text appears.
        P.className = "Mage";
        _w.Send(p => p.CmdSwapInventoryEquip(0, 4));
        Assert.Equal("lvl 50 is required", Assert.Single(_w.Popups).Text);
    }

    [Fact]
    public void Equipment_with_a_cooldown_is_worn_by_use_and_its_cooldown_starts()
    {
        Fill(P.inventory, "Charm:1");
        _w.Send(p => p.CmdUseInventoryItem(0));
        // Charm fits the second equipment slot, so use has to search past the first one, and
        // wearing binds it.
        Assert.Equal("- Charm*:1", Shown(P.equipment));
        // The cooldown is 30 seconds. The range allows for the little time that passes while the
        // request travels and the client is brought up to date.
        Assert.InRange(P.GetItemCooldown("Charm"), 29f, 30f);
        Assert.InRange(_w.Copy.GetItemCooldown("Charm"), 29f, 30f);
    }

    [Fact]
    public void Worn_bonuses_follow_rarity_and_mode_and_leave_with_the_item()
    {
        // Taken before anything is worn, because all expectations below are differences from these
        // values.
        int strength = P.strength, defense = P.defense;
        var rare = new Item(Sword) { rarety = 2 };
        P.inventory[0] = new ItemSlot(rare, 1);
        _w.Send(p => p.CmdSwapInventoryEquip(0, 0));
        // 5 strength, the dominant stat: + 2 × max(1, trunc(5 × 0.2)) = 7
        Assert.Equal(strength + 7, P.strength);
        Assert.Equal(strength + 7, _w.Copy.strength);
        // Strength must return to exactly the starting value, so the rarity extra has to leave
        // along with the base bonus.
        _w.Send(p => p.CmdUnequip(0));
        Assert.Equal(strength, P.strength);
        Assert.Equal(1, P.inventory[0].item.linked); // unequipping keeps it bound
        // Mode 1 rotates: strength reads the defense column (0), defense the stamina column.
        var rotated = new Item(Helmet) { mode = 1 };
        P.inventory[1] = new ItemSlot(rotated, 1);
        _w.Send(p => p.CmdSwapInventoryEquip(1, 1));
        Assert.Equal((strength + 4, defense), (P.strength, P.defense));
    }

    [Fact]
    public void Potions_heal_share_their_category_and_are_used_up()
    {
        // Potion and Elixir share a category and therefore a cooldown, while Tonic has none and
        // cools down alone. The three slots let one test tell these cases apart.
        Fill(P.inventory, "Potion:3 Elixir:2 Tonic:2");
        P.lastPvpTime = -100; // no fight with another player: the whole heal
        int health = P.health;
        _w.Send(p => p.CmdUseInventoryItem(0));
        Assert.Equal(health + 40, P.health);
        Assert.Equal(2, P.inventory[0].amount);
        _w.Send(p => p.CmdUseInventoryItem(1)); // the same category: still cooling down
        Assert.Equal(2, P.inventory[1].amount);
        _w.Send(p => p.CmdUseInventoryItem(2)); // a blank category is its own name
        Assert.Equal(1, P.inventory[2].amount);
        Assert.InRange(P.GetItemCooldown("Tonic"), 1f, 2f);
        // Just past the two seconds of cooldown, so the elixir refused above can be drunk now.
        _w.StepSeconds(2.1);
        Assert.Equal(0f, P.GetItemCooldown("Potion"));
        _w.Send(p => p.CmdUseInventoryItem(1));
        Assert.Equal(1, P.inventory[1].amount);
        // At full health a healing potion does nothing and stays.
        _w.StepSeconds(2.1);
        // The elixir started the shared cooldown again. Only because it has run out once more can
        // the refusal below be put down to full health.
        P.health = P.healthMax;
        _w.Send(p => p.CmdUseInventoryItem(0));
        Assert.Equal(2, P.inventory[0].amount);
    }

    [Fact]
    public void A_potion_on_fighting_ground_is_refused_in_red_and_stays()
    {
        Fill(P.inventory, "Potion:3");
        P.inPvpZone = true;
        _w.Send(p => p.CmdUseInventoryItem(0));
        // A refused potion costs nothing: the stack stays whole and, as checked below, no cooldown
        // starts.
        Assert.Equal(3, P.inventory[0].amount);
        Assert.Equal("You can't use potion in pvp", Assert.Single(_w.Popups).Text);
        Assert.Equal(0f, P.GetItemCooldown("Potion"));
    }

    [Fact]
    public void A_zero_cooldown_writes_no_entry_and_passed_entries_read_zero()
    {
        // No cooldown is given, so it is 0. The use must still spend a unit but leave
        // itemCooldowns empty.
        var water = new PotionItem { name = "Water", maxStack = 5, usageMana = 1 };
        ScriptableItem.registry.Use([.. Definitions, water]);
        P.inventory[0] = Slot(water, 2);
        _w.Send(p => p.CmdUseInventoryItem(0));
        Assert.Equal(1, P.inventory[0].amount);
        Assert.Empty(P.itemCooldowns);
        P.SetItemCooldown("Old", 0.5f);
        _w.StepSeconds(1);
        // A passed entry is not removed from the collection, so its presence does not mean that an
        // item is cooling down; GetItemCooldown has to be asked, and it answers 0.
        Assert.Single(P.itemCooldowns);
        Assert.Equal(0f, P.GetItemCooldown("Old"));
    }

    // ----- bank -----

    [Theory]
    [InlineData(0.5f, true, true, "IDLE", true)]
    [InlineData(5f, true, true, "IDLE", false)]
    [InlineData(0.5f, false, true, "IDLE", false)]
    [InlineData(0.5f, true, false, "IDLE", false)]
    [InlineData(0.5f, true, true, "DEAD", false)]
    [InlineData(0.5f, true, true, "STUNNED", false)]
    [InlineData(0.5f, true, true, "TRADING", false)]
    public void Bank_moves_need_a_living_banker_in_reach_and_a_player_who_may_move_items(float distance, bool offers, bool alive, string state, bool moved)
    {
        // The first row is the one that works, and each other row changes a single thing from it:
        // the distance, the offer, the banker's life or the player's state.
        TestBanker banker = _w.SpawnBanker(new System.Numerics.Vector2(distance + 0.8f, 0));
        banker.bank = offers;
        if (!alive)
        {
            banker.health = 0;
        }
        // The request carries only a slot index, so the banker is taken from the player's target.
        P.target = banker;
        Fill(P.inventory, "Potion:5");
        if (state != Entity.IDLE)
        {
            _w.Enter(state);
        }
        _w.Send(p => p.CmdInventoryToBank(0));
        // The stack is either wholly in the bank or wholly in the inventory; these two checks
        // together would show a lost or doubled stack.
        Assert.Equal(moved ? "" : "Potion:5", Shown(P.inventory));
        Assert.Equal(moved ? "Potion:5" : "", Shown(P.inventoryBank));
        Assert.Equal(Layout(P.inventoryBank), Layout(_w.Copy.inventoryBank));
    }

    [Fact]
    public void A_non_player_character_is_a_banker_when_it_offers_the_bank()
    {
        // Checked through the interface and without a world: a new Npc offers its bank, and
        // setting bank to false withdraws the offer.
        Assert.True(new Quorvale.Entities.Npcs.Npc() is IBanker { offersBank: true });
        Assert.True(new Quorvale.Entities.Npcs.Npc { bank = false } is IBanker { offersBank: false });
    }

    [Fact]
    public void Whole_stacks_move_between_bank_and_inventory_or_stay()
    {
        P.target = _w.SpawnBanker(new System.Numerics.Vector2(1, 0));
        // Nine slots are blocked by pebbles, so the only place for potions is the stack of 12,
        // which has room for 8. The 10 sent next do not fit whole and must all stay.
        Fill(P.inventoryBank, "Pebble:1 Pebble:1 Pebble:1 Pebble:1 Pebble:1 Pebble:1 Pebble:1 Pebble:1 Pebble:1 Potion:12");
        Fill(P.inventory, "Potion:10 Potion:3");
        _w.Send(p => p.CmdInventoryToBank(0)); // room for 8 only
        Assert.Equal("Potion:10 Potion:3", Shown(P.inventory));
        _w.Send(p => p.CmdBankToInventory(9)); // onto the equal stacks first, in slot order: 10 + 10, 3 + 2
        Assert.Equal("Potion:20 Potion:5", Shown(P.inventory));
        Assert.Equal(0, P.inventoryBank[9].amount);
        Assert.Equal(default, P.inventoryBank[9]); // cleared, not only emptied
        // There is room for just one more potion, so the 2 from the bank would have to be split.
        Fill(P.inventory, "Potion:20 Potion:20 Potion:20 Potion:20 Potion:20 Potion:20 Potion:20 Potion:19");
        P.inventoryBank[9] = Slot(Potion, 2);
        _w.Send(p => p.CmdBankToInventory(9)); // fits only in part: stays
        Assert.Equal(2, P.inventoryBank[9].amount);
        // Index 10 is one past the last bank slot and -1 is before the first; both must be ignored
        // without any effect.
        _w.Send(p => p.CmdBankToInventory(10));
        _w.Send(p => p.CmdBankToInventory(-1));
        Assert.Equal(2, P.inventoryBank[9].amount);
    }

    [Fact]
    public void A_fresh_character_has_its_bank_slots()
    {
        // The slots must exist from the start on both sides, since the moves address them by
        // index.
        Assert.Equal(10, P.inventoryBank.Count);
        Assert.Equal(10, _w.Copy.inventoryBank.Count);
    }

    // ----- deliveries -----

    [Fact]
    public void Deliveries_are_claimed_in_whole_gold_with_them_and_the_rest_move_up()
    {
        // All 8 slots hold full stacks of 50, so no item can be taken in until the inventory is
        // emptied further down.
        Fill(P.inventory, "Pebble:50 Pebble:50 Pebble:50 Pebble:50 Pebble:50 Pebble:50 Pebble:50 Pebble:50");
        // The arguments are the item, its amount and the gold. The three deliveries are an item
        // with gold, gold alone with amount 0, and items without gold.
        P.AddItemDelivery(new Item(Sword), 1, 7);
        P.AddItemDelivery(new Item(Potion), 0, 5000);
        P.AddItemDelivery(new Item(Potion), 4, 0);
        long gold = P.gold;
        _w.Send(p => p.CmdDeliveryToInventory(0)); // does not fit: stays whole, gold included
        Assert.Equal((3, gold), (P.itemDelivery.Count, P.gold));
        _w.Send(p => p.CmdDeliveryToInventory(1)); // gold only: claimed with a full inventory
        Assert.Equal((2, gold + 5000), (P.itemDelivery.Count, P.gold));
        // Removing the claimed entry shifts the potions from index 2 to 1, so an index is good
        // only until the next claim.
        Assert.Equal(4, P.itemDelivery[1].itemSlot.amount);
        Fill(P.inventory, "");
        _w.Send(p => p.CmdDeliveryToInventory(0));
        // The total is 5000 from the gold-only delivery and 7 that came with the sword.
        Assert.Equal((1, gold + 5007), (P.itemDelivery.Count, P.gold));
        Assert.Equal("Sword:1", Shown(P.inventory));
        Assert.Equal(4, P.itemDelivery[0].itemSlot.amount); // the potions moved up to index 0
        Assert.Single(_w.Copy.itemDelivery);
        // One delivery is left, at index 0, so 1 is now out of range, just as -1 is.
        _w.Send(p => p.CmdDeliveryToInventory(1));
        _w.Send(p => p.CmdDeliveryToInventory(-1));
        Assert.Single(P.itemDelivery);
    }

    [Theory]
    [InlineData("DEAD")]
    [InlineData("TRADING")]
    public void Deliveries_wait_while_the_player_is_dead_or_trading(string state)
    {
        // The inventory is empty and the potions would fit, which leaves the player's state as the
        // reason for the refusal.
        P.AddItemDelivery(new Item(Potion), 2, 100);
        _w.Enter(state);
        _w.Send(p => p.CmdDeliveryToInventory(0));
        Assert.Single(P.itemDelivery);
        Assert.Equal("", Shown(P.inventory));
    }

    // ----- pet inventory -----

    [Fact]
    public void The_pet_inventory_adds_into_empty_slots_only_and_its_fit_test_agrees()
    {
        // The six slots leave one empty place beside a pebble stack of 10 that could take 40 more,
        // so the result tells whether the stack is considered.
        Fill(P.inventoryPet, "Pebble:10 - Relic:1 Relic:1 Relic:1 Relic:1");
        Assert.True(P.InventoryPetAdd(new Item(Pebble), 1));
        Assert.Equal("Pebble:10 Pebble:1 Relic:1 Relic:1 Relic:1 Relic:1", Shown(P.inventoryPet)); // a new slot, not the stack
        Fill(P.inventoryPet, "Pebble:10 - Relic:1 Relic:1 Relic:1 Relic:1");
        // The stack has room for 40, the empty slot for 50: only the empty slot counts.
        Assert.False(P.InventoryPetCanAdd(new Item(Pebble), 60));
        using var log = new Platform.Engine.Log.Capture();
        Assert.False(P.InventoryPetAdd(new Item(Pebble), 60));
        Assert.Equal("Pebble:10 - Relic:1 Relic:1 Relic:1 Relic:1", Shown(P.inventoryPet)); // nothing half added
        // This counts occupied slots, one for the pebbles and four for the relics, whereas
        // InventoryPetCount adds up units and gives 10.
        Assert.Equal(5, P.InventorTotalPet());
        Assert.Equal(10, P.InventoryPetCount(new Item(Pebble)));
    }

    [Fact]
    public void Pet_items_are_deleted_only_when_destroyable_and_not_out()
    {
        Fill(P.inventoryPet, "Pebble:1 Relic:1");
        // The relic is refused because it is not destroyable, and index 6 on the next line because
        // the list ends at 5.
        _w.Send(p => p.CmdRemoveFromInventoryPet(1));
        _w.Send(p => p.CmdRemoveFromInventoryPet(6));
        Assert.Equal("Pebble:1 Relic:1", Shown(P.inventoryPet));
        // ItemSlot is a value type, so the record is copied out, changed and stored again;
        // changing the copy alone would leave the inventory as it was.
        ItemSlot summoned = P.inventoryPet[0];
        summoned.item.summoned = P.NetId; // something alive in the world
        P.inventoryPet[0] = summoned;
        _w.Send(p => p.CmdRemoveFromInventoryPet(0));
        Assert.Equal(1, P.inventoryPet[0].amount);
        // With summoned at 0 the item counts as not out, and the same request that was refused now
        // goes through.
        summoned.item.summoned = 0;
        P.inventoryPet[0] = summoned;
        _w.Send(p => p.CmdRemoveFromInventoryPet(0));
        Assert.Equal("- Relic:1", Shown(P.inventoryPet));
        _w.Enter(Entity.DEAD);
        // This pebble is destroyable and not out, so being dead is what keeps it in the slot.
        P.inventoryPet[0] = Slot(Pebble, 1);
        _w.Send(p => p.CmdRemoveFromInventoryPet(0));
        Assert.Equal(1, P.inventoryPet[0].amount);
    }

    [Fact]
    public void A_summoned_item_cannot_be_thrown_away()
    {
        ItemSlot slot = Slot(Pebble, 1);
        // Pebbles can be thrown away otherwise, so the reference to a living entity is what blocks
        // the trash here. The player's own NetId serves as one.
        slot.item.summoned = P.NetId;
        P.inventory[0] = slot;
        _w.Send(p => p.CmdSwapInventoryTrash(0));
        Assert.Equal(1, P.inventory[0].amount);
        Assert.Equal(0, P.trash.amount);
    }

    [Fact]
    public void Every_use_is_announced_to_the_observers_with_the_record_before_the_use()
    {
        // A stack of one is used up by the request. The observers can still be told what was used
        // only if the record is taken before the use.
        var watcher = new CountingPotion { name = "Watched", maxStack = 5, usageMana = 1 };
        ScriptableItem.registry.Use([.. Definitions, watcher]);
        P.inventory[0] = Slot(watcher, 1);
        _w.Send(p => p.CmdUseInventoryItem(0));
        Assert.Equal(0, P.inventory[0].amount);
        // The registry gives the client this same object, so its counter can be read directly.
        // Exactly 1 rules out a second announcement.
        Assert.Equal(1, watcher.announced); // on the owner's client
    }

    private sealed class CountingPotion : PotionItem
    {
        public int announced;

        /// <summary>
        /// Counts the calls so that the test can see the announcement arrive.
        /// </summary>
        public override void OnUsed(Player player) => announced++;
    }

    [Fact]
    public void A_slot_write_that_changes_only_the_binding_is_kept_and_sent()
    {
        P.inventory[0] = Slot(Potion, 3);
        // Lets the client receive the unbound stack first, so that the next write differs from
        // what it knows in the binding alone.
        _w.Step(3);
        // Item and amount are the same as before. A comparison that overlooked linked would drop
        // this write as no change, and the client would go on showing the stack as unbound.
        P.inventory[0] = Slot(Potion, 3, linked: 1);
        Assert.Equal(1, P.inventory[0].item.linked);
        _w.Step(3);
        Assert.Equal(1, _w.Copy.inventory[0].item.linked);
    }
}

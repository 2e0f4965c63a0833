/*
 * Checks how the inventory, pet inventory and bank are put in order, and when a player's request
 * to sort is refused. Each test fills a store of the server's player P from a short text, sorts it
 * either directly with SortInventoryBasic or by a command sent through InventoryWorld, and
 * compares the printed result. Some also look at _w.Copy, which receives the changes. Accepted
 * commands share one time limit, so tests that sort twice let time pass in between, and bank tests
 * first need a banker as target.
 */
using Quorvale.Entities;
using Quorvale.Items;
using Quorvale.Platform.Engine;
using Quorvale.Players;
using Quorvale.Tests.Common;
using static Quorvale.Tests.Items.InventoryWorld;

namespace Quorvale.Tests.Items;

/// <summary>The three sorts on small stores, and the sort commands' guards.</summary>
[Collection(nameof(DefinitionsCollection))]
public sealed class SortingTests : IDisposable
{
    /// <summary>
    /// Six slots per store keep the expected texts short. In them "-" is an empty slot, "Potion:5"
    /// a stack of five, "#2" a rarity and "*" a bound item.
    /// </summary>
    private readonly InventoryWorld _w = new(bankSize: 6, petSize: 6, inventorySize: 6);

    // The bank is sorted at a banker in reach.
    private TestBanker AtBanker()
    {
        TestBanker banker = _w.SpawnBanker(new System.Numerics.Vector2(1, 0));
        P.target = banker;
        _w.Step(2);
        return banker;
    }

    public void Dispose() => _w.Dispose();

    private Player P => _w.Player;

    private static string Show(IReadOnlyList<ItemSlot> list) => Layout(list);

    // Within one kind, the higher name hash goes first: the expected orders below follow the hashes.
    private static string HigherFirst(string a, string b) => a.GetStableHashCode() > b.GetStableHashCode() ? a : b;

    [Fact]
    public void Gaps_close_without_ordering_different_kinds()
    {
        // Pebble stays ahead of Potion: this sort groups equal kinds but gives different kinds no
        // order among themselves.
        Fill(P.inventory, "- Pebble:3 - Potion:2");
        P.SortInventoryBasic();
        Assert.Equal("Pebble:3 Potion:2 - - - -", Show(P.inventory));
    }

    [Fact]
    public void Partial_stacks_of_one_item_come_together_and_merge_from_the_front()
    {
        // Potion and Elixir are both potions; the higher hash goes first, the potions merge.
        Fill(P.inventory, "Potion:15 Elixir:1 Potion:10");
        P.SortInventoryBasic();
        string first = HigherFirst("Potion", "Elixir");
        string expected = first == "Potion" ? "Potion:20 Potion:5 Elixir:1 - - -" : "Elixir:1 Potion:20 Potion:5 - - -";
        Assert.Equal(expected, Show(P.inventory));
    }

    [Theory]
    [InlineData("Potion:5 Potion#2:5", "Potion:5 Potion#2:5 - - - -")]
    [InlineData("Potion*:5 Potion:5", "Potion*:5 Potion:5 - - - -")]
    [InlineData("Potion:5 Potion*:5", "Potion:5 Potion*:5 - - - -")]
    public void Stacks_that_differ_in_rarity_or_binding_never_merge(string before, string after)
    {
        // Both stacks have plenty of room, so only the difference in the items keeps them apart;
        // their order stays as it was, too.
        Fill(P.inventory, before);
        P.SortInventoryBasic();
        Assert.Equal(after, Show(P.inventory));
    }

    [Fact]
    public void The_inventory_sort_puts_potions_then_equipment_first()
    {
        Fill(P.inventory, "Pebble:2 Relic:1 Sword:1 Pebble:1 Relic:1 Potion:3");
        _w.Send(p => p.CmdSortInventory());
        // Potions, equipment, then the rest by kind and name; the pebbles merged.
        Assert.StartsWith("Potion:3 Sword:1 ", Show(P.inventory));
        Assert.Contains("Pebble:3", Show(P.inventory), StringComparison.Ordinal);
        // Six slots were full; joining 2 and 1 pebbles frees one, which must end up last.
        Assert.EndsWith(" -", Show(P.inventory), StringComparison.Ordinal);
        Assert.Equal(Show(P.inventory), Show(_w.Copy.inventory));
    }

    [Fact]
    public void Warp_scrolls_and_mounts_are_groups_once_their_kinds_say_so()
    {
        ScriptableItem warp = new WarpItem { name = "Warp", maxStack = 5 };
        ScriptableItem mount = new MountKind { name = "Horse", maxStack = 1 };
        ScriptableItem secondWarp = new WarpItem { name = "Note", maxStack = 5 };
        // Named like a scroll but derived straight from UsableItem: the sort has to go by type,
        // not by how the class is called.
        ScriptableItem lookalike = new WarpKind { name = "Leaflet", maxStack = 5 };
        // Slots refer to items by hash, so the new kinds must be registered before a sort looks
        // them up.
        ScriptableItem.registry.Use([.. Definitions, warp, mount, secondWarp, lookalike]);
        P.inventory[0] = new ItemSlot(new Item(warp), 1);
        P.inventory[1] = new ItemSlot(new Item(mount), 1);
        P.inventory[2] = new ItemSlot(new Item(Sword), 1);
        P.inventory[3] = new ItemSlot(new Item(Pebble), 1);
        P.inventory[4] = new ItemSlot(new Item(Potion), 1);
        P.inventory[5] = new ItemSlot(new Item(lookalike), 1);
        _w.Send(p => p.CmdSortInventory());
        Assert.StartsWith("Potion:1 Sword:1 Horse:1 Warp:1 ", Show(P.inventory), StringComparison.Ordinal); // a usable item that is no warp scroll stays behind
        // A second warp scroll in the lookalike's place joins the group, and the sort ends.
        P.inventory[P.inventory.GetIndexByName("Leaflet")] = new ItemSlot(new Item(secondWarp), 1);
        _w.StepSeconds(0.3);
        _w.Send(p => p.CmdSortInventory());
        Assert.StartsWith("Potion:1 Sword:1 Horse:1 ", Show(P.inventory), StringComparison.Ordinal);
        // Which of the two scrolls comes first is left open, so their names are ordered before
        // comparing.
        Assert.Equal(["Note", "Warp"], P.inventory.Skip(3).Take(2).Select(s => s.item.name).Order());
    }

    private sealed class WarpKind : UsableItem
    {
    }

    private sealed class MountKind : Quorvale.Items.Summons.MountItem
    {
    }

    [Fact]
    public void The_pet_inventory_keeps_its_order_and_loses_its_gaps()
    {
        // The two relics are not brought together across the pebble, unlike in the basic sort;
        // only the gaps go.
        Fill(P.inventoryPet, "- Relic:1 Pebble:1 - Relic:1");
        _w.Send(p => p.CmdSortInventoryPet());
        Assert.Equal("Relic:1 Pebble:1 Relic:1 - - -", Show(P.inventoryPet));
    }

    [Fact]
    public void The_bank_sort_merges_only_stacks_both_below_their_limit()
    {
        AtBanker();
        Fill(P.inventoryBank, "Potion:20 Potion:5 - Potion:10");
        _w.Send(p => p.CmdSortInventoryBank());
        // 20 is full: it neither gives nor takes; 5 and 10 make 15.
        Assert.Equal("Potion:20 Potion:15 - - - -", Show(P.inventoryBank));
        Assert.Equal(Show(P.inventoryBank), Show(_w.Copy.inventoryBank));
    }

    [Theory]
    [InlineData("far", 5f)]
    [InlineData("no banker", 0f)]
    public void The_bank_is_sorted_only_at_a_banker_in_reach(string where, float distance)
    {
        TestBanker banker = AtBanker();
        Fill(P.inventoryBank, "- Pebble:2");
        Fill(P.inventory, "- Pebble:1");
        if (distance > 0)
        {
            // The banker moves away while still being the target, which tests the distance alone;
            // the other case clears the target instead.
            banker.Transform.Position = new System.Numerics.Vector3(distance, 0, 0);
        }
        else
        {
            P.target = null;
        }
        _w.Step(2);
        _w.Send(p => p.CmdSortInventoryBank());
        Assert.True(Show(P.inventoryBank) == "- Pebble:2 - - - -", where);
        // The refused request did not use up the player's sort: the next one, at once, is honoured.
        _w.Send(p => p.CmdSortInventory());
        Assert.StartsWith("Pebble:1", Show(P.inventory), StringComparison.Ordinal);
    }

    [Fact]
    public void The_bank_sort_walks_only_slots_that_exist()
    {
        using var log = new Log.Capture();
        AtBanker();
        P.inventoryBank.Clear(); // a character whose bank list is still empty
        _w.Send(p => p.CmdSortInventoryBank());
        // Size and list length disagree on purpose: a loop up to 12 would run past the two slots
        // that exist. The result also shows that the list is not lengthened.
        P.inventoryBankSize = 12; // more than the list holds
        P.inventoryBank.Add(new ItemSlot());
        P.inventoryBank.Add(new ItemSlot(new Item(Pebble), 2));
        _w.StepSeconds(0.3);
        _w.Send(p => p.CmdSortInventoryBank());
        Assert.Equal("Pebble:2 -", Show(P.inventoryBank));
        Assert.DoesNotContain(log.Lines, l => l.Level >= Microsoft.Extensions.Logging.LogLevel.Error);
    }

    [Fact]
    public void A_sort_that_changes_nothing_sends_nothing()
    {
        // The first sort settles the order, so the second has nothing left to move, and any change
        // counted on the copy would be a needless one.
        Fill(P.inventory, "Potion:3 Sword:1 Pebble:2");
        _w.Send(p => p.CmdSortInventory());
        _w.StepSeconds(0.3);
        int changes = 0;
        _w.Copy.inventory.Callback += (_, _, _, _) => changes++;
        _w.Send(p => p.CmdSortInventory());
        Assert.Equal(0, changes);
        // And a sort that moves one item sends the two slots that changed, not each exchange.
        _w.StepSeconds(0.3);
        P.inventory[5] = new ItemSlot(new Item(Potion), 1);
        // Lets the new potion reach the copy before the counter is reset, so that only the sort is
        // counted: slot 0 goes from 3 to 4 and slot 5 becomes empty.
        _w.Step(3);
        changes = 0;
        _w.Send(p => p.CmdSortInventory());
        Assert.Equal("Potion:4 Sword:1 Pebble:2 - - -", Show(P.inventory));
        Assert.Equal(2, changes);
    }

    [Fact]
    public void Sorts_come_a_few_a_second_at_most()
    {
        // Needed for the bank sort to be accepted: a refused one would not start the waiting time,
        // and the inventory sort after it would go through.
        AtBanker();
        Fill(P.inventory, "- Pebble:1");
        // Any sort counts: the inventory sort right after the bank sort is too soon.
        _w.Send(p =>
        {
            p.CmdSortInventoryBank();
            p.CmdSortInventory();
        });
        Assert.StartsWith("- Pebble:1", Show(P.inventory), StringComparison.Ordinal);
        _w.StepSeconds(Player.SortInterval);
        _w.Send(p => p.CmdSortInventory());
        Assert.StartsWith("Pebble:1", Show(P.inventory), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(Entity.DEAD)]
    [InlineData(Entity.TRADING)]
    public void Dead_or_trading_players_do_not_sort(string state)
    {
        Fill(P.inventory, "- Pebble:1");
        Fill(P.inventoryPet, "- Pebble:1");
        _w.Enter(state);
        _w.Send(p => p.CmdSortInventory());
        // Waits out the limit between sorts, so that the pet sort can be refused only because of
        // the player's state.
        _w.StepSeconds(0.3);
        _w.Send(p => p.CmdSortInventoryPet());
        Assert.StartsWith("- Pebble:1", Show(P.inventory), StringComparison.Ordinal);
        Assert.StartsWith("- Pebble:1", Show(P.inventoryPet), StringComparison.Ordinal);
    }
}

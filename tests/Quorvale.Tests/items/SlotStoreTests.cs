/*
 * Checks the operations on an array of item slots: adding, removing, counting, finding by name and
 * picking equipment. Most tests build a small store, call one operation and compare the amounts
 * left in each slot, so a refused call can be seen to have changed nothing. Stores are written as
 * short texts that Store parses and Layout prints back; where dye, rarity or binding matters, the
 * slots are built by hand. The item definitions come from the TestDefinitions base class.
 */
using Quorvale.Items;
using Quorvale.Platform.Engine;
using Quorvale.Tests.Common;

namespace Quorvale.Tests.Items;

[Collection(nameof(DefinitionsCollection))]
public sealed class SlotStoreTests : TestDefinitions
{
    // A store is written as "amount" per slot: "15 0 0" is a stack of 15 potions and two empty slots;
    // "p3" is 3 pebbles; "x" an empty slot whose left-over item names no definition at all.
    private ItemSlot[] Store(string layout) => layout.Length == 0 ? [] : layout.Split(' ').Select(ParseSlot).ToArray();

    /// <summary>
    /// The arms are tried in order, so "x" is caught before the last arm, where int.Parse would
    /// throw on it.
    /// </summary>
    private ItemSlot ParseSlot(string s) => s switch
    {
        "x" => new ItemSlot(new Item { hash = 987654 }, 0),
        _ when s[0] == 'p' => Slot(pebble, int.Parse(s[1..], System.Globalization.CultureInfo.InvariantCulture)),
        _ => Slot(potion, int.Parse(s, System.Globalization.CultureInfo.InvariantCulture)),
    };

    /// <summary>
    /// Prints amounts only, so a pebble stack "p3" comes back as "3" and a left-over item in an
    /// empty slot does not show.
    /// </summary>
    private static string Layout(IEnumerable<ItemSlot> slots) => string.Join(' ', slots.Select(s => s.amount));

    [Theory]
    [InlineData("15 0 0", 25, true, "20 20 0")]
    [InlineData("15 0 0", 45, true, "20 20 20")]
    [InlineData("15 0 0", 46, false, "15 0 0")]
    [InlineData("0 0", 40, true, "20 20")]
    [InlineData("p3 p5", 1, false, "3 5")]
    [InlineData("p3 x", 20, true, "3 20")]
    [InlineData("p3", 0, true, "3")]          // nothing fits anywhere with a slot
    [InlineData("", 0, false, "")]            // a store without slots takes nothing
    [InlineData("25 0", 20, true, "25 20")]   // an over-full stack keeps its items and takes none
    [InlineData("25", 1, false, "25")]
    public void AddWholeAmountOrNothing(string before, int amount, bool added, string after)
    {
        ItemSlot[] slots = Store(before);
        // The question comes before the deed, as adding changes the slots. Potions stack to 20, so
        // "15 0 0" has room for 5 + 20 + 20 = 45, and 46 is refused whole. In "25 0" the over-full
        // stack must count as no room, not as minus 5, or 20 would not fit.
        Assert.Equal(added, slots.InventoryCanAdd(new Item(potion), amount));
        Assert.Equal(added, slots.InventoryAdd(new Item(potion), amount));
        Assert.Equal(after, Layout(slots));
    }

    [Fact]
    public void JoiningAStackKeepsTheStacksOwnRecord()
    {
        var dyed = new Item(potion) { dye = 0x112233, enchant = 5 };
        // Dye and enchant do not keep stacks apart: the 3 plain potions join the 4 dyed ones, and
        // what they carried themselves gives way to the stack's values.
        ItemSlot[] slots = [new ItemSlot(dyed, 4), Slot(potion, 0)];
        Assert.True(slots.InventoryAdd(new Item(potion), 3));
        Assert.Equal(7, slots[0].amount);
        Assert.Equal((0x112233, 5), (slots[0].item.dye, slots[0].item.enchant));
        Assert.Equal(0, slots[1].amount);
    }

    [Theory]
    [InlineData(1, 0)] // a free copy would come out bound
    [InlineData(0, 1)] // a bound copy would come out free
    public void BoundAndFreeItemsNeverShareAStack(byte stack, byte added)
    {
        ItemSlot[] slots = [new ItemSlot(new Item(potion) { linked = stack }, 4), Slot(potion, 0)];
        Assert.True(slots.InventoryCanAdd(new Item(potion) { linked = added }, 3));
        // Only the empty slot's 20 is open to the added item; with the 16 free places of the other
        // stack, 21 would have fitted.
        Assert.False(slots.InventoryCanAdd(new Item(potion) { linked = added }, 21)); // the stack's room does not count
        Assert.True(slots.InventoryAdd(new Item(potion) { linked = added }, 3));
        Assert.Equal((4, stack), (slots[0].amount, slots[0].item.linked));
        Assert.Equal((3, added), (slots[1].amount, slots[1].item.linked));
        // Counting and removing still take both.
        Assert.Equal(7, slots.InventoryCount(new Item(potion)));
    }

    [Fact]
    public void TheEmptySlotWalksCountAndFillOnlyEmptySlots()
    {
        ItemSlot[] slots = [Slot(potion, 10), Slot(potion, 0), Slot(pebble, 1)];
        Assert.True(slots.CanAddToEmptySlots(new Item(potion), 20));
        Assert.False(slots.CanAddToEmptySlots(new Item(potion), 21)); // the stack's room of 10 is not counted
        Assert.False(slots.AddToEmptySlots(new Item(potion), 21));
        Assert.Equal("10 0 1", Layout(slots));
        Assert.True(slots.AddToEmptySlots(new Item(potion), 1));
        Assert.Equal("10 1 1", Layout(slots));
        // Even an amount of zero is refused by a store without slots, as in InventoryAdd.
        Assert.False(Array.Empty<ItemSlot>().CanAddToEmptySlots(new Item(potion), 0));
    }

    [Fact]
    public void NewStacksAreCopiesOfTheGivenRecord()
    {
        // The empty slot still holds an old item with hash 1, which the new stack must overwrite
        // completely.
        ItemSlot[] slots = [Slot(pebble, 2), new ItemSlot(new Item { hash = 1 }, 0)];
        var rare = new Item(potion) { rarety = 2 };
        Assert.True(slots.InventoryAdd(rare, 5));
        Assert.Equal(rare, slots[1].item);
        Assert.Equal(2, slots[1].item.rarety);
    }

    [Theory]
    [InlineData("3 4", 5, true, "0 2")]
    [InlineData("3 2", 7, false, "3 2")]     // all or nothing: no part of a failed removal is taken
    [InlineData("3 p9 2", 5, true, "0 9 0")]
    [InlineData("x 3", 2, true, "0 1")]
    [InlineData("3", 0, true, "3")]
    [InlineData("p3", 0, false, "3")]
    [InlineData("3", -1, false, "3")]
    [InlineData("", 1, false, "")]
    public void RemoveIsAtomic(string before, int amount, bool removed, string after)
    {
        ItemSlot[] slots = Store(before);
        // Removal runs from the front: 5 from "3 4" empties the first slot and leaves 2 in the
        // second. An amount of zero succeeds only where a potion is present, and a negative one
        // fails.
        Assert.Equal(removed, slots.InventoryRemove(new Item(potion), amount));
        Assert.Equal(after, Layout(slots));
    }

    [Fact]
    public void RemoveOnlyTakesEqualItems()
    {
        ItemSlot[] slots = [new ItemSlot(new Item(potion) { rarety = 1 }, 5), Slot(potion, 2)];
        // The 5 potions of rarity 1 are a different item, so only 2 are there to take. Dye plays
        // no part in equality, which lets the dyed request below take those 2.
        Assert.False(slots.InventoryRemove(new Item(potion), 3));
        Assert.Equal("5 2", Layout(slots));
        Assert.True(slots.InventoryRemove(new Item(potion) { dye = 9 }, 2));
        Assert.Equal("5 0", Layout(slots));
    }

    [Fact]
    public void QueriesNeverResolveEmptySlots()
    {
        // The unknown item in slot 0 lies ahead of the potions and pebbles, so each search by name
        // has to pass it before finding anything.
        ItemSlot[] slots = Store("x 4 p2 x 6");
        Assert.Equal(10, slots.InventoryCount(new Item(potion)));
        Assert.Equal(2, slots.InventorySlotsFree());
        Assert.Equal(3, slots.InventorySlotsOccupied());
        Assert.Equal(0, slots.FirstInventorySpace());
        Assert.Equal(2, slots.GetIndexByName("Pebble"));
        // Names are matched with their case, and a name not found gives -1.
        Assert.Equal(-1, slots.GetIndexByName("pebble"));
        Assert.Equal(10, slots.GetItemAmountInInventory("Potion"));
        Assert.Equal(4, slots.GetItemSlotInInventory("Potion").amount);
        Assert.Equal(default, slots.GetItemSlotInInventory("Sword"));
        Assert.Equal(-1, Store("4").FirstInventorySpace());
    }

    [Fact]
    public void AmountByNameCountsEveryRecordOfTheDefinition()
    {
        ItemSlot[] slots = [new ItemSlot(new Item(potion) { rarety = 3 }, 2), Slot(potion, 5)];
        // By name, rarity is ignored: 2 + 5 = 7. InventoryCount compares items, so it leaves the 2
        // rare ones out.
        Assert.Equal(7, slots.GetItemAmountInInventory("Potion"));
        Assert.Equal(5, slots.InventoryCount(new Item(potion)));
    }

    [Fact]
    public void WeaponIsTheFirstOccupiedWeaponSlot()
    {
        // The sword in slot 1 has amount 0 and so is no weapon in hand; without one the index is
        // -1 and the category an empty text.
        ItemSlot[] equipment = [Slot(helmet, 1), new ItemSlot(new Item(sword), 0), Slot(helmet, 0)];
        Assert.Equal(-1, equipment.GetEquippedWeaponIndex());
        Assert.Equal("", equipment.GetEquippedWeaponCategory());
        equipment[2] = Slot(sword, 1);
        Assert.Equal(2, equipment.GetEquippedWeaponIndex());
        Assert.Equal("WeaponSword", equipment.GetEquippedWeaponCategory());
    }

    [Fact]
    public void RandomEquipmentNeverPicksAStack()
    {
        ItemSlot[] equipment = [Slot(pebble, 5), Slot(helmet, 1), Slot(helmet, 0), Slot(sword, 1)];
        var random = new SeededRandom(3);
        // With 200 seeded picks both valid slots turn up, so the set shows which are reachable as
        // well as which are not. The pile of 5 and the empty helmet slot stay out.
        var picked = Enumerable.Range(0, 200).Select(_ => equipment.GetRandomEquipmentIndex(random)).ToHashSet();
        Assert.Equal(new HashSet<int> { 1, 3 }, picked);
        Assert.Equal(-1, Store("p5 0").GetRandomEquipmentIndex(random));
    }
}

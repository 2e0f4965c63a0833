/*
 * Drives the item windows without a display and checks both what they draw and what reaches the
 * server. Tests usually write to the server's player P, call Frame so that the change travels to
 * the owner's copy and the windows are redrawn, act on a window or on DragAndDrop, and call Frame
 * again before reading P. Bar entries are different: they are changed and read on the owner's
 * copy. The windows, the confirmation dialog and the simulated input share one UiFixture, and the
 * players live in one InventoryWorld, both built anew per test.
 */
using System.Numerics;
using Quorvale.Common;
using Quorvale.Items;
using Quorvale.Platform.Rendering;
using Quorvale.Platform.UI;
using Quorvale.Players;
using Quorvale.Tests.Common;
using Quorvale.Tests.Items;
using Quorvale.UI.Inventory;
using Quorvale.UI.Popups;
using static Quorvale.Tests.Items.InventoryWorld;

namespace Quorvale.Tests.UI.Inventory;

/// <summary>
/// The item windows headless, over the owner's copy of a player on an in-memory server: slots drawn
/// by the shared rule, drags through the handler table (and through real pointer events), the
/// popups acting only on the item they were opened for, the equipment, character, bank, item-bar
/// and delivery windows, and the loot-box popup.
/// </summary>
[Collection(nameof(DefinitionsCollection))]
public sealed class ItemWindowsTests : IDisposable
{
    /// <summary>
    /// Three rows for three cases: a sure item, a name that no item has, and a known item with
    /// chance 0. Opening a box therefore yields a pebble and nothing else, while the popup still
    /// has a potion to show.
    /// </summary>
    private static readonly LootBoxItem s_box = new()
    {
        name = "Box", maxStack = 5, destroyable = true, image = "item_box",
        items = [new() { item = "Pebble", chance = 1 }, new() { item = "Nowhere", chance = 1 }, new() { item = "Potion", chance = 0 }],
    };

    private readonly InventoryWorld _w = new(inventorySize: 30, extraItems: [s_box]);
    private readonly UiFixture _ui = new();
    private readonly InventoryWindows.Built _windows;
    /// <summary>
    /// The same dialog is handed to the windows when they are built, so a test can answer a popup's
    /// question by pressing its confirmButton.
    /// </summary>
    private readonly UIConfirmation _confirmation;

    public ItemWindowsTests()
    {
        Assert.Same(_w.Copy, Player.localPlayer); // the owner's copy is the local player
        _confirmation = UIConfirmation.Create(_ui.Root.Node, _ui.Root.Theme);
        _windows = InventoryWindows.Build(_ui.Root.Node, _ui.Root.Theme, _confirmation);
        // These three windows stay open during the tests. The bank, the deliveries and the popups
        // are opened by the tests that need them.
        _windows.Inventory.panel!.SetActive(true);
        _windows.Equipment.panel!.SetActive(true);
        _windows.Character.panel!.SetActive(true);
        Frame();
    }

    public void Dispose()
    {
        _w.Dispose();
    }

    /// <summary>
    /// The server's side of the player. Values set here reach _w.Copy, which the windows show,
    /// after some frames.
    /// </summary>
    private Player P => _w.Player;

    /// <summary>
    /// Steps the world first and the interface second, so the windows draw what the world has just
    /// delivered. The tests pass several frames after a click because the command has to reach the
    /// server and its result has to come back.
    /// </summary>
    private void Frame(int n = 1)
    {
        for (int i = 0; i < n; i++)
        {
            _w.Step(1);
            _ui.Step(1.0 / 30);
        }
    }

    private UIInventorySlot InventorySlot(int i) => _windows.Inventory.content!.GetChild(i).GetComponent<UIInventorySlot>()!;

    /// <summary>
    /// The window has no children for places 7 to 9, so later places sit three children earlier:
    /// place 10 is child 7 and place 11 is child 8. Do not pass 7, 8 or 9, since 7 would silently
    /// give child 4, which is place 4.
    /// </summary>
    private UiNode Place(int place) => _windows.Equipment.content!.GetChild(place <= 6 ? place : place - 3);

    [Fact]
    public void Slots_are_drawn_by_the_shared_rule_one_per_inventory_slot()
    {
        // The three slots differ on purpose: a bound stack with a rarity, a single plain item, and
        // slot 2 left empty.
        P.inventory[0] = new ItemSlot(new Item(Potion) { rarety = 2, linked = 1 }, 5);
        P.inventory[1] = Slot(Sword, 1);
        Frame(4);
        Assert.Equal(P.inventory.Count, _windows.Inventory.content!.ChildCount);
        UIInventorySlot filled = InventorySlot(0), single = InventorySlot(1), empty = InventorySlot(2);
        // A slot's node is named after its inventory index.
        Assert.Equal(("0", "2"), (filled.Node.Name, empty.Node.Name));
        Assert.Equal(UiColor.White, filled.image!.Color);
        Assert.True(filled.backgroundRarety!.Enabled);
        Assert.True(filled.linkedLabel!.ActiveSelf);
        Assert.True(filled.amountOverlay!.ActiveSelf);
        Assert.Equal("5", filled.amountText!.Value);
        Assert.True(filled.dragAndDropable!.dragable);
        Assert.False(single.amountOverlay!.ActiveSelf); // amounts show above 1
        Assert.False(single.backgroundRarety!.Enabled);
        Assert.False(single.linkedLabel!.ActiveSelf);
        Assert.Equal(UiColor.Clear, empty.image!.Color);
        Assert.False(empty.dragAndDropable!.dragable);
        Assert.False(empty.tooltip!.Enabled);
        // A click on an empty slot does nothing; on a filled one it opens the popup.
        empty.button!.OnClick.Invoke();
        Assert.False(_windows.Popup.panel!.ActiveSelf);
        filled.button!.OnClick.Invoke();
        Assert.True(_windows.Popup.panel!.ActiveSelf);
        Assert.Equal(0, _windows.Popup.index);
    }

    [Fact]
    public void The_cooldown_of_its_category_fills_every_slot_of_it()
    {
        P.inventory[0] = Slot(Potion, 3);
        P.inventory[1] = Slot(Elixir, 3);
        Frame(2);
        // The command goes straight to the server, without a click. One potion of slot 0 is used,
        // and the elixirs in slot 1 are not touched.
        _w.Send(p => p.CmdUseInventoryItem(0));
        Frame(2);
        // The circle starts full and empties with time, so two frames after the use it must still
        // be at least half full.
        Assert.InRange(InventorySlot(0).cooldownCircle!.FillAmount, 0.5f, 1f);
        // Equal to three decimals, because both slots show the cooldown of the category and not
        // one of their own.
        Assert.Equal(InventorySlot(0).cooldownCircle!.FillAmount, InventorySlot(1).cooldownCircle!.FillAmount, 3);
    }

    [Fact]
    public void A_pointer_drag_from_the_inventory_onto_a_place_wears_the_item()
    {
        P.inventory[2] = Slot(Sword, 1);
        Frame(4);
        Vector2 from = Centre(InventorySlot(2).Node), to = Centre(Place(0));
        // The pointer rests on the slot for a frame before the press, so that the press falls on
        // the slot.
        _ui.Input.MousePosition = from;
        Frame();
        _ui.Input.Press();
        Frame();
        // Six equal moves, the last of which (6/6) ends exactly on the target. The drag must
        // already be running after the first sixth of the way and must last until the release.
        for (int k = 1; k <= 6; k++)
        {
            _ui.Input.MousePosition = Vector2.Lerp(from, to, k / 6f);
            Frame();
            Assert.NotNull(UIDragAndDropable.currentlyDragged);
        }
        _ui.Input.Release();
        Frame(6);
        Assert.Null(UIDragAndDropable.currentlyDragged);
        // The star marks a bound item: the sword lay free in the bag, and wearing it bound it.
        // Place 0 is the first word of the layout.
        Assert.Equal("Sword*:1", Layout(P.equipment).Split(' ')[0]);
        Assert.Equal(0, P.inventory[2].amount);
        Assert.False(_windows.Popup.panel!.ActiveSelf); // a drag is not a click
    }

    private Vector2 Centre(UiNode node)
    {
        // Corners 0 and 2 lie opposite each other, so their mean is the middle: (10, 10) and (50,
        // 30) give (30, 20). The result is turned into screen coordinates because that is what the
        // simulated mouse takes.
        Span<Vector2> c = stackalloc Vector2[4];
        node.GetWorldCorners(c);
        return _ui.Root.Scaler.CanvasToScreen((c[0] + c[2]) / 2);
    }

    [Theory]
    [InlineData("Potion:5 Potion:10", false, "Potion:0 Potion:15")] // equal stacks: merge
    [InlineData("Potion:5 Pebble:10", false, "Pebble:10 Potion:5")] // different: swap
    [InlineData("Potion:5 Pebble:10", true, "Potion:5 Pebble:10")] // with a split key held: nothing
    [InlineData("Potion*:5 Potion:10", false, "Potion:10 Potion*:5")] // bound and free: a swap, not a refused merge
    public void Dropping_one_inventory_slot_on_another_merges_swaps_or_waits(string layout, bool shift, string after)
    {
        Fill(P.inventory, layout);
        // Drop receives the player and no interface, so the root, and with it the key held below,
        // is made known through the session of the copy's scene.
        WindowSession.In(_w.Copy.Scene).Ui = _ui.Root;
        if (shift)
        {
            _ui.Input.KeyDown(Key.LeftShift);
        }
        Frame(4);
        // True says that the pair of slot kinds has a handler, not that something moved: the case
        // with the split key held also returns true.
        Assert.True(DragAndDrop.Drop(_w.Copy, DragAndDrop.InventorySlot, 0, DragAndDrop.InventorySlot, 1));
        Frame(8);
        // Written out here because a slot emptied by a merge keeps its item and must show as
        // "Potion:0". A dash stands for a slot that has no item hash either.
        string shown = string.Join(' ', P.inventory.Take(2).Select(s => (s.amount <= 0 && s.item.hash == 0) ? "-" : s.item.name + (s.item.linked != 0 ? "*" : "") + ":" + s.amount));
        Assert.Equal(after, shown);
    }

    [Fact]
    public void The_handler_table_sends_the_equipment_and_trash_moves_and_ignores_unknown_pairs()
    {
        Fill(P.inventory, "Arrow:30 Potion:2");
        Fill(P.equipment, "- - Arrow*:90");
        Frame(4);
        DragAndDrop.Drop(_w.Copy, DragAndDrop.InventorySlot, 0, DragAndDrop.EquipmentSlot, 2); // equal: merge
        Frame(8);
        // Ten of the 30 arrows fill the place from 90 to 100 and 20 stay behind. The worn arrows
        // are bound and the others free, yet they merge here, whereas a bound and a free stack in
        // two inventory slots swap.
        Assert.Equal((20, 100), (P.inventory[0].amount, P.equipment[2].amount));
        DragAndDrop.Drop(_w.Copy, DragAndDrop.InventorySlot, 1, DragAndDrop.TrashSlot, 0);
        Frame(8);
        Assert.Equal(("Potion", 2), (P.trash.item.name, P.trash.amount));
        DragAndDrop.Drop(_w.Copy, DragAndDrop.TrashSlot, 0, DragAndDrop.InventorySlot, 5);
        Frame(8);
        Assert.Equal(2, P.inventory[5].amount);
        DragAndDrop.Drop(_w.Copy, DragAndDrop.EquipmentSlot, 2, DragAndDrop.InventorySlot, 9); // onto an empty slot: unequip there
        Frame(8);
        Assert.Equal(("Arrow", 100, 1), (P.inventory[9].item.name, P.inventory[9].amount, P.inventory[9].item.linked));
        // No handler is registered for this pair, which is what the false reports.
        Assert.False(DragAndDrop.Drop(_w.Copy, "BankSlot", 0, DragAndDrop.InventorySlot, 1));
        Assert.True(DragAndDrop.Drop(_w.Copy, DragAndDrop.InventorySlot, 99, DragAndDrop.InventorySlot, -4)); // out of range: nothing sent
        // The skill bar belongs to the owner's copy, so the checks from here on need no frames in
        // between.
        _w.Copy.skillbar[3].reference = "";
        DragAndDrop.Drop(_w.Copy, DragAndDrop.InventorySlot, 5, DragAndDrop.SkillbarSlot, 3);
        Assert.Equal("Potion", _w.Copy.skillbar[3].reference);
        Key hotKey = _w.Copy.skillbar[3].hotKey;
        DragAndDrop.Drop(_w.Copy, DragAndDrop.SkillbarSlot, 3, DragAndDrop.SkillbarSlot, 1);
        // The drag moves the reference from entry 3 to entry 1, while the hot key stays with its
        // entry.
        Assert.Equal(("Potion", hotKey), (_w.Copy.skillbar[1].reference, _w.Copy.skillbar[3].hotKey));
        DragAndDrop.Clear(_w.Copy, DragAndDrop.SkillbarSlot, 1);
        Assert.Equal("", _w.Copy.skillbar[1].reference);
    }

    [Fact]
    public void The_popup_acts_only_on_the_item_it_was_opened_for()
    {
        // Spaces separate the slots in this notation, so an underscore stands for the space inside
        // an item's name.
        Fill(P.inventory, "Potion*:5 Unbind_item:1 Pebble:2");
        Frame(4);
        _windows.Popup.Show(_w.Copy, 0);
        Assert.True(_windows.Popup.unbindButton!.Node.ActiveSelf);
        Assert.True(_windows.Popup.splitButton!.Node.ActiveSelf);
        Assert.Equal("-", _windows.Popup.m_Strenght!.Value);
        // Meanwhile the slot comes to hold something else.
        Fill(P.inventory, "Pebble:2 Unbind_item:1 Potion*:5");
        Frame(4);
        // Both ways of acting are tried on the popup opened for slot 0, which now holds pebbles:
        // the unbind with its question confirmed, and the split. Neither may change the inventory.
        _windows.Popup.unbindButton.OnClick.Invoke();
        _confirmation.confirmButton!.OnClick.Invoke();
        _windows.Popup.splitButton.OnClick.Invoke();
        Frame(8);
        // Cutting at the first empty slot leaves the three filled ones at the front.
        Assert.Equal("Pebble:2 Unbind item:1 Potion*:5", Layout(P.inventory).Split(" - ")[0]);
        Assert.False(_windows.Bank.panel!.ActiveSelf);
        // Opened again for the bound potions, the unbind goes through.
        _windows.Popup.Show(_w.Copy, 2);
        _windows.Popup.unbindButton.OnClick.Invoke();
        Assert.Equal(UIInventoryPopup.UnbindQuestion, _confirmation.messageText!.Value);
        _confirmation.confirmButton!.OnClick.Invoke();
        Frame(8);
        // The unbind item is used up, which leaves slot 1 empty between the two others. The cut is
        // therefore made at two empty slots in a row; cutting at one would lose the potions.
        Assert.Equal("Pebble:2 - Potion:5", Layout(P.inventory).Split(" - - ")[0]);
    }

    [Fact]
    public void The_split_picker_offers_one_to_amount_minus_one()
    {
        P.inventory[0] = Slot(Potion, 5);
        Frame(4);
        UIInventorySplit split = _windows.Popup.split!;
        split.Show(0);
        // More presses than there are steps, to show that the number stops at both ends: 4 for a
        // stack of 5, since one must stay behind, and 1 at the bottom.
        for (int k = 0; k < 6; k++)
        {
            split.Up();
        }
        Assert.Equal(4, split.number);
        for (int k = 0; k < 6; k++)
        {
            split.Down();
        }
        Assert.Equal(1, split.number);
        split.Up();
        split.Up();
        // The number stands at 1 + 2 = 3, so three potions move to the next empty slot and two
        // remain.
        split.buttonSplit!.OnClick.Invoke();
        Frame(8);
        Assert.Equal("Potion:2 Potion:3", Layout(P.inventory).Split(" - ")[0]);
    }

    [Fact]
    public void Equipment_places_of_another_class_hide_and_a_click_takes_an_item_off()
    {
        // Eighteen places: 0 is for warriors, 11 for mages, and an empty class leaves the rest
        // open to all. The player is a warrior, so 11 is the one to hide.
        P.equipmentInfo = [.. Enumerable.Range(0, 18).Select(i => new EquipmentInfo
        {
            requiredCategory = i == 0 ? "WeaponSword" : i == 11 ? "WeaponStaff" : "Head",
            requiredClass = i == 0 ? "Warrior" : i == 11 ? "Mage" : "",
        })];
        // The window is drawn from the owner's copy, so the table is set there as well as on the
        // server.
        _w.Copy.equipmentInfo = P.equipmentInfo;
        while (P.equipment.Count < 18)
        {
            P.equipment.Add(default);
        }
        P.equipment[10] = Slot(Helmet, 1, linked: 1);
        Frame(6);
        Assert.True(Place(0).ActiveSelf);
        Assert.False(Place(11).ActiveSelf); // the staff place is the mage's
        // The node carries the number of the place, not its position among the children, which is
        // 7 here.
        Assert.Equal("10", Place(10).Name);
        Place(10).GetComponent<UiButton>()!.OnClick.Invoke();
        Frame(8);
        Assert.Equal(0, P.equipment[10].amount);
        // The helmet lands in slot 0, the first free one of an empty bag.
        Assert.Equal("Helmet", P.inventory[0].item.name);
    }

    [Fact]
    public void The_character_window_shows_points_and_spends_them()
    {
        Frame(2);
        Assert.Equal("pts " + P.AttributesSpendable, _windows.Character.AttributesPoints!.Value);
        Assert.True(_windows.Character.strengthButton!.Interactable);
        int before = P.strengthBase;
        _windows.Character.strengthButton.OnClick.Invoke();
        Frame(8);
        Assert.Equal(before + 1, P.strengthBase);
        // Puts all the remaining points into strength on the server, which brings the spendable
        // count to exactly 0.
        P.strengthBase += P.AttributesSpendable;
        Frame(6);
        Assert.Equal("pts 0", _windows.Character.AttributesPoints.Value);
        // Strength alone was raised, yet the defense button goes off too, because the attributes
        // draw on one pool of points.
        Assert.False(_windows.Character.defenseButton!.Interactable);
    }

    [Fact]
    public void The_bank_window_needs_a_banker_in_reach_and_pages_by_thirty()
    {
        // With 31 slots the second page holds a single one, index 30.
        while (P.inventoryBank.Count < 31)
        {
            P.inventoryBank.Add(default);
        }
        P.inventoryBank[30] = Slot(Pebble, 4);
        _windows.Bank.Show();
        Frame(4);
        Assert.False(_windows.Bank.panel!.ActiveSelf); // no banker targeted
        TestBanker banker = _w.SpawnBanker(new Vector2(1, 0));
        // The target is set on the server, and the frames that follow carry it to the copy before
        // the window is asked to open again.
        P.target = banker;
        Frame(6);
        _windows.Bank.Show();
        Frame(2);
        Assert.True(_windows.Bank.panel!.ActiveSelf);
        Assert.Equal("1/2", _windows.Bank.pageText!.Value);
        Assert.Equal(30, _windows.Bank.content!.ChildCount);
        // The second press has no page to go to: the window stays on 2/2.
        _windows.Bank.ArrowRight();
        _windows.Bank.ArrowRight();
        Frame(2);
        Assert.Equal("2/2", _windows.Bank.pageText.Value);
        Assert.Equal(1, _windows.Bank.content.ChildCount);
        _windows.Bank.content.GetChild(0).GetComponent<UiButton>()!.OnClick.Invoke(); // bank index 30
        Frame(8);
        Assert.Equal(0, P.inventoryBank[30].amount);
        Assert.Equal(4, P.inventory.GetItemAmountInInventory("Pebble"));
        // The bank's own bag sends its clicks to the bank.
        _windows.BankInventory.Click(P.GetInventoryIndexByName("Pebble"));
        Frame(8);
        Assert.Equal(4, P.inventoryBank.GetItemAmountInInventory("Pebble"));
    }

    [Fact]
    public void The_item_bar_uses_its_entry_and_forgets_an_item_that_is_gone()
    {
        P.inventory[3] = Slot(Elixir, 1);
        Frame(4);
        DragAndDrop.Drop(_w.Copy, DragAndDrop.InventorySlot, 3, DragAndDrop.ItembarSlot, 1);
        // The bar keeps the name of the item, not its slot, and has it at once, without a frame.
        Assert.Equal("Elixir", _w.Copy.itembar[1]);
        // A second Preferences object reads the same file, which proves that the entry was written
        // to disk and not just held in memory.
        Assert.Equal("Elixir", new Quorvale.Platform.Engine.Preferences(_w.Preferences.FilePath).GetString(Player.ItembarKey(_w.Copy.name, 1), "")); // saved
        Frame(2);
        // X is the key of entry 1.
        _ui.Input.Tap(Key.X);
        Frame(10);
        Assert.Equal(0, P.inventory[3].amount); // drunk
        Frame(2);
        Assert.Equal("", _w.Copy.itembar[1]); // the last one: the entry empties
        // The editor moves an item from one entry to another.
        P.inventory[4] = Slot(Potion, 2);
        Frame(4);
        UIItembarEquipAssign(0, "Potion");
        UIItembarEquipAssign(1, "Potion");
        // An item stands in one entry at a time: assigning the potion to entry 1 empties entry 0.
        Assert.Equal(("", "Potion"), (_w.Copy.itembar[0], _w.Copy.itembar[1]));
    }

    private void UIItembarEquipAssign(int entry, string item)
    {
        _windows.ItembarEditor.Show(item);
        // The editor gets a frame to draw its entries before one of them is clicked.
        Frame(1);
        _windows.ItembarEditor.content!.GetChild(entry).GetComponent<UiButton>()!.OnClick.Invoke();
    }

    [Fact]
    public void Deliveries_page_by_twenty_five_and_collect_only_the_entry_opened()
    {
        for (int i = 0; i < 25; i++)
        {
            P.AddItemDelivery(new Item(Pebble), 1, 0);
        }
        // The 26th entry carries no item, just 5000 in money. With 25 entries to a page it is
        // alone on the second one, at index 25.
        P.AddItemDelivery(new Item(Potion), 0, 5000);
        _windows.Delivery.Show();
        Frame(6);
        Assert.Equal("1/2", _windows.Delivery.pageText!.Value);
        _windows.Delivery.ArrowRight();
        Frame(2);
        Assert.Equal(("2/2", 1), (_windows.Delivery.pageText.Value, _windows.Delivery.content!.ChildCount));
        UIInventorySlot gold = _windows.Delivery.content.GetChild(0).GetComponent<UIInventorySlot>()!;
        Assert.True(gold.imageGold!.Node.ActiveSelf);
        gold.button!.OnClick.Invoke();
        // The amount is split by hundreds: 5000 bronze make 50 silver, which is not enough for one
        // gold.
        Assert.Equal(("0", "50", "0"), (_windows.Delivery.uiGoldPopup!.Gold!.Value, _windows.Delivery.uiGoldPopup.Silver!.Value, _windows.Delivery.uiGoldPopup.Bronze!.Value));
        // Entry 0 is claimed meanwhile: the gold entry moves to 24 and the popup's collect does nothing.
        _w.Send(p => p.CmdDeliveryToInventory(0));
        long gold0 = P.gold;
        _windows.Delivery.uiGoldPopup.collectButton!.OnClick.Invoke();
        Frame(8);
        // Of the 26 entries only the claimed pebble is gone. The popup still refers to index 25,
        // which is now past the end, so no money is paid out.
        Assert.Equal((25, gold0), (P.itemDelivery.Count, P.gold));
    }

    [Fact]
    public void The_potion_bar_offers_the_potion_of_the_level_from_level_2()
    {
        // One item in the list, so the bar has a single slot to look at.
        UIPotionsBarOf().m_ItemsRef = ["Potion"];
        P.level = 1;
        Frame(4);
        Assert.False(_windows.Potions.panel!.ActiveSelf);
        P.level = 2;
        Frame(4);
        Assert.True(_windows.Potions.panel!.ActiveSelf);
        UIInventorySlot slot = _windows.Potions.content!.GetChild(0).GetComponent<UIInventorySlot>()!;
        Assert.False(slot.button!.Interactable); // none carried: the picture on a disabled button
        Assert.Equal(UiColor.White, slot.image!.Color);
        P.inventory[4] = Slot(Potion, 10);
        P.inventory[7] = Slot(Potion, 10);
        // Puts the last fight between players well into the past, so that it cannot count as
        // recent.
        P.lastPvpTime = -100;
        P.health = 10; // a healing potion does nothing at full health
        Frame(4);
        Assert.True(slot.button.Interactable);
        // The label adds up both stacks, 10 + 10.
        Assert.Equal("20", slot.amountText!.Value);
        slot.button.OnClick.Invoke();
        Frame(8);
        // One click drinks one potion, taken from the first stack that holds it.
        Assert.Equal((9, 10), (P.inventory[4].amount, P.inventory[7].amount));
    }

    private Quorvale.UI.Itembar.UIPotionsBar UIPotionsBarOf() => _windows.Potions;

    [Fact]
    public void The_mount_shortcut_uses_the_one_slot_it_found_and_forgets_a_mount_gone()
    {
        Quorvale.UI.Itembar.UIMountShortcut mount = _windows.Mount;
        // Two slots hold the same item, so the test can tell which of them is used. The helmet
        // serves as the mount because it can be used from the bag, unlike the pebble.
        P.inventory[2] = Slot(Helmet, 1);
        P.inventory[5] = Slot(Helmet, 1);
        P.inventory[6] = Slot(Pebble, 1);
        Frame(4);
        mount.UpdateMountName("Pebble"); // not usable: nothing happens, nothing throws
        mount.Check();
        mount.Mount();
        mount.UpdateMountName("Helmet");
        mount.Check();
        Assert.Equal(5, mount.inventoryIndex); // the last slot that holds it
        mount.Mount();
        Frame(8);
        Assert.Equal((1, 0), (P.inventory[2].amount, P.inventory[5].amount)); // one use, of slot 5 only
        Fill(P.inventory, "");
        Frame(4);
        // The saved name is put back by hand while the bag is empty, so Check has to clear both
        // the name in memory and the saved one.
        _w.Preferences.SetString(Quorvale.UI.Itembar.UIMountShortcut.PreferenceKey(_w.Copy.name), "Helmet");
        mount.Check();
        Assert.Equal("", mount.mountName);
        // The default "x" tells an entry saved as empty from one that does not exist.
        Assert.Equal("", _w.Preferences.GetString(Quorvale.UI.Itembar.UIMountShortcut.PreferenceKey(_w.Copy.name), "x"));
        Assert.False(mount.Panel!.ActiveSelf);
    }

    [Fact]
    public void A_box_opens_its_own_popup_with_its_contents_and_is_opened_from_there()
    {
        P.inventory[2] = Slot(s_box, 2);
        P.inventory[3] = Slot(Pebble, 1);
        Frame(4);
        _windows.Inventory.Click(2);
        UILootBoxPopup popup = _windows.LootBoxPopup;
        Assert.True(popup.panel!.ActiveSelf);
        Assert.False(_windows.Popup.panel!.ActiveSelf);
        // Rows in order, a row naming nothing known shown empty, the slots past the rows empty.
        Assert.Equal([true, false, true, false, false, false], popup.m_InventorySlots.Select(s => s.image!.Color.A > 0).ToArray());
        // The box's own slot shows how many boxes are carried.
        Assert.Equal("2", popup.m_InventorySlot!.amountText!.Value);

        popup.m_UseButton!.OnClick.Invoke();
        Frame(8);
        Assert.Equal(1, P.inventory[2].amount); // one box opened
        // The pebble that was already there plus the one from the box.
        Assert.Equal(2, P.inventory.GetItemAmountInInventory("Pebble")); // what it held

        // Another item clicked opens the item popup; Drop on a popup whose slot changed sends nothing.
        _windows.Inventory.Click(3);
        Assert.True(_windows.Popup.panel!.ActiveSelf);
        _windows.Inventory.Click(2);
        // The popup stays open for the box while its slot comes to hold a pebble. Were the drop
        // sent all the same, the pebble would be lost and the amount below would not be 1.
        P.inventory[2] = Slot(Pebble, 1);
        Frame(4);
        popup.m_DeleteButton!.OnClick.Invoke();
        Frame(6);
        Assert.Equal(1, P.inventory[2].amount);
    }
}

/*
 * Drives the loot window, the treasure-box reveal, the share popup and the labels of dropped items
 * without a real window, with server and client stepped by hand. The constructor leaves a dead
 * monster with known loot as the player's target; the loot-window tests alter that state, run some
 * frames and check the panels. Frame steps the world before the UI, so the widgets see what has
 * just arrived from the server. Clicks travel the other way: a button asks the server, which moves
 * the item, and the window follows some frames later. The reveal tests step only the UI, because
 * they depend on nothing but elapsed time.
 */
using System.Numerics;
using Quorvale.Entities.Monsters;
using Quorvale.Items;
using Quorvale.Items.Drops;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Rendering;
using Quorvale.Platform.UI;
using Quorvale.Players;
using Quorvale.Tests.Common;
using Quorvale.Tests.Items;
using Quorvale.UI.Loot;
using static Quorvale.Tests.Items.InventoryWorld;

namespace Quorvale.Tests.UI.Loot;

/// <summary>The loot window, the loot-box reveal and the item-share popup headless, over the owner's copy on an in-memory server.</summary>
[Collection(nameof(DefinitionsCollection))]
public sealed class LootWindowsTests : IDisposable
{
    /// <summary>
    /// Three slots are few enough for a test to fill the whole bag.
    /// </summary>
    private readonly InventoryWorld _w = new(inventorySize: 3);
    private readonly UiFixture _ui = new();
    private readonly LootWindows.Built _windows;
    private readonly Monster _monster;

    public LootWindowsTests()
    {
        _windows = LootWindows.Build(_ui.Root.Node, _ui.Root.Theme, _w.ClientScene);
        // Off by default here, so that a test decides when the window opens; the test of the
        // automatic opening turns it on again.
        _windows.Loot.openOnTarget = false;
        GameObject obj = _w.Templates.Instantiate(_w.ServerScene, "Monster", new Vector3(0.8f, 0, 0));
        _monster = obj.GetComponent<Monster>()!;
        _w.Server.Spawn(obj);
        _w.Step(2);
        _monster.health = 0;
        _w.Step(2); // it dies and rolls its own loot; the test's loot replaces it
        _monster.gold = 12345;
        _monster.inventory.Clear();
        // Slot 0 stays empty on purpose: the row number and the monster's slot number then differ,
        // and a mix-up of the two shows.
        for (int i = 0; i < 4; i++)
        {
            _monster.inventory.Add(default);
        }
        _monster.inventory[1] = Slot(Pebble, 3);
        _monster.inventory[2] = Slot(Pebble, 3);
        _monster.inventory[3] = Slot(Sword, 1);
        // The monster stands at x = 0.8, so a range of 1 puts it within reach, while a short warp
        // away is enough to leave it.
        _w.Player.interactionRange = 1f;
        _w.Player.target = _monster;
        Frame(4);
    }

    public void Dispose() => _w.Dispose();

    private Player P => _w.Player;

    /// <summary>
    /// One frame is a world step followed by a thirtieth of a second of UI time. Tests run several
    /// after a change, since it has to cross between server and client before a panel can show it.
    /// </summary>
    private void Frame(int n = 1)
    {
        for (int i = 0; i < n; i++)
        {
            _w.Step(1);
            _ui.Step(1.0 / 30);
        }
    }

    private UILootSlot Row(int n) => _windows.Loot.content!.GetChild(n).GetComponent<UILootSlot>()!;

    [Fact]
    public void The_loot_window_shows_the_gold_and_one_row_per_item_taking_equal_stacks_first_first()
    {
        _windows.Loot.Show();
        Frame(2);
        Assert.True(_windows.Loot.panel!.ActiveSelf);
        Assert.Equal("12345", _windows.Loot.goldText!.Value);
        Assert.Equal(3, _windows.Loot.content!.ChildCount);
        // The pebble stacks in slots 1 and 2 are equal, so both rows point at slot 1, the first of
        // them; the sword's row points at slot 3.
        Assert.Equal((1, 1, 3), (Row(0).takeIndex, Row(1).takeIndex, Row(2).takeIndex));
        Assert.Equal(("Pebble", "3", "Sword"), (Row(0).nameText!.Value, Row(0).amountText!.Value, Row(2).nameText!.Value));
        // A single item shows no amount.
        Assert.False(Row(2).amountOverlay!.ActiveSelf);
        Row(1).button!.OnClick.Invoke();
        Frame(4);
        // The second row was clicked, yet slot 1 is the one emptied.
        Assert.Equal(0, _monster.inventory[1].amount);
        Assert.Equal(3, P.inventory[0].amount);
        // The other pebble stack and the sword remain, and the first row now points at slot 2.
        Assert.Equal((2, 2), (_windows.Loot.content.ChildCount, Row(0).takeIndex));
        _windows.Loot.goldSlot!.GetComponentInChildren<UiButton>()!.OnClick.Invoke();
        Frame(4);
        Assert.Equal(12345, P.gold);
        Assert.False(_windows.Loot.goldSlot.ActiveSelf);
    }

    [Fact]
    public void The_window_opens_by_itself_once_for_each_dead_monster_in_reach()
    {
        // The monster was already dead and in reach during the constructor's frames; those ran
        // with the option off and must not use up its one opening.
        _windows.Loot.openOnTarget = true;
        Frame(2);
        Assert.True(_windows.Loot.panel!.ActiveSelf);
        _windows.Loot.panel.SetActive(false); // closed by the player: it stays closed
        Frame(2);
        Assert.False(_windows.Loot.panel.ActiveSelf);
    }

    [Fact]
    public void A_full_inventory_disables_only_the_rows_that_fit_nowhere()
    {
        // All three slots are taken, so an item fits only if it can join a stack: the pebbles can,
        // a further sword cannot.
        Fill(P.inventory, "Pebble:10 Sword:1 Sword:1");
        _windows.Loot.Show();
        Frame(4);
        Assert.True(Row(0).button!.Interactable); // joins the stack of pebbles
        Assert.False(Row(2).button!.Interactable);
    }

    [Theory]
    [InlineData("far")]
    [InlineData("alive")]
    [InlineData("empty")]
    [InlineData("no target")]
    public void The_loot_window_closes_when_the_loot_is_out_of_reach(string why)
    {
        _windows.Loot.Show();
        Frame(2);
        switch (why)
        {
            case "far":
                // This leaves 2.3 units between the two centres, against a range of 1.
                _w.Copy.agent!.Warp(new Vector2(-1.5f, 0)); // the owner moves its own copy
                break;
            case "alive":
                _monster.health = 10;
                break;
            case "empty":
                // Gold and items both go, so nothing of either kind is left to take. The slots are
                // blanked, not removed, which keeps their count.
                _monster.gold = 0;
                for (int i = 0; i < _monster.inventory.Count; i++)
                {
                    _monster.inventory[i] = default;
                }
                break;
            case "no target":
                P.target = null;
                break;
        }
        Frame(6);
        Assert.False(_windows.Loot.panel!.ActiveSelf);
    }

    /// <summary>
    /// A negative amount means the item was not converted into coins; 0 already counts as
    /// converted.
    /// </summary>
    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    [InlineData(250, true)]
    public void The_reveal_ends_with_the_close_button_or_the_coins(int coins, bool converted)
    {
        UILootBox box = _windows.LootBox;
        // A fixed length makes the moments exact: at 2.9 seconds the chest still shakes, at 3.1
        // the light and the item are there, and at 4.1 the light's one second is over.
        box.shakeSeconds = static () => 3;
        box.Show(new Item(Pebble), new Item(Sword), coins);
        _ui.Step(2.9);
        Assert.True(box.animatorChest!.Node.ActiveSelf);
        Assert.False(box.image!.Node.ActiveSelf);
        _ui.Step(0.2);
        Assert.True(box.animatorLight!.ActiveSelf);
        Assert.True(box.image.Node.ActiveSelf);
        _ui.Step(1.0);
        Assert.False(box.animatorLight.ActiveSelf);
        Assert.Equal((!converted, converted), (box.closeButton!.ActiveSelf, box.closeButtonConvert!.ActiveSelf));
        if (converted)
        {
            Assert.Equal(coins.ToString(System.Globalization.CultureInfo.InvariantCulture), box.blueCoinsText!.Value);
        }
    }

    [Fact]
    public void A_second_box_during_a_reveal_cancels_the_first_ones_steps()
    {
        UILootBox box = _windows.LootBox;
        box.shakeSeconds = static () => 2;
        box.Show(new Item(Pebble), new Item(Sword), -1);
        _ui.Step(1.5);
        box.shakeSeconds = static () => 5;
        box.Show(new Item(Pebble), new Item(Potion), 7);
        // The first light would have burned from 2.0 to 3.0 seconds, and this is 2.5. The second
        // reveal is only 1.0 into its shake of 5 and gets its light after the next step, at 5.1.
        _ui.Step(1.0); // the first reveal's light would have come now
        Assert.False(box.animatorLight!.ActiveSelf);
        Assert.True(box.animatorChest!.Node.ActiveSelf);
        _ui.Step(4.1);
        Assert.True(box.animatorLight.ActiveSelf);
        Assert.Equal(new Item(Potion), box.itemResult);
    }

    [Fact]
    public void The_share_popup_keeps_its_amount_within_the_stack_and_closes_on_use()
    {
        UIPopupIemShare share = _windows.Share;
        P.inventory[0] = Slot(Pebble, 4);
        Frame(4);
        share.Show(0);
        share.Less();
        Frame();
        Assert.Equal("1", share.m_AmountText!.Value);
        // Six steps up from 1 would give 7, but the stack holds 4.
        for (int i = 0; i < 6; i++)
        {
            share.More();
        }
        Frame();
        Assert.Equal("4", share.m_AmountText.Value);
        share.m_UseButton!.OnClick.Invoke();
        Frame();
        Assert.Equal(-1, share.m_Index);
        Assert.False(share.popup!.ActiveSelf);
    }

    // ----- the name labels of items on the ground -----

    private ItemDrop DropOnClient(ScriptableItem data, int amount, Vector2 at)
    {
        // Made on the server; what is returned is the client's own object, found by the shared
        // NetId, because the label hangs on that one.
        ItemDrop drop = ItemDrops.Create(_w.ServerScene, ItemDrops.Template(_w.ServerScene)!, data, new Item(data), amount, at, at);
        ItemDrops.Publish(drop);
        Frame(3);
        return _w.Client.Find(drop.NetId)!.GameObject.GetComponent<ItemDrop>()!;
    }

    [Fact]
    public void A_drop_shows_its_name_while_the_key_is_held_within_range_and_a_click_picks_it_up()
    {
        _w.ClientScene.CreateObject("Camera").AddComponent<Camera2D>();
        ItemDrop pebbles = DropOnClient(Pebble, 3, new Vector2(-0.5f, 0.5f));
        ItemDrop sword = DropOnClient(Sword, 1, new Vector2(2, 0));
        ItemDrop far = DropOnClient(Sword, 1, new Vector2(0, 12));
        UIItemName Label(ItemDrop d) => Assert.IsType<UIItemName>(d.label);
        Assert.Equal(("Pebble x3", "Sword"), (Label(pebbles).text!.Value, Label(sword).text!.Value));
        Assert.False(Label(pebbles).panel!.ActiveSelf); // no key, no label

        _ui.Input.KeyDown(Key.LeftAlt);
        Frame(2);
        Assert.True(Label(pebbles).panel!.ActiveSelf);
        Assert.True(Label(sword).panel!.ActiveSelf);
        Assert.False(Label(far).panel!.ActiveSelf); // beyond the visibility range
        // Placed over its drop: the sword's label lies to the right of the pebbles'.
        Assert.True(Label(sword).panel!.AnchoredPosition.X > Label(pebbles).panel!.AnchoredPosition.X);

        // A click asks for the drop; the server hands it over and the label leaves with it.
        UiNode pebbleLabel = Label(pebbles).Node;
        Label(pebbles).button!.OnClick.Invoke();
        Frame(6);
        Assert.Equal(3, P.inventory.GetItemAmountInInventory("Pebble"));
        // The node was fetched before the click, as the drop may be gone by now. Destroyed or
        // merely detached both count as having left.
        Assert.True(pebbleLabel.IsDestroyed || pebbleLabel.Parent == null);

        _ui.Input.KeyUp(Key.LeftAlt);
        Frame(2);
        Assert.False(Label(sword).panel!.ActiveSelf); // the key let go
    }
}

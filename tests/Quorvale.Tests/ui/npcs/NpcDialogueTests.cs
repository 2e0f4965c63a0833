using System.Numerics;
using Quorvale.Entities.Npcs;
using Quorvale.Items;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Physics2D;
using Quorvale.Players;
using Quorvale.Tests.Common;
using Quorvale.Tests.Items;
using Quorvale.UI.Hud;
using Quorvale.UI.Inventory;
using Quorvale.UI.Npcs;
using Quorvale.UI.Popups;
using static Quorvale.Tests.Items.InventoryWorld;

namespace Quorvale.Tests.UI.Npcs;

/// <summary>
/// The dialogue dispatch: which one service the interaction with a character carries out, and, over
/// the owner's copy of a player on an in-memory server, the town's banker opening the bank window
/// through the interact button, the bank used there, and the window closing out of reach.
/// </summary>
[Collection(nameof(DefinitionsCollection))]
public sealed class NpcDialogueTests : IDisposable
{
    private readonly InventoryWorld _w = new(inventorySize: 30);
    private readonly UiFixture _ui = new();
    private readonly InventoryWindows.Built _windows;
    private readonly UINpcDialogue _dialogue;

    public NpcDialogueTests()
    {
        // The content's characters, on both sides.
        foreach (ObjectTemplate t in TemplateLibrary.LoadFolder(ContentFolder.Locate().PathOf(Path.Combine("templates", "npcs"))).All)
        {
            _w.Templates.Add(t);
        }
        _w.ClientScene.AddSystem(new Physics2DWorld());
        _windows = InventoryWindows.Build(_ui.Root.Node, _ui.Root.Theme, UIConfirmation.Create(_ui.Root.Node, _ui.Root.Theme));
        _dialogue = NpcWindows.Build(_ui.Root.Node, _windows);
        Frame();
    }

    public void Dispose()
    {
        _w.Dispose();
    }

    private Player P => _w.Player;

    private void Frame(int n = 1)
    {
        for (int i = 0; i < n; i++)
        {
            _w.Step(1);
            _ui.Step(1.0 / 30);
        }
    }

    // A character with no service at all, then the named ones switched on.
    private static Npc With(params string[] services)
    {
        var npc = new Npc
        {
            offersGuildManagement = false, craftManagement = false, bank = false, leaderBoardPvp = false, leaderBoardPvpGuild = false,
            leaderBoardLevel = false, haircut = false, offersSummonableRevive = false,
        };
        foreach (string s in services)
        {
            switch (s)
            {
                case "quests": npc.quests = [new ScriptableQuestOffer { quest = "Q" }]; break;
                case "sale": npc.saleItems = ["Potion"]; break;
                case "craft": npc.craftManagement = true; break;
                case "bank": npc.bank = true; break;
                case "pvpboard": npc.leaderBoardPvp = true; break;
                case "teleport": npc.teleportTo = "harbour"; break;
                case "delivery": npc.delivery = true; break;
                case "auction": npc.auctionhouse = true; break;
                case "enchant": npc.enchant = true; break;
                case "revive": npc.offersSummonableRevive = true; break;
                case "levelboard": npc.leaderBoardLevel = true; break;
                default: throw new ArgumentException(s);
            }
        }
        return npc;
    }

    public static TheoryData<string[], string> Services => new()
    {
        { ["quests", "sale"], "quests" },
        { ["sale", "bank"], "trading" },
        { ["craft", "bank"], "crafting" },
        { ["bank", "delivery", "auction"], "bank" },
        { ["pvpboard", "teleport"], "pvp leaderboard" },
        { ["teleport", "levelboard"], "teleport" },
        { ["revive", "delivery"], "pet revival" },
        { ["delivery", "auction"], "deliveries" },
        { ["enchant"], "enchanting" },
        { [], "" },
    };

    [Theory]
    [MemberData(nameof(Services))]
    public void The_first_service_in_the_fixed_order_is_the_one_carried_out(string[] services, string expected) =>
        Assert.Equal(expected, UINpcDialogue.ServiceOf(With(services)));

    [Fact]
    public void A_character_with_the_default_settings_opens_the_crafting_and_the_town_banker_the_bank() =>
        Assert.Equal(("crafting", "bank"), (UINpcDialogue.ServiceOf(new Npc()), UINpcDialogue.ServiceOf(Spawn("Banker", 1))));

    private Npc Spawn(string template, float x)
    {
        GameObject obj = _w.Templates.Instantiate(_w.ServerScene, template, new Vector3(x, 0, 0));
        _w.Server.Spawn(obj);
        Frame(4);
        return _w.Client.Find(obj.GetComponent<Npc>()!.NetId)!.GameObject.GetComponent<Npc>()!;
    }

    [Fact]
    public void The_interact_button_at_the_banker_opens_the_bank_which_closes_out_of_reach()
    {
        P.inventory[0] = Slot(Pebble, 3);
        Npc banker = Spawn("Banker", 1f);
        _windows.Bank.page = 2; // left on a later page last time
        _windows.BankInventory.panel!.SetActive(false); // as the login screen's frames, without a local player, leave the bag
        Assert.Same(_w.Copy, Player.localPlayer);
        new UIInteraction { NpcDialogue = _dialogue }.Interact(); // the button of the display, given the dialogue window
        Frame(6);
        Assert.Same(banker, _w.Copy.target);
        Assert.Equal(banker.NetId, P.target?.NetId); // the server's target too
        Assert.True(_windows.Bank.panel!.ActiveSelf);
        Assert.Equal(0, _windows.Bank.page); // the bank opens on its first page
        Assert.True(_windows.BankInventory.panel.ActiveInHierarchy); // with its bag
        Assert.False(_windows.Delivery.panel!.ActiveSelf); // one service only
        Assert.Equal(P.inventoryBank.Count, _windows.Bank.content!.ChildCount);

        // The bag beside the bank sends its click to the bank, the server moves the stack.
        _windows.BankInventory.Click(0);
        Frame(8);
        Assert.Equal((0, 3), (P.inventory[0].amount, P.inventoryBank.GetItemAmountInInventory("Pebble")));

        // Out of reach the window closes, and the server refuses the bank.
        P.agent!.Warp(new Vector2(6, 0));
        _w.Copy.agent!.Warp(new Vector2(6, 0));
        Frame(10);
        Assert.False(_windows.Bank.panel.ActiveSelf);
        _w.Send(p => p.CmdBankToInventory(P.inventoryBank.GetIndexByName("Pebble")));
        Assert.Equal(3, P.inventoryBank.GetItemAmountInInventory("Pebble"));
    }

    [Fact]
    public void A_character_whose_service_has_no_window_opens_nothing()
    {
        Spawn("Merchant", 1f);
        Assert.Equal(InteractionResult.NpcDialogue, UIInteraction.Interact(_w.Copy, _w.ClientScene.GetSystem<Physics2DWorld>()!, _ => _dialogue.Show()));
        Frame(4);
        Assert.False(_windows.Bank.panel!.ActiveSelf);
        Assert.False(_windows.Delivery.panel!.ActiveSelf);
        Assert.Equal("trading", UINpcDialogue.ServiceOf((Npc)_w.Copy.target!));
    }
}

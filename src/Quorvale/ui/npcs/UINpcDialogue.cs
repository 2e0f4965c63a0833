using Quorvale.Entities.Npcs;
using Quorvale.Platform.UI;
using Quorvale.Players;

namespace Quorvale.UI.Npcs;

/// <summary>
/// The dialogue dispatch of a non-player character: the interaction with a character opens exactly
/// one service window, chosen by a fixed priority of the character's service settings, or sends a
/// request at once (teleport, leaderboards). A service whose window the interface does not have
/// (its panel left unset) still wins its place in the order and then shows nothing.
/// </summary>
public sealed class UINpcDialogue : UiComponent
{
    /// <summary>The first dialogue made.</summary>
    public static UINpcDialogue? singleton { get; set; }

    public UiNode? npcTradingPanel;
    public UiNode? npcQuestPanel;
    public UiNode? npcGuildPanel;
    public UiNode? npcRevivePanel;
    public UiNode? npcCraftPanel;
    public UiNode? inventoryPanel;
    public UiNode? npcBank;
    public UiNode? npcArenaPetTeleporter;
    public UiNode? npcDungeonTeleporter;
    public UiNode? npcLeaderBoardPVP;
    public UiNode? npcLeaderBoardPVPGuild;
    public UiNode? npcLeaderBoardLevel;
    public UiNode? npcLeaderBoardFoot;
    public UiNode? npcHaircut;
    public UiNode? npcFootball;
    public UiNode? npcCTF;
    public UiNode? npcWarMode;
    public UiNode? npcDelivery;
    public UiNode? npcAuctionHouse;
    public UiNode? npcEchantPanel;

    /// <summary>What showing the bank panel also does (the bank window's own start: back to its first page).</summary>
    public Action? onBankShown;

    /// <summary>One service: whether the character offers it, the panels it shows and the request it sends.</summary>
    private sealed record Rule(string Service, Func<Npc, bool> Offered, Func<UINpcDialogue, UiNode?>[] Panels, Action<Player>? Send = null);

    // The services in their priority order; the first the character offers is the one carried out.
    private static readonly Rule[] s_rules =
    [
        new("quests", static n => n.quests.Length > 0, [static d => d.npcQuestPanel]),
        new("trading", static n => n.saleItems.Length > 0, [static d => d.npcTradingPanel]),
        new("crafting", static n => n.craftManagement, [static d => d.npcCraftPanel]),
        new("bank", static n => n.bank, [static d => d.npcBank]),
        new("pet arena", static n => !string.IsNullOrEmpty(n.arenaManager), [static d => d.npcArenaPetTeleporter]),
        new("dungeon", static n => !string.IsNullOrEmpty(n.dungeonManager), [static d => d.npcDungeonTeleporter]),
        new("guild management", static n => n.offersGuildManagement, [static d => d.npcGuildPanel]),
        new("pvp leaderboard", static n => n.leaderBoardPvp, [static d => d.npcLeaderBoardPVP], static p => p.CmdUpdateLeaderBoard()),
        new("guild leaderboard", static n => n.leaderBoardPvpGuild, [static d => d.npcLeaderBoardPVPGuild], static p => p.CmdUpdateLeaderBoardGuild()),
        new("haircut", static n => n.haircut, [static d => d.npcHaircut]),
        new("football", static n => !string.IsNullOrEmpty(n.football), [static d => d.npcFootball]),
        new("capture the flag", static n => !string.IsNullOrEmpty(n.captureTheFlag), [static d => d.npcCTF]),
        new("war mode", static n => n.warMode, [static d => d.npcWarMode]),
        new("teleport", static n => !string.IsNullOrEmpty(n.teleportTo), [], static p => p.CmdNpcTeleport()),
        new("level leaderboard", static n => n.leaderBoardLevel, [static d => d.npcLeaderBoardLevel], static p => p.CmdUpdateLeaderBoardLevel()),
        new("football leaderboard", static n => n.leaderBoardfoot, [static d => d.npcLeaderBoardFoot], static p => p.CmdUpdateLeaderBoardFoot()),
        new("pet revival", static n => n.offersSummonableRevive, [static d => d.npcRevivePanel, static d => d.inventoryPanel]),
        new("deliveries", static n => n.delivery, [static d => d.npcDelivery]),
        new("auction house", static n => n.auctionhouse, [static d => d.npcAuctionHouse]),
        new("enchanting", static n => n.enchant, [static d => d.npcEchantPanel]),
    ];

    public UINpcDialogue() => singleton ??= this;

    public static void ClearSingleton() => singleton = null;

    /// <summary>The service the interaction with the character carries out, or "" when it offers none.</summary>
    public static string ServiceOf(Npc npc)
    {
        foreach (Rule rule in s_rules)
        {
            if (rule.Offered(npc))
            {
                return rule.Service;
            }
        }
        return "";
    }

    /// <summary>
    /// The dispatch: with a local player whose target is a non-player character, the first service
    /// the character offers shows its panels (leaving every other panel as it is) and sends its
    /// request; the dialogue panel itself is never shown here.
    /// </summary>
    public void Show()
    {
        if (Player.localPlayer is not { target: Npc npc } player)
        {
            return;
        }
        foreach (Rule rule in s_rules)
        {
            if (!rule.Offered(npc))
            {
                continue;
            }
            foreach (Func<UINpcDialogue, UiNode?> panelOf in rule.Panels)
            {
                if (panelOf(this) is { } panel)
                {
                    panel.SetActive(true);
                    panel.SetAsLastSibling();
                    if (panel == npcBank)
                    {
                        onBankShown?.Invoke();
                    }
                }
            }
            rule.Send?.Invoke(player);
            return;
        }
    }
}

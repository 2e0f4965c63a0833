using Quorvale.Common;
using Quorvale.Entities;
using Quorvale.Platform.Networking;
using Quorvale.Platform.UI;
using Quorvale.Players;

namespace Quorvale.UI.Hud;

/// <summary>
/// The target panel: the local player's next target, else its target: health, name (plain text),
/// its buffs counting down, and for a player the trade, guild-invite and party-invite buttons.
/// </summary>
public sealed class UITarget : UiComponent
{
    public UiNode? panel;
    public UiSlider? healthSlider;
    public UiText? nameText;
    public UiNode? buffsPanel;
    public UiNode? buffSlotTemplate;
    public UiButton? tradeButton;
    public UiButton? guildInviteButton;
    public UiButton? partyInviteButton;

    private Entity? _shown;
    private Action? _trade, _party, _guild;

    /// <summary>The entity the panel shows for a player, or none.</summary>
    public static Entity? Shown(Player player) =>
        (player.nextTarget ?? player.target) is { } e && !ReferenceEquals(e, player) ? e : null;

    protected override void Update()
    {
        if (Player.localPlayer is not { } player || Shown(player) is not { } entity)
        {
            panel?.SetActive(false);
            _shown = null;
            return;
        }
        _shown = entity;
        float d = player.collider != null && entity.collider != null ? Utils.ClosestDistance(player.collider, entity.collider) : float.PositiveInfinity;
        panel?.SetActive(true);
        if (healthSlider != null)
        {
            healthSlider.Value = entity.HealthPercent();
        }
        if (nameText != null)
        {
            nameText.Value = entity.name;
        }
        if (buffsPanel != null)
        {
            UIBuffSlot.ShowAll(buffsPanel, buffSlotTemplate, entity.buffs, NetworkTime.Time, countDown: true);
        }
        TargetButtonState s = TargetButtons.For(player, entity, NetworkTime.Time, d);
        Bind(tradeButton, s.TradeShown, s.TradeEnabled, _trade ??= Trade);
        Bind(guildInviteButton, s.GuildShown, s.GuildEnabled, _guild ??= GuildInvite);
        Bind(partyInviteButton, s.PartyShown, s.PartyEnabled, _party ??= PartyInvite);
    }

    private static void Bind(UiButton? button, bool shown, bool enabled, Action click)
    {
        if (button == null)
        {
            return;
        }
        button.Node.SetActive(shown);
        button.Interactable = enabled;
        button.OnClick.SetListener(click);
    }

    private void Trade()
    {
        if (Player.localPlayer is { } p && _shown is Player other)
        {
            p.CmdTradeRequestSend(other.name);
        }
    }

    private void PartyInvite()
    {
        if (Player.localPlayer is { } p && _shown is Player other)
        {
            p.CmdPartyInvite(other.name);
        }
    }

    // Shown and enabled by the rules; a guild invitation is sent from the inspect window.
    private static void GuildInvite()
    {
    }
}

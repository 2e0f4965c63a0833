using Quorvale.Platform.Networking;
using Quorvale.Platform.UI;
using Quorvale.Players;

namespace Quorvale.UI.Hud;

/// <summary>The local player's buff bar: one row per buff, each bar filling up as the buff runs.</summary>
public sealed class UIBuffs : UiComponent
{
    /// <summary>Also the parent of the rows.</summary>
    public UiNode? panel;
    public UiNode? slotTemplate;

    protected override void Update()
    {
        if (Player.localPlayer is not { } player)
        {
            panel?.SetActive(false);
            return;
        }
        if (panel == null)
        {
            return;
        }
        panel.SetActive(true);
        UIBuffSlot.ShowAll(panel, slotTemplate, player.buffs, NetworkTime.Time, countDown: false);
    }
}

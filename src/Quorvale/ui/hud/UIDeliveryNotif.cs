/*
 * Polls the local player's delivery list from a routine that starts whenever the component is
 * enabled, instead of checking each frame.
 */
using System.Collections;
using Quorvale.Platform.Engine;
using Quorvale.Platform.UI;
using Quorvale.Players;

namespace Quorvale.UI.Hud;

/// <summary>The pending-delivery badge: once a second, the number of deliveries waiting, hidden when there are none.</summary>
public sealed class UIDeliveryNotif : UiComponent
{
    public UiNode? panel;
    public Player? player;
    public UiText? nbDelivery;
    public UiRoutine? checkRoutine;

    protected override void OnEnable()
    {
        // Stops the earlier routine first, so enabling again does not leave two loops polling.
        if (checkRoutine != null)
        {
            StopRoutine(checkRoutine);
        }
        checkRoutine = StartRoutine(Check());
    }

    public IEnumerator Check()
    {
        while (true)
        {
            // Waiting comes first so that the continue below still yields each pass; without a
            // player the badge keeps its last state.
            yield return new WaitForSeconds(1f);
            player = Player.localPlayer;
            if (player == null)
            {
                continue;
            }
            int count = player.itemDelivery.Count;
            panel?.SetActive(count > 0);
            if (count > 0 && nbDelivery != null)
            {
                nbDelivery.Value = HudText.Of(count);
            }
        }
    }
}

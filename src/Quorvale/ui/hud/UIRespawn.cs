using System.Collections;
using Quorvale.Entities;
using Quorvale.Platform.Engine;
using Quorvale.Platform.UI;
using Quorvale.Players;

namespace Quorvale.UI.Hud;

/// <summary>
/// The death panel: shown while the local player is dead, it counts down from 10 and then asks
/// to respawn; its button asks at once and stops the countdown, so one death sends one request.
/// </summary>
public sealed class UIRespawn : UiComponent
{
    public const int Seconds = 10;

    public UiNode? panel;
    public UiButton? button;
    public UiText? timerRespawn;
    public int timer;
    public UiRoutine? timerRoutine;

    private Action? _respawnNow;

    /// <summary>How a request goes out: the local player's respawn command (tests count it here).</summary>
    public Action<Player> sendRespawn = static p => p.CmdRespawn();

    public static bool IsDead(Player p) => p.health <= 0 || p.state == Entity.DEAD;

    protected override void Update()
    {
        bool show = Player.localPlayer is { } p && IsDead(p);
        if (panel == null)
        {
            return;
        }
        if (show && !panel.ActiveSelf)
        {
            panel.SetActive(true);
            StopCountdown();
            timerRoutine = StartRoutine(Countdown());
        }
        else if (!show && panel.ActiveSelf)
        {
            panel.SetActive(false);
        }
        button?.OnClick.SetListener(_respawnNow ??= RespawnNow);
    }

    /// <summary>The respawn button: no more countdown, one request now.</summary>
    public void RespawnNow()
    {
        StopCountdown();
        Send();
    }

    private void Send()
    {
        if (Player.localPlayer is { } p)
        {
            sendRespawn(p);
        }
    }

    public IEnumerator Countdown()
    {
        if (Player.localPlayer == null)
        {
            timerRoutine = null;
            yield break;
        }
        timer = Seconds;
        Show();
        while (timer > 0)
        {
            yield return new WaitForSeconds(1f);
            timer -= 1;
            Show();
        }
        timerRoutine = null;
        Send();
    }

    private void Show()
    {
        if (timerRespawn != null)
        {
            timerRespawn.Value = HudText.Of(timer);
        }
    }

    private void StopCountdown()
    {
        if (timerRoutine != null)
        {
            StopRoutine(timerRoutine);
            timerRoutine = null;
        }
    }
}

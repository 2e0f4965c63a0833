/*
 * Shows the panel each frame while the local player's level is at most 1, and sends the skip
 * command on a click.
 */
using Quorvale.Platform.UI;
using Quorvale.Players;

namespace Quorvale.UI.Hud;

/// <summary>The skip-tutorial button, shown to characters of level 1.</summary>
public sealed class UISkipTutorial : UiComponent
{
    public UiButton? button;
    public UiNode? panel;
    public Player? player;

    private Action? _skip;

    protected override void Update()
    {
        if (player == null || player.GameObject.IsDestroyed)
        {
            player = Player.localPlayer;
        }
        if (player == null)
        {
            panel?.SetActive(false);
            return;
        }
        panel?.SetActive(player.level <= 1);
        // One cached delegate reads the field at click time, so it follows a replaced player.
        button?.OnClick.SetListener(_skip ??= () => player?.CmdSkipTutorial());
    }
}

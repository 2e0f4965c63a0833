/*
 * Polls the local player each frame and shows the progress, name and remaining seconds of the
 * skill being cast. CancelCast only sends a command; the panel closes once the polled state no
 * longer passes the checks in Update.
 */
using Quorvale.Entities;
using Quorvale.Platform.Networking;
using Quorvale.Platform.UI;
using Quorvale.Players;

namespace Quorvale.UI.Hud;

/// <summary>The cast bar: shown while the local player casts a skill that asks for one; its button cancels the cast.</summary>
public sealed class UICastBar : UiComponent
{
    public UiNode? panel;
    public UiSlider? slider;
    public UiText? skillNameText;
    public UiText? progressText;

    /// <summary>The cancel button's action.</summary>
    public void CancelCast() => Player.localPlayer?.CmdCancelAction();

    protected override void Update()
    {
        // The order matters: both bounds checks on currentSkill come before it indexes skills.
        if (Player.localPlayer is not { } player || player.state != Entity.CASTING || player.currentSkill < 0
            || player.currentSkill >= player.skills.Count || !player.skills[player.currentSkill].showCastBar)
        {
            panel?.SetActive(false);
            return;
        }
        panel?.SetActive(true);
        Quorvale.Skills.Skill skill = player.skills[player.currentSkill];
        float castTime = skill.castTime;
        float remaining = skill.CastTimeRemaining(NetworkTime.Time);
        if (slider != null)
        {
            // A cast of 2 s with 0.5 s remaining gives 0.75; a cast time of zero shows a full bar
            // instead of dividing by zero.
            slider.Value = castTime > 0 ? (castTime - remaining) / castTime : 1f;
        }
        if (skillNameText != null)
        {
            skillNameText.Value = skill.name;
        }
        if (progressText != null)
        {
            progressText.Value = HudText.Seconds1(remaining);
        }
    }
}

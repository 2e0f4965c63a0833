/*
 * Shows the local player's skill training. Each UISkillExperienceBar covers one ExperienceType and
 * rereads level, progress and bonus from the player on every update, so nothing has to notify it
 * of a change. UISkillTraining is the panel opened by Show; its Update only closes it when there
 * is no local player.
 */
using Quorvale.Platform.UI;
using Quorvale.Players;
using Quorvale.Protocol;
using Quorvale.UI.Hud;

namespace Quorvale.UI.Skills;

/// <summary>A trained skill kind's bar: its trained level, its progress and its bonus (+3.00 % a level).</summary>
public sealed class UISkillExperienceBar : UiComponent
{
    public UiNode? panel;
    /// <summary>
    /// Doubles as the index into player.skillLevelList, so the enum's values must match that list's
    /// order.
    /// </summary>
    public ExperienceType type;
    public UiSlider? slider;
    public UiText? statusText;
    public UiText? level;
    public UiText? bonusText;

    /// <summary>The bonus text of a trained skill's bonus factor: 1.15 → "+15.00%".</summary>
    public static string BonusText(float bonusFactor) => "+" + HudText.Percent(bonusFactor - 1f);

    protected override void Update()
    {
        if (Player.localPlayer is not { } player)
        {
            panel?.SetActive(false);
            return;
        }
        panel?.SetActive(true);
        int kind = (int)type;
        // A kind with no entry in the list, as with an empty list, leaves the panel shown and the
        // widgets as they were instead of indexing out of range.
        if (kind < 0 || kind >= player.skillLevelList.Count)
        {
            return;
        }
        if (level != null)
        {
            level.Value = HudText.Of(player.skillLevelList[kind]);
        }
        float p = player.SkillExperiencePercent(type);
        if (slider != null)
        {
            slider.Value = p;
        }
        if (statusText != null)
        {
            statusText.Value = HudText.Percent(p);
        }
        if (bonusText != null)
        {
            // bonusSkill gives a factor, not a percentage, so BonusText takes off the 1 first.
            bonusText.Value = BonusText(player.bonusSkill(type));
        }
    }
}

/// <summary>The skill-training panel.</summary>
public sealed class UISkillTraining : UiComponent
{
    public UiNode? panel;

    public void Show() => panel?.SetActive(true);

    protected override void Update()
    {
        if (Player.localPlayer == null)
        {
            panel?.SetActive(false);
        }
    }
}

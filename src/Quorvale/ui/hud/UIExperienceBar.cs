using Quorvale.Platform.UI;
using Quorvale.Players;
using Quorvale.Protocol;

namespace Quorvale.UI.Hud;

/// <summary>
/// The experience bar: the character's progress in its level, or, on a bar that follows training
/// (<see cref="mainSkillTraining"/>) while the player trains a skill kind, that skill's progress
/// with its trained level. Redrawn only when the fraction changes.
/// </summary>
public sealed class UIExperienceBar : UiComponent
{
    public UiNode? panel;
    public UiSlider? slider;
    public UiText? statusText;
    public UiText? level;
    public bool mainSkillTraining;
    public float m_CacheXp = -1;

    protected override void Update()
    {
        if (Player.localPlayer is not { } player)
        {
            panel?.SetActive(false);
            return;
        }
        panel?.SetActive(true);
        sbyte kind = player.skillExperienceIndex;
        bool training = mainSkillTraining && kind >= 0 && kind < (sbyte)ExperienceType.MAX && kind < player.skillLevelList.Count;
        float p = training ? player.SkillExperiencePercent((ExperienceType)kind) : player.ExperiencePercent();
        if (p == m_CacheXp)
        {
            return;
        }
        if (level != null)
        {
            level.Value = HudText.Of(player.level);
        }
        if (slider != null)
        {
            slider.Value = p;
        }
        if (statusText != null)
        {
            statusText.Value = training
                ? HudText.Prefixed("lvl", player.skillLevelList[kind]) + " " + HudText.Percent(p)
                : HudText.Percent(p);
        }
        m_CacheXp = p;
    }
}

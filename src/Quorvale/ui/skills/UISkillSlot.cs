using Quorvale.Platform.UI;

namespace Quorvale.UI.Skills;

/// <summary>One row of the skills window.</summary>
public sealed class UISkillSlot : UiComponent
{
    public UIShowToolTip? tooltip;
    public UiImage? image;
    public UiButton? button;
    public UiNode? cooldownOverlay;
    public UiText? cooldownText;
    public UiImage? cooldownCircle;
    public UiText? descriptionText;
    public UiButton? upgradeButton;
    public UiText? upgradeText;
}

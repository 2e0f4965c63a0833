using Quorvale.Platform.UI;
using Quorvale.UI.Inventory;

namespace Quorvale.UI.Skills;

/// <summary>One row of the skills window.</summary>
public sealed class UISkillSlot : UiComponent
{
    public UIShowToolTip? tooltip;

    /// <summary>Drags the skill onto a skill bar entry (the row's node is named after the skill's index).</summary>
    public UIDragAndDropable? dragAndDropable;
    public UiImage? image;
    public UiButton? button;
    public UiNode? cooldownOverlay;
    public UiText? cooldownText;
    public UiImage? cooldownCircle;
    public UiText? descriptionText;
    public UiButton? upgradeButton;
    public UiText? upgradeText;
}

using Quorvale.Platform.UI;
using Quorvale.Players;
using Quorvale.Protocol;

namespace Quorvale.UI.Hud;

/// <summary>
/// A switch of what kill experience trains: the normal-experience button or one kind's. The
/// selected one shows its selected icon; switching needs the "Grail of skills" (refused here with
/// the soft popup, and again by the server).
/// </summary>
public sealed class UIButtonSkillTrainingSwitch : UiComponent
{
    public bool normalExperience;
    public ExperienceType type;
    public UiNode? iconSwitch;
    public UiNode? iconSelected;

    public static bool IsSelected(bool normalExperience, ExperienceType type, sbyte trained) =>
        normalExperience ? trained == -1 : trained == (sbyte)type;

    protected override void Update()
    {
        if (Player.localPlayer is not { } player)
        {
            return;
        }
        bool selected = IsSelected(normalExperience, type, player.skillExperienceIndex);
        iconSelected?.SetActive(selected);
        iconSwitch?.SetActive(!selected);
    }

    public void OnSwitch()
    {
        if (Player.localPlayer is not { } player || IsSelected(normalExperience, type, player.skillExperienceIndex))
        {
            return;
        }
        if (player.GetInventoryIndexByName(Player.TrainingGrailItem) == -1)
        {
            PlayerPresentation.SoftPopup(player.Scene, Player.TrainingRefusalColor, Player.TrainingGrailNeededText);
            return;
        }
        player.CmdSwitchSkillTraining(normalExperience ? (sbyte)-1 : (sbyte)type);
    }
}

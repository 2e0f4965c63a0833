using Quorvale.Common;
using Quorvale.Protocol;

namespace Quorvale.Players;

// Switching what kill experience trains: the character (normal experience) or one trained skill
// kind. Only a holder of the grail may switch; the switch buttons check it first and the server
// again.
public sealed partial class Player
{
    /// <summary>The item a player must hold to switch the trained skill kind.</summary>
    public const string TrainingGrailItem = "Grail of skills";

    public const string TrainingGrailNeededText = "You need Grail of skills";

    /// <summary>Colour of the refusal popup: (214, 68, 43).</summary>
    public static readonly Color TrainingRefusalColor = new(214 / 255f, 68 / 255f, 43 / 255f, 1f);

    /// <summary>-1 (normal experience) or one of the trained kinds.</summary>
    public static bool IsTrainingChoice(sbyte indexSkill) => indexSkill >= -1 && indexSkill < (sbyte)ExperienceType.MAX;

    partial void OnCmdSwitchSkillTraining(sbyte indexSkill)
    {
        if (!IsTrainingChoice(indexSkill) || indexSkill == skillExperienceIndex)
        {
            return;
        }
        if (GetInventoryIndexByName(TrainingGrailItem) == -1)
        {
            TargetSoftPopup(null, 214, 68, 43, TrainingGrailNeededText);
            return;
        }
        skillExperienceIndex = indexSkill;
    }
}

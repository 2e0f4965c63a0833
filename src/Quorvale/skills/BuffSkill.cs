using System.Text;
using Quorvale.Common;

namespace Quorvale.Skills;

/// <summary>Base of the definitions whose bonuses act for a time as a buff on an entity.</summary>
public abstract class BuffSkill : BonusSkill
{
    /// <summary>Seconds the buff lasts; exactly -1 = endless.</summary>
    public LinearFloat buffTime = new(60f, 0f);

    /// <summary>The buff survives its carrier's death.</summary>
    public bool remainAfterDeath;

    /// <summary>Template name of the aura that follows the carrier; empty = no visual.</summary>
    public string effect = "";

    public override string ToolTip(int level, bool showRequirements)
    {
        var tip = new StringBuilder(base.ToolTip(level, showRequirements));
        tip.Replace("{BUFFTIME}", Utils.PrettySeconds(buffTime.Get(level)));
        return tip.ToString();
    }
}

using System.Globalization;
using System.Text;
using Quorvale.Common;

namespace Quorvale.Skills;

/// <summary>Base of the skills that hurt: damage, stun and the visuals of a hit.</summary>
public abstract class DamageSkill : ScriptableSkill
{
    /// <summary>Added to the caster's damage attribute.</summary>
    public LinearInt damage = new(1, 0);

    /// <summary>When above 0, area kinds deal this fraction of each target's maximum health instead.</summary>
    public float damagePct;

    public LinearFloat damageStrenghtPct;

    /// <summary>Chance of a stun per hit (fraction).</summary>
    public LinearFloat stunChance;

    /// <summary>Stun seconds.</summary>
    public LinearFloat stunTime;

    /// <summary>Name of a buff meant for hit targets; empty = none.</summary>
    public string applyBuffOnTarget = "";

    /// <summary>Template names of the visuals on the caster and on a hit target; empty = none.</summary>
    public string effectCaster = "";
    public string effectTarget = "";

    public override string ToolTip(int level, bool showRequirements)
    {
        var tip = new StringBuilder(base.ToolTip(level, showRequirements));
        tip.Replace("{DAMAGE}", Format(damage.Get(level)));
        tip.Replace("{STUNCHANCE}", Percent(stunChance.Get(level)));
        tip.Replace("{STUNTIME}", stunTime.Get(level).ToString("F1", CultureInfo.InvariantCulture));
        return tip.ToString();
    }
}

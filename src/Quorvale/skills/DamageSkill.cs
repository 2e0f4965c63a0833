using System.Globalization;
using System.Text;
using Quorvale.Common;
using Quorvale.Entities;
using Quorvale.Players;
using Quorvale.Protocol;
using Quorvale.Skills.Effects;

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

    /// <summary>Server: the caster's flash (<see cref="effectCaster"/>) on the caster.</summary>
    public void SpawnEffectCaster(Entity caster) => SkillEffect.SpawnOneTime(effectCaster, caster);

    /// <summary>Server: the hit flash (<see cref="effectTarget"/>) on a hit entity.</summary>
    public void SpawnEffectTarget(Entity? target)
    {
        if (target != null)
        {
            SkillEffect.SpawnOneTime(effectTarget, target);
        }
    }

    /// <summary>
    /// The skill's own damage at a level: its damage plus its strength share of the caster's
    /// strength, times a player's sword training bonus; in float, truncated.
    /// </summary>
    public int CalculateDamageSkill(int skillLevel, Entity caster)
    {
        float bonus = caster is Player player ? player.bonusSkill(ExperienceType.Sword) : 1f;
        return (int)(bonus * (damageStrenghtPct.Get(skillLevel) * caster.strength + damage.Get(skillLevel)));
    }

    /// <summary>The definition named by <see cref="applyBuffOnTarget"/> when it is a buff; none otherwise.</summary>
    public BuffSkill? buffOnTarget => Find(applyBuffOnTarget) as BuffSkill;
}

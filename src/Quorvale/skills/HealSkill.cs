using System.Text;
using Quorvale.Common;
using Quorvale.Entities;
using Quorvale.Skills.Effects;

namespace Quorvale.Skills;

/// <summary>Base of the skills that give back health and mana.</summary>
public abstract class HealSkill : ScriptableSkill
{
    public LinearInt healsHealth;
    public LinearInt healsMana;

    /// <summary>Template name of the flash on a healed entity; empty = none.</summary>
    public string effect = "";

    public override string ToolTip(int level, bool showRequirements)
    {
        var tip = new StringBuilder(base.ToolTip(level, showRequirements));
        tip.Replace("{HEALSHEALTH}", Format(healsHealth.Get(level)));
        tip.Replace("{HEALSMANA}", Format(healsMana.Get(level)));
        return tip.ToString();
    }

    /// <summary>Server: the heal flash on a healed entity.</summary>
    public void SpawnEffect(Entity spawnTarget) => SkillEffect.SpawnOneTime(effect, spawnTarget);

    /// <summary>Server: the level's health and mana go to an entity through its clamping setters.</summary>
    protected void HealOne(Entity caster, Entity healed, int skillLevel)
    {
        healed.health += healsHealth.Get(skillLevel);
        healed.mana += healsMana.Get(skillLevel);
        SpawnEffect(healed);
    }

    /// <summary>An entity of the caster's kind: of exactly the caster's class, not a derived one.</summary>
    public static bool SameKind(ISkillEntity caster, ISkillEntity other) => other.GetType() == caster.GetType();
}

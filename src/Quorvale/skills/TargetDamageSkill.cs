using System.Numerics;

namespace Quorvale.Skills;

/// <summary>
/// A hit on the caster's target (the normal attacks). May be limited to targets below a health
/// fraction (an execute). A player is always in range: it swings at what stands in front of it.
/// </summary>
public sealed class TargetDamageSkill : DamageSkill
{
    public override bool CheckTarget(ISkillEntity caster)
    {
        if (maxEnemyHealth >= 1f)
        {
            return true;
        }
        if (caster.target is not { } target)
        {
            return false;
        }
        // The execute test has no level: the reach at level 1 applies.
        if (Vector2.Distance(target.position, caster.position) > castRange.Get(1))
        {
            return false;
        }
        return maxEnemyHealth * 100f >= target.healthPct;
    }

    public override bool CheckDistance(ISkillEntity caster, int skillLevel, out Vector2 destination) =>
        TargetDistance(this, caster, skillLevel, out destination);

    /// <summary>The hit itself is dealt by the combat rules when the cast ends; the skill only reports success.</summary>
    public override bool Apply(ISkillEntity caster, int skillLevel, ISkillEntity? specificTarget) => true;

    /// <summary>
    /// Range rule shared with the damage-over-time buff: a player is in range with the point ahead
    /// of it as destination; others need a target within reach between colliders.
    /// </summary>
    internal static bool TargetDistance(ScriptableSkill skill, ISkillEntity caster, int skillLevel, out Vector2 destination)
    {
        if (caster.isPlayer)
        {
            destination = caster.position + caster.lookDirection;
            return true;
        }
        if (caster.target is not { } target)
        {
            destination = caster.position;
            return false;
        }
        return caster.IsInRange(target, skill.castRange.Get(skillLevel), out destination);
    }
}

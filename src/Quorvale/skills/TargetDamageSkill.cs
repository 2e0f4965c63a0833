using System.Numerics;
using Quorvale.Entities;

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

    /// <summary>
    /// Reach at the end of a cast beyond <see cref="ScriptableSkill.castRange"/>, measured between
    /// colliders: what a target walks during a short cast and what a player's reported position
    /// lags behind. The cast's own range check lets any player swing, so this is the real one.
    /// </summary>
    public const float ApplyRangeSlack = 0.5f;

    /// <summary>
    /// Server: hits the caster's target with the caster's damage plus the skill's own
    /// (<see cref="DamageSkill.CalculateDamageSkill"/>) and the skill's stun chance, gives it the
    /// skill's buff, flashes it. Nothing, and false, for no target, a dead one, one the caster may
    /// not attack, or one out of reach (<see cref="ApplyRangeSlack"/>); <paramref name="specificTarget"/>
    /// is not used (a hit is always aimed at the caster's target).
    /// </summary>
    public override bool Apply(ISkillEntity casterEntity, int skillLevel, ISkillEntity? specificTarget)
    {
        if (casterEntity is not Entity caster || caster.target is not { health: > 0 } target || !caster.CanAttack(target))
        {
            return false;
        }
        if (!((ISkillEntity)caster).IsInRange(target, castRange.Get(skillLevel) + ApplyRangeSlack, out _))
        {
            return false;
        }
        caster.DealDamageAt(target, caster.damage + CalculateDamageSkill(skillLevel, caster), stunChance.Get(skillLevel), stunTime.Get(skillLevel));
        if (target.health > 0 && buffOnTarget is { } buff)
        {
            buff.GiveTo(caster, target, skillLevel);
        }
        SpawnEffectTarget(target);
        return true;
    }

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

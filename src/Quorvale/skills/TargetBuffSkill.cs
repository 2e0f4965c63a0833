using System.Numerics;
using Quorvale.Entities;

namespace Quorvale.Skills;

/// <summary>A buff on one entity: the caster itself, an ally of its own kind or an enemy, as authored.</summary>
public sealed class TargetBuffSkill : BuffSkill
{
    public bool canBuffSelf = true;
    public bool canBuffOthers;
    public bool canBuffEnemies;

    /// <summary>The target the buff goes to: the caster's target when allowed, else the caster when it may buff itself.</summary>
    public ISkillEntity? CorrectedTarget(ISkillEntity caster)
    {
        if (caster.target is { } target && target != caster)
        {
            // An entity of the same kind is one of exactly the same class, not a derived one.
            if (target.GetType() == caster.GetType() && canBuffOthers)
            {
                return target;
            }
            if (canBuffEnemies && caster.CanAttack(target))
            {
                return target;
            }
        }
        return canBuffSelf ? caster : null;
    }

    public override bool CheckTarget(ISkillEntity caster)
    {
        caster.target = CorrectedTarget(caster);
        return caster.target is { health: > 0 };
    }

    public override bool CheckDistance(ISkillEntity caster, int skillLevel, out Vector2 destination)
    {
        if (CorrectedTarget(caster) is not { } target)
        {
            destination = caster.position;
            return false;
        }
        return caster.IsInRange(target, castRange.Get(skillLevel), out destination);
    }

    public override bool Apply(ISkillEntity caster, int skillLevel, ISkillEntity? specificTarget)
    {
        if (specificTarget == null && caster.target is not { health: > 0 })
        {
            return false;
        }
        ISkillEntity target = specificTarget ?? caster.target!;
        int pctBonus = healthMaxPctBonus.Get(skillLevel);
        // A buff that raises maximum health keeps the health fraction instead of leaving the new headroom empty.
        float ratio = pctBonus > 0 ? (float)target.health / target.healthMax : 0f;
        target.AddOrRefreshBuff(new Buff(caster.NetId, this, skillLevel, caster.networkTime));
        if (ratio > 0f && pctBonus > 0)
        {
            target.health = (int)(ratio * target.healthMax);
        }
        if (caster is Entity giver && target is Entity receiver)
        {
            SpawnEffect(giver, receiver);
        }
        return true;
    }
}

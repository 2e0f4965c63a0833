using System.Numerics;
using Quorvale.Entities;

namespace Quorvale.Skills;

/// <summary>Heals one entity: the caster's target of its own kind when allowed, else the caster when it may heal itself.</summary>
public sealed class TargetHealSkill : HealSkill
{
    public bool canHealSelf = true;
    public bool canHealOthers;

    /// <summary>The entity the heal goes to: the caster's target of its own kind when allowed, else the caster, else none.</summary>
    public ISkillEntity? CorrectedTarget(ISkillEntity caster)
    {
        if (caster.target is { } target && target != caster && SameKind(caster, target) && canHealOthers)
        {
            return target;
        }
        return canHealSelf ? caster : null;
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

    /// <summary>
    /// Heals <paramref name="specificTarget"/> when given (a healing item's user, whatever the
    /// user's target), else the caster's living target; false without either.
    /// </summary>
    public override bool Apply(ISkillEntity casterEntity, int skillLevel, ISkillEntity? specificTarget)
    {
        if (casterEntity is not Entity caster)
        {
            return false;
        }
        if (specificTarget == null && caster.target is not { health: > 0 })
        {
            return false;
        }
        if ((specificTarget ?? caster.target) is not Entity healed)
        {
            return false;
        }
        HealOne(caster, healed, skillLevel);
        return true;
    }
}

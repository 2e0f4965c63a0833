using System.Numerics;

namespace Quorvale.Skills;

/// <summary>An always-on bonus: never cast; its bonuses count while its level is at least 1.</summary>
public sealed class PassiveSkill : BonusSkill
{
    public override bool CheckTarget(ISkillEntity caster) => false;

    public override bool CheckDistance(ISkillEntity caster, int skillLevel, out Vector2 destination)
    {
        destination = caster.position;
        return false;
    }

    public override bool Apply(ISkillEntity caster, int skillLevel, ISkillEntity? specificTarget) => true;
}

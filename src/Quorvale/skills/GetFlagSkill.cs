using System.Numerics;

namespace Quorvale.Skills;

/// <summary>Taking the flag in capture the flag: the match logic takes it; the skill itself only reports success.</summary>
public sealed class GetFlagSkill : ScriptableSkill
{
    public override bool CheckTarget(ISkillEntity caster) => true;

    public override bool CheckDistance(ISkillEntity caster, int skillLevel, out Vector2 destination)
    {
        destination = caster.position;
        return true;
    }

    public override bool Apply(ISkillEntity caster, int skillLevel, ISkillEntity? specificTarget) => true;
}

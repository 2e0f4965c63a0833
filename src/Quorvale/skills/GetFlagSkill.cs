using System.Numerics;
using Quorvale.Players;

namespace Quorvale.Skills;

/// <summary>Taking the flag in capture the flag: at the cast's end the caster takes the flag it asked for.</summary>
public sealed class GetFlagSkill : ScriptableSkill
{
    public override bool CheckTarget(ISkillEntity caster) => true;

    public override bool CheckDistance(ISkillEntity caster, int skillLevel, out Vector2 destination)
    {
        destination = caster.position;
        return true;
    }

    /// <summary>True when the caster took the flag it asked for; false for a caster that is not a player and when the flag can no longer be taken.</summary>
    public override bool Apply(ISkillEntity caster, int skillLevel, ISkillEntity? specificTarget) =>
        caster is Player player && player.TakeRequestedFlag();
}

using System.Numerics;
using Quorvale.Players;

namespace Quorvale.Skills;

/// <summary>Taking the flag in capture the flag: at the cast's end the caster takes the flag it asked for.</summary>
public sealed class GetFlagSkill : ScriptableSkill
{
    /// <summary>How a player takes the flag it asked for; filled by capture the flag. Empty: the cast only reports success.</summary>
    public static Func<Player, bool>? TakeFlag { get; set; }

    public override bool CheckTarget(ISkillEntity caster) => true;

    public override bool CheckDistance(ISkillEntity caster, int skillLevel, out Vector2 destination)
    {
        destination = caster.position;
        return true;
    }

    /// <summary>True when the flag was taken (or nothing takes flags); false for a caster that is not a player and when the flag can no longer be taken.</summary>
    public override bool Apply(ISkillEntity caster, int skillLevel, ISkillEntity? specificTarget) =>
        TakeFlag is not { } take || caster is Player player && take(player);
}

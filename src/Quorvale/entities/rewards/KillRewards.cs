namespace Quorvale.Entities.Rewards;

/// <summary>
/// The formulas of kill experience and the places where a kill's rewards leave the combat rules
/// for features built elsewhere (guild experience, quest progress). Every formula is a pure
/// function; the player's kill road (Player.KillRewards.cs) applies them.
/// </summary>
public static class KillRewards
{
    /// <summary>The level gap at which the experience factor stops growing or shrinking.</summary>
    public const int MaxLevelDifference = 20;

    /// <summary>Beyond this many levels either way a kill is worth 1.</summary>
    public const int LvlDiffStop = 12;

    /// <summary>Extra share per additional party member.</summary>
    public const float BonusExperiencePerMember = 1.2f;

    /// <summary>Guild experience of a kill shared by enough members of one guild.</summary>
    public const long GuildReward = 10;

    /// <summary>Members of one guild a sharing party needs for the guild reward.</summary>
    public const int GuildMembersForReward = 3;

    /// <summary>Pet experience of a kill of a monster worth experience.</summary>
    public const long PetReward = 10;

    /// <summary>
    /// A reward balanced by the level gap: beyond <paramref name="lvlDiffStop"/> levels either way
    /// it is 1; otherwise the factor 1 + gap / <paramref name="maxLevelDifference"/> (gap = victim −
    /// attacker, clamped) times the reward, nearest with halves to even, in 32-bit floats. A reward
    /// of 0 stays 0 (a kill worth nothing never turns into 1).
    /// </summary>
    public static long BalanceExpReward(long reward, int attackerLevel, int victimLevel, int maxLevelDifference, int lvlDiffStop)
    {
        if (reward == 0)
        {
            return 0;
        }
        int d = attackerLevel - victimLevel;
        if (d > lvlDiffStop || d < -lvlDiffStop)
        {
            return 1;
        }
        int g = Math.Clamp(victimLevel - attackerLevel, -maxLevelDifference, maxLevelDifference);
        float factor = 1f / maxLevelDifference * g + 1f;
        return (long)MathF.Round(factor * reward, MidpointRounding.ToEven);
    }

    /// <summary>
    /// One member's share of a party kill: the total split in n (rounded up, in floats), balanced
    /// by the member's level, plus the bonus of the (n − 1) other members.
    /// </summary>
    public static long CalculatePartyExperienceShare(long total, int memberCount, float bonusPercentagePerMember, int memberLevel, int killedLevel, int maxLevelDifference, int lvlDiffStop)
    {
        if (memberCount < 1)
        {
            return 0;
        }
        long a = (long)MathF.Ceiling((float)total / memberCount);
        long b = BalanceExpReward(a, memberLevel, killedLevel, maxLevelDifference, lvlDiffStop);
        return b + (long)MathF.Round((memberCount - 1) * bonusPercentagePerMember * b, MidpointRounding.ToEven);
    }

    /// <summary>Gold shared among <paramref name="members"/>: floor(gold / n) each, the remainder to the looter; never more than there was.</summary>
    public static (long Each, long Remainder) ShareGold(long gold, int members)
    {
        if (members < 1 || gold <= 0)
        {
            return (0, Math.Max(gold, 0));
        }
        long each = gold / members;
        return (each, gold - each * members);
    }
}

/// <summary>An entity that grows from kill experience (a pet): the kill road gives it its share.</summary>
public interface IGainsExperience
{
    void GainExperience(long amount);
}

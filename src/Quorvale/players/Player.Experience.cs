using Quorvale.Common;
using Quorvale.Protocol;

namespace Quorvale.Players;

// Experience and levels. A gain passes as many levels as it covers, each with its own effects;
// a loss takes the player down across level boundaries and is taken whole.
public sealed partial class Player
{
    /// <summary>Experience within the current level. Writing (server) applies level-ups or level losses.</summary>
    public long experience
    {
        get => _experience;
        set
        {
            if (value >= 0)
            {
                GainTo(value);
            }
            else
            {
                LoseTo(value);
            }
        }
    }

    /// <summary>
    /// Experience needed to leave the current level: the table entry of the level, or past the
    /// table its last entry × 1.1^(level − entries + 1) rounded half to even; times a low-level
    /// factor (0.5 + 0.5 × level / 60 below level 60); truncated.
    /// </summary>
    public long experienceMax => ExperienceMaxAt(level);

    public long ExperienceMaxAt(int atLevel)
    {
        int n = experiencesMax.Length;
        float levelBase = atLevel < n
            ? experiencesMax[atLevel - 1]
            : MathF.Round(experiencesMax[n - 1] * MathF.Pow(1.1f, atLevel - n + 1), MidpointRounding.ToEven);
        float factor = atLevel >= 60 ? 1f : 0.5f + 0.5f * atLevel / 60f;
        return (long)(factor * levelBase);
    }

    public float ExperiencePercent()
    {
        long exp = experience;
        long max = experienceMax;
        return exp != 0 && max != 0 ? (float)exp / max : 0f;
    }

    public float SeasonExperiencePercent() => experienceSeason % 200 / 200f;

    public int SeasonLevel() => (int)(experienceSeason / 200f);

    // Trained-skill experience has no rule yet: every query is 0 and nothing is added.
    public float SkillExperiencePercent(ExperienceType type) => 0f;

    public long GetSkillExperienceMax(ExperienceType type) => 0;

    public long GetSkillExperienceByKill(ExperienceType type) => 0;

    public void AddSkillExperience(ExperienceType type, long value)
    {
    }

    private void GainTo(long value)
    {
        SetSyncVar(ref _experience, value, ExperienceBit);
        while (_experience >= experienceMax && level < maxLevel)
        {
            SetSyncVar(ref _experience, _experience - experienceMax, ExperienceBit);
            level += 1;
            honor = (ushort)Math.Min(ushort.MaxValue, honor + 1);
            talentPoint += 1;
            Revive(1f);
            RpcLevelUp();
            Hooks.InvokeMany(typeof(Player), this, HookOnLevelUp);
        }
        if (_experience > experienceMax)
        {
            SetSyncVar(ref _experience, experienceMax, ExperienceBit);
        }
    }

    // value = experience held − loss, below 0: each level lost refills with that level's maximum;
    // at level 1 what is left stops at 0. Honor never goes below 0.
    private void LoseTo(long value)
    {
        long rest = value;
        while (rest < 0 && level > 1)
        {
            level -= 1;
            if (honor > 0)
            {
                honor -= 1;
            }
            rest += experienceMax;
        }
        SetSyncVar(ref _experience, Math.Max(0L, rest), ExperienceBit);
    }
}

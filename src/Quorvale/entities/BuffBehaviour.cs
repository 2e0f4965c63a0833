using System.Text;
using Quorvale.Common;
using Quorvale.Platform.Engine;
using Quorvale.Skills;

namespace Quorvale.Entities;

// Game behaviour of the buff record: bonuses are the definition's values at the buff's level.
public partial struct Buff
{
    /// <summary>Deadline of a buff that never ends.</summary>
    public const double Endless = -1;

    /// <summary>A buff of a definition at a level, given by the entity with network id <paramref name="giverEntity"/> (0 = none).</summary>
    public Buff(uint giverEntity, BuffSkill data, int level, double now)
    {
        hash = data.name.GetStableHashCode();
        this.level = level;
        this.giverEntity = giverEntity;
        float duration = data.buffTime.Get(level);
        buffTimeEnd = duration == -1f ? Endless : now + duration;
    }

    /// <exception cref="KeyNotFoundException">The skill registry holds no definition with this hash.</exception>
    /// <exception cref="InvalidCastException">The definition is not a buff.</exception>
    public readonly BuffSkill data => (BuffSkill)ScriptableSkill.registry.Get(hash);

    public readonly string name => data.name;
    public readonly float buffTime => data.buffTime.Get(level);
    public readonly string image => data.image;
    public readonly bool remainAfterDeath => data.remainAfterDeath;
    public readonly int healthMaxBonus => data.healthMaxBonus.Get(level);
    public readonly int healthMaxPctBonus => data.healthMaxPctBonus.Get(level);
    public readonly int manaMaxBonus => data.manaMaxBonus.Get(level);
    public readonly int damageBonus => data.damageBonus.Get(level);
    public readonly int damagePctBonus => data.damagePctBonus.Get(level);
    public readonly int defenseBonus => data.defenseBonus.Get(level);
    public readonly int defensePctBonus => data.defensePctBonus.Get(level);
    public readonly int attackPctBonus => data.attackPctBonus.Get(level);
    public readonly float blockChanceBonus => data.blockChanceBonus.Get(level);
    public readonly float criticalChanceBonus => data.criticalChanceBonus.Get(level);
    public readonly float healthPercentPerSecondBonus => data.healthPercentPerSecondBonus.Get(level);
    public readonly float manaPercentPerSecondBonus => data.manaPercentPerSecondBonus.Get(level);
    public readonly float speedBonus => data.speedBonus.Get(level);
    public readonly int healthPerSecondBonus => data.healthPerSecondBonus.Get(level);
    public readonly float healthPerSecondBonusStrenghtPct => data.healthPerSecondBonusStrenghtPct.Get(level);
    public readonly ScriptableSkill? castSkillPerSecond => ScriptableSkill.Find(data.castSkillPerSecond);
    public readonly float bonusXP => data.bonusXP;
    public readonly float bonusPetXP => data.bonusPetXP;
    public readonly float bonusDrop => data.bonusDrop;
    public readonly float bonusSize => data.bonusSize;
    public readonly float bonusGold => data.bonusGold;
    public readonly bool bonusNoPVP => data.bonusNoPVP;
    public readonly int maxLevel => data.maxLevel;
    public readonly bool freeze => data.freeze;
    public readonly bool insensible => data.insensible;

    /// <summary>-1 for an endless buff; else the seconds left, 0 at and after the deadline.</summary>
    public readonly float BuffTimeRemaining(double now) =>
        buffTimeEnd == Endless ? -1f : now >= buffTimeEnd ? 0f : (float)(buffTimeEnd - now);

    /// <summary>The definition's tooltip at the buff's level (never requirement lines), then the "ToolTip_" hooks of <see cref="Buff"/>.</summary>
    public readonly string ToolTip()
    {
        var tip = new StringBuilder(data.ToolTip(level, false));
        Hooks.InvokeMany(typeof(Buff), this, "ToolTip_", tip);
        return tip.ToString();
    }
}

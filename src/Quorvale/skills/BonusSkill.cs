/*
 * Holds the bonus values of a skill definition and fills their placeholders in its tooltip.
 * ToolTip starts from the base class's text, replaces the tokens it knows with the values at the
 * given level, and returns the result, on which BuffSkill then builds in the same way.
 */
using System.Globalization;
using System.Text;
using Quorvale.Common;

namespace Quorvale.Skills;

/// <summary>Base of the definitions that raise attributes while they act: passive skills and buffs.</summary>
public abstract class BonusSkill : ScriptableSkill
{
    public LinearInt healthMaxBonus;
    public LinearInt manaMaxBonus;
    public LinearInt damageBonus;
    public LinearInt damagePctBonus;
    public LinearInt defenseBonus;
    public LinearInt defensePctBonus;
    public LinearInt attackPctBonus;

    /// <summary>Fractions (0.01 = 1 %).</summary>
    public LinearFloat blockChanceBonus;
    public LinearFloat criticalChanceBonus;

    /// <summary>Fractions of the maximum per second.</summary>
    public LinearFloat healthPercentPerSecondBonus;
    public LinearFloat manaPercentPerSecondBonus;

    public LinearInt healthPerSecondBonus;
    public LinearFloat healthPerSecondBonusStrenghtPct;
    public LinearInt healthMaxPctBonus;
    public LinearFloat speedBonus;
    /// <summary>
    /// Plain numbers and flags, unlike the Linear values above, are the same at every skill level.
    /// </summary>
    public float bonusXP;
    public float bonusDrop;
    public float bonusPetXP;
    public float bonusGold;
    public float bonusSize;
    public bool bonusNoPVP;
    public bool freeze;
    public bool insensible;

    /// <summary>Name of the skill applied once a second while the buff lasts; empty = none.</summary>
    public string castSkillPerSecond = "";

    public override string ToolTip(int level, bool showRequirements)
    {
        // The base text comes first because the tokens to replace are in it; a token that does not
        // occur leaves the text unchanged.
        var tip = new StringBuilder(base.ToolTip(level, showRequirements));
        tip.Replace("{HEALTHMAXBONUS}", Format(healthMaxBonus.Get(level)));
        tip.Replace("{MANAMAXBONUS}", Format(manaMaxBonus.Get(level)));
        tip.Replace("{DAMAGEBONUS}", Format(damageBonus.Get(level)));
        tip.Replace("{DEFENSEBONUS}", Format(defenseBonus.Get(level)));
        tip.Replace("{BLOCKCHANCEBONUS}", Percent(blockChanceBonus.Get(level)));
        tip.Replace("{CRITICALCHANCEBONUS}", Percent(criticalChanceBonus.Get(level)));
        tip.Replace("{HEALTHPERCENTPERSECONDBONUS}", Percent(healthPercentPerSecondBonus.Get(level)));
        tip.Replace("{MANAPERCENTPERSECONDBONUS}", Percent(manaPercentPerSecondBonus.Get(level)));
        // Shown as a plain number, not a percentage, with two decimals and a point in every
        // locale: 1.5 becomes "1.50".
        tip.Replace("{SPEEDBONUS}", speedBonus.Get(level).ToString("F2", CultureInfo.InvariantCulture));
        return tip.ToString();
    }
}

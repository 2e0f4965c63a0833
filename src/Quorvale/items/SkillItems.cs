using Quorvale.Players;
using Quorvale.Skills;

namespace Quorvale.Items;

/// <summary>A skill book: raises one skill by exactly one rank, from <see cref="rank"/> − 1 to <see cref="rank"/>.</summary>
public sealed class UpgradeSkillItem : UsableItem
{
    public const byte LearnRed = 44, LearnGreen = 215, LearnBlue = 44;

    /// <summary>Name of the skill definition the book raises.</summary>
    public string skill = "";

    /// <summary>The level the book teaches.</summary>
    public int rank;

    /// <summary>How a skill is named in the book's messages.</summary>
    public static string ShownName(string skillName) => skillName == "Normal Attack (Warrior)" ? "Sword" : skillName;

    /// <summary>
    /// The cooldown starts whatever follows. A skill the player lacks: "Error"; a rank too far
    /// ahead or already known: the shown name and " rank to low" / " rank already know"; the next
    /// rank: when the player may raise it, green "(book) learn", the skill one level up, one book used;
    /// else "Can't use this". Only the raise is announced as a use.
    /// </summary>
    public override void Use(Player player, int inventoryIndex)
    {
        StartCooldown(player);
        int index = player.GetSkillIndexByName(skill);
        string shown = ShownName(skill);
        if (index == -1)
        {
            player.SoftPopup(RefusalRed, RefusalGreen, RefusalBlue, "Error");
            return;
        }
        Skill held = player.skills[index];
        if (held.level + 1 < rank)
        {
            player.SoftPopup(RefusalRed, RefusalGreen, RefusalBlue, shown + " rank to low");
            return;
        }
        if (held.level + 1 > rank)
        {
            player.SoftPopup(RefusalRed, RefusalGreen, RefusalBlue, shown + " rank already know");
            return;
        }
        if (!player.CanUpgradeSkill(held))
        {
            player.SoftPopup(RefusalRed, RefusalGreen, RefusalBlue, "Can't use this");
            return;
        }
        player.SoftPopup(LearnRed, LearnGreen, LearnBlue, name + " learn");
        player.UpgradeSkill(index);
        TookEffect(player);
        ConsumeOne(player, inventoryIndex);
    }
}

/// <summary>Takes back the attribute points spent on strength, defense, agility and stamina (intelligence stays).</summary>
public sealed class ResetAttributePoint : UsableItem
{
    public override void Use(Player player, int inventoryIndex)
    {
        base.Use(player, inventoryIndex);
        player.strengthBase = 0;
        player.defenseBase = 0;
        player.agilityBase = 0;
        player.staminaBase = 0;
        ConsumeOne(player, inventoryIndex);
    }
}

/// <summary>
/// Forgets what talent points bought among the class's skills and gives exactly those points back:
/// a skill learned with points goes back to level 0 (its level in points), a skill given by
/// default back to level 1 (its levels above 1 in points). Skills outside the class list stay.
/// </summary>
public sealed class ResetSpellsPoints : UsableItem
{
    public override void Use(Player player, int inventoryIndex)
    {
        base.Use(player, inventoryIndex);
        player.talentPoint += ResetClassSkills(player);
        ConsumeOne(player, inventoryIndex);
    }

    /// <summary>Resets the class skills to what the class gives for nothing; the talent points they had cost.</summary>
    public static int ResetClassSkills(Player player)
    {
        int refund = 0;
        foreach (string templateName in player.ClassSkillTemplates())
        {
            if (ScriptableSkill.Find(templateName) is not { } definition)
            {
                continue;
            }
            int index = player.GetSkillIndexByName(definition.name);
            if (index == -1)
            {
                continue;
            }
            Skill skill = player.skills[index];
            int free = definition.learnDefault ? 1 : 0;
            if (skill.level > free)
            {
                refund += skill.level - free;
                skill.level = free;
                player.skills[index] = skill;
            }
        }
        return refund;
    }
}

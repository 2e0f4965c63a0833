using Quorvale.Platform.Engine;
using Quorvale.Skills;
using Skill = Quorvale.Skills.Skill;

namespace Quorvale.Players;

// Learning and upgrading skills: the rules the spells and skills windows ask before they enable
// their buttons, and the server operations that change the replicated skill list.
public sealed partial class Player
{
    /// <summary>The skill belongs to one of the three classes' lists, whatever this player's own class.</summary>
    public bool IsSkillClass(Skill skill)
    {
        string skillName = skill.name;
        return Array.IndexOf(skillTemplatesWarrior, skillName) >= 0
            || Array.IndexOf(skillTemplatesRogue, skillName) >= 0
            || Array.IndexOf(skillTemplatesMage, skillName) >= 0;
    }

    /// <summary>The skill list of this player's own class (empty for an unknown class).</summary>
    public string[] ClassSkillTemplates() => className switch
    {
        "Warrior" => skillTemplatesWarrior,
        "Rogue" => skillTemplatesRogue,
        "Mage" => skillTemplatesMage,
        _ => [],
    };

    /// <summary>
    /// Gives the character every skill of its class it does not hold yet, in the class list's
    /// order: at level 1 when the definition is learned by default, else at level 0 (to be learned
    /// with a talent point). New characters start with them; a stored character that lacks one (its
    /// class got a new skill) gains it when loaded. A name without a definition is skipped.
    /// </summary>
    public void AddMissingClassSkills(double now)
    {
        foreach (string skillName in ClassSkillTemplates())
        {
            if (ScriptableSkill.Find(skillName) is not { } definition)
            {
                continue;
            }
            int hash = definition.name.GetStableHashCode();
            bool held = false;
            for (int i = 0; i < skills.Count && !held; i++)
            {
                held = skills[i].hash == hash;
            }
            if (!held)
            {
                skills.Add(new Skill(definition, now));
            }
        }
    }

    /// <summary>An unlearned skill whose first level the player has reached; learning always costs a talent point.</summary>
    public bool CanLeanSkill(Skill skill) =>
        level >= skill.upgradeRequiredLevel && talentPoint >= 1 && skill.level == 0;

    /// <summary>
    /// The next level is reached and not past the definition's last; a class skill also needs a
    /// talent point, a skill from outside the class lists does not.
    /// </summary>
    public bool CanUpgradeSkill(Skill skill)
    {
        if (talentPoint < 1 && IsSkillClass(skill))
        {
            return false;
        }
        return level >= skill.upgradeRequiredLevel && skill.level < skill.maxLevel;
    }

    /// <summary>Server: learns the skill at level 1 for a talent point.</summary>
    public void LeanSkill(int skillIndex)
    {
        if (!RequireServerFor("void Player::LeanSkill(System.Int32)") || !CanChangeSkill(skillIndex))
        {
            return;
        }
        Skill skill = skills[skillIndex];
        if (!CanLeanSkill(skill))
        {
            return;
        }
        skill.level = 1;
        skills[skillIndex] = skill;
        talentPoint -= 1;
    }

    /// <summary>Server: raises the skill by one level; a class skill costs a talent point. The skill-upgrade item calls it too.</summary>
    public void UpgradeSkill(int skillIndex)
    {
        if (!RequireServerFor("void Player::UpgradeSkill(System.Int32)") || !CanChangeSkill(skillIndex))
        {
            return;
        }
        Skill skill = skills[skillIndex];
        if (!CanUpgradeSkill(skill))
        {
            return;
        }
        bool classSkill = IsSkillClass(skill);
        skill.level += 1;
        skills[skillIndex] = skill;
        if (classSkill)
        {
            talentPoint -= 1;
        }
    }

    /// <summary>
    /// The one rule of the learn and upgrade buttons of both skill windows: an unlearned skill is
    /// learned (always for a talent point), a learned one upgraded.
    /// </summary>
    public bool CanLearnOrUpgradeSkill(Skill skill) => skill.level == 0 ? CanLeanSkill(skill) : CanUpgradeSkill(skill);

    /// <summary>The class panel's learn button.</summary>
    partial void OnCmdLearnSkill(int skillIndex) => LeanSkill(skillIndex);

    /// <summary>
    /// The skills window's button, which reads "Learn" on an unlearned skill, and the class
    /// panel's upgrade button: a skill at level 0 goes through the learning rule, so learning
    /// costs the same talent point from either window.
    /// </summary>
    partial void OnCmdUpgradeSkill(int skillIndex)
    {
        if (skillIndex < 0 || skillIndex >= skills.Count)
        {
            return;
        }
        if (skills[skillIndex].level == 0)
        {
            LeanSkill(skillIndex);
        }
        else
        {
            UpgradeSkill(skillIndex);
        }
    }

    /// <summary>Some skill of that definition has at least that level.</summary>
    public bool HasLearnedSkillWithLevel(string skillName, int skillLevel)
    {
        for (int i = 0; i < skills.Count; i++)
        {
            Skill skill = skills[i];
            if (skill.level >= skillLevel && skill.name == skillName)
            {
                return true;
            }
        }
        return false;
    }

    public bool HasLearnedSkill(string skillName) => HasLearnedSkillWithLevel(skillName, 1);

    private bool CanChangeSkill(int skillIndex) =>
        state is IDLE or MOVING or CASTING or MOVING_AND_CASTING && skillIndex >= 0 && skillIndex < skills.Count;
}

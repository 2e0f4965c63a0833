using Quorvale.Entities;
using Quorvale.Items;
using Quorvale.Players;
using Quorvale.Tests.Common;
using Quorvale.Tests.Players;
using Skill = Quorvale.Skills.Skill;

namespace Quorvale.Tests.Skills;

/// <summary>
/// The server bodies behind the skill windows and the training and tutorial buttons, run as their
/// call handlers run them: learning and upgrading, switching the trained kind, skipping the tutorial.
/// </summary>
[Collection(nameof(DefinitionsCollection))]
public sealed class SkillCommandTests : IDisposable
{
    private readonly Quorvale.Skills.PassiveSkill _classSkill = new() { name = "ClassSkill", maxLevel = 3, requiredLevel = new(2, 0) };
    private readonly Quorvale.Skills.PassiveSkill _otherSkill = new() { name = "OtherSkill", maxLevel = 3, requiredLevel = new(1, 0) };
    private readonly ScriptableItem _grail = new() { name = Player.TrainingGrailItem, maxStack = 1 };
    private readonly PlayerTestWorld _world;
    private readonly Player _p;

    public SkillCommandTests()
    {
        _world = new PlayerTestWorld([_grail], [_classSkill, _otherSkill]);
        _p = _world.SpawnPlayer("Learner", "Mage", level: 5);
        _p.skillTemplatesMage = ["ClassSkill"];
        _p.skills.Add(new Skill(_classSkill, 0));
        _p.skills.Add(new Skill(_otherSkill, 0));
        for (int i = 0; i < 4; i++)
        {
            _p.inventory.Add(new ItemSlot());
        }
        _p.PrepareCharacterState(newCharacter: true);
    }

    public void Dispose() => _world.Dispose();

    private void Learn(int index) => CommandBodies.Run(_p, "void Player::CmdLearnSkill(int)", w => w.WriteInt(index));

    private void Upgrade(int index) => CommandBodies.Run(_p, "void Player::CmdUpgradeSkill(int)", w => w.WriteInt(index));

    private void SetLevel(int index, int level)
    {
        Skill s = _p.skills[index];
        s.level = level;
        _p.skills[index] = s;
    }

    public enum Button
    {
        ClassPanelLearn,
        SkillsWindowLearn,
    }

    // Both windows' learn buttons, on a class skill and on one outside the class lists: the same
    // rule (level reached, a talent point, level 0) and the same price, a talent point.
    [Theory]
    [InlineData(Button.ClassPanelLearn, 0, 1, 1, 0)]
    [InlineData(Button.SkillsWindowLearn, 0, 1, 1, 0)]
    [InlineData(Button.ClassPanelLearn, 1, 1, 1, 0)]
    [InlineData(Button.SkillsWindowLearn, 1, 1, 1, 0)] // outside the class lists learning still costs its point
    [InlineData(Button.ClassPanelLearn, 1, 0, 0, 0)]
    [InlineData(Button.SkillsWindowLearn, 1, 0, 0, 0)] // no point: nothing, not a free first level
    [InlineData(Button.SkillsWindowLearn, 0, 0, 0, 0)]
    public void Both_windows_learn_through_the_one_rule(Button button, int index, int talents, int levelAfter, int talentsAfter)
    {
        _p.talentPoint = talents;
        Assert.Equal(talents >= 1, _p.CanLearnOrUpgradeSkill(_p.skills[index]));
        if (button == Button.ClassPanelLearn)
        {
            Learn(index);
        }
        else
        {
            Upgrade(index);
        }
        Assert.Equal(levelAfter, _p.skills[index].level);
        Assert.Equal(talentsAfter, _p.talentPoint);
    }

    [Theory]
    [InlineData(0, 1, 2, 2, 1)] // class skill: one point per level
    [InlineData(0, 3, 2, 3, 2)] // at the last level: nothing
    [InlineData(0, 1, 0, 1, 0)] // class skill without a point
    [InlineData(1, 1, 0, 2, 0)] // outside the class lists: upgraded without a point
    public void Upgrading_from_either_window(int index, int level, int talents, int levelAfter, int talentsAfter)
    {
        SetLevel(index, level);
        _p.talentPoint = talents;
        Upgrade(index);
        Assert.Equal(levelAfter, _p.skills[index].level);
        Assert.Equal(talentsAfter, _p.talentPoint);
        // Learning a learned skill does nothing.
        Learn(index);
        Assert.Equal(levelAfter, _p.skills[index].level);
        Assert.Equal(talentsAfter, _p.talentPoint);
    }

    [Fact]
    public void Learning_waits_for_the_required_level_and_refuses_the_dead_and_bad_indices()
    {
        _p.talentPoint = 3;
        _p.level = 1;
        Learn(0); // needs level 2
        Assert.Equal(0, _p.skills[0].level);
        _p.level = 2;
        foreach (int bad in new[] { -1, 2, int.MaxValue, int.MinValue })
        {
            Learn(bad);
            Upgrade(bad);
        }
        Assert.Equal(3, _p.talentPoint);
        _p.health = 0;
        _world.Step(0.1);
        Assert.Equal(Entity.DEAD, _p.state);
        Learn(0);
        Upgrade(1);
        Assert.Equal(0, _p.skills[0].level);
        Assert.Equal(0, _p.skills[1].level);
        Assert.Equal(3, _p.talentPoint);
    }

    private void Switch(sbyte kind) => CommandBodies.Run(_p, "void Player::CmdSwitchSkillTraining(sbyte)", w => w.WriteSByte(kind));

    [Theory]
    [InlineData(true, 2, 2)]
    [InlineData(true, 4, 4)]
    [InlineData(true, -1, -1)]
    [InlineData(true, 5, 0)] // MAX is no kind
    [InlineData(true, -2, 0)]
    [InlineData(true, sbyte.MinValue, 0)]
    [InlineData(false, 2, 0)] // without the grail: refused
    [InlineData(false, -1, 0)]
    public void Switching_the_trained_kind_needs_the_grail_and_a_real_kind(bool grail, sbyte kind, sbyte after)
    {
        _p.skillExperienceIndex = 0;
        if (grail)
        {
            _p.inventory[3] = TestDefinitions.Slot(_grail, 1);
        }
        Switch(kind);
        Assert.Equal(after, _p.skillExperienceIndex);
        Assert.Equal(grail ? 1 : 0, _p.inventory.GetItemAmountInInventory(Player.TrainingGrailItem)); // the grail is kept
    }

    private void Skip() => CommandBodies.Run(_p, "void Player::CmdSkipTutorial()");

    [Theory]
    [InlineData(1, true, 2)]
    [InlineData(2, true, 2)] // out of the tutorial already
    [InlineData(7, true, 7)]
    [InlineData(1, false, 1)] // the dead skip nothing
    public void Skipping_the_tutorial_takes_a_first_level_character_to_level_two(int level, bool alive, int levelAfter)
    {
        _p.level = level;
        _p.experiencesMax = [100, 200, 300];
        _p.talentPoint = 0;
        if (!alive)
        {
            _p.health = 0;
        }
        Skip();
        Skip(); // a second press changes nothing more
        Assert.Equal(levelAfter, _p.level);
        Assert.Equal(levelAfter - level, _p.talentPoint);
        Assert.Equal(0, _p.experience);
    }
}

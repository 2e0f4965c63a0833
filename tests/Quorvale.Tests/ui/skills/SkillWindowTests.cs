/*
 * Runs the skills window, the class panel, the skill bar editor and the training bars inside a
 * complete HUD built over a small Mage test host. The constructor builds one skill list, opens the
 * two list panels and steps the scene. Each test then changes the player's state, steps where a
 * widget has to catch up, and reads widgets or invokes their click handlers. Rows and skills are
 * addressed by position, so the order of the skill list and of the template names is part of the
 * expectations.
 */
using Quorvale.Platform.Engine;
using Quorvale.Players;
using Quorvale.Skills;
using Quorvale.Tests.Common;
using Quorvale.Tests.Players;
using Quorvale.Tests.UI.Hud;
using Quorvale.UI.Hud;
using Quorvale.UI.Skills;

namespace Quorvale.Tests.UI.Skills;

/// <summary>The skills window, the class skill panel, the skill bar editor and the training bars, as built for the window.</summary>
[Collection(nameof(DefinitionsCollection))]
public sealed class SkillWindowTests : IDisposable
{
    private readonly ReachSkill _normal = new() { name = "(Mage)NormalAttack", learnDefault = true, castRange = new(2f, 0f) };
    /// <summary>
    /// Learned from the start with a single level, so it is already at its last level; that is the
    /// case in which the upgrade button must be hidden.
    /// </summary>
    private readonly ReachSkill _bolt = new() { name = "(Mage)Bolt", learnDefault = true, castRange = new(2f, 0f), maxLevel = 1 };
    /// <summary>
    /// Not learned by default, so the learn tests act on this one; it sits at index 2 and its first
    /// level needs player level 4.
    /// </summary>
    private readonly ReachSkill _nova = new() { name = "(Mage)Nova", castRange = new(2f, 0f), maxLevel = 3, requiredLevel = new(4, 1) };
    private readonly PassiveSkill _focus = new() { name = "(Mage)Focus", learnDefault = true, maxLevel = 2 };
    /// <summary>
    /// Needs level 30, which no test reaches, so its class panel row stays locked even after the
    /// player is raised to level 6.
    /// </summary>
    private readonly ReachSkill _late = new() { name = "(Mage)Late", maxLevel = 3, requiredLevel = new(30, 0) };
    private readonly HudHost _h;
    private readonly HudScreen.Built _hud;

    public SkillWindowTests()
    {
        _h = new HudHost("Mage", [_normal, _bolt, _nova, _focus, _late]);
        // The class panel makes a row per name here, six in all, while the player owns five
        // skills. The last name matches no skill and tests the row without one.
        _h.Me.skillTemplatesMage = ["(Mage)NormalAttack", "(Mage)Bolt", "(Mage)Nova", "(Mage)Focus", "(Mage)Late", "(Mage)Missing"];
        _hud = HudScreen.Build(_h.Ui.Root.Node, _h.Ui.Root.Theme, _h.Scene);
        // Two tests read rows as their first action, so both panels are opened and stepped here,
        // before any test body runs.
        _hud.Skills.panel!.SetActive(true);
        _hud.Spells.panel!.SetActive(true);
        _h.Step(2);
    }

    public void Dispose() => _h.Dispose();

    private List<T> All<T>() where T : class
    {
        var found = new List<T>();
        // Inactive children are included so that widgets in closed panels are found as well.
        _h.Ui.Root.Node.GetComponentsInChildren(found, includeInactive: true);
        return found;
    }

    /// <summary>
    /// Fetches the row afresh on each call, so a test never holds on to a slot from before a step.
    /// The child index equals the skill index.
    /// </summary>
    private UISkillSlot Row(int i) => _hud.Skills.content!.GetChild(i).GetComponent<UISkillSlot>()!;

    [Fact]
    public void The_skills_window_learn_upgrade_and_use_buttons_follow_the_server_rules()
    {
        Assert.Equal(5, _hud.Skills.content!.ChildCount);
        // At the last level: no upgrade button. Unlearned: "Learn" with its requirements.
        Assert.False(Row(1).upgradeButton!.Node.ActiveSelf);
        Assert.True(Row(2).upgradeButton!.Node.ActiveSelf);
        Assert.Equal(UISkills.LearnText, Row(2).upgradeText!.Value);
        Assert.False(Row(2).upgradeButton!.Interactable); // no talent point
        Assert.False(Row(2).button!.Interactable); // not learned: not usable
        // A passive skill is never usable from the window.
        Assert.False(Row(3).button!.Interactable);
        Assert.True(Row(0).button!.Interactable);

        // One point is exactly enough to learn Nova: its level goes from 0 to 1 and the points
        // from 1 to 0, which blocks the button again for the next level.
        _h.Me.talentPoint = 1;
        _h.Step(2);
        Assert.True(Row(2).upgradeButton!.Interactable);
        Row(2).upgradeButton!.OnClick.Invoke();
        _h.Step(3);
        Assert.Equal(1, _h.Me.skills[2].level);
        Assert.Equal(0, _h.Me.talentPoint);
        Assert.Equal(UISkills.UpgradeText, Row(2).upgradeText!.Value);
        Assert.False(Row(2).upgradeButton!.Interactable); // the next level costs a point too
    }

    private UISpellSlot Spell(int i) => _hud.Spells.contentSpells!.GetChild(i).GetComponent<UISpellSlot>()!;

    [Fact]
    public void The_class_panel_learns_through_the_same_rule_and_locks_what_is_out_of_reach()
    {
        Assert.Equal(6, _hud.Spells.contentSpells!.ChildCount);
        Assert.Equal("0", _hud.Spells.talentPoints!.Value);
        Assert.True(Spell(2).learn!.Node.ActiveSelf);
        Assert.False(Spell(2).upgrade!.Node.ActiveSelf);
        Assert.True(Spell(2).overlay!.ActiveSelf);
        Assert.Equal("4", Spell(2).lvlMin!.Value); // the first level wants level 4
        Assert.False(Spell(2).learn!.Interactable);
        // The row whose skill the player lacks keeps what it showed (nothing).
        Assert.Equal("", Spell(5).description!.Value);

        // Level 6 satisfies Nova's 4 but not Late's 30, so one change shows both an unlocked and a
        // locked row. Two points leave one over after learning.
        _h.Me.talentPoint = 2;
        _h.Me.level = 6;
        _h.Step(2);
        Assert.False(Spell(2).overlay!.ActiveSelf);
        Assert.True(Spell(2).learn!.Interactable);
        Assert.True(Spell(4).overlay!.ActiveSelf); // level 30 is far
        Spell(2).learn!.OnClick.Invoke();
        _h.Step(3);
        Assert.Equal(1, _h.Me.skills[2].level);
        Assert.Equal(1, _h.Me.talentPoint);
        Assert.True(Spell(2).upgrade!.Node.ActiveSelf);
        Assert.True(Spell(2).equip!.Node.ActiveSelf);
        Assert.False(Spell(2).learn!.Node.ActiveSelf);

        Spell(2).equip!.OnClick.Invoke();
        // Read without a step in between: the click handler itself opens the editor and hands it
        // the skill's name.
        Assert.True(_hud.SkillbarEquip.panel!.ActiveSelf);
        Assert.Equal("(Mage)Nova", _hud.SkillbarEquip.reference);
    }

    [Fact]
    public void The_editor_moves_a_skill_from_entry_three_to_seven_saves_every_entry_and_never_replaces_entry_zero()
    {
        _h.Me.skillbar[3].reference = "(Mage)Bolt";
        _hud.SkillbarEquip.Show("(Mage)Bolt");
        _h.Step(2);
        UISkillbarSlot Entry(int i) => _hud.SkillbarEquip.content!.GetChild(i).GetComponent<UISkillbarSlot>()!;
        Assert.False(Entry(0).button!.Interactable);
        Assert.True(Entry(7).button!.Interactable);
        Entry(7).button!.OnClick.Invoke();
        Assert.Equal("", _h.Me.skillbar[3].reference);
        Assert.Equal("(Mage)Bolt", _h.Me.skillbar[7].reference);
        // A second Preferences is opened on the same file, so the checks below see what was saved
        // to disk and not just the values held by the running host.
        Preferences saved = new(_h.Preferences.FilePath);
        Assert.Equal("(Mage)Bolt", saved.GetString(Player.SkillbarKey("Me", 7)));
        // The fallback "unset" tells an entry saved as empty from one that was never saved;
        // without it both could look the same.
        Assert.Equal("", saved.GetString(Player.SkillbarKey("Me", 3), "unset"));
        Assert.Equal("(Mage)NormalAttack", saved.GetString(Player.SkillbarKey("Me", 0)));
        Assert.True(_hud.SkillbarEquip.panel!.ActiveSelf); // placing does not close it
    }

    [Fact]
    public void A_trained_level_of_five_shows_the_bonus_and_the_training_switch_needs_the_grail()
    {
        _h.Me.skillLevelList[1] = 5;
        _hud.Training.Show();
        _h.Step(2);
        // Single also fails the test if there is no Defense bar or more than one.
        UISkillExperienceBar defense = All<UISkillExperienceBar>().Single(b => b.type == Quorvale.Protocol.ExperienceType.Defense);
        Assert.Equal("5", defense.level!.Value);
        Assert.Equal("+15.00%", defense.bonusText!.Value);
        Assert.Equal("0.00%", defense.statusText!.Value);

        var shown = new List<string>();
        // Swaps the popup for a recorder, so the refusal can be checked as exact text, shown once.
        PlayerPresentation.In(_h.Scene).ShowSoftPopup = (_, text) => shown.Add(text);
        UIButtonSkillTrainingSwitch sword = All<UIButtonSkillTrainingSwitch>().First(s => !s.normalExperience);
        sword.OnSwitch();
        _h.Step(3);
        Assert.Equal([Player.TrainingGrailNeededText], shown);
        // The index is still -1 after the steps, so the refused switch started no training.
        Assert.Equal(-1, _h.Me.skillExperienceIndex);
    }
}

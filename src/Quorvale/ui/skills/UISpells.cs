/*
 * Refreshes the class skill rows on each Update while the panel is open. Update settles which
 * player to show, takes the class skill names into _list, matches the number of rows to it and
 * hands each row to Fill, which finds the player's skill by name and sets texts, buttons and
 * overlay. Clicks come back through the delegates in _actions, which hold just a row number; Act
 * and Equip look up the name in _list at click time.
 */
using Quorvale.Platform.UI;
using Quorvale.Players;
using Quorvale.UI.Hud;

namespace Quorvale.UI.Skills;

/// <summary>
/// The class skill panel: the skills of the player's class with learn, upgrade and equip
/// buttons and the unspent talent points. A row whose skill the player lacks keeps what it showed.
/// </summary>
public sealed class UISpells : UiComponent
{
    public UiNode? panel;
    public UiNode? spellSlotTemplate;
    public UiNode? contentSpells;
    public UiText? talentPoints;
    public UISkillbarEquip? skillBarEqup;
    public Player? player;

    /// <summary>
    /// One entry per row index, added when first needed and then reused, so refreshing a row
    /// allocates no new delegates. The list never shrinks and can be longer than _list.
    /// </summary>
    private readonly List<(Action Learn, Action Upgrade, Action Equip)> _actions = [];
    private string[] _list = [];

    protected override void Update()
    {
        if (panel is not { ActiveSelf: true })
        {
            return;
        }
        // A destroyed player is replaced by the current local player, so the panel does not go on
        // reading a dead object.
        if (player == null || player.GameObject.IsDestroyed)
        {
            player = Player.localPlayer;
        }
        if (player == null)
        {
            panel.SetActive(false);
            return;
        }
        if (talentPoints != null)
        {
            talentPoints.Value = HudText.Of(player.talentPoint);
        }
        _list = player.ClassSkillTemplates();
        if (contentSpells == null || spellSlotTemplate == null)
        {
            return;
        }
        contentSpells.BalanceCopies(spellSlotTemplate, _list.Length);
        while (_actions.Count < _list.Length)
        {
            // Each pass declares its own row, so the three lambdas keep that number; capturing
            // _actions.Count would read the later count instead.
            int row = _actions.Count;
            _actions.Add((() => Act(row, learn: true), () => Act(row, learn: false), () => Equip(row)));
        }
        for (int i = 0; i < _list.Length && i < contentSpells.ChildCount; i++)
        {
            if (contentSpells.GetChild(i).GetComponent<UISpellSlot>() is { } slot)
            {
                Fill(player, i, slot);
            }
        }
    }

    private void Fill(Player p, int row, UISpellSlot slot)
    {
        int s = p.GetSkillIndexByName(_list[row]);
        if (s == -1)
        {
            return;
        }
        Quorvale.Skills.Skill skill = p.skills[s];
        if (slot.icon != null)
        {
            slot.icon.Sprite = UIIcons.Get(this, skill.image);
            slot.icon.Color = UiColor.White;
        }
        if (slot.description != null)
        {
            slot.description.Value = skill.ToolTip(showRequirements: false);
        }
        if (slot.rank != null)
        {
            slot.rank.Value = HudText.Of(skill.level);
        }
        (Action learnAction, Action upgradeAction, Action equipAction) = _actions[row];
        // Level 0 means not learned yet: learn is shown and upgrade and equip are hidden. From
        // level 1 on it is the reverse.
        bool learned = skill.level != 0;
        slot.upgrade?.Node.SetActive(learned);
        slot.equip?.Node.SetActive(learned);
        slot.learn?.Node.SetActive(!learned);
        if (learned)
        {
            slot.overlay?.SetActive(false);
            slot.equip?.OnClick.SetListener(equipAction);
            if (slot.upgrade != null)
            {
                slot.upgrade.Interactable = p.CanLearnOrUpgradeSkill(skill);
                slot.upgrade.OnClick.SetListener(upgradeAction);
            }
            return;
        }
        bool can = p.CanLearnOrUpgradeSkill(skill);
        slot.overlay?.SetActive(!can);
        // The required level is written just when learning is refused, which is also when the
        // overlay is shown.
        if (!can && slot.lvlMin != null)
        {
            slot.lvlMin.Value = HudText.Of(skill.upgradeRequiredLevel);
        }
        if (slot.learn != null)
        {
            slot.learn.Interactable = can;
            slot.learn.OnClick.SetListener(learnAction);
        }
    }

    private void Act(int row, bool learn)
    {
        // The row is checked again because _list may have become shorter since the button was
        // wired. The pattern binds s for an index of 0 or more, so -1 for a missing skill sends
        // nothing.
        if (Player.localPlayer is not { } p || row >= _list.Length || p.GetSkillIndexByName(_list[row]) is not (>= 0 and int s))
        {
            return;
        }
        if (learn)
        {
            p.CmdLearnSkill(s);
        }
        else
        {
            p.CmdUpgradeSkill(s);
        }
    }

    private void Equip(int row)
    {
        if (row < _list.Length)
        {
            skillBarEqup?.Show(_list[row]);
        }
    }
}

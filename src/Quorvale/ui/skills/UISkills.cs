using Quorvale.Platform.Networking;
using Quorvale.Platform.Rendering;
using Quorvale.Platform.UI;
using Quorvale.Players;
using Quorvale.Skills;
using Quorvale.UI.Hud;

namespace Quorvale.UI.Skills;

/// <summary>
/// The skills window: every skill of the player with its description, its use, its learn or
/// upgrade button and its cooldown. Learning and upgrading go to the server; the buttons are
/// enabled by the same rule the server applies.
/// </summary>
public sealed class UISkills : UiComponent
{
    public const string LearnText = "Learn";
    public const string UpgradeText = "Upgrade";

    /// <summary>Authored; not read.</summary>
    public Key hotKey = Key.R;

    public UiNode? panel;
    public UiNode? slotTemplate;
    public UiNode? content;
    public UiText? skillExperienceText;

    private readonly List<Action> _use = [];
    private readonly List<Action> _upgrade = [];
    private readonly Dictionary<UISkillSlot, int> _describedLevel = [];

    public static bool IsPassive(Skill skill) => skill.data is PassiveSkill;

    /// <summary>The row of a skill at its level can be dragged to the skill bar and used.</summary>
    public static bool Usable(Skill skill) => skill.level > 0 && !IsPassive(skill);

    protected override void Update()
    {
        if (Player.localPlayer is not { } player)
        {
            panel?.SetActive(false);
            return;
        }
        if (panel is not { ActiveSelf: true } || content == null || slotTemplate == null)
        {
            return;
        }
        int count = player.skills.Count;
        content.BalanceCopies(slotTemplate, count);
        while (_use.Count < count)
        {
            int i = _use.Count;
            _use.Add(() => Player.localPlayer?.TryUseSkill(i, false));
            _upgrade.Add(() => Player.localPlayer?.CmdUpgradeSkill(i));
        }
        double now = NetworkTime.Time;
        for (int i = 0; i < count && i < content.ChildCount; i++)
        {
            UiNode row = content.GetChild(i);
            row.Name = UiNumberText.Of(i);
            if (row.GetComponent<UISkillSlot>() is { } slot)
            {
                Fill(player, i, slot, now);
            }
        }
        // The player's pool of skill experience does not exist yet: skillExperienceText stays as authored.
    }

    private void Fill(Player player, int i, UISkillSlot slot, double now)
    {
        Skill skill = player.skills[i];
        bool usable = Usable(skill);
        if (slot.dragAndDropable != null)
        {
            slot.dragAndDropable.dragable = usable;
        }
        if (slot.button != null)
        {
            slot.button.Interactable = usable && player.CastCheckSelf(skill, true);
            slot.button.OnClick.SetListener(_use[i]);
        }
        if (skill.level > 0 && slot.image != null)
        {
            slot.image.Color = UiColor.White;
            slot.image.Sprite = UIIcons.Get(this, skill.image);
        }
        if (slot.descriptionText != null && _describedLevel.GetValueOrDefault(slot) != skill.level + 1)
        {
            // The text changes with the level only: built again when the level does.
            slot.descriptionText.Value = skill.ToolTip(showRequirements: skill.level == 0);
            _describedLevel[slot] = skill.level + 1;
        }
        if (slot.upgradeButton != null)
        {
            bool below = skill.level < skill.maxLevel;
            slot.upgradeButton.Node.SetActive(below);
            if (below)
            {
                if (slot.upgradeText != null)
                {
                    slot.upgradeText.Value = skill.level > 0 ? UpgradeText : LearnText;
                }
                slot.upgradeButton.Interactable = player.CanLearnOrUpgradeSkill(skill);
                slot.upgradeButton.OnClick.SetListener(_upgrade[i]);
            }
        }
        float r = skill.CooldownRemaining(now);
        slot.cooldownOverlay?.SetActive(skill.level > 0 && r > 0);
        if (slot.cooldownText != null && r > 0)
        {
            slot.cooldownText.Value = HudText.Seconds0(r);
        }
        if (slot.cooldownCircle != null)
        {
            slot.cooldownCircle.FillAmount = UISkillbarSlot.CooldownFill(r, skill.cooldown);
        }
    }
}

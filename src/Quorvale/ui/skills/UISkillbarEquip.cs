/*
 * Lets the player put a chosen skill on the skill bar and mirrors the bar while doing so. Show
 * stores the skill's name in reference; Update binds each slot's button to the action of its
 * entry; a click runs Place, which edits player.skillbar and saves it. The slots are redrawn from
 * the bar on every update, so Place need not touch the widgets. Awake must have filled _place
 * before Update binds it.
 */
using Quorvale.Platform.Networking;
using Quorvale.Platform.UI;
using Quorvale.Players;
using Quorvale.UI.Hud;

namespace Quorvale.UI.Skills;

/// <summary>
/// The skill bar editor: places the chosen skill on one of the ten entries (taking it off any
/// other entry) and saves the bar at once. Entry 0 holds the class's normal attack and cannot be
/// replaced.
/// </summary>
public sealed class UISkillbarEquip : UiComponent
{
    public UiNode? panel;
    public UiNode? slotTemplate;
    public UiNode? content;
    public Player? player;
    public string reference = "";

    /// <summary>
    /// One ready-made action per entry, so Update can bind the buttons again each time without
    /// creating new delegates.
    /// </summary>
    private readonly Action[] _place = new Action[10];

    /// <summary>Remembers the skill to place and shows the editor.</summary>
    public void Show(string skillName)
    {
        reference = skillName ?? "";
        panel?.SetActive(true);
    }

    /// <summary>Entry <paramref name="index"/> becomes <paramref name="skillName"/>; every other entry naming it is emptied; the bar is saved.</summary>
    public static void Place(Player player, int index, string skillName)
    {
        if (index < 0 || index >= player.skillbar.Length)
        {
            return;
        }
        // Clearing comes before the assignment, otherwise the entry just set would be emptied too.
        // Placing a skill held by entry 3 on entry 7 empties 3, then fills 7.
        for (int i = 0; i < player.skillbar.Length; i++)
        {
            if (player.skillbar[i].reference == skillName)
            {
                player.skillbar[i].reference = "";
            }
        }
        player.skillbar[index].reference = skillName;
        player.SaveSkillbar();
    }

    protected override void Awake()
    {
        for (int i = 0; i < _place.Length; i++)
        {
            // A copy for each pass: the lambda captures the variable, and without the copy all the
            // actions would see the loop's final value, 10.
            int entry = i;
            _place[i] = () =>
            {
                if (player != null)
                {
                    // reference is read at click time, so the action places whichever skill Show
                    // was given last.
                    Place(player, entry, reference);
                }
            };
        }
    }

    protected override void Update()
    {
        // A player that is still alive is kept; only a missing or destroyed one is replaced by the
        // local player, which may itself be null.
        if (player == null || player.GameObject.IsDestroyed)
        {
            player = Player.localPlayer;
        }
        if (player == null)
        {
            panel?.SetActive(false);
            return;
        }
        if (content == null)
        {
            return;
        }
        int entries = player.skillbar.Length;
        for (int i = 0; i < content.ChildCount; i++)
        {
            // Slots beyond the bar's length are hidden: with 10 entries and 12 children, the last
            // two go.
            content.GetChild(i).SetActive(i < entries);
        }
        // Stops at the shortest of the bar, the slots and the prepared actions, so none of the
        // three is indexed past its end.
        for (int i = 0; i < entries && i < content.ChildCount && i < _place.Length; i++)
        {
            if (content.GetChild(i).GetComponent<UISkillbarSlot>() is not { } slot)
            {
                continue;
            }
            // Bound before the empty-entry check below, so that an empty entry can receive a skill
            // too.
            slot.button?.OnClick.SetListener(_place[i]);
            int s = player.GetSkillIndexByName(player.skillbar[i].reference ?? "");
            if (s == -1)
            {
                // A name the player has no skill for is dropped from the bar in memory; it reaches
                // the saved bar only with a later SaveSkillbar.
                player.skillbar[i].reference = "";
                if (slot.level != null)
                {
                    slot.level.Value = "";
                }
                slot.Clear();
                continue;
            }
            Quorvale.Skills.Skill skill = player.skills[s];
            if (slot.button != null)
            {
                // The lock on entry 0: its button takes no clicks, while the other filled entries
                // can be replaced.
                slot.button.Interactable = i != 0;
            }
            if (slot.image != null)
            {
                slot.image.Color = UiColor.White;
                slot.image.Sprite = UIIcons.Get(this, skill.image);
                if (i == 0)
                {
                    // Entry 0 shows the equipped weapon instead of the skill's icon. With no
                    // weapon the sprite is null and the colour clear, so no plain white square is
                    // drawn.
                    int weapon = player.GetEquippedWeaponIndex();
                    slot.image.Sprite = weapon >= 0 ? UIIcons.Item(this, player.equipment[weapon].item.image) : null;
                    slot.image.Color = weapon >= 0 ? UiColor.White : UiColor.Clear;
                }
            }
            if (slot.level != null)
            {
                slot.level.Value = HudText.Of(skill.level);
            }
            // The overlay is requested only for a skill of level 1 or more.
            slot.ShowCooldown(skill.CooldownRemaining(NetworkTime.Time), skill.cooldown, overlay: skill.level > 0);
            slot.amountOverlay?.SetActive(false);
        }
    }
}

/*
 * Creates the nodes of the heads-up display and the skill windows and connects them to the
 * components that drive them. Build runs the private builders in turn and returns their components
 * in one Built record. Order matters: the tooltip and drag templates come first because later
 * builders store them, and the editor, skills and training windows must exist before the pieces
 * that open or refer to them. Many panels start hidden, with their component on a separate node so
 * that hiding the panel leaves it active. Slot and row templates stay outside the canvas tree and
 * serve as sources for copies.
 */
using System.Numerics;
using Quorvale.Entities;
using Quorvale.Platform.Engine;
using Quorvale.Platform.UI;
using Quorvale.Players;
using Quorvale.Protocol;
using Quorvale.UI.Inventory;
using Quorvale.UI.Skills;

namespace Quorvale.UI.Hud;

/// <summary>
/// Builds the game screen's heads-up display in the game's look, with stable node names: the
/// player's bars and buffs, the target panel, gold, frame rate and latency, the cast bar, the
/// skill bar and the experience bar, the shortcut bar, the interact, skip-tutorial and level
/// buttons, the death panel, the movement stick, and the skill windows (skills, class skills,
/// skill bar editor, skill training).
/// </summary>
public static class HudScreen
{
    /// <summary>
    /// Side of a square skill slot. Row widths follow from it: ten entries with a gap of 2 take 10
    /// * (22 + 2) = 240.
    /// </summary>
    public const float SlotSize = 22;

    /// <summary>
    /// Gives the caller the finished components. Holder contains the display pieces but not the
    /// four skill windows, which hang directly under the canvas.
    /// </summary>
    public sealed record Built(
        UIHealthMana Bars, UIExperienceBar Experience, UIBuffs Buffs, UICastBar CastBar, UITarget Target, UIGold Gold, UIFps Fps,
        UILatency Latency, UINewBuff NewBuff, UISkillbar Skillbar, UIShortcuts Shortcuts, UIRespawn Respawn, UIInteraction Interaction,
        UISkipTutorial SkipTutorial, UIJoystick Joystick, UISkills Skills, UISpells Spells, UISkillbarEquip SkillbarEquip,
        UISkillTraining Training, UiNode Holder);

    /// <param name="scene">The world the display shows: its entities announce new buffs to it.</param>
    public static Built Build(UiNode canvas, UiTheme theme, Scene scene)
    {
        UiNode holder = canvas.AddChild("Hud");
        // Fills the canvas, so pieces anchored to a corner, an edge or the centre of the holder
        // land at that place on the screen.
        holder.Stretch();
        UiNode tooltip = TooltipTemplate(holder, theme);
        UiNode dragee = DrageeTemplate();

        UIHealthMana bars = BuildBars(holder, theme);
        UIBuffs buffs = BuildBuffs(holder, theme, tooltip);
        UITarget target = BuildTarget(holder, theme, tooltip);
        UIGold gold = BuildGold(holder, theme);
        (UIFps fps, UILatency latency) = BuildLabels(holder, theme);
        UINewBuff newBuff = BuildNewBuff(holder, theme);
        UIExperienceBar experience = BuildExperience(holder, theme);
        UISkillbar skillbar = BuildSkillbar(holder, theme, tooltip, dragee);
        UICastBar castBar = BuildCastBar(holder, theme);
        UIInteraction interaction = BuildInteraction(holder, theme);
        UISkipTutorial skip = BuildSkipTutorial(holder, theme);
        UIJoystick joystick = BuildJoystick(holder, theme);
        // Built before the class skills window, which keeps a reference to the editor for its "To
        // bar" buttons.
        UISkillbarEquip editor = BuildSkillbarEditor(canvas, theme);
        UISkills skills = BuildSkillsWindow(canvas, theme, tooltip, dragee);
        UISpells spells = BuildSpellsWindow(canvas, theme, editor);
        UISkillTraining training = BuildTrainingWindow(canvas, theme);
        // Comes after the skills and training windows because it takes the panel of one and binds
        // the Show method of the other.
        UIShortcuts shortcuts = BuildShortcuts(holder, theme, tooltip, skills.panel!, training);
        // Placed in the free strip above the skill list; it is the link from the skills window to
        // the class skills window.
        UiButton classSkills = UiKit.Button(skills.panel!.GetComponent<UiWindowFrame>()!.Content!, "Class skills", 4, 4, 80, 12, theme);
        classSkills.Node.Name = "ClassSkillsButton";
        classSkills.OnClick.AddAuthoredListener(() => UIShortcuts.Toggle(spells.panel));
        UIRespawn respawn = BuildRespawn(holder, theme);
        tooltip.SetAsLastSibling();

        // A new buff of the local player is announced by its icon rising over the buff bar.
        EntityPresentation.In(scene).NewBuffIcon = (entity, image) =>
        {
            // Compared when the buff arrives, not when the display is built, so a later local
            // player is followed without a new callback.
            if (ReferenceEquals(entity, Player.localPlayer))
            {
                newBuff.NewSlot(UIIcons.Get(newBuff, image));
            }
        };
        return new Built(bars, experience, buffs, castBar, target, gold, fps, latency, newBuff, skillbar, shortcuts, respawn, interaction, skip,
            joystick, skills, spells, editor, training, holder);
    }

    // ----- pieces -----

    // The picture that follows the pointer while a skill is dragged (kept out of the interface, copied on drag).
    private static UiNode DrageeTemplate()
    {
        UiNode dragee = new UiNode("HudTemplates").AddChild("Dragged");
        dragee.SizeDelta = new Vector2(16, 16);
        // The picture lies under the pointer during a drag; as a raycast target it would catch the
        // drop meant for the slot beneath.
        dragee.AddComponent(new UiImage { RaycastTarget = false });
        return dragee;
    }

    private static UiNode TooltipTemplate(UiNode parent, UiTheme theme)
    {
        // Templates live outside the tree that runs: a node with no root never wakes.
        var tip = new UiNode("Tooltip") { SizeDelta = new Vector2(140, 14) };
        // The lower left corner is the fixed point, so a taller text grows the box upward.
        tip.Pivot = new Vector2(0, 0);
        tip.AddComponent(new UiImage { Sprite = theme.Stone, RaycastTarget = false });
        tip.AddComponent(new UiVerticalLayout { Padding = new UiPadding(4, 4, 3, 3), StretchChildren = true });
        // Lets the box follow the height of its text; the width stays at 140.
        tip.AddComponent(new UiContentSizeFitter { FitHeight = true });
        UiNode text = tip.AddChild("Text");
        text.SizeDelta = new Vector2(132, 8);
        // Tooltips show the definitions' own texts, which mark names in bold.
        text.AddComponent(new UiText { Color = theme.TextLight });
        _ = parent;
        return tip;
    }

    /// <summary>
    /// Wraps UiKit.ProgressBar for bars that hang from another anchor than the upper left default.
    /// Callers give y downward, so a bar anchored at the bottom needs a negative y to rise into the
    /// screen.
    /// </summary>
    private static UiProgressBar Bar(UiNode parent, string name, float x, float y, float w, float h, UiColor fill, UiTheme theme, float anchorX = 0, float anchorY = 1)
    {
        UiProgressBar bar = UiKit.ProgressBar(parent, name, x, y, w, h, fill, theme);
        bar.Node.SetAnchor(anchorX, anchorY);
        // Set after the anchor because the offset counts from it; y is negated since the layout's
        // own axis points up. The experience bar's y of -10 becomes 10 above the bottom edge.
        bar.Node.AnchoredPosition = new Vector2(x, -y);
        return bar;
    }

    // Fill colours under one slider's fill, one of them shown at a time.
    private static UiNode FillVariant(UiProgressBar bar, string name, UiColor colour, UiTheme theme)
    {
        UiNode fill = bar.Slider!.Fill!;
        UiNode n = fill.AddChild(name);
        // Stretched over the slider's fill, so the variant grows and shrinks with it and needs no
        // value of its own.
        n.Stretch();
        n.AddComponent(new UiImage { Sprite = theme.Fill, Color = colour, RaycastTarget = false });
        return n;
    }

    private static UIHealthMana BuildBars(UiNode holder, UiTheme theme)
    {
        UiNode panel = UiKit.Node(holder, "PlayerBars", 4, 4, 130, 34);
        panel.AddComponent(new UiImage { Sprite = theme.Stone });
        UiText level = UiKit.Label(panel, "", 4, 4, 20, 9, theme.TextLight);
        level.Node.Name = "PlayerLevel";
        // The bar's own fill is transparent; the colour comes from whichever variant beneath it is
        // active.
        UiProgressBar health = Bar(panel, "HealthBar", 24, 3, 102, 12, UiColor.Clear, theme);
        UiNode green = FillVariant(health, "GreenBar", new UiColor(0.25f, 0.7f, 0.25f, 1f), theme);
        UiNode red = FillVariant(health, "RedBar", theme.HealthRed, theme);
        // Moved to the end of its siblings so that the number is drawn over the fill.
        health.Label!.Node.SetAsLastSibling();
        UiProgressBar mana = Bar(panel, "ResourceBar", 24, 18, 102, 12, UiColor.Clear, theme);
        UiNode manaFill = FillVariant(mana, "ManaBar", theme.ManaBlue, theme);
        UiNode rage = FillVariant(mana, "RageBar", new UiColor(0.85f, 0.35f, 0.1f, 1f), theme);
        // Three variants share the one resource slider, so UIHealthMana has to keep one active and
        // the others hidden.
        UiNode energy = FillVariant(mana, "EnergyBar", new UiColor(0.9f, 0.8f, 0.2f, 1f), theme);
        mana.Label!.Node.SetAsLastSibling();
        var bars = new UIHealthMana
        {
            panel = panel, healthSlider = health.Slider, healthStatus = health.Label, manaSlider = mana.Slider, manaStatus = mana.Label,
            level = level, redBar = red, greenBar = green, manaBar = manaFill, rageBar = rage, energyBar = energy,
        };
        // On a node beside the panel, so hiding the panel does not deactivate the component along
        // with it.
        holder.AddChild("HealthMana").AddComponent(bars);
        panel.SetActive(false);
        return bars;
    }

    private static UiNode BuffRow(UiNode parent, string name, float x, float y, float w)
    {
        UiNode row = UiKit.Node(parent, name, x, y, w, 14);
        // Slots of 14 with a gap of 1: the player's row of 130 holds eight (119), the target's row
        // of 112 holds seven (104).
        row.AddComponent(new UiHorizontalLayout { Spacing = 1 });
        return row;
    }

    /// <summary>
    /// Makes a fresh template per call, so the player's row and the target's row can be changed
    /// apart from each other.
    /// </summary>
    private static UiNode BuffSlotTemplate(UiTheme theme, UiNode tooltip)
    {
        // Created without a parent and left that way; what appears in a row is a copy.
        var n = new UiNode("Buff") { SizeDelta = new Vector2(14, 14) };
        n.AddComponent(new UiImage { Sprite = theme.Slot });
        UIBuffSlot slot = n.AddComponent<UIBuffSlot>();
        UiNode icon = n.AddChild("Icon");
        icon.Stretch(1, 3, 1, 1);
        slot.image = icon.AddComponent(new UiImage { RaycastTarget = false });
        slot.tooltip = n.AddComponent(new UIShowToolTip { tooltipTemplate = tooltip });
        UiNode barNode = n.AddChild("Time");
        // The time bar spans the bottom edge of the slot: anchored from left to right and 2
        // narrower than the slot, it is 12 wide and 2 high, raised by 1.
        barNode.AnchorMin = Vector2.Zero;
        barNode.AnchorMax = new Vector2(1, 0);
        barNode.Pivot = new Vector2(0.5f, 0);
        barNode.SizeDelta = new Vector2(-2, 2);
        barNode.AnchoredPosition = new Vector2(0, 1);
        UiSlider slider = barNode.AddComponent<UiSlider>();
        UiNode fill = barNode.AddChild("Fill");
        fill.AnchorMin = Vector2.Zero;
        // Both anchors start at the left edge, which gives the fill zero width until the slider
        // drives it.
        fill.AnchorMax = new Vector2(0, 1);
        fill.Pivot = new Vector2(0, 0.5f);
        fill.SizeDelta = Vector2.Zero;
        fill.AddComponent(new UiImage { Color = theme.ExperienceGold, RaycastTarget = false });
        slider.Fill = fill;
        slot.slider = slider;
        return n;
    }

    private static UIBuffs BuildBuffs(UiNode holder, UiTheme theme, UiNode tooltip)
    {
        UiNode row = BuffRow(holder, "PlayerBuffs", 4, 40, 130);
        var buffs = new UIBuffs { panel = row, slotTemplate = BuffSlotTemplate(theme, tooltip) };
        holder.AddChild("Buffs").AddComponent(buffs);
        row.SetActive(false);
        return buffs;
    }

    private static UITarget BuildTarget(UiNode holder, UiTheme theme, UiNode tooltip)
    {
        UiNode panel = UiKit.Node(holder, "TargetPanel", 140, 4, 120, 50);
        panel.AddComponent(new UiImage { Sprite = theme.Stone });
        UiText name = UiKit.Label(panel, "", 4, 3, 112, 9, theme.TextLight);
        // The name is shown literally, so markup characters inside it appear as typed and cannot
        // restyle the label.
        name.RichText = false;
        // Keeps a long name on its single line, away from the health bar that starts at 13.
        name.Wrap = false;
        name.Node.Name = "TargetName";
        UiProgressBar health = Bar(panel, "TargetHealth", 4, 13, 112, 8, theme.HealthRed, theme);
        UiNode buffRow = BuffRow(panel, "TargetBuffs", 4, 22, 112);
        // Three buttons of 36 with gaps of 2 start at 4, 42 and 80 and end at 116, the panel's
        // inner edge.
        UiButton trade = UiKit.Button(panel, "Trade", 4, 37, 36, 11, theme);
        trade.Node.Name = "TradeButton";
        UiButton guild = UiKit.Button(panel, "Guild", 42, 37, 36, 11, theme);
        guild.Node.Name = "GuildInviteButton";
        UiButton party = UiKit.Button(panel, "Party", 80, 37, 36, 11, theme);
        party.Node.Name = "PartyInviteButton";
        var target = new UITarget
        {
            panel = panel, healthSlider = health.Slider, nameText = name, buffsPanel = buffRow, buffSlotTemplate = BuffSlotTemplate(theme, tooltip),
            tradeButton = trade, guildInviteButton = guild, partyInviteButton = party,
        };
        holder.AddChild("Target").AddComponent(target);
        panel.SetActive(false);
        return target;
    }

    private static UIGold BuildGold(UiNode holder, UiTheme theme)
    {
        UiNode panel = UiKit.Node(holder, "GoldPanel", 4, 56, 130, 12);
        panel.AddComponent(new UiImage { Sprite = theme.Stone });
        // Places a coin letter and its number side by side and returns the number only, since the
        // letter never changes. The number's node is named after the letter, as in "GAmount".
        UiText Coin(string label, float x, UiColor colour)
        {
            UiKit.Label(panel, label, x, 2, 8, 9, colour);
            UiText t = UiKit.Label(panel, "0", x + 8, 2, 30, 9, theme.TextLight);
            t.Node.Name = label + "Amount";
            return t;
        }
        var gold = new UIGold
        {
            Gold = Coin("G", 4, theme.ExperienceGold),
            Silver = Coin("S", 46, new UiColor(0.8f, 0.82f, 0.86f, 1f)),
            Bronze = Coin("B", 88, new UiColor(0.8f, 0.5f, 0.3f, 1f)),
        };
        // Sits on the panel itself, which this builder leaves visible, unlike the bars and the
        // target panel.
        panel.AddComponent(gold);
        return gold;
    }

    private static (UIFps, UILatency) BuildLabels(UiNode holder, UiTheme theme)
    {
        UiNode panel = UiKit.Node(holder, "FpsPanel", 4, 70, 40, 9);
        UiText fpsText = UiKit.Label(panel, "", 0, 0, 40, 9, theme.TextLight);
        fpsText.Node.Name = "FpsText";
        var fps = new UIFps { m_Panel = panel, m_FpsText = fpsText };
        holder.AddChild("Fps").AddComponent(fps);
        // A child of the holder, not of the frame rate panel, so hiding the frame rate leaves the
        // latency text alone.
        UiText latencyText = UiKit.Label(holder, "", 48, 70, 80, 9, theme.TextLight);
        latencyText.Node.Name = "LatencyText";
        var latency = new UILatency { latencyText = latencyText };
        latencyText.Node.AddComponent(latency);
        // Hides the frame rate alone; the latency component lives on its own text node.
        panel.SetActive(false);
        return (fps, latency);
    }

    private static UINewBuff BuildNewBuff(UiNode holder, UiTheme theme)
    {
        UiNode content = UiKit.Node(holder, "NewBuffs", 60, 40, 16, 16);
        var slot = new UiNode("NewBuff") { SizeDelta = new Vector2(16, 16) };
        slot.AddComponent(new UiImage { RaycastTarget = false });
        // UINewBuff receives this rootless node as the slot to show icons with, and the content
        // node as their place.
        slot.AddComponent<UINewBuffSlot>();
        _ = theme;
        var newBuff = new UINewBuff { content = content, slot = slot };
        content.AddComponent(newBuff);
        return newBuff;
    }

    private static UIExperienceBar BuildExperience(UiNode holder, UiTheme theme)
    {
        // Anchored to the middle of the bottom edge: x of -150 centres the width of 300, and y of
        // -10 lifts it 10 above the edge.
        UiProgressBar bar = Bar(holder, "ExperienceBar", -150, -10, 300, 8, theme.ExperienceGold, theme, 0.5f, 0f);
        // Negative x puts the level to the left of the bar, outside its frame.
        UiText level = UiKit.Label(bar.Node, "", -14, 0, 12, 8, theme.TextLight);
        level.Node.Name = "ExperienceLevel";
        var experience = new UIExperienceBar { panel = bar.Node, slider = bar.Slider, statusText = bar.Label, level = level, mainSkillTraining = true };
        holder.AddChild("Experience").AddComponent(experience);
        bar.Node.SetActive(false);
        return experience;
    }

    /// <summary>A skill bar entry: slot, picture, cooldown sweep and seconds, hot key, level, and an aiming stick for aimed skills.</summary>
    public static UISkillbarSlot SkillbarSlot(UiTheme theme, UiNode? tooltip, string name, bool withStick, UiNode? dragee = null)
    {
        // The skill bar asks for tooltip, stick and drag support; the editor asks for none of
        // them. The matching fields of the slot then keep their defaults, so code using a slot
        // must allow for a missing part.
        var n = new UiNode(name) { SizeDelta = new Vector2(SlotSize, SlotSize) };
        UiNode filled = n.AddChild("Filled");
        // Negative insets push the highlight 1 past each edge of the slot, 24 across for a slot of
        // 22, so it shows as a rim.
        filled.Stretch(-1, -1, -1, -1);
        filled.AddComponent(new UiImage { Color = theme.Highlight, RaycastTarget = false });
        n.AddComponent(new UiImage { Sprite = theme.Slot });
        UISkillbarSlot slot = n.AddComponent<UISkillbarSlot>();
        slot.filled = filled;
        slot.button = n.AddComponent(new UiButton { HighlightedTint = new UiColor(1.4f, 1.3f, 1.1f) });
        slot.pointerTrigger = n.AddComponent<UiPointerTrigger>();
        if (tooltip != null)
        {
            slot.tooltip = n.AddComponent(new UIShowToolTip { tooltipTemplate = tooltip });
        }
        UiNode icon = n.AddChild("Icon");
        icon.Stretch(3, 3, 3, 3);
        // Starts transparent, so an entry without a skill does not show a blank square.
        slot.image = icon.AddComponent(new UiImage { RaycastTarget = false, Color = UiColor.Clear });
        if (dragee != null)
        {
            // The tag and the drag component go together: a slot built without a drag picture has
            // neither. Dragging starts switched off and must be enabled for a filled entry.
            n.Tag = DragAndDrop.SkillbarSlot;
            slot.dragAndDropable = n.AddComponent(new UIDragAndDropable { drageeTemplate = dragee, picture = slot.image, dragable = false });
        }
        UiNode circle = n.AddChild("CooldownCircle");
        circle.Stretch(2, 2, 2, 2);
        // A fill amount of 0 draws no shade; the cooldown sweep appears as the amount rises.
        slot.cooldownCircle = circle.AddComponent(new UiImage { Color = theme.CooldownShade, FillMethod = UiFillMethod.Radial360, FillAmount = 0, RaycastTarget = false });
        UiNode overlay = n.AddChild("CooldownOverlay");
        overlay.Stretch();
        UiNode cdText = overlay.AddChild("CooldownText");
        cdText.Stretch();
        slot.cooldownText = cdText.AddComponent(new UiText { Color = theme.TextLight, Alignment = UiTextAlign.MiddleCenter, Wrap = false });
        slot.cooldownOverlay = overlay;
        // Hiding the overlay hides the seconds with it, because the text is its child.
        overlay.SetActive(false);
        UiNode amount = n.AddChild("AmountOverlay");
        amount.Stretch(1, 1, 2, 1);
        slot.amountText = amount.AddComponent(new UiText { Color = theme.TextLight, Alignment = UiTextAlign.LowerRight, Wrap = false });
        slot.amountOverlay = amount;
        amount.SetActive(false);
        UiNode key = n.AddChild("Hotkey");
        key.Stretch(2, 1, 1, 1);
        slot.hotkeyText = key.AddComponent(new UiText { Color = theme.TextLight, Alignment = UiTextAlign.UpperLeft, Wrap = false, FontSize = 8 });
        UiNode lvl = n.AddChild("Level");
        lvl.Stretch(1, 1, 2, 1);
        slot.level = lvl.AddComponent(new UiText { Color = theme.ExperienceGold, Alignment = UiTextAlign.LowerRight, Wrap = false });
        if (withStick)
        {
            UiNode stickNode = n.AddChild("SpellJoystick");
            stickNode.Stretch();
            // Invisible, but still a raycast target, which gives the stick an area over the whole
            // slot for the pointer to hit.
            stickNode.AddComponent(new UiImage { Color = UiColor.Clear });
            SpellJoystick stick = stickNode.AddComponent(new SpellJoystick { Mode = UiStickMode.Fixed, Radius = 24 });
            // Added before the base, so the knob is drawn above the background circle.
            UiNode background = stickNode.AddChild("Background");
            background.SizeDelta = new Vector2(56, 56);
            background.AddComponent(new UiImage { Sprite = theme.Slot, Color = UiColor.White.WithAlpha(0.6f), RaycastTarget = false });
            UiNode baseNode = stickNode.AddChild("Base");
            baseNode.SizeDelta = new Vector2(SlotSize, SlotSize);
            UiNode knob = baseNode.AddChild("Knob");
            knob.SizeDelta = new Vector2(SlotSize - 6, SlotSize - 6);
            knob.AddComponent(new UiImage { RaycastTarget = false });
            stick.Base = baseNode;
            stick.Knob = knob;
            stick.background = background;
            slot.spellJoystick = stick;
            // While active, the stick covers the slot's button and takes its presses, so it starts
            // off and is to be enabled for aimed skills.
            stickNode.SetActive(false);
        }
        return slot;
    }

    private static UISkillbar BuildSkillbar(UiNode holder, UiTheme theme, UiNode tooltip, UiNode dragee)
    {
        // BuildSkillbarEditor has its own constant with the same value; change the two together to
        // keep the bar and its editor the same length.
        const int entries = 10;
        float width = entries * (SlotSize + 2);
        // Half the width to the left centres the row. The y of -14 - 22 - 2 = -38 puts its top 38
        // above the bottom edge and its lower side at 16, clear of the experience bar.
        UiNode panel = UiKit.Node(holder, "Skillbar", -width / 2, -14 - SlotSize - 2, width, SlotSize, 0.5f, 0f);
        panel.AddComponent(new UiHorizontalLayout { Spacing = 2 });
        UISkillbarSlot template = SkillbarSlot(theme, tooltip, "SkillbarSlot", withStick: true, dragee);
        for (int i = 0; i < entries; i++)
        {
            // Copies are named by index from 0, and ten exist before the component first runs.
            template.Node.Clone(panel).Name = UiNumberText.Of(i);
        }
        // Panel and content are the same node here, so the entries are shown and hidden along with
        // the bar.
        var bar = new UISkillbar { panel = panel, slotTemplate = template.Node, content = panel };
        holder.AddChild("SkillbarHolder").AddComponent(bar);
        panel.SetActive(false);
        return bar;
    }

    private static UICastBar BuildCastBar(UiNode holder, UiTheme theme)
    {
        // Centred like the skill bar and 64 above the bottom edge, which leaves room for the skill
        // name and keeps it clear of the slots, whose top is at 38.
        UiProgressBar bar = Bar(holder, "CastBar", -70, -64, 140, 10, theme.ExperienceGold, theme, 0.5f, 0f);
        UiText name = UiKit.Label(bar.Node, "", 2, -10, 100, 9, theme.TextLight);
        name.Node.Name = "CastSkillName";
        // The bar is 140 wide, so x of 142 puts the button 2 past its right end.
        UiButton cancel = UiKit.Button(bar.Node, "x", 142, 0, 10, 10, theme);
        cancel.Node.Name = "CancelCast";
        var cast = new UICastBar { panel = bar.Node, slider = bar.Slider, skillNameText = name, progressText = bar.Label };
        // The component has to exist before its method can be bound, so the button is wired here
        // and not where it is made.
        cancel.OnClick.AddAuthoredListener(cast.CancelCast);
        holder.AddChild("Cast").AddComponent(cast);
        bar.Node.SetActive(false);
        return cast;
    }

    private static UIShortcuts BuildShortcuts(UiNode holder, UiTheme theme, UiNode tooltip, UiNode skillsPanel, UISkillTraining training)
    {
        // The position in this array decides which field a button goes to further down; inserting
        // or moving a label shifts the indexes used there.
        string[] labels = ["Bag", "Equip", "Skills", "Char", "Quests", "Craft", "Party", "Guild", "Mall", "Pet"];
        // Twelve rows of 13: ten labels, Quit and Train. Anchored at the lower right, x of -52
        // leaves 4 beside the 48 wide buttons, and y of -160 with a height of 156 leaves 4 below.
        UiNode panel = UiKit.Node(holder, "Shortcuts", -52, -4 - 12 * 13, 48, 12 * 13, 1, 0);
        var buttons = new UiButton[labels.Length];
        for (int i = 0; i < labels.Length; i++)
        {
            buttons[i] = UiKit.Button(panel, labels[i], 0, i * 13, 48, 12, theme);
            // "Shortcut<label>": apart from the item bar's own shortcuts ("PetShortcut"), and what other windows' tests click.
            buttons[i].Node.Name = "Shortcut" + labels[i];
        }
        // Follows the last label at y = 10 * 13 = 130; Train comes next at 143 and ends at 155,
        // inside the panel's 156.
        UiButton quit = UiKit.Button(panel, "Quit", 0, labels.Length * 13, 48, 12, theme);
        quit.Node.Name = "ShortcutQuit";
        UIShowToolTip quitTip = quit.Node.AddComponent(new UIShowToolTip { tooltipTemplate = tooltip });
        UiButton trainingButton = UiKit.Button(panel, "Train", 0, (labels.Length + 1) * 13, 48, 12, theme);
        trainingButton.Node.Name = "ShortcutTrain";
        // Bound here directly; the Train button is not handed to UIShortcuts as the others are.
        trainingButton.OnClick.AddAuthoredListener(training.Show);
        var shortcuts = new UIShortcuts
        {
            panel = panel, inventoryButton = buttons[0], equipmentButton = buttons[1], skillsButton = buttons[2], characterInfoButton = buttons[3],
            questsButton = buttons[4], craftingButton = buttons[5], partyButton = buttons[6], guildButton = buttons[7], itemMallButton = buttons[8],
            inventoryPet = buttons[9], skillsPanel = skillsPanel, quitButton = quit, quitTooltip = quitTip,
        };
        holder.AddChild("ShortcutBar").AddComponent(shortcuts);
        // The buttons that appear by level or membership, beside the bar.
        UiNode levelButtons = UiKit.Node(holder, "LevelButtons", -104, -4 - 3 * 13, 48, 3 * 13, 1, 0);
        UiButton daily = UiKit.Button(levelButtons, "Daily", 0, 0, 48, 12, theme);
        daily.Node.Name = "DailyRewardButton";
        daily.Interactable = false;
        // The component gets the button as its panel but sits on a sibling node, so switching the
        // button off leaves the component active.
        levelButtons.AddChild("Daily").AddComponent(new UIButtonDailyReward { m_Panel = daily.Node });
        UiButton guild = UiKit.Button(levelButtons, "My guild", 0, 13, 48, 12, theme);
        guild.Node.Name = "GuildButton";
        guild.Interactable = false;
        levelButtons.AddChild("Guild").AddComponent(new UIButtonGuild { m_Panel = guild.Node });
        // The Train button is part of the shortcut bar, while the component controlling it lives
        // with the level buttons, outside the bar that starts hidden.
        levelButtons.AddChild("Training").AddComponent(new UIButtonSkillTraining { m_Panel = trainingButton.Node });
        // A child of the Bag button, so it moves and hides with it. At x of 38 and 12 wide, it
        // reaches 2 past the button's right edge.
        UiNode delivery = UiKit.Node(buttons[0].Node, "DeliveryBadge", 38, -2, 12, 9);
        // Not a raycast target, so a press on the badge's background still reaches the Bag button.
        delivery.AddComponent(new UiImage { Color = theme.HealthRed, RaycastTarget = false });
        UiText count = UiKit.Label(delivery, "", 0, 0, 12, 9, theme.TextLight, UiTextAlign.MiddleCenter);
        // Kept on the holder because the badge it shows and hides would otherwise take the
        // component down with it.
        holder.AddChild("Delivery").AddComponent(new UIDeliveryNotif { panel = delivery, nbDelivery = count });
        delivery.SetActive(false);
        panel.SetActive(false);
        return shortcuts;
    }

    private static UIInteraction BuildInteraction(UiNode holder, UiTheme theme)
    {
        // The y of -4 - 39 - 18 = -61 with a height of 16 ends 45 above the bottom, 2 above the
        // level buttons, whose top is at 43. Both columns share x = -104, left of the shortcuts.
        UiNode panel = UiKit.Node(holder, "InteractPanel", -104, -4 - 3 * 13 - 18, 48, 16, 1, 0);
        UiButton interact = UiKit.Button(panel, "Interact", 0, 0, 48, 16, theme);
        interact.Node.Name = "InteractButton";
        var interaction = new UIInteraction { Panel = panel };
        // Bound to the component made just above; the panel is what the component shows, the
        // button only forwards the press.
        interact.OnClick.AddAuthoredListener(interaction.Interact);
        holder.AddChild("Interaction").AddComponent(interaction);
        panel.SetActive(false);
        return interaction;
    }

    private static UISkipTutorial BuildSkipTutorial(UiNode holder, UiTheme theme)
    {
        // Anchored to the middle of the top edge, 44 down, with half of its 80 width to the left
        // to centre it.
        UiNode panel = UiKit.Node(holder, "SkipTutorialPanel", -40, 44, 80, 14, 0.5f, 1f);
        UiButton button = UiKit.Button(panel, "Skip tutorial", 0, 0, 80, 14, theme);
        button.Node.Name = "SkipTutorialButton";
        // Takes the button itself, and no listener is attached here, unlike the Interact button.
        var skip = new UISkipTutorial { panel = panel, button = button };
        holder.AddChild("SkipTutorial").AddComponent(skip);
        panel.SetActive(false);
        return skip;
    }

    private static UIRespawn BuildRespawn(UiNode holder, UiTheme theme)
    {
        // Anchored at the screen's centre; offsets of half the width and half the height centre
        // the 160 by 60 panel.
        UiNode panel = UiKit.Node(holder, "DeathPanel", -80, -30, 160, 60, 0.5f, 0.5f);
        panel.AddComponent(new UiImage { Sprite = theme.Stone });
        UiKit.Label(panel, "You have fallen.", 4, 6, 152, 9, theme.TextLight, UiTextAlign.UpperCenter);
        // The text "10" is only the starting content; the label is handed to UIRespawn as its
        // timer.
        UiText timer = UiKit.Label(panel, "10", 4, 18, 152, 16, theme.ExperienceGold, UiTextAlign.MiddleCenter);
        timer.FontSize = 16;
        timer.Node.Name = "RespawnTimer";
        UiButton button = UiKit.Button(panel, "Respawn", 40, 40, 80, 14, theme);
        button.Node.Name = "RespawnButton";
        var respawn = new UIRespawn { panel = panel, button = button, timerRespawn = timer };
        holder.AddChild("Respawn").AddComponent(respawn);
        panel.SetActive(false);
        return respawn;
    }

    private static UIJoystick BuildJoystick(UiNode holder, UiTheme theme)
    {
        // Sits at the lower left: 8 from the side, and y of -72 with a height of 64 leaves 8
        // below.
        UiNode panel = UiKit.Node(holder, "MovementStick", 8, -8 - 64, 64, 64, 0, 0);
        // Builds one stick over the whole panel. It is called for the floating and the fixed kind,
        // which cover the same area and differ in name and mode.
        UiStick Stick(string name, UiStickMode mode)
        {
            UiNode n = panel.AddChild(name);
            n.Stretch();
            // Transparent but still hit by the pointer, so a touch anywhere in the area reaches
            // the stick; base and knob are not raycast targets.
            n.AddComponent(new UiImage { Color = UiColor.Clear });
            UiStick stick = n.AddComponent(new UiStick { Mode = mode, Radius = 20 });
            UiNode baseNode = n.AddChild("Base");
            baseNode.SizeDelta = new Vector2(44, 44);
            baseNode.AddComponent(new UiImage { Sprite = theme.Slot, Color = UiColor.White.WithAlpha(0.5f), RaycastTarget = false });
            UiNode knob = baseNode.AddChild("Knob");
            knob.SizeDelta = new Vector2(18, 18);
            knob.AddComponent(new UiImage { Sprite = theme.Button, RaycastTarget = false });
            stick.Base = baseNode;
            stick.Knob = knob;
            return stick;
        }
        var joystick = new UIJoystick { floatingStick = Stick("FloatingStick", UiStickMode.Floating), fixedStick = Stick("FixedStick", UiStickMode.Fixed), panel = panel };
        // Needs both sticks in place, so it follows the initializer; it applies the stored option
        // before the stick is first shown.
        joystick.SetFixedStick(UISettings.fixJoystick);
        holder.AddChild("Joystick").AddComponent(joystick);
        panel.SetActive(false);
        return joystick;
    }

    // ----- the skill windows -----

    private static UISkillbarEquip BuildSkillbarEditor(UiNode canvas, UiTheme theme)
    {
        const int entries = 10;
        // The frame adds 14 to the row's 240 and 30 to the slot's 22, giving 254 by 52; a change
        // of SlotSize or entries carries through.
        UiWindowFrame window = UiKit.Window(canvas, "Skill bar", entries * (SlotSize + 2) + 14, SlotSize + 30, theme);
        window.Node.Name = "SkillbarEditor";
        UiNode row = UiKit.Node(window.Content!, "Entries", 3, 3, entries * (SlotSize + 2), SlotSize);
        row.AddComponent(new UiHorizontalLayout { Spacing = 2 });
        // A plain slot: no tooltip, no aiming stick and no drag support, so the editor's entries
        // carry no drag tag either.
        UISkillbarSlot template = SkillbarSlot(theme, null, "EditorSlot", withStick: false);
        for (int i = 0; i < entries; i++)
        {
            // Named "Entry0" to "Entry9", which tells them apart from the skill bar's entries
            // named by the bare number.
            template.Node.Clone(row).Name = "Entry" + UiNumberText.Of(i);
        }
        var editor = new UISkillbarEquip { panel = window.Node, slotTemplate = template.Node, content = row };
        canvas.AddChild("SkillbarEquip").AddComponent(editor);
        window.Node.SetActive(false);
        return editor;
    }

    private static UISkills BuildSkillsWindow(UiNode canvas, UiTheme theme, UiNode tooltip, UiNode dragee)
    {
        UiWindowFrame window = UiKit.Window(canvas, "Skills", 220, 200, theme);
        window.Node.Name = "SkillsWindow";
        // Starts at 18 to leave a strip on top: Build puts the class skills button there from 4 to
        // 16, and the experience text stands beside it from x = 90.
        UiScrollView list = UiKit.ScrollList(window.Content!, "SkillRows", 2, 18, 208, 160, theme);
        var row = new UiNode("SkillRow") { SizeDelta = new Vector2(196, 40) };
        row.AddComponent(new UiImage { Sprite = theme.Parchment });
        UISkillSlot slot = row.AddComponent<UISkillSlot>();
        UiSlotView icon = UiKit.Slot(row, "SkillIcon", SlotSize, theme);
        icon.Node.SetAnchor(0, 1);
        // Anchor and pivot both at the upper left, so the position below is simply 3 in and 4 down
        // from the row's corner.
        icon.Node.Pivot = new Vector2(0, 1);
        icon.Node.AnchoredPosition = new Vector2(3, -4);
        slot.button = icon.Button;
        slot.image = icon.Icon;
        slot.cooldownCircle = icon.Cooldown;
        // The tag and the drag component are on the row, not on the icon, so the row as a whole is
        // what gets dragged, while the picture shown is the icon's.
        row.Tag = DragAndDrop.SkillsSlot;
        slot.dragAndDropable = row.AddComponent(new UIDragAndDropable { drageeTemplate = dragee, picture = icon.Icon, dragable = false });
        slot.tooltip = icon.Node.AddComponent(new UIShowToolTip { tooltipTemplate = tooltip });
        UiNode overlay = icon.Node.AddChild("CooldownOverlay");
        overlay.Stretch();
        // The text sits on the overlay node itself, unlike in SkillbarSlot where it is a child;
        // switching the overlay hides it either way.
        slot.cooldownText = overlay.AddComponent(new UiText { Color = theme.TextLight, Alignment = UiTextAlign.MiddleCenter, Wrap = false });
        slot.cooldownOverlay = overlay;
        overlay.SetActive(false);
        UiText description = UiKit.Label(row, "", 28, 3, 120, 34, theme.TextDark);
        slot.descriptionText = description;
        UiButton upgrade = UiKit.Button(row, UISkills.LearnText, 150, 8, 42, 13, theme);
        upgrade.Node.Name = "UpgradeButton";
        slot.upgradeButton = upgrade;
        // Looks up the label UiKit made inside the button. Inactive nodes are included, so the
        // search does not depend on whether this rootless template counts as active.
        slot.upgradeText = upgrade.Node.GetComponentInChildren<UiText>(includeInactive: true);
        UiText experience = UiKit.Label(window.Content!, "", 90, 6, 120, 9, theme.TextDark);
        experience.Node.Name = "SkillExperience";
        var skills = new UISkills { panel = window.Node, slotTemplate = row, content = list.Content, skillExperienceText = experience };
        canvas.AddChild("SkillsHolder").AddComponent(skills);
        window.Node.SetActive(false);
        return skills;
    }

    private static UISpells BuildSpellsWindow(UiNode canvas, UiTheme theme, UISkillbarEquip editor)
    {
        UiWindowFrame window = UiKit.Window(canvas, "Class skills", 240, 210, theme);
        window.Node.Name = "SpellsWindow";
        // The caption is fixed; the number is a label of its own so that UISpells can rewrite it
        // alone.
        UiKit.Label(window.Content!, "Talent points:", 4, 5, 90, 9, theme.TextDark);
        UiText points = UiKit.Label(window.Content!, "0", 96, 5, 30, 9, theme.TextDark);
        points.Node.Name = "TalentPoints";
        UiScrollView list = UiKit.ScrollList(window.Content!, "SpellRows", 2, 18, 228, 168, theme);
        var row = new UiNode("SpellRow") { SizeDelta = new Vector2(216, 40) };
        row.AddComponent(new UiImage { Sprite = theme.Parchment });
        UISpellSlot slot = row.AddComponent<UISpellSlot>();
        UiSlotView icon = UiKit.Slot(row, "SpellIcon", SlotSize, theme);
        icon.Node.SetAnchor(0, 1);
        icon.Node.Pivot = new Vector2(0, 1);
        icon.Node.AnchoredPosition = new Vector2(3, -5);
        slot.icon = icon.Icon;
        UiText rank = UiKit.Label(icon.Node, "0", 0, 12, 20, 9, theme.ExperienceGold, UiTextAlign.LowerRight);
        slot.rank = rank;
        UiText description = UiKit.Label(row, "", 28, 3, 124, 36, theme.TextDark);
        slot.description = description;
        // Learn spans 9 to 22 and overlaps both Upgrade (2 to 15) and "To bar" (17 to 30), so it
        // needs to be hidden when either of them is shown.
        slot.learn = UiKit.Button(row, "Learn", 156, 9, 56, 13, theme);
        slot.learn.Node.Name = "LearnButton";
        slot.upgrade = UiKit.Button(row, "Upgrade", 156, 2, 56, 13, theme);
        slot.upgrade.Node.Name = "UpgradeButton";
        slot.equip = UiKit.Button(row, "To bar", 156, 17, 56, 13, theme);
        slot.equip.Node.Name = "EquipButton";
        UiNode overlay = UiKit.Node(row, "Locked", 0, 0, 216, 40);
        // Lies over the full row as its last child and dims it; not being a raycast target, the
        // shade leaves the buttons below reachable.
        overlay.AddComponent(new UiImage { Color = new UiColor(0f, 0f, 0f, 0.25f), RaycastTarget = false });
        UiKit.Label(overlay, "Lv.", 160, 26, 24, 9, theme.TextDark);
        // Only the number is kept by the slot; it and the "Lv." caption are children of the
        // overlay and vanish with it.
        slot.lvlMin = UiKit.Label(overlay, "", 180, 26, 30, 9, theme.TextDark);
        slot.overlay = overlay;
        var spells = new UISpells { panel = window.Node, spellSlotTemplate = row, contentSpells = list.Content, talentPoints = points, skillBarEqup = editor };
        canvas.AddChild("SpellsHolder").AddComponent(spells);
        window.Node.SetActive(false);
        return spells;
    }

    private static UISkillTraining BuildTrainingWindow(UiNode canvas, UiTheme theme)
    {
        // The index of a name is cast to ExperienceType below, so the order must follow the enum's
        // numeric values; a swap would tie a label to another kind's experience.
        string[] kinds = ["Sword", "Defense", "Accuracy", "Dodge", "Jeweler"];
        // One row of 20 per kind plus one for Normal: 30 + 20 * 6 = 150.
        UiWindowFrame window = UiKit.Window(canvas, "Skill training", 230, 30 + 20 * (kinds.Length + 1), theme);
        window.Node.Name = "SkillTrainingWindow";
        UiNode content = window.Content!;
        // Makes one training choice: a button with two marks in the same spot, selected and not
        // selected, and the component that receives both. The component sits on the button's own
        // node and handles its click.
        UIButtonSkillTrainingSwitch Switch(string label, float y, bool normal, ExperienceType type)
        {
            UiButton b = UiKit.Button(content, label, 4, y, 56, 14, theme);
            b.Node.Name = "Train" + label;
            UiNode selected = UiKit.Node(b.Node, "Selected", 58, 3, 8, 8);
            selected.AddComponent(new UiImage { Sprite = theme.Checkmark, RaycastTarget = false });
            UiNode notSelected = UiKit.Node(b.Node, "Switch", 58, 3, 8, 8);
            notSelected.AddComponent(new UiImage { Sprite = theme.Slot, RaycastTarget = false });
            var s = new UIButtonSkillTrainingSwitch { normalExperience = normal, type = type, iconSelected = selected, iconSwitch = notSelected };
            b.Node.AddComponent(s);
            b.OnClick.AddAuthoredListener(s.OnSwitch);
            return s;
        }
        // The true flag sets this row apart; the rows for the kinds pass false.
        Switch("Normal", 4, true, ExperienceType.Sword);
        for (int i = 0; i < kinds.Length; i++)
        {
            // The kinds start below the Normal row: 24, 44, 64, 84 and 104, the last button ending
            // at 118.
            float y = 24 + 20 * i;
            Switch(kinds[i], y, false, (ExperienceType)i);
            // An offset of 2 centres the bar of 10 beside the button of 14.
            UiProgressBar bar = UiKit.ProgressBar(content, kinds[i] + "Bar", 74, y + 2, 90, 10, theme.ExperienceGold, theme);
            UiText lvl = UiKit.Label(content, "0", 168, y + 3, 16, 9, theme.TextDark);
            UiText bonus = UiKit.Label(content, "", 184, y + 3, 40, 9, theme.TextDark);
            // Switch and bar of a row are linked by the same ExperienceType alone and hold no
            // reference to each other.
            bar.Node.AddComponent(new UISkillExperienceBar { type = (ExperienceType)i, slider = bar.Slider, statusText = bar.Label, level = lvl, bonusText = bonus });
        }
        // Knows the window only; the switches and bars inside are not handed over and work through
        // their own components.
        var training = new UISkillTraining { panel = window.Node };
        canvas.AddChild("SkillTraining").AddComponent(training);
        window.Node.SetActive(false);
        return training;
    }
}

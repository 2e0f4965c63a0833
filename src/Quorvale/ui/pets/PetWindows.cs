/*
 * Builds three node trees under the canvas and wires each to the component that drives it. Build
 * runs BuildInventory, BuildStatus and BuildExperience in turn, then hands the inventory panel to
 * the UIShortcuts component so that its shortcut can open the window. Each builder creates its
 * widgets, stores them in the component's fields, puts the component on a holder node of its own
 * beside the panel, and leaves the panel hidden. After that the components show, hide and fill the
 * panels; nothing here runs again.
 */
using System.Numerics;
using Quorvale.Platform.UI;
using Quorvale.UI.Hud;
using Quorvale.UI.Inventory;
using Quorvale.UI.Popups;

namespace Quorvale.UI.Pets;

/// <summary>
/// Builds the pet windows in the game's look: the pet inventory window (opened by the heads-up
/// "Pet" button), the status panel of the summoned pet and its small experience bar. Node names
/// are stable (the scripted window test uses them).
/// </summary>
public static class PetWindows
{
    public sealed record Built(UIInventoryPet Inventory, UIPetStatus Status, UIExperiencePet Experience);

    /// <summary>
    /// The grid arithmetic, the slot views and the offsets of the detail labels all derive from
    /// this size, so the pet slots stay as large as those of the item windows.
    /// </summary>
    private const float Slot = InventoryWindows.SlotSize;

    /// <summary>
    /// The shortcuts are looked up once, after the windows are built, so a UIShortcuts component
    /// must already be under the canvas when this runs; otherwise its inventoryPetPanel is not set
    /// here.
    /// </summary>
    public static Built Build(UiNode canvas, UiTheme theme, InventoryWindows.Built items, UIConfirmation? confirmation)
    {
        UIInventoryPet inventory = BuildInventory(canvas, theme, items, confirmation);
        UIPetStatus status = BuildStatus(canvas, theme);
        UIExperiencePet experience = BuildExperience(canvas, theme);
        if (canvas.GetComponentInChildren<UIShortcuts>(true) is { } shortcuts)
        {
            shortcuts.inventoryPetPanel = inventory.panel;
        }
        return new Built(inventory, status, experience);
    }

    /// <summary>
    /// Copies the parts of the slot view into a UIInventorySlot placed on the view's own node.
    /// DrawGrid depends on that placement: it fetches the component from each copied node itself,
    /// not from a child.
    /// </summary>
    private static UIInventorySlot NewSlot(UiNode parent, string name, UiTheme theme)
    {
        UiSlotView view = UiKit.Slot(parent, name, Slot, theme);
        return view.Node.AddComponent(new UIInventorySlot
        {
            button = view.Button,
            image = view.Icon,
            cooldownCircle = view.Cooldown,
            amountOverlay = view.AmountOverlay,
            amountText = view.AmountText,
        });
    }

    private static UIInventoryPet BuildInventory(UiNode canvas, UiTheme theme, InventoryWindows.Built items, UIConfirmation? confirmation)
    {
        // A cell takes the slot plus 1 unit of spacing, so slots of 20 units would give a grid of
        // 126 by 105. Six columns by five rows make the 30 slots of UIInventoryPet.PageSize;
        // change the counts, ColumnCount and PageSize together.
        const float gridW = 6 * (Slot + 1);
        const float gridH = 5 * (Slot + 1);
        // Left edge of the detail part: the grid starts at 4 and ends at gridW + 4, which leaves a
        // gap of 10. The window is 154 wider than this, enough for the detail part's 150 and a
        // margin of 4.
        const float right = gridW + 14;
        UiWindowFrame window = UiKit.Window(canvas, "Pets", right + 154, 190, theme);
        window.Node.Name = "PetWindow";
        window.Node.SetAnchor(0.5f, 0.5f);
        window.Node.AnchoredPosition = new Vector2(-40, 20);
        UiNode content = window.Content!;
        // This node gets no parent, so the template slot is not part of the canvas; it serves only
        // as the model that DrawGrid copies into the grid.
        var templates = new UiNode("PetTemplates");
        UIInventorySlot template = NewSlot(templates, "PetSlot", theme);
        UiNode grid = UiKit.Node(content, "Slots", 4, 4, gridW, gridH);
        grid.AddComponent(new UiGridLayout { CellSize = new Vector2(Slot, Slot), CellSpacing = new Vector2(1, 1), ColumnCount = 6 });
        // Created before the buttons, because their listeners are bound to this instance's
        // methods. The remaining widgets are assigned to it as they are built.
        var pets = new UIInventoryPet
        {
            panel = window.Node,
            content = grid,
            slotTemplate = template,
            uiConfirmation = confirmation,
            petShortcut = items.Pet,
        };
        pets.page = UiKit.Label(content, "1/1", 40, gridH + 10, 40, 9, theme.TextDark, UiTextAlign.UpperCenter);
        // Places a button 12 high, gives its node a stable name and attaches the action. The
        // optional keep receives the finished button, so that a caller can store it in a field of
        // pets; without it the button is not reachable from the component.
        void Button(UiNode parent, string name, string label, float x, float y, float w, Action action, Action<UiButton>? keep = null)
        {
            UiButton b = UiKit.Button(parent, label, x, y, w, 12, theme);
            b.Node.Name = name;
            b.OnClick.AddAuthoredListener(action);
            keep?.Invoke(b);
        }
        Button(content, "PetPageDown", "<", 4, gridH + 8, 16, pets.PageDown);
        Button(content, "PetPageUp", ">", 84, gridH + 8, 16, pets.PageUp);
        Button(content, "PetSort", "Sort", 104, gridH + 8, 30, pets.SortInventory);
        // Occupies the same area as the detail part but is its sibling, not its child, so hiding
        // RightPart leaves it visible. Update shows it only while no pet is selected, which is
        // when RightPart is hidden.
        pets.tutoPage = UiKit.Label(content, "No pet yet: a pet item goes here.", right, 10, 140, 20, theme.TextDark).Node;
        pets.tutoPage.Name = "PetTutorial";

        UiNode detail = UiKit.Node(content, "RightPart", right, 2, 150, 166);
        pets.RightPart = detail;
        pets.slotPet = NewSlot(detail, "PetPicture", theme);
        // NewSlot takes no position, so the picture is placed by hand: anchor and pivot both at
        // the top left corner, then 2 units down.
        pets.slotPet.Node.SetAnchor(0, 1);
        pets.slotPet.Node.Pivot = new Vector2(0, 1);
        pets.slotPet.Node.AnchoredPosition = new Vector2(0, -2);
        pets.namePet = Named(UiKit.Label(detail, "", Slot + 4, 2, 70, 9, theme.TextDark), "PetName");
        pets.levelPet = Named(UiKit.Label(detail, "", Slot + 4, 12, 30, 9, theme.TextDark), "PetLevel");
        UiKit.Label(detail, "Str", Slot + 36, 12, 16, 9, theme.TextMuted);
        pets.attackPet = Named(UiKit.Label(detail, "", Slot + 52, 12, 20, 9, theme.TextDark), "PetStrength");
        UiKit.Label(detail, "Col", Slot + 74, 12, 18, 9, theme.TextMuted);
        pets.CP = Named(UiKit.Label(detail, "", Slot + 92, 12, 30, 9, theme.TextDark), "PetColour");
        // The text sits in a node of its own so that the marker can be switched on and off as one
        // piece through shinyPanel.
        UiNode shiny = UiKit.Node(detail, "PetShiny", Slot + 80, 2, 46, 9);
        UiKit.Label(shiny, "* shiny *", 0, 0, 46, 9, theme.ExperienceGold);
        pets.shinyPanel = shiny;
        pets.sliderExperience = UiKit.ProgressBar(detail, "PetExperience", 0, 25, 146, 8, theme.ExperienceGold, theme);
        // The percentage is written on the bar's own label, so no separate text is made.
        pets.statusTextExperience = pets.sliderExperience.Label;

        // Running top offset shared with Skill, which moves it on by 23 per block (22 high plus a
        // gap of 1). The three blocks start at 36, 59 and 82, and the actions follow at 105, so
        // the order of the calls is the order on screen.
        float y = 36;
        (UiNode Panel, UiImage Image, UiText Text) Skill(string name, string title)
        {
            UiNode p = UiKit.Node(detail, name, 0, y, 146, 22);
            UiKit.Label(p, title, 0, 0, 60, 8, theme.TextMuted);
            UiNode icon = UiKit.Node(p, "Icon", 0, 8, 12, 12);
            UiImage image = icon.AddComponent(new UiImage { RaycastTarget = false });
            UiText text = UiKit.Label(p, "", 14, 8, 130, 14, theme.TextDark);
            text.FontSize = 7;
            y += 23;
            return (p, image, text);
        }
        (pets.panelSpell1, pets.slotSkill, pets.skillDescription) = Skill("PetSpell1", "Bonus skill");
        (pets.panelSpell2, pets.slotSkill2, pets.skillDescription2) = Skill("PetSpell2", "Second skill");
        // Needs the panel made by the second Skill call. As its child, the required level
        // disappears together with the second skill's block.
        pets.lvlMinSkill2 = UiKit.Label(pets.panelSpell2, "", 100, 0, 40, 8, theme.TextMuted);
        pets.lvlMinSkill2.Node.Name = "PetSecondSkillLevel";
        (pets.panelPassive, pets.slotPassiveSKill, pets.skillPassiveDescription) = Skill("PetPassive", "Passive");

        // The actions: naming a new pet, or the named pet's options.
        UiNode firstBorn = UiKit.Node(detail, "PetFirstBorn", 0, y, 146, 30);
        // Lies exactly over PetFirstBorn. ShowPetDetails activates one of the two, depending on
        // whether the pet has a name, so their buttons do not overlap on screen.
        UiNode options = UiKit.Node(detail, "PetOptions", 0, y, 146, 30);
        pets.panelOptionsFirstBorn = firstBorn;
        pets.panelOptions = options;
        // Child of the detail part and not of either option node, so the same field serves both
        // the first naming and later renames. It sits at y + 29, below the second button row,
        // which ends at y + 26.
        pets.renameField = UiKit.InputField(detail, "PetNameField", "a name", 0, y + 29, 92, theme);
        Button(detail, "PetRename", "Rename", 96, y + 29, 50, pets.Rename, b => pets.buttonRename = b);
        Button(firstBorn, "PetNameFirst", "Name it", 0, 0, 50, pets.Rename);
        Button(firstBorn, "PetInvokeFirst", "Summon", 54, 0, 50, pets.InvokePet);
        Button(options, "PetInvoke", "Summon", 0, 0, 46, pets.InvokePet, b => pets.buttonInvoke = b);
        Button(options, "PetColourButton", "Colour", 48, 0, 46, pets.SwitchColor, b => pets.buttonSwitchColor = b);
        Button(options, "PetResetColour", "Reset", 96, 0, 46, () => { }, b => pets.buttonResetCP = b);
        Button(options, "PetRelease", "Release", 0, 14, 46, pets.AskRelease, b => pets.buttonDelete = b);
        Button(options, "PetShortcutButton", "Shortcut", 48, 14, 46, pets.PutOnShortcut, b => pets.buttonShortCut = b);
        // The component lives outside the window node, so its Update does not depend on the window
        // being active. It is added only now, with its widgets already assigned.
        canvas.AddChild("PetWindowHolder").AddComponent(pets);
        window.Node.SetActive(false);
        return pets;
    }

    private static UIPetStatus BuildStatus(UiNode canvas, UiTheme theme)
    {
        UiNode panel = UiKit.Node(canvas, "PetStatus", 4, 86, 118, 40);
        panel.AddComponent(new UiImage { Sprite = theme.Stone });
        // The whole panel is a button: a click on its background runs TargetPet, while the three
        // switches built below have their own actions.
        UiButton background = panel.AddComponent<UiButton>();
        var status = new UIPetStatus { panel = panel, backgroundButton = background };
        background.OnClick.AddAuthoredListener(status.TargetPet);
        status.nameText = Named(UiKit.Label(panel, "", 3, 2, 80, 9, theme.TextLight), "PetStatusName");
        status.levelText = Named(UiKit.Label(panel, "", 84, 2, 30, 9, theme.TextLight), "PetStatusLevel");
        status.healthSlider = UiKit.ProgressBar(panel, "PetHealth", 3, 12, 112, 6, theme.HealthRed, theme);
        status.experienceSlider = UiKit.ProgressBar(panel, "PetStatusExperience", 3, 19, 112, 4, theme.ExperienceGold, theme);
        status.healthTooltip = status.healthSlider.Node.AddComponent(new UIShowToolTip());
        status.experienceTooltip = status.experienceSlider.Node.AddComponent(new UIShowToolTip());
        // Also returns the text inside the button, so that the status component can change the
        // wording later. It relies on UiKit.Button creating a text node beneath the button.
        UiButton Switch(string name, string label, float x, Action action, out UiText text)
        {
            UiButton b = UiKit.Button(panel, label, x, 25, 36, 12, theme);
            b.Node.Name = name;
            b.OnClick.AddAuthoredListener(action);
            text = b.Node.GetComponentInChildren<UiText>(true)!;
            return b;
        }
        // The switches are 36 wide with gaps of 2, at 3, 41 and 79. The last one ends at 115, in
        // line with the right edge of the bars above (3 + 112).
        status.autoAttackButton = Switch("PetAutoAttack", "Attack", 3, status.SwitchAutoAttack, out UiText auto);
        status.autoAttackText = auto;
        status.defendOwnerButton = Switch("PetDefend", "Defend", 41, status.SwitchDefendOwner, out UiText defend);
        status.defendOwnerText = defend;
        // The label is discarded because no field of the status component is set from it.
        status.unsummonButton = Switch("PetUnsummon", "Away", 79, status.Unsummon, out _);
        canvas.AddChild("PetStatusHolder").AddComponent(status);
        panel.SetActive(false);
        return status;
    }

    private static UIExperiencePet BuildExperience(UiNode canvas, UiTheme theme)
    {
        // Anchor and pivot are both at the bottom centre, so the bar stays centred at any canvas
        // width. Its 100 units are split into 12 for the level and 88 for the fill.
        UiNode panel = UiKit.Node(canvas, "PetExperienceBar", 0, 0, 100, 8, 0.5f, 0);
        panel.Pivot = new Vector2(0.5f, 0);
        panel.AnchoredPosition = new Vector2(0, InventoryWindows.BarsAbove + 28);
        UiProgressBar bar = UiKit.ProgressBar(panel, "PetExperienceFill", 12, 0, 88, 8, theme.ExperienceGold, theme);
        UiText level = Named(UiKit.Label(panel, "", 0, 0, 12, 8, theme.TextLight), "PetExperienceLevel");
        var experience = new UIExperiencePet { panel = panel, level = level, slider = bar, statusText = bar.Label };
        canvas.AddChild("PetExperienceHolder").AddComponent(experience);
        panel.SetActive(false);
        return experience;
    }

    /// <summary>
    /// Returns the text it was given, so that naming the node fits inside the assignment to a
    /// field.
    /// </summary>
    private static UiText Named(UiText text, string name)
    {
        text.Node.Name = name;
        return text;
    }
}

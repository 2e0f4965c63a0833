/*
 * Assembles the item windows as node trees, connects them to one another and to their buttons, and
 * opens or closes some of them by key. Build is the entry point: it makes detached slot templates,
 * calls the private builders in an order that lets later windows receive earlier ones, and returns
 * the components in a Built record. A typical builder creates a hidden frame under the canvas and
 * puts the component that refers to its parts on a separate holder node, so hiding the frame
 * leaves the component's own node active. UIWindowKeys then works on the panels that Build handed
 * to it.
 */
using System.Numerics;
using Quorvale.Platform.Rendering;
using Quorvale.Platform.UI;
using Quorvale.Players;
using Quorvale.UI.Bank;
using Quorvale.UI.Delivery;
using Quorvale.UI.Equipment;
using Quorvale.UI.Itembar;
using Quorvale.UI.Popups;

namespace Quorvale.UI.Inventory;

/// <summary>
/// Builds the item windows over the world in the game's look: the window keys (I, E and T) and the
/// mail button, the inventory with its trash, the item popup and split picker, the item bar and
/// its editor, the equipment and character windows, the bank with its own inventory and the
/// delivery window with the gold popup. Node names are stable (the scripted window test uses them).
/// </summary>
public static class InventoryWindows
{
    /// <summary>
    /// Side of a square item slot. Grids step by SlotSize + 1 = 21, one unit being the gap, and
    /// several window sizes are computed from that step. Other positions are plain numbers chosen
    /// around a slot of 20, such as the popup rows and the dragged image, so a new size means
    /// checking those too.
    /// </summary>
    public const float SlotSize = 20;

    /// <summary>Height above the bottom edge of the quick-use bars: over the skill bar of the heads-up display.</summary>
    public const float BarsAbove = 46;

    /// <summary>
    /// The components a caller may need after building. The split picker and the gold popup are not
    /// listed, but can be reached through Popup.split and Delivery.uiGoldPopup.
    /// </summary>
    public sealed record Built(UIWindowKeys Keys, UIInventory Inventory, UIInventoryPopup Popup, UIEquipment Equipment, UICharacterInfo Character,
        UIItembar Itembar, UIItembarEquip ItembarEditor, UIInventoryBank Bank, UIInventory BankInventory, UIDelivery Delivery,
        UIPotionsBar Potions, UIMountShortcut Mount, UIPetShortcut Pet, UILootBoxPopup LootBoxPopup);

    /// <summary>
    /// Creates all the windows under the canvas and returns their components. The order of the
    /// calls follows the references: a builder can only take what an earlier one returned, and the
    /// links that run the other way are set as fields afterwards. A null confirmation is accepted;
    /// the popup then holds null for it and the last reordering step is skipped.
    /// </summary>
    public static Built Build(UiNode canvas, UiTheme theme, UIConfirmation? confirmation)
    {
        // This root is not added to the canvas, so the tooltip, the dragged image and the slots
        // below it are patterns to clone and not part of the visible tree.
        var templates = new UiNode("ItemTemplates");
        UiNode tooltip = Tooltip(templates, theme);
        UiNode dragee = templates.AddChild("Dragged");
        dragee.SizeDelta = new Vector2(16, 16);
        // The dragged copy lies right under the pointer. If it took raycasts, it would be hit in
        // place of the slot beneath and the drop would not reach that slot.
        dragee.AddComponent(new UiImage { RaycastTarget = false });
        // The four slot templates differ only in name and tag. UIDragAndDropable passes the tag to
        // DragAndDrop as the kind of slot, so a window must clone the template whose tag matches
        // its contents. The popups, the bank, the deliveries and the quick-use bar take the
        // untagged one.
        UIInventorySlot slot = Slot(templates, "Slot", DragAndDrop.InventorySlot, theme, tooltip, dragee);
        UIInventorySlot equipSlot = Slot(templates, "EquipSlot", DragAndDrop.EquipmentSlot, theme, tooltip, dragee);
        UIInventorySlot barSlot = Slot(templates, "BarSlot", DragAndDrop.ItembarSlot, theme, tooltip, dragee);
        UIInventorySlot plainSlot = Slot(templates, "PlainSlot", "Untagged", theme, tooltip, dragee);

        // The editor and the split picker come before the popup because the popup stores
        // references to both.
        UIItembarEquip editor = BuildItembarEditor(canvas, theme, plainSlot);
        UIInventorySplit split = BuildSplit(canvas, theme, plainSlot);
        UIInventoryPopup popup = BuildPopup(canvas, theme, plainSlot, split, editor, confirmation);
        UIInventory inventory = BuildInventory(canvas, theme, "InventoryWindow", "Inventory", slot, dragee, popup, split, null);
        UILootBoxPopup lootBoxPopup = BuildLootBoxPopup(canvas, theme, plainSlot);
        // Set after construction because BuildInventory has no parameter for it, so the bag beside
        // the bank, which comes from the same builder, does not get a treasure popup.
        inventory.m_LootBoxPop = lootBoxPopup;
        UIEquipment equipment = BuildEquipment(canvas, theme, equipSlot);
        UICharacterInfo character = BuildCharacter(canvas, theme);
        UIItembar itembar = BuildItembar(canvas, theme, barSlot);
        (UIPotionsBar potions, UIMountShortcut mount, UIPetShortcut pet) = BuildQuickUse(canvas, theme, plainSlot);
        // The mount shortcut is built after the popup, so the popup receives it here and not in
        // its initializer.
        popup.mountShortcut = mount;
        UIInventoryBank bank = BuildBank(canvas, theme, plainSlot, out UIInventory bankInventory, slot, dragee);
        UIDelivery delivery = BuildDelivery(canvas, theme, plainSlot, popup);
        // The panels cannot be null here: each builder sets its panel when it creates the
        // component.
        UIWindowKeys keys = BuildKeys(canvas, theme, inventory.panel!, equipment.panel!, character.panel!, delivery);
        // Popups over the windows.
        editor.panel!.SetAsLastSibling();
        // Each call moves a node to the end of its siblings, so the last one moved lies on top:
        // editor, split picker, item popup, treasure popup and finally the confirmation, which has
        // to cover the popup that refers to it. This is only the starting order, as
        // UIWindowKeys.Toggle also moves a window to the end when it opens it.
        split.panel!.SetAsLastSibling();
        popup.panel!.SetAsLastSibling();
        lootBoxPopup.panel!.SetAsLastSibling();
        confirmation?.Node.SetAsLastSibling();
        return new Built(keys, inventory, popup, equipment, character, itembar, editor, bank, bankInventory, delivery, potions, mount, pet, lootBoxPopup);
    }

    /// <summary>
    /// Builds the tooltip pattern that the slot templates share. The width stays at 120 while the
    /// fitter sets the height from the text; with the pivot at the top left, a longer text makes
    /// the box grow downwards from a fixed corner.
    /// </summary>
    private static UiNode Tooltip(UiNode templates, UiTheme theme)
    {
        UiNode box = templates.AddChild("Tooltip");
        box.Pivot = new Vector2(0, 1);
        box.SizeDelta = new Vector2(120, 40);
        box.AddComponent(new UiImage { Sprite = theme.Stone });
        box.AddComponent(new UiContentSizeFitter { FitHeight = true });
        box.AddComponent(new UiVerticalLayout { Padding = new UiPadding(3, 3, 3, 3), StretchChildren = true });
        box.AddChild("Text").AddComponent(new UiText { Color = theme.TextLight });
        return box;
    }

    /// <summary>A slot in the game's look with the shared item-slot parts, the drag handle and a tooltip.</summary>
    private static UIInventorySlot Slot(UiNode parent, string name, string kind, UiTheme theme, UiNode tooltipTemplate, UiNode dragee)
    {
        // UiKit.Slot supplies the node with its button, icon, cooldown and amount parts; the rest
        // of the method adds what item windows need and gathers all of it in one UIInventorySlot,
        // so windows set fields instead of searching for child nodes.
        UiSlotView view = UiKit.Slot(parent, name, SlotSize, theme);
        UiNode n = view.Node;
        n.Tag = kind;
        UiNode rarity = n.AddChild("Rarity");
        rarity.Stretch(2, 2, 2, 2);
        UiImage rarityImage = rarity.AddComponent(new UiImage { RaycastTarget = false });
        // The rarity picture is added after the parts UiKit.Slot made, so it must be moved to the
        // front of the list to be drawn behind the icon and the amount.
        rarity.SetAsFirstSibling();
        UiNode linked = n.AddChild("Bound");
        linked.SetAnchor(0, 1);
        linked.Pivot = new Vector2(0, 1);
        linked.SizeDelta = new Vector2(5, 5);
        linked.AnchoredPosition = new Vector2(2, -2);
        linked.AddComponent(new UiImage { Color = new UiColor(0.95f, 0.8f, 0.25f, 1f), RaycastTarget = false });
        // The bound mark and the gold picture start hidden, so an empty slot shows neither until a
        // window switches them on.
        linked.SetActive(false);
        UiNode gold = n.AddChild("Gold");
        gold.Stretch(4, 4, 4, 4);
        // The pictures laid over the slot ignore raycasts, so clicks and drags go to the slot's
        // node, which carries the button and the drag component.
        UiImage goldImage = gold.AddComponent(new UiImage { Color = new UiColor(0.95f, 0.78f, 0.2f, 1f), RaycastTarget = false });
        gold.SetActive(false);
        var tip = n.AddComponent(new UIShowToolTip { tooltipTemplate = tooltipTemplate });
        // Tooltip and dragging both start switched off, since a fresh slot holds no item. Dropping
        // is left at its default of true, so an empty slot can still receive an item.
        tip.Enabled = false;
        UIDragAndDropable drag = n.AddComponent(new UIDragAndDropable { drageeTemplate = dragee, picture = view.Icon, dragable = false });
        return n.AddComponent(new UIInventorySlot
        {
            tooltip = tip,
            button = view.Button,
            dragAndDropable = drag,
            image = view.Icon,
            cooldownCircle = view.Cooldown,
            amountOverlay = view.AmountOverlay,
            amountText = view.AmountText,
            backgroundRarety = rarityImage,
            linkedLabel = linked,
            imageGold = goldImage,
        });
    }

    /// <summary>
    /// Makes a grid that wraps after the given number of columns. The width is columns * 21, so 6
    /// columns give 126, one more than the 6 cells and 5 gaps need. The height of 10 is only a
    /// start value, because the fitter sets it from the rows that get added.
    /// </summary>
    private static UiNode Grid(UiNode parent, string name, float x, float y, int columns)
    {
        UiNode grid = UiKit.Node(parent, name, x, y, columns * (SlotSize + 1), 10);
        grid.AddComponent(new UiGridLayout { CellSize = new Vector2(SlotSize, SlotSize), CellSpacing = new Vector2(1, 1), ColumnCount = columns });
        grid.AddComponent(new UiContentSizeFitter { FitHeight = true });
        return grid;
    }

    /// <summary>
    /// Builds both the player's inventory and the bag beside the bank. The inventory passes a popup
    /// and a split picker with a null bank; the bag passes nulls for those two and its bank. The
    /// name also prefixes the sort button and the holder, giving for example InventoryWindowSort
    /// and InventoryWindowHolder, so it must differ between calls.
    /// </summary>
    private static UIInventory BuildInventory(UiNode canvas, UiTheme theme, string name, string title, UIInventorySlot slot, UiNode dragee,
        UIInventoryPopup? popup, UIInventorySplit? split, UIInventoryBank? bank)
    {
        UiWindowFrame window = UiKit.Window(canvas, title, 6 * (SlotSize + 1) + 16, 5 * (SlotSize + 1) + 60, theme);
        window.Node.Name = name;
        window.Node.SetAnchor(1, 0.5f);
        // The offset from the right edge is 126 + 22 = 148, which is the window's width of 142
        // plus 6.
        window.Node.AnchoredPosition = new Vector2(-(6 * (SlotSize + 1) + 22), 90);
        UiNode content = window.Content!;
        UiNode grid = Grid(content, "Slots", 4, 4, 6);
        UiNode trashNode = UiKit.Node(content, "Trash", 4, 5 * (SlotSize + 1) + 8, SlotSize, SlotSize);
        // The tag makes a drop here reach DragAndDrop.Drop with the trash as its target kind.
        trashNode.Tag = DragAndDrop.TrashSlot;
        trashNode.AddComponent(new UiImage { Sprite = theme.Slot });
        UiNode trashIcon = trashNode.AddChild("Icon");
        trashIcon.Stretch(3, 3, 3, 3);
        // The icon starts fully transparent, because an image without a picture would otherwise
        // show as a plain filled square over the trash slot.
        UiImage trashImage = trashIcon.AddComponent(new UiImage { RaycastTarget = false, Color = UiColor.Clear });
        UiNode trashOverlay = trashNode.AddChild("AmountOverlay");
        trashOverlay.Stretch(1, 1, 2, 1);
        UiText trashAmount = trashOverlay.AddChild("Amount").AddComponent(new UiText { Color = theme.TextLight, Alignment = UiTextAlign.LowerRight, Wrap = false });
        trashAmount.Node.Stretch();
        trashOverlay.SetActive(false);
        // The trash accepts drops at once, since dropable defaults to true, but nothing can be
        // dragged out of it until dragable is set.
        UIDragAndDropable trash = trashNode.AddComponent(new UIDragAndDropable { drageeTemplate = dragee, picture = trashImage, dragable = false });
        UiKit.Label(content, "Trash", 26, 5 * (SlotSize + 1) + 14, 30, 9, theme.TextDark);
        var inventory = new UIInventory
        {
            panel = window.Node,
            slotTemplate = slot,
            content = grid,
            trash = trash,
            trashImage = trashImage,
            trashOverlay = trashOverlay,
            trashAmountText = trashAmount,
            m_InventoryPop = popup,
            m_InventorySplit = split,
            m_InventoryBank = bank,
        };
        // Placed at x = 126 - 36 = 90 with a width of 40, the button ends at 130, level with the
        // right edge of the grid (4 + 126).
        UiButton sort = UiKit.Button(content, "Sort", 6 * (SlotSize + 1) - 36, 5 * (SlotSize + 1) + 9, 40, 13, theme);
        sort.Node.Name = name + "Sort";
        sort.OnClick.AddAuthoredListener(inventory.SortInventory);
        canvas.AddChild(name + "Holder").AddComponent(inventory);
        window.Node.SetActive(false);
        return inventory;
    }

    /// <summary>
    /// Builds the popup for a single item: the shared frame on top, then four attribute values,
    /// then three rows of buttons. The split picker, the item bar editor and the confirmation are
    /// only stored in the component.
    /// </summary>
    private static UIInventoryPopup BuildPopup(UiNode canvas, UiTheme theme, UIInventorySlot plainSlot, UIInventorySplit split, UIItembarEquip editor, UIConfirmation? confirmation)
    {
        (UiWindowFrame window, UIInventorySlot shown, UiText tip) = ItemPopupFrame(canvas, theme, plainSlot, "Item", "ItemPopup", 150, 56);
        UiNode content = window.Content!;
        // Adds a caption and, 22 units to its right, the value that the popup fills in; only the
        // value is returned. The value's node is named after the caption, for example StrValue.
        UiText Stat(string label, float x, float y)
        {
            UiKit.Label(content, label, x, y, 22, 9, theme.TextDark);
            UiText value = UiKit.Label(content, "-", x + 22, y, 20, 9, theme.TextDark);
            value.Node.Name = label + "Value";
            return value;
        }
        UiText str = Stat("Str", 4, 62), def = Stat("Def", 74, 62), agi = Stat("Agi", 4, 72), sta = Stat("Sta", 74, 72);
        UiNode sun = UiKit.Label(content, "Sun", 4, 26, 22, 9, new UiColor(0.8f, 0.55f, 0.1f, 1f)).Node;
        UiNode moon = UiKit.Label(content, "Moon", 4, 36, 24, 9, new UiColor(0.3f, 0.35f, 0.7f, 1f)).Node;
        // Adds a button whose node name is "Item" plus the label without spaces, so "Item bar"
        // becomes ItemItembar. Changing a label therefore changes the node name as well.
        UiButton Button(string label, float x, float y, float w)
        {
            UiButton b = UiKit.Button(content, label, x, y, w, 13, theme);
            b.Node.Name = "Item" + label.Replace(" ", "", StringComparison.Ordinal);
            return b;
        }
        // The calls to Button inside this initializer also create the button nodes, so the order
        // of the fields is the order of the buttons in the window.
        var popup = new UIInventoryPopup
        {
            panel = window.Node,
            m_InventorySlot = shown,
            m_ToolTip = tip,
            m_Strenght = str,
            m_Defense = def,
            m_Agility = agi,
            m_Stamina = sta,
            sun = sun,
            moon = moon,
            m_UseButton = Button("Use", 4, 84, 44),
            m_DeleteButton = Button("Drop", 52, 84, 44),
            splitButton = Button("Split", 100, 84, 40),
            unbindButton = Button("Unbind", 4, 100, 64),
            itemBarEquip = Button("Item bar", 72, 100, 68),
            equipMountButton = Button("Ride", 4, 116, 64),
            brushMountButton = Button("Brush", 72, 116, 68),
            uiConfirmation = confirmation,
            split = split,
            itembarEditor = editor,
        };
        // The content closes the popup after each action.
        foreach (UiButton? b in new[] { popup.m_UseButton, popup.m_DeleteButton, popup.splitButton, popup.unbindButton, popup.itemBarEquip, popup.equipMountButton, popup.brushMountButton })
        {
            // One more listener beside whatever the popup component attaches itself. A button
            // added to the popup must also be put in this array, or the window stays open after it
            // is pressed.
            b!.OnClick.AddAuthoredListener(() => window.Node.SetActive(false));
        }
        canvas.AddChild("ItemPopupHolder").AddComponent(popup);
        window.Node.SetActive(false);
        return popup;
    }

    // A popup window with the item's slot at its top left and its tooltip beside it (named after the window: ItemPopup, ItemTooltip).
    private static (UiWindowFrame Window, UIInventorySlot Slot, UiText Tip) ItemPopupFrame(UiNode canvas, UiTheme theme, UIInventorySlot plainSlot,
        string title, string name, float height, float tipHeight)
    {
        // tipHeight must leave room for what the caller places below. The item popup passes 56, so
        // the text ends at 4 + 56 = 60 and its attributes start at 62; the treasure popup passes
        // 34, so the text ends at 38 and its grid starts at 42.
        UiWindowFrame window = UiKit.Window(canvas, title, 150, height, theme);
        window.Node.Name = name;
        UiNode content = window.Content!;
        UiNode shown = plainSlot.Node.Clone(content);
        shown.SetAnchor(0, 1);
        shown.Pivot = new Vector2(0, 1);
        shown.AnchoredPosition = new Vector2(4, -4);
        UiText tip = UiKit.Label(content, "", 28, 4, 112, tipHeight, theme.TextDark);
        // The suffix is swapped, not appended: LootBoxPopup gives LootBoxTooltip.
        tip.Node.Name = name.Replace("Popup", "", StringComparison.Ordinal) + "Tooltip";
        return (window, shown.GetComponent<UIInventorySlot>()!, tip);
    }

    /// <summary>
    /// Builds the popup for a treasure item: the shared frame, a row of slots for the possible
    /// contents and the two buttons.
    /// </summary>
    private static UILootBoxPopup BuildLootBoxPopup(UiNode canvas, UiTheme theme, UIInventorySlot plainSlot)
    {
        const int shownRows = 6;
        (UiWindowFrame window, UIInventorySlot shown, UiText tip) = ItemPopupFrame(canvas, theme, plainSlot, "Treasure", "LootBoxPopup", 104, 34);
        UiNode content = window.Content!;
        // The count is passed as the number of columns, so the six slots stand side by side in one
        // row. That row ends at 42 + 20 = 62, above the buttons at 68; a second row would run into
        // them.
        UiNode rows = Grid(content, "Contents", 4, 42, shownRows);
        var slots = new UIInventorySlot[shownRows];
        for (int k = 0; k < shownRows; k++)
        {
            UiNode row = plainSlot.Node.Clone(rows);
            row.Name = IndexNames.Of(k);
            slots[k] = row.GetComponent<UIInventorySlot>()!;
        }
        UiButton Button(string label, float x)
        {
            UiButton b = UiKit.Button(content, label, x, 68, 50, 13, theme);
            b.Node.Name = "LootBox" + label;
            b.OnClick.AddAuthoredListener(() => window.Node.SetActive(false)); // the content closes the popup after each action
            return b;
        }
        var popup = new UILootBoxPopup
        {
            panel = window.Node,
            m_InventorySlot = shown,
            m_ToolTip = tip,
            m_InventorySlots = slots,
            m_UseButton = Button("Open", 4),
            m_DeleteButton = Button("Drop", 60),
        };
        canvas.AddChild("LootBoxPopupHolder").AddComponent(popup);
        window.Node.SetActive(false);
        return popup;
    }

    /// <summary>
    /// Builds the small window that picks how many items to split off. The number starts at 1, and
    /// the minus and plus buttons change it through the picker's own Down and Up.
    /// </summary>
    private static UIInventorySplit BuildSplit(UiNode canvas, UiTheme theme, UIInventorySlot plainSlot)
    {
        UiWindowFrame window = UiKit.Window(canvas, "Split", 110, 70, theme);
        window.Node.Name = "SplitPicker";
        UiNode content = window.Content!;
        UiNode shown = plainSlot.Node.Clone(content);
        shown.SetAnchor(0, 1);
        shown.Pivot = new Vector2(0, 1);
        shown.AnchoredPosition = new Vector2(4, -4);
        UiText number = UiKit.Label(content, "1", 48, 10, 20, 9, theme.TextDark, UiTextAlign.UpperCenter);
        number.Node.Name = "SplitNumber";
        // The picker must exist before the buttons, because their listeners are methods of this
        // instance.
        var picker = new UIInventorySplit { panel = window.Node, m_InventorySlot = shown.GetComponent<UIInventorySlot>(), m_SplitShow = number };
        UiButton down = UiKit.Button(content, "-", 30, 7, 14, 13, theme);
        down.Node.Name = "SplitDown";
        down.OnClick.AddAuthoredListener(picker.Down);
        UiButton up = UiKit.Button(content, "+", 72, 7, 14, 13, theme);
        up.Node.Name = "SplitUp";
        up.OnClick.AddAuthoredListener(picker.Up);
        picker.buttonSplit = UiKit.Button(content, "Split", 30, 28, 56, 13, theme);
        picker.buttonSplit.Node.Name = "SplitConfirm";
        // Only the closing is attached here; the button is handed to the picker through
        // buttonSplit for the split itself.
        picker.buttonSplit.OnClick.AddAuthoredListener(() => window.Node.SetActive(false));
        canvas.AddChild("SplitHolder").AddComponent(picker);
        window.Node.SetActive(false);
        return picker;
    }

    /// <summary>
    /// Builds the equipment window with its slots already in place, unlike the inventory, which
    /// gets a slot template instead. The 15 clones fill 3 rows of 5, matching the 3 and 5 in the
    /// window's size, so these numbers must change together.
    /// </summary>
    private static UIEquipment BuildEquipment(UiNode canvas, UiTheme theme, UIInventorySlot slot)
    {
        UiWindowFrame window = UiKit.Window(canvas, "Equipment", 5 * (SlotSize + 1) + 16, 3 * (SlotSize + 1) + 30, theme);
        window.Node.Name = "EquipmentWindow";
        window.Node.SetAnchor(0, 0.5f);
        window.Node.AnchoredPosition = new Vector2(8, 80);
        UiNode grid = Grid(window.Content!, "Places", 4, 4, 5);
        for (int k = 0; k < 15; k++)
        {
            slot.Node.Clone(grid);
        }
        var equipment = new UIEquipment { panel = window.Node, content = grid };
        canvas.AddChild("EquipmentHolder").AddComponent(equipment);
        window.Node.SetActive(false);
        return equipment;
    }

    private static UICharacterInfo BuildCharacter(UiNode canvas, UiTheme theme)
    {
        UiWindowFrame window = UiKit.Window(canvas, "Character", 140, 96, theme);
        window.Node.Name = "CharacterWindow";
        window.Node.SetAnchor(0, 0.5f);
        window.Node.AnchoredPosition = new Vector2(8, -22);
        UiNode content = window.Content!;
        var info = new UICharacterInfo { panel = window.Node };
        // Row reads this variable and moves it down by 14 on each call, so the order of the calls
        // is the order on screen: rows at 3, 17, 31 and 45. It is then 59, which puts the points
        // and honor line at 61.
        float y = 3;
        (UiText Total, UiText Base, UiButton Plus) Row(string label)
        {
            UiKit.Label(content, label, 4, y + 2, 50, 9, theme.TextDark);
            UiText total = UiKit.Label(content, "0", 56, y + 2, 26, 9, theme.TextDark);
            total.Node.Name = label + "Total";
            // The second number is the attribute's base value, drawn muted beside the total. Row
            // returns total, base and button in that order, and the assignments below rely on it
            // because both texts have the same type.
            UiText spent = UiKit.Label(content, "0", 84, y + 2, 20, 9, theme.TextMuted);
            spent.Node.Name = label + "Base";
            UiButton plus = UiKit.Button(content, "+", 108, y, 16, 12, theme);
            plus.Node.Name = label + "Plus";
            y += 14;
            return (total, spent, plus);
        }
        (info.totalStrengthText, info.strengthText, info.strengthButton) = Row("Strength");
        (info.totalDefenseText, info.defenseText, info.defenseButton) = Row("Defense");
        (info.totalAgilityText, info.agilityText, info.agilityButton) = Row("Agility");
        (info.totalStaminaText, info.staminaText, info.staminaButton) = Row("Stamina");
        info.AttributesPoints = UiKit.Label(content, "pts 0", 4, y + 2, 60, 9, theme.TextDark);
        info.AttributesPoints.Node.Name = "AttributePoints";
        UiKit.Label(content, "Honor", 66, y + 2, 30, 9, theme.TextDark);
        info.HonotPoints = UiKit.Label(content, "0", 98, y + 2, 30, 9, theme.TextDark);
        canvas.AddChild("CharacterHolder").AddComponent(info);
        window.Node.SetActive(false);
        return info;
    }

    /// <summary>
    /// Builds the two-slot item bar, centered at the bottom of the screen. It is 2 * 21 + 6 = 48
    /// wide and so covers -24 to 24, and the shortcuts beside it are placed around that span.
    /// </summary>
    private static UIItembar BuildItembar(UiNode canvas, UiTheme theme, UIInventorySlot slot)
    {
        UiNode bar = UiKit.Node(canvas, "Itembar", 0, 0, 2 * (SlotSize + 1) + 6, SlotSize + 6, 0.5f, 0);
        bar.Pivot = new Vector2(0.5f, 0);
        bar.AnchoredPosition = new Vector2(0, BarsAbove);
        bar.AddComponent(new UiImage { Sprite = theme.Stone });
        UiNode row = UiKit.Node(bar, "Entries", 3, 3, 2 * (SlotSize + 1), SlotSize);
        row.AddComponent(new UiHorizontalLayout { Spacing = 1 });
        for (int k = 0; k < 2; k++)
        {
            UiNode entry = slot.Node.Clone(row);
            // The name is the slot's index: UIDragAndDropable turns it into a number and passes it
            // to DragAndDrop, so it must stay a plain "0" or "1", written the same in every
            // culture.
            entry.Name = k.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        var itembar = new UIItembar { panel = bar, content = row };
        canvas.AddChild("ItembarHolder").AddComponent(itembar);
        bar.SetActive(false);
        return itembar;
    }

    // The potion bar, the mount and the pet shortcuts, left of the item bar.
    private static (UIPotionsBar, UIMountShortcut, UIPetShortcut) BuildQuickUse(UiNode canvas, UiTheme theme, UIInventorySlot slot)
    {
        // Centered at -40 and 26 wide, the potion bar covers -53 to -27, 3 units left of the item
        // bar. The mount button (24 wide at -68) ends at -56 and the pet button (at -96) ends at
        // -84, so each needs its offset adjusted if a neighbor grows.
        UiNode potionPanel = UiKit.Node(canvas, "PotionBar", 0, 0, SlotSize + 6, SlotSize + 6, 0.5f, 0);
        potionPanel.Pivot = new Vector2(0.5f, 0);
        potionPanel.AnchoredPosition = new Vector2(-40, BarsAbove);
        potionPanel.AddComponent(new UiImage { Sprite = theme.Stone });
        UiNode potionContent = UiKit.Node(potionPanel, "Potion", 3, 3, SlotSize, SlotSize);
        UiNode potionSlot = slot.Node.Clone(potionContent);
        potionSlot.Name = "PotionSlot";
        potionSlot.SetAnchor(0, 1);
        potionSlot.Pivot = new Vector2(0, 1);
        var potions = new UIPotionsBar
        {
            panel = potionPanel,
            content = potionContent,
            m_ItemsRef = ["Minor Health Potion", "Health Potion", "Greater Health Potion"],
        };
        canvas.AddChild("PotionBarHolder").AddComponent(potions);
        potionPanel.SetActive(false);

        // Makes an icon button for the mount or the pet and hands back its icon and cooldown
        // images for the component to update. It stays hidden until something shows it, and it is
        // raised by 1 because it is 2 units lower than the bars beside it.
        UiButton Shortcut(string name, float x, out UiImage icon, out UiImage cooldown)
        {
            UiButton b = UiKit.Button(canvas, name, 0, 0, SlotSize + 4, SlotSize + 4, theme);
            b.Node.Name = name;
            b.Node.SetAnchor(0.5f, 0);
            b.Node.Pivot = new Vector2(0.5f, 0);
            b.Node.AnchoredPosition = new Vector2(x, BarsAbove + 1);
            // Hides the button's first child so that the icon can take its place. The child is
            // found by position, so this depends on UiKit.Button adding it first.
            b.Node.GetChild(0).SetActive(false);
            UiNode i = b.Node.AddChild("Icon");
            i.Stretch(3, 3, 3, 3);
            icon = i.AddComponent(new UiImage { RaycastTarget = false });
            UiNode c = b.Node.AddChild("Cooldown");
            c.Stretch(2, 2, 2, 2);
            // A fill of 0 draws no shade, so the button looks ready until the component raises the
            // amount.
            cooldown = c.AddComponent(new UiImage { Color = theme.CooldownShade, FillMethod = UiFillMethod.Radial360, FillAmount = 0, RaycastTarget = false });
            b.Node.SetActive(false);
            return b;
        }
        UiButton mountButton = Shortcut("MountShortcut", -68, out UiImage mountIcon, out UiImage mountCooldown);
        var mount = new UIMountShortcut { Panel = mountButton.Node, icon = mountIcon, cooldownImage = mountCooldown };
        mountButton.OnClick.AddAuthoredListener(mount.Mount);
        canvas.AddChild("MountShortcutHolder").AddComponent(mount);
        UiButton petButton = Shortcut("PetShortcut", -96, out UiImage petIcon, out UiImage petCooldown);
        var pet = new UIPetShortcut { Panel = petButton.Node, icon = petIcon, cooldownImage = petCooldown };
        petButton.OnClick.AddAuthoredListener(pet.InvokePet);
        canvas.AddChild("PetShortcutHolder").AddComponent(pet);
        return (potions, mount, pet);
    }

    /// <summary>
    /// Builds the small window that chooses which item bar slot an item goes to. It has two
    /// entries, like the item bar itself, and the two loops must keep the same count.
    /// </summary>
    private static UIItembarEquip BuildItembarEditor(UiNode canvas, UiTheme theme, UIInventorySlot slot)
    {
        UiWindowFrame window = UiKit.Window(canvas, "Item bar", 90, 56, theme);
        window.Node.Name = "ItembarEditor";
        UiNode row = UiKit.Node(window.Content!, "Entries", 4, 6, 4 * (SlotSize + 1), SlotSize);
        row.AddComponent(new UiHorizontalLayout { Spacing = 2 });
        for (int k = 0; k < 2; k++)
        {
            UiNode entry = slot.Node.Clone(row);
            entry.Name = "ItembarEntry" + k.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // Picking either entry closes the editor; the clone is expected to carry its button on
            // its top node, as the slot template does.
            entry.GetComponent<UiButton>()!.OnClick.AddAuthoredListener(() => window.Node.SetActive(false));
        }
        var editor = new UIItembarEquip { panel = window.Node, content = row };
        canvas.AddChild("ItembarEditorHolder").AddComponent(editor);
        window.Node.SetActive(false);
        return editor;
    }

    /// <summary>
    /// Builds the bank window and, docked to it, a second inventory window showing the player's
    /// bag. It uses two templates: untagged slots for the bank and inventory slots for the bag, so
    /// that drags from the bag count as inventory drags.
    /// </summary>
    private static UIInventoryBank BuildBank(UiNode canvas, UiTheme theme, UIInventorySlot slot, out UIInventory bankInventory, UIInventorySlot inventorySlot, UiNode dragee)
    {
        UiWindowFrame window = UiKit.Window(canvas, "Bank", 6 * (SlotSize + 1) + 16, 5 * (SlotSize + 1) + 60, theme);
        window.Node.Name = "BankWindow";
        window.Node.SetAnchor(0.5f, 0.5f);
        window.Node.AnchoredPosition = new Vector2(-235, 80);
        UiNode content = window.Content!;
        UiNode grid = Grid(content, "Slots", 4, 4, 6);
        var bank = new UIInventoryBank { panel = window.Node, slotTemplate = slot, content = grid };
        bank.pageText = UiKit.Label(content, "1/1", 50, 5 * (SlotSize + 1) + 10, 30, 9, theme.TextDark, UiTextAlign.UpperCenter);
        // Adds a button to the bottom row, named "Bank" plus the label without spaces, so "Sort
        // bag" gives BankSortbag. The actions are methods of the bank component, which is why it
        // is created first.
        void Button(string label, float x, float w, Action action)
        {
            UiButton b = UiKit.Button(content, label, x, 5 * (SlotSize + 1) + 22, w, 13, theme);
            b.Node.Name = "Bank" + label.Replace(" ", "", StringComparison.Ordinal);
            b.OnClick.AddAuthoredListener(action);
        }
        Button("<", 4, 16, bank.ArrowLeft);
        Button(">", 24, 16, bank.ArrowRight);
        Button("Sort", 48, 36, bank.SortInventoryBank);
        Button("Sort bag", 88, 46, bank.SortInventory);
        canvas.AddChild("BankHolder").AddComponent(bank);
        bankInventory = BuildInventory(canvas, theme, "BankInventoryWindow", "Bag", inventorySlot, dragee, null, null, bank);
        // Moving the bag under the bank window makes it disappear with the bank. BuildInventory
        // anchored it to the right edge of the canvas, so anchor and position are set again: half
        // of each width plus a gap, 71 + 71 + 4 = 146 from the middle of the bank.
        bankInventory.panel!.SetParent(window.Node);
        bankInventory.panel.SetAnchor(0.5f, 0.5f);
        bankInventory.panel.AnchoredPosition = new Vector2(window.Node.SizeDelta.X / 2 + bankInventory.panel.SizeDelta.X / 2 + 4, 0);
        // Bank and bag refer to each other. The bag got the bank when it was built, and the bank
        // gets the bag's panel here, once it exists.
        bank.inventoryPanel = bankInventory.panel;
        window.Node.SetActive(false);
        return bank;
    }

    /// <summary>
    /// Builds the delivery window and the gold popup it opens. The item popup is the same instance
    /// the inventory uses, so only one item popup exists for both.
    /// </summary>
    private static UIDelivery BuildDelivery(UiNode canvas, UiTheme theme, UIInventorySlot slot, UIInventoryPopup popup)
    {
        UiWindowFrame window = UiKit.Window(canvas, "Deliveries", 5 * (SlotSize + 1) + 16, 5 * (SlotSize + 1) + 44, theme);
        window.Node.Name = "DeliveryWindow";
        UiNode content = window.Content!;
        UiNode grid = Grid(content, "Entries", 4, 4, 5);
        // The gold popup hangs on the canvas and not in the delivery window, and being created
        // after that window it lies above it.
        UiWindowFrame goldWindow = UiKit.Window(canvas, "Gold", 110, 60, theme);
        goldWindow.Node.Name = "GoldPopup";
        var gold = new UIGoldPopup { panel = goldWindow.Node };
        gold.Gold = UiKit.Label(goldWindow.Content!, "0", 4, 4, 30, 9, new UiColor(0.8f, 0.6f, 0.1f, 1f));
        gold.Silver = UiKit.Label(goldWindow.Content!, "0", 36, 4, 30, 9, theme.TextMuted);
        gold.Bronze = UiKit.Label(goldWindow.Content!, "0", 68, 4, 30, 9, new UiColor(0.6f, 0.35f, 0.15f, 1f));
        gold.collectButton = UiKit.Button(goldWindow.Content!, "Collect", 4, 18, 60, 13, theme);
        gold.collectButton.Node.Name = "GoldCollect";
        // Closes the popup on collecting; the button itself is handed to the gold component
        // through collectButton.
        gold.collectButton.OnClick.AddAuthoredListener(() => goldWindow.Node.SetActive(false));
        canvas.AddChild("GoldPopupHolder").AddComponent(gold);
        goldWindow.Node.SetActive(false);
        var delivery = new UIDelivery { panel = window.Node, slotTemplate = slot, content = grid, uiGoldPopup = gold, uiInventoryPop = popup };
        delivery.pageText = UiKit.Label(content, "1/1", 44, 5 * (SlotSize + 1) + 10, 30, 9, theme.TextDark, UiTextAlign.UpperCenter);
        UiButton left = UiKit.Button(content, "<", 4, 5 * (SlotSize + 1) + 8, 16, 13, theme);
        left.OnClick.AddAuthoredListener(delivery.ArrowLeft);
        UiButton right = UiKit.Button(content, ">", 24, 5 * (SlotSize + 1) + 8, 16, 13, theme);
        right.OnClick.AddAuthoredListener(delivery.ArrowRight);
        canvas.AddChild("DeliveryHolder").AddComponent(delivery);
        window.Node.SetActive(false);
        return delivery;
    }

    // The window keys, and a mail button beside the item bar that opens the deliveries (the shortcut
    // bar of the heads-up display finds the other windows by their node names).
    private static UIWindowKeys BuildKeys(UiNode canvas, UiTheme theme, UiNode inventory, UiNode equipment, UiNode character, UIDelivery delivery)
    {
        UiButton mail = UiKit.Button(canvas, "Mail", 0, 0, 30, 13, theme);
        mail.Node.Name = "MailButton";
        mail.Node.SetAnchor(0.5f, 0);
        mail.Node.Pivot = new Vector2(0.5f, 0);
        // The button is 30 wide and centered at 46, so it covers 31 to 61, to the right of the
        // item bar that ends at 24.
        mail.Node.AnchoredPosition = new Vector2(46, BarsAbove + 4);
        var keys = new UIWindowKeys { inventoryPanel = inventory, equipmentPanel = equipment, characterInfoPanel = character, deliveryWindow = delivery, mailButton = mail };
        mail.OnClick.AddAuthoredListener(keys.ToggleDeliveries);
        // The component sits on its own holder because Update hides the mail button while there is
        // no local player; it must stay active itself to show the button again.
        canvas.AddChild("WindowKeysHolder").AddComponent(keys);
        mail.Node.SetActive(false);
        return keys;
    }
}

/// <summary>
/// The keys of the item windows: I opens or closes the inventory, E the equipment, T the character
/// window (not while a text field has the keyboard); the mail button opens the deliveries. Its
/// button shows only with a local player.
/// </summary>
public sealed class UIWindowKeys : UiComponent
{
    public UiNode? inventoryPanel;
    public UiNode? equipmentPanel;
    public UiNode? characterInfoPanel;
    public UIDelivery? deliveryWindow;
    public UiButton? mailButton;
    public Key inventoryKey = Key.I;
    public Key equipmentKey = Key.E;
    public Key characterKey = Key.T;

    /// <summary>
    /// Flips a panel between open and closed and does nothing for null. The flag is read again
    /// after the flip, so only a panel that was just opened is brought in front of its siblings.
    /// </summary>
    public static void Toggle(UiNode? panel)
    {
        if (panel != null)
        {
            panel.SetActive(!panel.ActiveSelf);
            if (panel.ActiveSelf)
            {
                panel.SetAsLastSibling();
            }
        }
    }

    /// <summary>
    /// Closes the delivery window by hiding its panel, but opens it through UIDelivery.Show, so
    /// that the window's own opening steps run. Without a delivery window nothing happens.
    /// </summary>
    public void ToggleDeliveries()
    {
        if (deliveryWindow?.panel is { ActiveSelf: true } shown)
        {
            shown.SetActive(false);
        }
        else
        {
            deliveryWindow?.Show();
        }
    }

    protected override void Update()
    {
        // This comes before the early return, so that the button is also hidden again once the
        // local player is gone.
        mailButton?.Node.SetActive(Player.localPlayer != null);
        if (Player.localPlayer == null)
        {
            return;
        }
        UiEventSystem events = Root.Events;
        // Three separate checks and not an else chain, so that keys pressed in the same frame each
        // toggle their own window.
        if (events.HotKeyWentDown(inventoryKey))
        {
            Toggle(inventoryPanel);
        }
        if (events.HotKeyWentDown(equipmentKey))
        {
            Toggle(equipmentPanel);
        }
        if (events.HotKeyWentDown(characterKey))
        {
            Toggle(characterInfoPanel);
        }
    }
}

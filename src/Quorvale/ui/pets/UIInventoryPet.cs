/*
 * Drives the pet window from the local player's pet inventory, which is read afresh on each
 * visible frame. Update settles the page and the selection first, then passes them to
 * ShowPetDetails and DrawGrid, so both draw from the same state. The shared state is currentIndex,
 * an index into the whole pet inventory, and currentPage, which maps the 30 grid positions onto
 * it. Clicks in the grid only change the selection; the action methods read it and send commands
 * through the player, and later frames show whatever the inventory then holds.
 */
using System.Globalization;
using Quorvale.Common;
using Quorvale.Entities.Summons;
using Quorvale.Items;
using Quorvale.Items.Summons;
using Quorvale.Platform.UI;
using Quorvale.Players;
using Quorvale.Skills;
using Quorvale.UI.Inventory;
using Quorvale.UI.Itembar;
using Quorvale.UI.Popups;

namespace Quorvale.UI.Pets;

/// <summary>
/// The pet inventory window: a grid of 30 pet-inventory slots a page and, for the selected pet, its
/// details (picture, name, level, strength, colour, shininess, experience, its template's bonus and
/// passive skills) and its actions: summon, rename, recolour, release (after a question), put on
/// the pet shortcut. It redraws every frame from the local player's pet inventory and acts only
/// through command senders; the server checks everything again.
/// </summary>
public sealed class UIInventoryPet : UiComponent
{
    /// <summary>
    /// Must equal the cells that PetWindows lays out, 6 columns by 5 rows. It also sets how many
    /// slot copies DrawGrid keeps and how a grid position becomes an inventory index.
    /// </summary>
    public const int PageSize = 30;
    public const string NoDescription = "No description";
    public const string InvalidNameText = "invalid name";
    public const string TakenNameSuffix = " is already taken";

    /// <summary>
    /// The widgets are assigned from outside and may be null, in which case the code that would
    /// fill them is skipped. Without a panel, Update draws nothing at all.
    /// </summary>
    public UiNode? panel;
    public UiNode? content;
    public UIInventorySlot? slotTemplate;
    public UiText? page;
    public UiNode? tutoPage;
    public UiNode? RightPart;
    public UIInventorySlot? slotPet;
    public UiText? namePet;
    public UiText? levelPet;
    public UiText? attackPet;
    public UiText? CP;
    public UiProgressBar? sliderExperience;
    public UiText? statusTextExperience;
    public UiNode? shinyPanel;
    public UiNode? panelOptionsFirstBorn;
    public UiNode? panelOptions;
    public UiNode? panelSpell1;
    public UiNode? panelSpell2;
    public UiNode? panelPassive;
    public UiImage? slotSkill;
    public UiImage? slotSkill2;
    public UiImage? slotPassiveSKill;
    public UiText? skillDescription;
    public UiText? skillDescription2;
    public UiText? skillPassiveDescription;
    public UiText? lvlMinSkill2;
    public UiInputField? renameField;
    public UiButton? buttonInvoke;
    public UiButton? buttonRename;
    public UiButton? buttonSwitchColor;
    public UiButton? buttonResetCP;
    public UiButton? buttonDelete;
    public UiButton? buttonShortCut;
    public UIConfirmation? uiConfirmation;
    public UIPetShortcut? petShortcut;

    /// <summary>Pet-inventory index of the selected pet; -1 = none. Survives closing; cleared by a release.</summary>
    public int currentIndex = -1;

    /// <summary>
    /// Counted from 0, while the page label shows it plus 1. Update clamps it again, since the
    /// inventory can shrink while a later page is open.
    /// </summary>
    public int currentPage;

    /// <summary>The experience a pet needs at a level (the pets' default curve).</summary>
    public ExponentialLong _experienceMax = new(100, 1.1f);

    /// <summary>
    /// One click action per grid position, made on first use and kept, so that redrawing each frame
    /// does not create new delegates.
    /// </summary>
    private readonly List<Action> _clicks = [];

    /// <summary>The last page's number from 0: pet-inventory slots / 30 − 1 (0 without a local player).</summary>
    public int MaxPage() => Player.localPlayer is { } p ? Math.Max(0, p.inventoryPet.Count / PageSize - 1) : 0;

    public void PageUp() => currentPage = Math.Min(currentPage + 1, MaxPage());

    public void PageDown() => currentPage = Math.Max(currentPage - 1, 0);

    public void ClearPetNameInput()
    {
        if (renameField != null)
        {
            renameField.Text = "";
        }
    }

    /// <summary>
    /// Sends just the index. While the window is open, Update resets the selection to -1 when its
    /// slot is empty, so an index of 0 or more stood for a filled slot at the last redraw.
    /// </summary>
    public void InvokePet()
    {
        if (Player.localPlayer is { } p && currentIndex >= 0)
        {
            p.CmdUseInventoryPetItem(currentIndex);
        }
    }

    public void SortInventory() => Player.localPlayer?.CmdSortInventoryPet();

    /// <summary>Checks the name as the server will (so the player is told at once) and sends the rename.</summary>
    public void Rename()
    {
        if (Player.localPlayer is not { } p || currentIndex < 0 || renameField == null)
        {
            return;
        }
        string name = renameField.Text;
        // Accepts 1 to PetNameMaxLength characters. A refused name produces a popup and returns
        // before anything is sent.
        if (name.Length == 0 || name.Length > Player.PetNameMaxLength)
        {
            p.ShowSoftPopup(UsableItem.RefusalRed, UsableItem.RefusalGreen, UsableItem.RefusalBlue, InvalidNameText);
            return;
        }
        // Runs after the length check, so an empty or overlong name gets the general message and
        // not the one about a taken name.
        if (p.AlreadyHasPetName(name))
        {
            p.ShowSoftPopup(UsableItem.RefusalRed, UsableItem.RefusalGreen, UsableItem.RefusalBlue, name + TakenNameSuffix);
            return;
        }
        p.CmdRenamePet(currentIndex, name);
    }

    /// <summary>
    /// Sends only when the player carries the brush item; an index of -1 means it was not found.
    /// ShowPetDetails uses the same test to enable the button.
    /// </summary>
    public void SwitchColor()
    {
        if (Player.localPlayer is { } p && currentIndex >= 0 && p.GetInventoryIndexByName(Player.PetBrushItemName) != -1)
        {
            p.CmdSwitchPetColor(currentIndex);
        }
    }

    /// <summary>
    /// Asks whether to release the selected pet; the answer acts on the pet asked about (its index
    /// and record taken now), not on whatever is selected when the answer comes, and on nothing
    /// when that slot no longer holds that pet.
    /// </summary>
    public void AskRelease()
    {
        // The bounds are tested before the slot is read, because the inventory may have shrunk
        // since the last redraw.
        if (Player.localPlayer is not { } p || currentIndex < 0 || currentIndex >= p.inventoryPet.Count || uiConfirmation == null)
        {
            return;
        }
        // A local copy is needed because the answer comes later: the lambda would otherwise read
        // the currentIndex field as it stands at that moment.
        int asked = currentIndex;
        ItemSlot slot = p.inventoryPet[asked];
        if (slot.amount <= 0)
        {
            return;
        }
        // The item hash and the pet name together identify the pet when the answer arrives.
        int hash = slot.item.hash;
        string? petName = slot.item.summonedName;
        uiConfirmation.Show("Do you really want \nto delete <b>" + slot.item.name + "</b>?", () =>
        {
            // Everything is looked up again, since the player may be gone and the list shorter or
            // reordered. If slot 4 was asked about and a sort has since put a different pet there,
            // the hash or name differs and no command is sent.
            if (Player.localPlayer is { } q && asked < q.inventoryPet.Count && q.inventoryPet[asked] is { amount: > 0 } still
                && still.item.hash == hash && still.item.summonedName == petName)
            {
                q.CmdRemoveFromInventoryPet(asked);
                // The player may have selected another pet while the question was open; that
                // selection is kept. If it is cleared, the next redraw selects the first filled
                // slot.
                if (currentIndex == asked)
                {
                    currentIndex = -1;
                }
            }
        });
    }

    /// <summary>The selected pet on the pet shortcut (saved as item name + "_" + pet name).</summary>
    public void PutOnShortcut()
    {
        if (Player.localPlayer is not { } p || currentIndex < 0 || currentIndex >= p.inventoryPet.Count || p.inventoryPet[currentIndex].amount <= 0)
        {
            return;
        }
        Item item = p.inventoryPet[currentIndex].item;
        // A pet without a name is saved with nothing after the underscore: item "Egg" with pet
        // "Rex" gives "Egg_Rex", and unnamed it gives "Egg_".
        string petName = item.summonedName ?? "";
        // The key contains the player's name, so each character keeps its own shortcut. If the
        // scene has no preferences the saving is skipped, but the shortcut on screen is still
        // updated.
        GamePreferences.In(p.Scene)?.SetString(UIPetShortcut.PreferenceKey(p.name), item.name + "_" + petName);
        petShortcut?.UpdatePetName(item.name, petName);
    }

    protected override void Update()
    {
        // Without a local player the window is closed, not just left undrawn, so it does not go on
        // showing the last pet.
        if (Player.localPlayer is not { } player)
        {
            panel?.SetActive(false);
            return;
        }
        // A hidden window costs no drawing. The selection is therefore not checked while it is
        // closed, but on the first update after it opens.
        if (panel == null || !panel.ActiveInHierarchy)
        {
            return;
        }
        ItemSlotList pets = player.inventoryPet;
        // Comes before the label and the grid, which both use the page number.
        currentPage = Math.Clamp(currentPage, 0, MaxPage());
        if (page != null)
        {
            page.Value = (currentPage + 1).ToString(CultureInfo.InvariantCulture) + "/" + (MaxPage() + 1).ToString(CultureInfo.InvariantCulture);
        }
        // Drops a selection whose slot has vanished or become empty, for example after a release.
        // The bounds test must stand first, as it protects the read of the slot.
        if (currentIndex >= pets.Count || (currentIndex >= 0 && pets[currentIndex].amount <= 0))
        {
            currentIndex = -1;
        }
        // Falls back to the first filled slot of the whole inventory, whatever page is shown; the
        // page itself does not change. With no pet at all the selection stays at -1 and the
        // tutorial text appears.
        if (currentIndex < 0)
        {
            for (int i = 0; i < pets.Count; i++)
            {
                if (pets[i].amount > 0)
                {
                    currentIndex = i;
                    break;
                }
            }
        }
        tutoPage?.SetActive(currentIndex < 0);
        ShowPetDetails(player);
        DrawGrid(player, pets);
    }

    private void DrawGrid(Player player, ItemSlotList pets)
    {
        if (content == null || slotTemplate == null)
        {
            return;
        }
        // Brings the grid to one copy of the template per position; the loop below relies on that
        // when it fetches children 0 to 29.
        content.BalanceCopies(slotTemplate.Node, PageSize);
        for (int i = 0; i < PageSize; i++)
        {
            UIInventorySlot slot = content.GetChild(i).GetComponent<UIInventorySlot>()!;
            slot.Node.Name = IndexNames.Of(i);
            if (slot.dragAndDropable != null)
            {
                slot.dragAndDropable.dragable = false;
            }
            // Grid position to inventory index: position 4 on page 1 (the second page) is 1 * 30 +
            // 4 = 34.
            int index = currentPage * PageSize + i;
            // A position beyond the end of the inventory and one with an empty slot look the same.
            // The continue also keeps the click action from being set for them.
            if (index >= pets.Count || pets[index].amount <= 0)
            {
                slot.ShowEmpty();
                continue;
            }
            slot.ShowItem(pets[index], player);
            // Set again on each redraw, but with the stored action for this position, which works
            // for any page.
            slot.button?.SetListener(ClickOf(i));
        }
    }

    private Action ClickOf(int position)
    {
        while (_clicks.Count <= position)
        {
            // A fresh local in each pass, so that each action keeps its own position. The page is
            // read only at the click: the action for position 4 selects 4 on page 0 and 34 on page
            // 1.
            int i = _clicks.Count;
            _clicks.Add(() => currentIndex = currentPage * PageSize + i);
        }
        return _clicks[position];
    }

    /// <summary>The detail area of the selected pet; hidden while none is selected.</summary>
    public void ShowPetDetails(Player player)
    {
        // Repeats the checks made in Update because the method is public and can be called with a
        // selection that has not been settled.
        if (currentIndex < 0 || currentIndex >= player.inventoryPet.Count || player.inventoryPet[currentIndex].amount <= 0)
        {
            RightPart?.SetActive(false);
            return;
        }
        RightPart?.SetActive(true);
        ItemSlot slot = player.inventoryPet[currentIndex];
        Item item = slot.item;
        bool named = !string.IsNullOrEmpty(item.summonedName);
        panelOptionsFirstBorn?.SetActive(!named);
        panelOptions?.SetActive(named);
        // Finds the pet's template in three steps: item hash to item data, item data to its summon
        // template, and that to a Pet. If any step fails the template is null; the skills are then
        // hidden and the strength is left blank, while values stored on the item are still shown.
        Pet? template = ScriptableItem.registry.TryGet(item.hash, out ScriptableItem data) && data is SummonableItem summonable
            ? SummonTemplates.Prototype(summonable.summonTemplate) as Pet : null;
        ShowSkill(template?.skillBonus, panelSpell1, slotSkill, skillDescription);
        ShowSkill(template?.skillBonus2, panelSpell2, slotSkill2, skillDescription2);
        ShowSkill(template?.skillPassive, panelPassive, slotPassiveSKill, skillPassiveDescription);
        if (lvlMinSkill2 != null)
        {
            // The required level itself already unlocks the skill: with a minimum of 10, a pet of
            // level 9 shows "lvl 10" and one of level 10 shows nothing.
            bool locked = template != null && item.summonedLevel < template.levelMinSkillBonus2;
            lvlMinSkill2.Node.SetActive(locked);
            if (locked)
            {
                lvlMinSkill2.Value = "lvl " + template!.levelMinSkillBonus2.ToString(CultureInfo.InvariantCulture);
            }
        }
        if (buttonRename != null)
        {
            buttonRename.Interactable = player.GetInventoryIndexByName(Player.PetRenameItemName) != -1;
        }
        if (buttonSwitchColor != null)
        {
            buttonSwitchColor.Interactable = player.GetInventoryIndexByName(Player.PetBrushItemName) != -1;
        }
        if (buttonResetCP != null)
        {
            buttonResetCP.Interactable = false;
        }
        // Wraps the item in a new slot with an amount of 1, so the picture does not depend on the
        // amount held in the inventory.
        slotPet?.ShowItem(new ItemSlot(item, 1), player);
        if (namePet != null)
        {
            namePet.Value = item.summonedName ?? "";
        }
        if (levelPet != null)
        {
            levelPet.Value = "lvl " + item.summonedLevel.ToString(CultureInfo.InvariantCulture);
        }
        if (attackPet != null)
        {
            // Strength comes from the template and not from the item, so pets made from the same
            // template show the same number.
            attackPet.Value = template == null ? "" : template.strength.ToString(CultureInfo.InvariantCulture);
        }
        if (CP != null)
        {
            CP.Value = item.summonedCP.ToString("F2", CultureInfo.InvariantCulture);
        }
        shinyPanel?.SetActive(item.shiny);
        // Computed once for both the bar and the text, so they agree: 25 experience with a need of
        // 100 gives 0.25 and "25.00%".
        float fraction = ExperienceFraction(item.summonedExperience, item.summonedLevel);
        if (sliderExperience?.Slider != null)
        {
            sliderExperience.Slider.Value = fraction;
        }
        if (statusTextExperience != null)
        {
            statusTextExperience.Value = (fraction * 100f).ToString("F2", CultureInfo.InvariantCulture) + "%";
        }
    }

    /// <summary>experience / the need at the level (the pets' default curve); 0 when the need is 0.</summary>
    public float ExperienceFraction(long experience, int level)
    {
        long max = _experienceMax.Get(level);
        // The cast comes before the division; in whole numbers 25 / 100 would be 0. The result is
        // not clamped here, so experience above the need gives more than 1.
        return max == 0 ? 0f : (float)experience / max;
    }

    private void ShowSkill(string? skillName, UiNode? panelNode, UiImage? image, UiText? description)
    {
        // An empty name and a name that Find does not know both end as null. That hides the block,
        // clears the icon so no earlier pet's picture remains, and sets the fallback description.
        ScriptableSkill? skill = string.IsNullOrEmpty(skillName) ? null : ScriptableSkill.Find(skillName);
        panelNode?.SetActive(skill != null);
        if (image != null)
        {
            image.Node.SetActive(skill != null);
            image.Sprite = skill == null ? null : UIIcons.Get(this, skill.image);
        }
        if (description != null)
        {
            description.Value = skill == null ? NoDescription : skill.ToolTip(0, false);
        }
    }
}

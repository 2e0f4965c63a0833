/*
 * Fills one shared panel with the details of an item and wires its buttons for either of two
 * sources. Show takes an inventory slot and ShowDelivery a delivery entry; both store the index
 * and the slot, let ShowDetails fill in the common part, and set up the buttons only if that
 * succeeds. The index is therefore an inventory index after Show and a delivery index after
 * ShowDelivery. Clicks look up the local player again, and delete, unbind, brush and split pass
 * StillHolds before they go on. Unbinding and the mount actions go through Ask first.
 */
using System.Globalization;
using Quorvale.Items;
using Quorvale.Items.Summons;
using Quorvale.Platform.UI;
using Quorvale.Players;
using Quorvale.Protocol;
using Quorvale.UI.Itembar;
using Quorvale.UI.Popups;

namespace Quorvale.UI.Inventory;

/// <summary>
/// The item detail popup: the item, its four attribute bonuses, and the actions this item allows
/// (use, throw away, unbind, put on the item bar, split). It acts on the item it was opened for: when
/// the slot at that index holds something else by the time of the click (after a sort, say), the
/// action is refused. The delivery window shows its entries here too, with a collect action.
/// </summary>
public sealed class UIInventoryPopup : UiComponent
{
    public const string UnbindQuestion = "Do you really want \nto unbind this item";
    public const string EquipMountQuestion = "Do you really want \nto equip this mount";
    public const string BrushMountQuestion = "Do you really want \nto brush this mount";
    /// <summary>
    /// The brush is found in the inventory by this name, so it has to equal the item's name
    /// exactly.
    /// </summary>
    public const string MountBrushName = "Mount brush";

    /// <summary>
    /// Any of these references may be null: each use is guarded, so a layout without a button
    /// merely lacks that action.
    /// </summary>
    public UiNode? panel;
    public UIInventorySlot? m_InventorySlot;
    public UiButton? m_UseButton;
    public UiButton? m_DeleteButton;
    public UiText? m_Strenght;
    public UiText? m_Defense;
    public UiText? m_Agility;
    public UiText? m_Stamina;
    public UiText? m_ToolTip;
    public UiNode? sun;
    public UiNode? moon;
    public UiButton? splitButton;
    public UiButton? unbindButton;
    public UiButton? itemBarEquip;
    public UiButton? equipMountButton;
    public UiButton? brushMountButton;
    public UIMountShortcut? mountShortcut;
    public UIConfirmation? uiConfirmation;
    public UiNode? enchantWindow;
    public UiText? m_StrenghtEnchant;
    public UiText? m_DefenseEnchant;
    public UiText? m_AgilityEnchant;
    public UiText? m_StaminaEnchant;
    public UIInventorySplit? split;
    public UIItembarEquip? itembarEditor;

    /// <summary>The index the popup was opened for, and the slot as it was then.</summary>
    public int index = -1;

    public ItemSlot openedFor;

    /// <summary>Opens the popup for inventory slot <paramref name="inventoryIndex"/>.</summary>
    public void Show(Player player, int inventoryIndex)
    {
        // An index outside the inventory leaves the popup as it stands.
        if (inventoryIndex < 0 || inventoryIndex >= player.inventory.Count)
        {
            return;
        }
        index = inventoryIndex;
        openedFor = player.inventory[inventoryIndex];
        // False means the slot is empty or its item is not registered; the item data read below
        // needs a registered item.
        if (!ShowDetails(player, openedFor, withEnchant: true))
        {
            return;
        }
        ItemSlot slot = openedFor;
        ScriptableItem data = slot.item.data;
        m_UseButton?.Node.SetActive(true);
        // ShowDelivery points this same button at collecting, so each Show has to set it to Use
        // again.
        m_UseButton?.SetListener(Use);
        m_DeleteButton?.Node.SetActive(true);
        m_DeleteButton?.SetListener(Delete);
        if (unbindButton != null)
        {
            // Two conditions: the item is bound (linked is 1) and an unbind item is carried. The
            // look-up gives -1 when there is none, so a bound item without one shows no button.
            bool shown = slot.item.linked == 1 && player.GetInventoryIndexByName(Player.UnbindItemName) != -1;
            unbindButton.Node.SetActive(shown);
            unbindButton.SetListener(AskUnbind);
        }
        bool mount = data is MountItem;
        if (equipMountButton != null)
        {
            equipMountButton.Node.SetActive(mount);
            // The mount choice is kept as a name, not as an index, so it stays valid when the
            // inventory is sorted; the shortcut searches for that name itself.
            string mountName = data.name;
            equipMountButton.SetListener(() => Ask(EquipMountQuestion, () =>
            {
                if (Player.localPlayer is { } p)
                {
                    Common.GamePreferences.In(p.Scene)?.SetString(UIMountShortcut.PreferenceKey(p.name), mountName);
                    // The shortcut reads the preference only in Init, when it takes on a player,
                    // so a running one has to be told of the new name directly.
                    mountShortcut?.UpdateMountName(mountName);
                }
            }));
        }
        if (brushMountButton != null)
        {
            brushMountButton.Node.SetActive(mount && player.GetInventoryIndexByName(MountBrushName) != -1);
            brushMountButton.SetListener(() =>
            {
                // Taken at the click, before the question, for the same reason as in AskUnbind.
                int at = index;
                ItemSlot was = openedFor;
                Ask(BrushMountQuestion, () =>
                {
                    if (Player.localPlayer is { } p && StillHolds(p.inventory, at, was))
                    {
                        p.CmdSwitchMountColor(at);
                    }
                });
            });
        }
        if (itemBarEquip != null)
        {
            // Only usable items go on the bar. The editor receives the name, because bar entries
            // are item names and not slot indices.
            itemBarEquip.Node.SetActive(data is UsableItem);
            itemBarEquip.SetListener(() => itembarEditor?.Show(data.name));
        }
        if (splitButton != null)
        {
            // The picker takes 1 to amount − 1 off the stack, so a single item has nothing to
            // split: 2 is the smallest stack that works.
            splitButton.Node.SetActive(slot.amount >= 2);
            splitButton.SetListener(() =>
            {
                // No question comes between click and action here, so the fields can be read
                // directly without local copies.
                if (Player.localPlayer is { } p && StillHolds(p.inventory, index, openedFor))
                {
                    split?.Show(index);
                }
            });
        }
    }

    /// <summary>Opens the popup as the detail view of delivery entry <paramref name="deliveryIndex"/>: collect only.</summary>
    public void ShowDelivery(Player player, int deliveryIndex)
    {
        if (deliveryIndex < 0 || deliveryIndex >= player.itemDelivery.Count)
        {
            return;
        }
        ItemDelivery entry = player.itemDelivery[deliveryIndex];
        index = deliveryIndex;
        openedFor = entry.itemSlot;
        if (!ShowDetails(player, entry.itemSlot, withEnchant: false))
        {
            return;
        }
        // These actions work on the inventory, while the index now counts delivery entries, so
        // they are hidden until Show decides on them again.
        m_DeleteButton?.Node.SetActive(false);
        unbindButton?.Node.SetActive(false);
        equipMountButton?.Node.SetActive(false);
        brushMountButton?.Node.SetActive(false);
        itemBarEquip?.Node.SetActive(false);
        splitButton?.Node.SetActive(false);
        m_UseButton?.Node.SetActive(true);
        m_UseButton?.SetListener(() =>
        {
            // Only the entry it was opened for: after a claim the later entries move up.
            if (Player.localPlayer is { } p && index < p.itemDelivery.Count && SameEntry(p.itemDelivery[index], entry))
            {
                p.CmdDeliveryToInventory(index);
            }
        });
    }

    /// <summary>Whether the slot at the index still holds the item the popup was opened for (the same record, any amount).</summary>
    public static bool StillHolds(IReadOnlyList<ItemSlot> list, int index, in ItemSlot openedFor) =>
        index >= 0 && index < list.Count && list[index].amount > 0 && RecordContent.SameItem(list[index].item, openedFor.item);

    /// <summary>
    /// Gold is compared as well, since two entries may hold equal slots and differ only in gold.
    /// </summary>
    private static bool SameEntry(in ItemDelivery a, in ItemDelivery b) => a.gold == b.gold && RecordContent.SameSlot(a.itemSlot, b.itemSlot);

    /// <summary>
    /// Fills in what both views share and returns whether there was an item to show. On false
    /// nothing on the panel has been touched.
    /// </summary>
    private bool ShowDetails(Player player, in ItemSlot slot, bool withEnchant)
    {
        if (slot.amount <= 0 || !ScriptableItem.registry.TryGet(slot.item.hash, out ScriptableItem? data))
        {
            return false;
        }
        panel?.SetActive(true);
        panel?.SetAsLastSibling();
        m_InventorySlot?.ShowItem(slot, player);
        if (m_ToolTip != null)
        {
            m_ToolTip.Value = slot.ToolTip();
        }
        // The panel is reused, so the values of the last item are cleared first; an item that is
        // not equipment keeps the dashes.
        SetStats("-", "-", "-", "-");
        enchantWindow?.SetActive(false);
        if (data is EquipmentItem equip)
        {
            Item item = slot.item;
            // Works as a switch on the enchant part: a base bonus of 10 with an enchant of 3 reads
            // 13 from the inventory (10 + 1 * 3) and 10 from a delivery (10 + 0 * 3).
            int e = withEnchant ? 1 : 0;
            SetStats(Number(equip.GetStrenghtBonus(item.rarety, item.mode) + e * item.strenghtEnchant),
                Number(equip.GetDefenseBonus(item.rarety, item.mode) + e * item.defenseEnchant),
                Number(equip.GetAgilityBonus(item.rarety, item.mode) + e * item.agilityEnchant),
                Number(equip.GetStaminaBonus(item.rarety, item.mode) + e * item.staminaEnchant));
            // Mode 1 shows the moon and mode 0 the sun; any other mode hides both.
            moon?.SetActive(item.mode == 1);
            sun?.SetActive(item.mode == 0);
            // Visual equipment gets no enchant window, though its enchants still count in the
            // totals above.
            if (withEnchant && !equip.isVisualCategory && enchantWindow != null)
            {
                enchantWindow.SetActive(true);
                SetText(m_StrenghtEnchant, item.strenghtEnchant + "/5");
                SetText(m_DefenseEnchant, item.defenseEnchant + "/5");
                SetText(m_AgilityEnchant, item.agilityEnchant + "/5");
                SetText(m_StaminaEnchant, item.staminaEnchant + "/5");
            }
        }
        else
        {
            moon?.SetActive(false);
            sun?.SetActive(false);
        }
        return true;
    }

    private void Use() => UseSlot(index);

    /// <summary>Uses inventory slot <paramref name="index"/> when it holds a usable item the client's own test lets through.</summary>
    public static void UseSlot(int index)
    {
        Player? player = Player.localPlayer;
        if (player == null || index < 0 || index >= player.inventory.Count)
        {
            return;
        }
        ItemSlot slot = player.inventory[index];
        // The order matters: the amount is tested before the item is looked up, and CanUse exists
        // only on usable items. If any test fails, no command is sent.
        if (slot.amount > 0 && ScriptableItem.registry.TryGet(slot.item.hash, out ScriptableItem? data) && data is UsableItem usable && usable.CanUse(player, index))
        {
            player.CmdUseInventoryItem(index);
        }
    }

    private void Delete()
    {
        if (Player.localPlayer is { } p && StillHolds(p.inventory, index, openedFor))
        {
            p.CmdDropItemFromInventory(index);
        }
    }

    private void AskUnbind()
    {
        // The question may be answered after the popup was opened for another item, which
        // overwrites both fields. Opened for slot 3, asked, then opened for slot 5: the copies
        // keep the answer on slot 3, and StillHolds refuses it if that slot has changed.
        int at = index;
        ItemSlot was = openedFor;
        void Unbind()
        {
            if (Player.localPlayer is { } p && StillHolds(p.inventory, at, was))
            {
                p.CmdUnbindItem(at);
            }
        }
        Ask(UnbindQuestion, Unbind);
    }

    /// <summary>
    /// Without a confirmation window the action runs at once, so actions passed in have to carry
    /// their own checks.
    /// </summary>
    private void Ask(string question, Action onConfirm)
    {
        if (uiConfirmation != null)
        {
            uiConfirmation.Show(question, onConfirm);
        }
        else
        {
            onConfirm();
        }
    }

    private void SetStats(string strength, string defense, string agility, string stamina)
    {
        SetText(m_Strenght, strength);
        SetText(m_Defense, defense);
        SetText(m_Agility, agility);
        SetText(m_Stamina, stamina);
    }

    private static void SetText(UiText? text, string value)
    {
        if (text != null)
        {
            text.Value = value;
        }
    }

    /// <summary>
    /// The invariant culture keeps the sign and format the same under every system language.
    /// </summary>
    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}

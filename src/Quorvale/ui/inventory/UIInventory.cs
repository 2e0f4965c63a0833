using Quorvale.Items;
using Quorvale.Platform.UI;
using Quorvale.Players;
using Quorvale.UI.Bank;

namespace Quorvale.UI.Inventory;

/// <summary>
/// The inventory window: one slot per inventory slot and the trash slot. A click on a filled slot
/// goes to the panel the window belongs to (the bank's inventory sends it to the bank) or opens the
/// item popup. Filled slots can be dragged onto other slots (inventory, equipment, trash, item bar).
/// </summary>
public sealed class UIInventory : UiComponent
{
    public UiNode? panel;
    public UIInventorySlot? slotTemplate;
    public UiNode? content;
    public UIDragAndDropable? trash;
    public UiImage? trashImage;
    public UiNode? trashOverlay;
    public UiText? trashAmountText;
    public UIInventoryPopup? m_InventoryPop;
    public UIInventorySplit? m_InventorySplit;
    public UILootBoxPopup? m_LootBoxPop;

    /// <summary>The bank panel this inventory belongs to: its clicks put items into the bank.</summary>
    public UIInventoryBank? m_InventoryBank;

    // One click action per row, made once: the slots are the list's indices.
    private readonly List<Action> _clicks = [];

    public void SortInventory() => Player.localPlayer?.CmdSortInventory();

    protected override void Update()
    {
        Player? player = Player.localPlayer;
        if (player == null)
        {
            panel?.SetActive(false);
            return;
        }
        if (panel == null || !panel.ActiveInHierarchy || content == null || slotTemplate == null)
        {
            return;
        }
        ItemSlotList inventory = player.inventory;
        content.BalanceCopies(slotTemplate.Node, inventory.Count);
        for (int i = 0; i < inventory.Count; i++)
        {
            UIInventorySlot slot = content.GetChild(i).GetComponent<UIInventorySlot>()!;
            slot.Node.Name = IndexNames.Of(i);
            ItemSlot itemSlot = inventory[i];
            if (itemSlot.amount <= 0)
            {
                slot.ShowEmpty();
                continue;
            }
            slot.ShowItem(itemSlot, player);
            slot.button?.SetListener(ClickOf(i));
            if (slot.tooltip != null)
            {
                slot.tooltip.Enabled = false;
            }
            if (slot.dragAndDropable != null)
            {
                slot.dragAndDropable.dragable = true;
            }
        }
        ShowTrash(player.trash);
    }

    /// <summary>The click routing of a filled slot, tested again at click time.</summary>
    public void Click(int index)
    {
        Player? player = Player.localPlayer;
        if (player == null || index < 0 || index >= player.inventory.Count || player.inventory[index].amount <= 0)
        {
            return;
        }
        if (m_InventoryBank != null)
        {
            player.CmdInventoryToBank(index);
            return;
        }
        if (m_LootBoxPop != null && ScriptableItem.registry.TryGet(player.inventory[index].item.hash, out ScriptableItem? data) && data is LootBoxItem)
        {
            m_LootBoxPop.Show(player, index);
            return;
        }
        m_InventoryPop?.Show(player, index);
    }

    private Action ClickOf(int index)
    {
        while (_clicks.Count <= index)
        {
            int i = _clicks.Count;
            _clicks.Add(() => Click(i));
        }
        return _clicks[index];
    }

    private void ShowTrash(in ItemSlot slot)
    {
        if (trash != null)
        {
            trash.dragable = slot.amount > 0;
        }
        bool shown = slot.amount >= 1 && ScriptableItem.registry.TryGet(slot.item.hash, out _);
        if (trashImage != null)
        {
            trashImage.Sprite = shown ? UIIcons.Item(this, slot.item.image) : null;
            trashImage.Color = shown ? UiColor.White : UiColor.Clear;
        }
        trashOverlay?.SetActive(shown && slot.amount > 1);
        if (trashAmountText != null && shown)
        {
            trashAmountText.Value = UiNumberText.Of(slot.amount);
        }
    }
}

/// <summary>Slot names by row index, made once (a slot's drag-and-drop identity is its index).</summary>
public static class IndexNames
{
    private static readonly List<string> s_names = [];

    public static string Of(int index)
    {
        while (s_names.Count <= index)
        {
            s_names.Add(s_names.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        return s_names[index];
    }
}

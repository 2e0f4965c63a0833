using Quorvale.Items;
using Quorvale.Platform.Engine;
using Quorvale.Platform.UI;
using Quorvale.Players;

namespace Quorvale.UI.Inventory;

/// <summary>
/// The popup of a loot box in the inventory: the box, its tooltip and the pictures of what it may
/// hold (the chances are not shown); Open uses it as the item popup's Use does (the server opens it
/// and the reveal follows), Drop throws it down while the slot still holds the box it was opened for.
/// </summary>
public sealed class UILootBoxPopup : UiComponent
{
    public UiNode? panel;
    public UIInventorySlot? m_InventorySlot;
    public UiButton? m_UseButton;
    public UiButton? m_DeleteButton;
    public UIInventorySlot[] m_InventorySlots = [];
    public UiText? m_ToolTip;

    /// <summary>The index the popup was opened for, and the slot as it was then.</summary>
    public int index = -1;

    public ItemSlot openedFor;

    public void Show(Player player, int inventoryIndex)
    {
        if (inventoryIndex < 0 || inventoryIndex >= player.inventory.Count || player.inventory[inventoryIndex].amount <= 0
            || !ScriptableItem.registry.TryGet(player.inventory[inventoryIndex].item.hash, out ScriptableItem? data))
        {
            return;
        }
        index = inventoryIndex;
        openedFor = player.inventory[inventoryIndex];
        panel?.SetActive(true);
        panel?.SetAsLastSibling();
        m_InventorySlot?.ShowItem(openedFor, player);
        if (m_ToolTip != null)
        {
            m_ToolTip.Value = openedFor.ToolTip();
        }
        LootBoxItem.Row[] rows = data is LootBoxItem box ? box.items : [];
        for (int k = 0; k < m_InventorySlots.Length; k++)
        {
            if (k < rows.Length && ScriptableItem.registry.TryGet(rows[k].item.GetStableHashCode(), out ScriptableItem? content))
            {
                m_InventorySlots[k].ShowItem(new ItemSlot(new Item(content), 1), player);
            }
            else
            {
                m_InventorySlots[k].ShowEmpty();
            }
        }
        m_UseButton?.SetListener(() => UIInventoryPopup.UseSlot(index));
        m_DeleteButton?.SetListener(() =>
        {
            if (Player.localPlayer is { } p && UIInventoryPopup.StillHolds(p.inventory, index, openedFor))
            {
                p.CmdDropItemFromInventory(index);
            }
        });
    }
}

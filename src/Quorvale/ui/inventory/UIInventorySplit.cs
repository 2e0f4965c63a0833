/*
 * Show opens the picker on one inventory stack and resets the count, Up and Down move the count
 * within its limits, and Split sends it once StillHolds confirms the item. Show has to come first,
 * as it sets the index and the slot the others rely on.
 */
using System.Globalization;
using Quorvale.Items;
using Quorvale.Platform.UI;
using Quorvale.Players;

namespace Quorvale.UI.Inventory;

/// <summary>The split picker: how many to take off the stack (1 to amount − 1), sent to the first free slot.</summary>
public sealed class UIInventorySplit : UiComponent
{
    public UiNode? panel;
    public UIInventorySlot? m_InventorySlot;
    public UiText? m_ToolTip;
    public UiButton? buttonSplit;
    public UiText? m_SplitShow;
    public int number = 1;
    public int index = -1;

    // What the picker was opened for: the split is refused when the slot now holds something else.
    private ItemSlot _openedFor;

    public void Show(int indexItem)
    {
        Player? player = Player.localPlayer;
        if (player == null || indexItem < 0 || indexItem >= player.inventory.Count)
        {
            return;
        }
        panel?.SetActive(true);
        panel?.SetAsLastSibling();
        number = 1;
        ShowNumber();
        index = indexItem;
        _openedFor = player.inventory[indexItem];
        m_InventorySlot?.ShowItem(_openedFor, player);
        // Has to follow ShowItem, which turns the amount badge on for stacks above 1.
        m_InventorySlot?.amountOverlay?.SetActive(false);
        if (m_ToolTip != null)
        {
            m_ToolTip.Value = _openedFor.ToolTip();
        }
        buttonSplit?.SetListener(Split);
    }

    public void Up()
    {
        Player? player = Player.localPlayer;
        if (player == null || index < 0 || index >= player.inventory.Count)
        {
            return;
        }
        // Leaves at least one item behind: with a stack of 5 the count stops at 4, since 4 + 1 < 5
        // is false.
        if (number + 1 < player.inventory[index].amount)
        {
            number++;
        }
        ShowNumber();
    }

    public void Down()
    {
        if (number - 1 >= 1)
        {
            number--;
        }
        ShowNumber();
    }

    private void Split()
    {
        Player? player = Player.localPlayer;
        if (player != null && UIInventoryPopup.StillHolds(player.inventory, index, _openedFor))
        {
            player.CmdInventorySplit(index, -1, number);
        }
    }

    /// <summary>
    /// Nothing redraws the count each frame, so whatever changes the number has to call this
    /// afterwards.
    /// </summary>
    private void ShowNumber()
    {
        if (m_SplitShow != null)
        {
            m_SplitShow.Value = number.ToString(CultureInfo.InvariantCulture);
        }
    }
}

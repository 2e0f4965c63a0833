using System.Globalization;
using Quorvale.Common;
using Quorvale.Items;
using Quorvale.Platform.UI;
using Quorvale.Players;
using Quorvale.UI.Inventory;

namespace Quorvale.UI.Bank;

/// <summary>
/// The bank window, 30 slots a page: a click on a filled slot takes it back into the inventory; the
/// inventory beside it sends its clicks to the bank. Like every window of a non-player character it
/// stays open only while the player's target is a banker within interaction range.
/// </summary>
public sealed class UIInventoryBank : UiComponent
{
    public const int PageSize = 30;

    public UiNode? panel;
    public UIInventorySlot? slotTemplate;
    public UiNode? content;
    public UiText? pageText;
    public int page;

    /// <summary>The bag beside the bank, shown with it (it hides itself while there is no local player).</summary>
    public UiNode? inventoryPanel;

    private readonly List<Action> _clicks = [];

    public void Show()
    {
        page = 0;
        panel?.SetActive(true);
        panel?.SetAsLastSibling();
        inventoryPanel?.SetActive(true);
    }

    public void ArrowLeft() => page = Math.Max(0, page - 1);

    public void ArrowRight()
    {
        if (Player.localPlayer != null && page + 1 < MaxPage())
        {
            page++;
        }
    }

    public int MaxPage()
    {
        Player? p = Player.localPlayer;
        return p == null ? 0 : (p.inventoryBank.Count + PageSize - 1) / PageSize;
    }

    public void SortInventoryBank() => Player.localPlayer?.CmdSortInventoryBank();

    public void SortInventory() => Player.localPlayer?.CmdSortInventory();

    /// <summary>Whether the player's target is a living banker within the player's interaction range.</summary>
    public static bool BankerInReach(Player p) =>
        p.target is { } t && t is IBanker { offersBank: true } && t.health > 0 && p.collider != null && t.collider != null
        && Utils.ClosestDistance(p.collider, t.collider) <= p.interactionRange;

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
        if (!BankerInReach(player))
        {
            panel.SetActive(false);
            return;
        }
        ItemSlotList bank = player.inventoryBank;
        int shown = Math.Clamp(bank.Count - page * PageSize, 0, PageSize);
        content.BalanceCopies(slotTemplate.Node, shown);
        if (pageText != null)
        {
            pageText.Value = (page + 1).ToString(CultureInfo.InvariantCulture) + "/" + MaxPage().ToString(CultureInfo.InvariantCulture);
        }
        for (int i = 0; i < shown; i++)
        {
            UIInventorySlot slot = content.GetChild(i).GetComponent<UIInventorySlot>()!;
            slot.Node.Name = IndexNames.Of(i);
            ItemSlot s = bank[page * PageSize + i];
            if (s.amount <= 0)
            {
                slot.ShowEmpty();
                continue;
            }
            slot.ShowItem(s, player);
            if (slot.dragAndDropable != null)
            {
                slot.dragAndDropable.dragable = false;
            }
            slot.button?.SetListener(ClickOf(i));
        }
    }

    // The bank index is taken at click time from the page then shown.
    private Action ClickOf(int position)
    {
        while (_clicks.Count <= position)
        {
            int i = _clicks.Count;
            _clicks.Add(() =>
            {
                Player? p = Player.localPlayer;
                int index = page * PageSize + i;
                if (p != null && index < p.inventoryBank.Count && p.inventoryBank[index].amount > 0)
                {
                    p.CmdBankToInventory(index);
                }
            });
        }
        return _clicks[position];
    }
}

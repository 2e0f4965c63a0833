/*
 * Shows the local player's deliveries a page at a time and sends the claim for a gold entry after
 * checking it again. While the window is open, UIDelivery.Update reads the list every frame, fits
 * the number of slots to the page and binds clicks. A click works out its list index at that
 * moment, then opens the item popup through ShowPopup or the gold popup through ShowGoldPopup. The
 * fields page and _clicks tie these steps together: the arrows change page, and the stored
 * listeners read it when they run.
 */
using System.Globalization;
using Quorvale.Platform.UI;
using Quorvale.Players;
using Quorvale.Protocol;
using Quorvale.UI.Inventory;

namespace Quorvale.UI.Delivery;

/// <summary>The money texts of an amount in bronze: gold, silver and bronze.</summary>
public sealed class UIGoldPopup : UiComponent
{
    public UiNode? panel;
    public UiText? Gold;
    public UiText? Silver;
    public UiText? Bronze;
    public UiButton? collectButton;

    /// <summary>
    /// Splits by 10000 bronze to a gold and 100 bronze to a silver: 123456 becomes 12, 34 and 56.
    /// </summary>
    public void SetGold(long gold)
    {
        Set(Gold, gold / 10000);
        Set(Silver, gold % 10000 / 100);
        Set(Bronze, gold % 100);
    }

    private static void Set(UiText? text, long value)
    {
        if (text != null)
        {
            text.Value = value.ToString(CultureInfo.InvariantCulture);
        }
    }
}

/// <summary>
/// The delivery window, 25 entries a page: an item entry opens its details with a collect button, a
/// gold entry the gold popup; collecting sends the one claim. Both act only on the entry they were
/// opened for (after a claim the later entries move up).
/// </summary>
public sealed class UIDelivery : UiComponent
{
    public const int PageSize = 25;

    public UiNode? panel;
    public UIInventorySlot? slotTemplate;
    public UiNode? content;
    public UiText? pageText;
    public UIGoldPopup? uiGoldPopup;
    public UIInventoryPopup? uiInventoryPop;
    public int page;
    /// <summary>
    /// Slot count at the last layout rebuild; going from one full page to another leaves it at 25
    /// and skips the rebuild.
    /// </summary>
    public int totalSlotCache;

    /// <summary>
    /// Click listeners by slot position, built on first need and reused, so the per-frame binding
    /// creates no new closures.
    /// </summary>
    private readonly List<Action> _clicks = [];

    public void Show()
    {
        page = 0;
        panel?.SetActive(true);
        panel?.SetAsLastSibling();
    }

    public void ArrowLeft() => page = Math.Max(0, page - 1);

    public void ArrowRight()
    {
        // With 26 entries MaxPage is 2, so page 0 may advance to 1 and page 1 stays.
        if (Player.localPlayer != null && page + 1 < MaxPage())
        {
            page++;
        }
    }

    public int MaxPage()
    {
        Player? p = Player.localPlayer;
        // Integer division rounded up: 25 entries give 1 page, 26 give 2, none give 0.
        return p == null ? 0 : (p.itemDelivery.Count + PageSize - 1) / PageSize;
    }

    public void ShowPopup(int index)
    {
        if (Player.localPlayer is { } p)
        {
            uiInventoryPop?.ShowDelivery(p, index);
        }
    }

    public void ShowGoldPopup(int index)
    {
        Player? p = Player.localPlayer;
        if (p == null || uiGoldPopup == null || index < 0 || index >= p.itemDelivery.Count)
        {
            return;
        }
        ItemDelivery entry = p.itemDelivery[index];
        uiGoldPopup.panel?.SetActive(true);
        uiGoldPopup.panel?.SetAsLastSibling();
        uiGoldPopup.SetGold(entry.gold);
        uiGoldPopup.collectButton?.SetListener(() =>
        {
            // The list may have changed since the popup opened, so the index must still be in
            // range and hold the same gold and item; otherwise the press sends nothing.
            if (Player.localPlayer is { } q && index < q.itemDelivery.Count && q.itemDelivery[index].gold == entry.gold
                && RecordContent.SameSlot(q.itemDelivery[index].itemSlot, entry.itemSlot))
            {
                q.CmdDeliveryToInventory(index);
            }
        });
    }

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
        int rest = player.itemDelivery.Count - page * PageSize;
        // The last page is partly filled and a shrinking list can leave page past the end: 30
        // entries give 5 slots on page 1, and on page 2 the rest of -20 is clamped to 0.
        int shown = Math.Clamp(rest, 0, PageSize);
        // Must come before the loop, which takes children 0 to shown - 1 without checking that
        // they exist.
        content.BalanceCopies(slotTemplate.Node, shown);
        if (shown != totalSlotCache)
        {
            Root.RebuildLayout(content);
            totalSlotCache = shown;
        }
        if (pageText != null)
        {
            pageText.Value = (page + 1).ToString(CultureInfo.InvariantCulture) + "/" + MaxPage().ToString(CultureInfo.InvariantCulture);
        }
        for (int s = 0; s < shown; s++)
        {
            UIInventorySlot slot = content.GetChild(s).GetComponent<UIInventorySlot>()!;
            slot.Node.Name = IndexNames.Of(s);
            ItemDelivery entry = player.itemDelivery[page * PageSize + s];
            if (slot.dragAndDropable != null)
            {
                slot.dragAndDropable.dragable = false;
            }
            // An item wins over gold when an entry has both; ClickOf tests in the same order, so
            // the picture and the opened popup agree.
            if (entry.itemSlot.amount > 0)
            {
                slot.ShowItem(entry.itemSlot, player);
                slot.imageGold?.Node.SetActive(false);
                slot.button?.SetListener(ClickOf(s));
            }
            else
            {
                slot.ShowEmpty();
                slot.imageGold?.Node.SetActive(entry.gold > 0);
                if (entry.gold > 0)
                {
                    slot.button?.SetListener(ClickOf(s));
                }
            }
        }
    }

    private Action ClickOf(int position)
    {
        while (_clicks.Count <= position)
        {
            // A copy per turn of the loop, so the closure keeps its own position instead of
            // sharing a counter that moves on.
            int s = _clicks.Count;
            _clicks.Add(() =>
            {
                Player? p = Player.localPlayer;
                // Page is read at click time, so one listener serves any page: position 3 on page
                // 2 means entry 53.
                int index = page * PageSize + s;
                if (p == null || index >= p.itemDelivery.Count)
                {
                    return;
                }
                ItemDelivery entry = p.itemDelivery[index];
                if (entry.itemSlot.amount > 0)
                {
                    ShowPopup(index);
                }
                else if (entry.gold > 0)
                {
                    ShowGoldPopup(index);
                }
            });
        }
        return _clicks[position];
    }
}

using Quorvale.Items;
using Quorvale.Items.Summons;
using Quorvale.Platform.Networking;

namespace Quorvale.Players;

// Sorting the inventory, the bank and the pet inventory. The order is the one of exchanging
// neighbours and merging neighbouring stacks, restarting from the top after every change, so it
// depends only on the starting content. The sort runs on a copy and only the slots that end up
// different are written back: a sort that changes nothing sends nothing, and one that changes a
// few slots sends those few, not every intermediate exchange.
public sealed partial class Player
{
    /// <summary>Fewest seconds between two sorts of one player (each may rewrite a whole store).</summary>
    public const double SortInterval = 0.25;

    /// <summary>Tells whether a definition is a warp scroll.</summary>
    public static bool isWarpItem(ScriptableItem definition) => definition is WarpItem;

    // The inventory's group passes in order: each later one moves its group in front of the
    // earlier ones, so the result is potions, equipment, mounts, warp scrolls, the rest.
    private static readonly Func<ScriptableItem, bool>[] s_sortGroups =
    [
        isWarpItem,
        static d => d is MountItem,
        static d => d is EquipmentItem,
        static d => d is PotionItem,
    ];

    private double _nextSortTime = double.MinValue;
    private ItemSlot[] _sortScratch = [];

    partial void OnCmdSortInventory()
    {
        if (SortAllowed())
        {
            SortStore(inventory, inventorySize, basic: true, groups: true, bankMerge: false);
        }
    }

    partial void OnCmdSortInventoryPet()
    {
        if (SortAllowed())
        {
            SortInventoryPetBasic();
        }
    }

    // The bank is sorted only at a banker, like every bank request.
    partial void OnCmdSortInventoryBank()
    {
        if (CanUseBank() && SortAllowed())
        {
            SortInventoryBankBasic();
        }
    }

    /// <summary>Server: compaction, grouping by name within a kind, merging neighbours; then nothing else.</summary>
    public void SortInventoryBasic() => SortStore(inventory, inventorySize, basic: true, groups: false, bankMerge: false);

    /// <summary>Server: the pet inventory's gaps close; the pets keep their order.</summary>
    public void SortInventoryPetBasic() => SortStore(inventoryPet, inventoryPetSize, basic: false, groups: false, bankMerge: false);

    /// <summary>Server: the bank's basic sort, merging only stacks that are both below their limit.</summary>
    public void SortInventoryBankBasic() => SortStore(inventoryBank, inventoryBankSize, basic: true, groups: false, bankMerge: true);

    public void SwapItemInventoryBank(int fromIndex, int toIndex) => SwapSlots(inventoryBank, fromIndex, toIndex);

    public void SwapItemInventoryPet(int fromIndex, int toIndex) => SwapSlots(inventoryPet, fromIndex, toIndex);

    /// <summary>Server: merges within the bank as <see cref="MergeItems"/> does in the inventory.</summary>
    public bool MergeItemsBank(int fromIndex, int toIndex) => MergeSlots(inventoryBank, fromIndex, inventoryBank, toIndex, writeAlways: false);

    // Sorting needs the player alive and not trading (an offer holds inventory indices), and one
    // player's sorts are spaced out.
    private bool SortAllowed()
    {
        if (health <= 0 || state is DEAD or TRADING)
        {
            return false;
        }
        double now = NetworkTime.Time;
        if (now < _nextSortTime)
        {
            return false;
        }
        _nextSortTime = now + SortInterval;
        return true;
    }

    // Sorts the first `size` slots (never more than the list holds) on a copy, then writes back
    // the slots that differ.
    private void SortStore(ItemSlotList list, int size, bool basic, bool groups, bool bankMerge)
    {
        int n = Math.Min(size, list.Count);
        if (n < 2)
        {
            return;
        }
        if (_sortScratch.Length < n)
        {
            _sortScratch = new ItemSlot[n];
        }
        Span<ItemSlot> a = _sortScratch.AsSpan(0, n);
        for (int i = 0; i < n; i++)
        {
            a[i] = list[i];
        }
        if (basic)
        {
            SlotSorting.Basic(a, bankMerge);
        }
        else
        {
            SlotSorting.Compact(a);
        }
        if (groups)
        {
            foreach (Func<ScriptableItem, bool> group in s_sortGroups)
            {
                SlotSorting.GroupPass(a, group, bankMerge);
            }
        }
        for (int i = 0; i < n; i++)
        {
            // The list's own comparison is every field, so an unchanged slot is not sent; a slot
            // empty before and after stays as it was, whatever left-over record the sort put there.
            if (a[i].amount > 0 || list[i].amount > 0)
            {
                list[i] = a[i];
            }
        }
    }
}

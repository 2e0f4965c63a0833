namespace Quorvale.Items;

/// <summary>
/// The sort of a slot store, on a copy of its slots: only exchanges of neighbours and merges of
/// neighbouring stacks, restarting from the top after each, so the outcome depends only on the
/// content. Names are ordered by their stable hash (the item's <c>hash</c>), higher first, within
/// one exact kind; merging needs stacks that may share one (<see cref="Item.StacksWith"/>).
/// </summary>
public static class SlotSorting
{
    /// <summary>Occupied slots move to the front, keeping their order.</summary>
    public static void Compact(Span<ItemSlot> a)
    {
        while (CompactStep(a))
        {
        }
    }

    /// <summary>
    /// Compaction; then, at the first pair of occupied neighbours of one exact kind with the lower
    /// name hash first, an exchange, or at the first pair of equal names whose later stack merges
    /// into the earlier one, that merge; repeated until nothing changes. With
    /// <paramref name="bankMerge"/> only stacks that are both below their limit merge.
    /// </summary>
    public static void Basic(Span<ItemSlot> a, bool bankMerge)
    {
        while (CompactStep(a) || OrderOrMergeStep(a, bankMerge))
        {
        }
    }

    /// <summary>
    /// Moves a group in front of everything outside it: at the first member that follows an
    /// occupied non-member, exchange them, sort again and start over. A member and a non-member
    /// of one exact kind are left to the basic sort's order (exchanging them would undo it and
    /// the pass would never end).
    /// </summary>
    public static void GroupPass(Span<ItemSlot> a, Func<ScriptableItem, bool> inGroup, bool bankMerge)
    {
        int i = 1;
        while (i < a.Length)
        {
            if (a[i].amount > 0 && a[i - 1].amount > 0 && inGroup(a[i].item.data) && !inGroup(a[i - 1].item.data)
                && a[i].item.data.GetType() != a[i - 1].item.data.GetType())
            {
                (a[i - 1], a[i]) = (a[i], a[i - 1]);
                Basic(a, bankMerge);
                i = 1;
                continue;
            }
            i++;
        }
    }

    private static bool CompactStep(Span<ItemSlot> a)
    {
        for (int i = 1; i < a.Length; i++)
        {
            if (a[i].amount > 0 && a[i - 1].amount <= 0)
            {
                (a[i - 1], a[i]) = (a[i], a[i - 1]);
                return true;
            }
        }
        return false;
    }

    private static bool OrderOrMergeStep(Span<ItemSlot> a, bool bankMerge)
    {
        for (int i = 1; i < a.Length; i++)
        {
            ref ItemSlot before = ref a[i - 1];
            ref ItemSlot slot = ref a[i];
            if (before.amount <= 0 || slot.amount <= 0)
            {
                continue;
            }
            if (before.item.hash < slot.item.hash && before.item.data.GetType() == slot.item.data.GetType())
            {
                (before, slot) = (slot, before);
                return true;
            }
            if (before.item.hash == slot.item.hash && Merge(ref slot, ref before, bankMerge))
            {
                return true;
            }
        }
        return false;
    }

    // The later stack into the earlier one; true when at least one item moved.
    private static bool Merge(ref ItemSlot from, ref ItemSlot to, bool bankMerge)
    {
        if (!from.item.StacksWith(to.item))
        {
            return false;
        }
        if (bankMerge && (from.amount >= from.item.maxStack || to.amount >= to.item.maxStack))
        {
            return false;
        }
        int put = Math.Min(from.amount, to.room);
        if (put <= 0)
        {
            return false;
        }
        from.amount -= put;
        to.amount += put;
        return true;
    }
}

using Quorvale.Platform.Engine;

namespace Quorvale.Items;

/// <summary>
/// The stack rules of a fixed-length store of item slots (inventory, equipment, bank, pet
/// inventory). Slots are read by index and written back at the same index; nothing is inserted
/// or removed, so a replicated list sends one change per written slot. Empty slots (amount 0)
/// are never resolved against the item registry: their left-over item may name anything.
/// Adding joins only stacks of the same binding (<see cref="Item.StacksWith"/>); counting and
/// removing take equal items whatever their binding.
/// </summary>
public static class SlotStore
{
    /// <summary>Whether <paramref name="amount"/> of the item fits: free room of equal stacks, a full stack per empty slot. Changes nothing.</summary>
    public static bool InventoryCanAdd(this IList<ItemSlot> slots, Item item, int amount)
    {
        int rest = amount;
        for (int i = 0; i < slots.Count; i++)
        {
            ItemSlot slot = slots[i];
            if (slot.amount == 0)
            {
                rest -= item.maxStack;
            }
            else if (slot.item.StacksWith(item))
            {
                rest -= slot.room;
            }
            if (rest <= 0)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Adds the whole amount, onto equal stacks first and then into empty slots, or nothing at all.</summary>
    public static bool InventoryAdd(this IList<ItemSlot> slots, Item item, int amount)
    {
        if (!slots.InventoryCanAdd(item, amount))
        {
            return false;
        }
        int rest = amount;
        for (int i = 0; i < slots.Count; i++)
        {
            ItemSlot slot = slots[i];
            if (slot.amount > 0 && slot.item.StacksWith(item) && rest > 0)
            {
                // The stack keeps its own record: only the amount grows.
                rest -= slot.IncreaseAmount(rest);
                slots[i] = slot;
            }
            if (rest <= 0)
            {
                return true;
            }
        }
        for (int i = 0; i < slots.Count; i++)
        {
            if (slots[i].amount == 0)
            {
                int put = Math.Min(rest, item.maxStack);
                slots[i] = new ItemSlot(item, put);
                rest -= put;
                if (rest <= 0)
                {
                    return true;
                }
            }
        }
        Log.Error($"inventory add failed: {item.name} {rest}");
        return false;
    }

    /// <summary>Whether the amount fits into the empty slots alone (a full stack per empty slot). Changes nothing.</summary>
    public static bool CanAddToEmptySlots(this IList<ItemSlot> slots, Item item, int amount)
    {
        int rest = amount;
        for (int i = 0; i < slots.Count; i++)
        {
            if (slots[i].amount == 0)
            {
                rest -= item.maxStack;
            }
            if (rest <= 0)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Adds the whole amount into empty slots only (equal stacks are never topped up), or nothing at all.</summary>
    public static bool AddToEmptySlots(this IList<ItemSlot> slots, Item item, int amount)
    {
        if (!slots.CanAddToEmptySlots(item, amount))
        {
            return false;
        }
        int rest = amount;
        for (int i = 0; i < slots.Count && rest > 0; i++)
        {
            if (slots[i].amount == 0)
            {
                int put = Math.Min(rest, item.maxStack);
                slots[i] = new ItemSlot(item, put);
                rest -= put;
            }
        }
        return true;
    }

    /// <summary>
    /// Takes <paramref name="amount"/> out of equal stacks in slot order; all or nothing: when the
    /// store holds less, nothing is taken and the answer is false.
    /// </summary>
    public static bool InventoryRemove(this IList<ItemSlot> slots, Item item, int amount)
    {
        if (amount < 0)
        {
            return false;
        }
        int held = slots.InventoryCount(item);
        // Removing none still needs one equal stack to take it from.
        if (held < amount || held == 0)
        {
            return false;
        }
        int rest = amount;
        for (int i = 0; i < slots.Count && rest > 0; i++)
        {
            ItemSlot slot = slots[i];
            if (slot.amount > 0 && slot.item.Equals(item))
            {
                rest -= slot.DecreaseAmount(rest);
                slots[i] = slot;
            }
        }
        return true;
    }

    /// <summary>Sum of the amounts of the occupied slots equal to the item.</summary>
    public static int InventoryCount(this IList<ItemSlot> slots, Item item)
    {
        int count = 0;
        for (int i = 0; i < slots.Count; i++)
        {
            ItemSlot slot = slots[i];
            if (slot.amount > 0 && slot.item.Equals(item))
            {
                count += slot.amount;
            }
        }
        return count;
    }

    public static int InventorySlotsFree(this IList<ItemSlot> slots) => slots.Count - slots.InventorySlotsOccupied();

    public static int InventorySlotsOccupied(this IList<ItemSlot> slots)
    {
        int occupied = 0;
        for (int i = 0; i < slots.Count; i++)
        {
            if (slots[i].amount > 0)
            {
                occupied++;
            }
        }
        return occupied;
    }

    /// <summary>Index of the first empty slot, -1 when none.</summary>
    public static int FirstInventorySpace(this IList<ItemSlot> slots)
    {
        for (int i = 0; i < slots.Count; i++)
        {
            if (slots[i].amount == 0)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>
    /// Index of the first occupied slot whose item's definition has exactly that name, -1 when
    /// none: the inventory's and the equipment's look-up by name.
    /// </summary>
    public static int GetIndexByName(this IList<ItemSlot> slots, string itemName)
    {
        for (int i = 0; i < slots.Count; i++)
        {
            ItemSlot slot = slots[i];
            if (slot.amount > 0 && string.Equals(slot.item.name, itemName, StringComparison.Ordinal))
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>Index of the first occupied equipment slot holding a weapon, -1 when none.</summary>
    public static int GetEquippedWeaponIndex(this IList<ItemSlot> equipment)
    {
        for (int i = 0; i < equipment.Count; i++)
        {
            ItemSlot slot = equipment[i];
            if (slot.amount > 0 && slot.item.data is WeaponItem)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>Category of the equipped weapon; "" without a weapon.</summary>
    public static string GetEquippedWeaponCategory(this IList<ItemSlot> equipment)
    {
        int index = equipment.GetEquippedWeaponIndex();
        return index == -1 ? "" : ((WeaponItem)equipment[index].item.data).category;
    }

    /// <summary>An index drawn uniformly among the slots holding exactly one item (never a stack), -1 when none.</summary>
    public static int GetRandomEquipmentIndex(this IList<ItemSlot> equipment, IRandomSource random)
    {
        var single = new List<int>();
        for (int i = 0; i < equipment.Count; i++)
        {
            if (equipment[i].amount == 1)
            {
                single.Add(i);
            }
        }
        return single.Count == 0 ? -1 : single[random.Index(single.Count)];
    }

    /// <summary>Sum of the amounts of the occupied slots of a definition, whatever each record's rarity or other values.</summary>
    public static int GetItemAmountInInventory(this IList<ItemSlot> slots, string p_ItemName)
    {
        int count = 0;
        for (int i = 0; i < slots.Count; i++)
        {
            ItemSlot slot = slots[i];
            if (slot.amount > 0 && string.Equals(slot.item.name, p_ItemName, StringComparison.Ordinal))
            {
                count += slot.amount;
            }
        }
        return count;
    }

    /// <summary>The first occupied slot of a definition, or an all-zero slot.</summary>
    public static ItemSlot GetItemSlotInInventory(this IList<ItemSlot> slots, string p_ItemName)
    {
        int index = slots.GetIndexByName(p_ItemName);
        return index == -1 ? default : slots[index];
    }
}

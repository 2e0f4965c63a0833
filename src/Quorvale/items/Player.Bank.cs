using Quorvale.Common;
using Quorvale.Items;
using Quorvale.Protocol;

namespace Quorvale.Players;

// The bank, the deliveries and the pet inventory: the owner-only stores beside the inventory, the
// moves between them and the inventory, and their add and count walks.
public sealed partial class Player
{
    /// <summary>
    /// Bank moves need the player alive, in a state that allows inventory moves, and its target a
    /// living banker whose collider lies within the interaction range (the bank window's own
    /// rule, checked here too: the window alone would let a client bank from anywhere, dead too).
    /// </summary>
    public bool CanUseBank()
    {
        if (health <= 0 || !InventoryOperationsAllowed() || target is not { } t || t is not IBanker { offersBank: true } || t.health <= 0)
        {
            return false;
        }
        return collider != null && t.collider != null && Utils.ClosestDistance(collider, t.collider) <= interactionRange;
    }

    /// <summary>The whole inventory stack goes into the bank (onto equal bank stacks, then empty ones) or stays.</summary>
    partial void OnCmdInventoryToBank(int index)
    {
        if (CanUseBank())
        {
            MoveWholeStack(inventory, index, inventoryBank);
        }
    }

    partial void OnCmdBankToInventory(int index) => BankToInventory(index);

    /// <summary>Server: the whole bank stack goes into the inventory or stays; a stack that fits only in part does not move.</summary>
    public void BankToInventory(int index)
    {
        if (CanUseBank())
        {
            MoveWholeStack(inventoryBank, index, inventory);
        }
    }

    // An occupied slot's whole stack into the other store when all of it fits; the slot is then
    // cleared (an all-zero slot).
    private static void MoveWholeStack(ItemSlotList from, int index, ItemSlotList to)
    {
        if (!Inside(from, index))
        {
            return;
        }
        ItemSlot slot = from[index];
        if (slot.amount <= 0 || !to.InventoryCanAdd(slot.item, slot.amount))
        {
            return;
        }
        to.InventoryAdd(slot.item, slot.amount);
        from[index] = default;
    }

    partial void OnCmdDeliveryToInventory(int index) => DeliveryToInventory(index);

    /// <summary>
    /// Server: claims one delivery: its items (when it has any) must fit the inventory, its gold is
    /// added, and the entry leaves the list (later entries move up). Needs the player alive and
    /// not trading (an offer in a trade holds inventory indices).
    /// </summary>
    public void DeliveryToInventory(int index)
    {
        ItemDeliveryList deliveries = itemDelivery;
        if (health <= 0 || state is DEAD or TRADING || index < 0 || index >= deliveries.Count)
        {
            return;
        }
        ItemDelivery entry = deliveries[index];
        if (entry.itemSlot.amount > 0)
        {
            if (!InventoryCanAdd(entry.itemSlot.item, entry.itemSlot.amount))
            {
                return;
            }
            InventoryAdd(entry.itemSlot.item, entry.itemSlot.amount);
        }
        gold += entry.gold;
        deliveries.RemoveAt(index);
    }

    /// <summary>Server: sets items and gold aside for the player; it claims them from the delivery list.</summary>
    public void AddItemDelivery(Item item, int amount, int gold) =>
        itemDelivery.Add(new ItemDelivery { itemSlot = new ItemSlot(item, amount), gold = gold });

    public bool InventoryBankCanAdd(Item item, int amount) => inventoryBank.InventoryCanAdd(item, amount);

    public bool InventoryBankAdd(Item item, int amount) => inventoryBank.InventoryAdd(item, amount);

    public int GetBankIndexByName(string itemName) => inventoryBank.GetIndexByName(itemName);

    /// <summary>Whether the amount fits into empty pet-inventory slots (the adder tops up no stack, so neither does this).</summary>
    public bool InventoryPetCanAdd(Item item, int amount) => inventoryPet.CanAddToEmptySlots(item, amount);

    /// <summary>Adds into empty pet-inventory slots only, the whole amount or nothing.</summary>
    public bool InventoryPetAdd(Item item, int amount) => inventoryPet.AddToEmptySlots(item, amount);

    public int InventoryPetCount(Item item) => inventoryPet.InventoryCount(item);

    /// <summary>Number of occupied pet-inventory slots.</summary>
    public int InventorTotalPet() => inventoryPet.InventorySlotsOccupied();

    /// <summary>
    /// Server: gives the bank its slots: a created or loaded character has at least
    /// <see cref="inventoryBankSize"/> of them (a fresh or older character may have none yet).
    /// </summary>
    public void EnsureBankSlots()
    {
        ItemSlotList bank = inventoryBank;
        while (bank.Count < inventoryBankSize)
        {
            bank.Add(default);
        }
    }
}

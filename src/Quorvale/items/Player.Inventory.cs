using System.Globalization;
using Quorvale.Common;
using Quorvale.Items;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Networking;

namespace Quorvale.Players;

// The player's own inventory requests: swap, split, merge, throw away and take back, use, delete
// from the pet inventory and unbind. Each server body checks the state and every index itself and
// ignores what fails; only the named refusals are told to the player.
public sealed partial class Player
{
    /// <summary>The definition whose units pay for unbinding.</summary>
    public const string UnbindItemName = "Unbind item";

    public const string NoInventorySpaceText = "No inventory space";

    public const string NeedUnbindItemText = "You need an " + UnbindItemName + " to unbind this";

    /// <summary>Inventory moves are allowed while the player is idle, moving or casting (not stunned, trading, crafting or dead).</summary>
    public bool InventoryOperationsAllowed() => state is IDLE or MOVING or CASTING or MOVING_AND_CASTING;

    /// <summary>Shows a soft popup to this player: sent to its owner from the server, shown at once on a client.</summary>
    public void SoftPopup(byte red, byte green, byte blue, string message)
    {
        if (IsServer)
        {
            if (ConnectionToClient != null)
            {
                TargetSoftPopup(null, red, green, blue, message);
            }
            return;
        }
        ShowSoftPopup(red, green, blue, message);
    }

    /// <summary>Client: this player's interface shows the message in the soft popup in the colour (bytes over 255).</summary>
    public void ShowSoftPopup(byte red, byte green, byte blue, string message) =>
        PlayerPresentation.SoftPopup(Scene, new Color(red / 255f, green / 255f, blue / 255f, 1f), message);

    partial void OnCmdSwapInventoryInventory(int fromIndex, int toIndex)
    {
        if (InventoryOperationsAllowed())
        {
            SwapItemInventory(fromIndex, toIndex);
        }
    }

    /// <summary>
    /// Splits <paramref name="number"/> items off a stack into an empty slot (-1 = the first empty
    /// one; without one the player is told so, whatever its state).
    /// </summary>
    partial void OnCmdInventorySplit(int fromIndex, int toIndex, int number)
    {
        if (toIndex == -1)
        {
            toIndex = FirstInventorySpace();
            if (toIndex == -1)
            {
                SoftPopup(UsableItem.RefusalRed, UsableItem.RefusalGreen, UsableItem.RefusalBlue, NoInventorySpaceText);
                return;
            }
        }
        Log.Info("Split here " + fromIndex.ToString(CultureInfo.InvariantCulture) + " to " + toIndex.ToString(CultureInfo.InvariantCulture));
        if (!InventoryOperationsAllowed() || !Inside(inventory, fromIndex) || !Inside(inventory, toIndex) || fromIndex == toIndex)
        {
            return;
        }
        ItemSlot from = inventory[fromIndex];
        ItemSlot to = inventory[toIndex];
        if (from.amount < 2 || number < 1 || number >= from.amount || to.amount != 0)
        {
            return;
        }
        from.amount -= number;
        inventory[fromIndex] = from;
        inventory[toIndex] = new ItemSlot(from.item, number);
    }

    partial void OnCmdInventoryMerge(int fromIndex, int toIndex)
    {
        if (InventoryOperationsAllowed())
        {
            MergeSlots(inventory, fromIndex, inventory, toIndex, writeAlways: true);
        }
    }

    /// <summary>Throws a whole stack into the trash, where it stays until the next one is thrown away.</summary>
    partial void OnCmdSwapInventoryTrash(int inventoryIndex)
    {
        if (!InventoryOperationsAllowed() || !Inside(inventory, inventoryIndex))
        {
            return;
        }
        ItemSlot slot = inventory[inventoryIndex];
        if (slot.amount <= 0 || !slot.item.destroyable || IsSummoned(slot.item))
        {
            return;
        }
        trash = slot;
        slot.amount = 0;
        inventory[inventoryIndex] = slot;
    }

    /// <summary>Takes the trash back into a slot; what the slot held goes into the trash (an empty slot too).</summary>
    partial void OnCmdSwapTrashInventory(int inventoryIndex)
    {
        if (!InventoryOperationsAllowed() || !Inside(inventory, inventoryIndex))
        {
            return;
        }
        ItemSlot slot = inventory[inventoryIndex];
        if (slot.amount > 0 && !slot.item.destroyable)
        {
            return;
        }
        inventory[inventoryIndex] = trash;
        trash = slot;
    }

    partial void OnCmdUseInventoryItem(int index) => UseItemFrom(inventory, index);

    partial void OnCmdUseInventoryPetItem(int index) => UseItemFrom(inventoryPet, index);

    /// <summary>Deletes a pet item that is not out in the world.</summary>
    partial void OnCmdRemoveFromInventoryPet(int index)
    {
        ItemSlotList pets = inventoryPet;
        if (!InventoryOperationsAllowed() || !Inside(pets, index))
        {
            return;
        }
        ItemSlot slot = pets[index];
        if (slot.amount <= 0 || !slot.item.destroyable || IsSummoned(slot.item))
        {
            return;
        }
        slot.amount = 0;
        pets[index] = slot;
    }

    /// <summary>
    /// Frees a bound item for one "Unbind item". The freed items join a free equal stack or an
    /// empty slot (never a bound stack, which would bind them again). Needs the player alive and
    /// not trading, and a bound item in the slot.
    /// </summary>
    partial void OnCmdUnbindItem(int indexItem)
    {
        if (health <= 0 || state is DEAD or TRADING)
        {
            return;
        }
        int payment = GetInventoryIndexByName(UnbindItemName);
        if (payment == -1)
        {
            SoftPopup(UsableItem.RefusalRed, UsableItem.RefusalGreen, UsableItem.RefusalBlue, NeedUnbindItemText);
            return;
        }
        if (!Inside(inventory, indexItem))
        {
            return;
        }
        ItemSlot slot = inventory[indexItem];
        if (slot.amount <= 0 || slot.item.linked == 0)
        {
            return;
        }
        Item freed = slot.item;
        freed.linked = 0;
        int amount = slot.amount;
        slot.amount = 0;
        inventory[indexItem] = slot;
        // The slot just emptied takes the items back if nothing before it does, so this fits.
        inventory.InventoryAdd(freed, amount);
        payment = GetInventoryIndexByName(UnbindItemName);
        ItemSlot pay = inventory[payment];
        pay.amount -= 1;
        inventory[payment] = pay;
    }

    // The client has nothing to show for a use yet; the definition may.
    partial void OnRpcUsedItem(Item item)
    {
        if (ScriptableItem.registry.TryGet(item.hash, out ScriptableItem? data) && data is UsableItem usable)
        {
            usable.OnUsed(this);
        }
    }

    /// <summary>Server: exchanges two inventory slots (from written first) when both exist and differ.</summary>
    public void SwapItemInventory(int fromIndex, int toIndex) => SwapSlots(inventory, fromIndex, toIndex);

    /// <summary>Server: merges the from-stack into the to-stack when they may stack; true when at least one item moved.</summary>
    public bool MergeItems(int fromIndex, int toIndex) => MergeSlots(inventory, fromIndex, inventory, toIndex, writeAlways: false);

    // Use: moves allowed, an occupied slot of a usable definition that agrees; the kind's use runs
    // by index on the same list, then, when the use took effect, everyone who sees the player is
    // told (with the record as it was before the use).
    private void UseItemFrom(ItemSlotList list, int index)
    {
        if (!InventoryOperationsAllowed() || !Inside(list, index))
        {
            return;
        }
        ItemSlot slot = list[index];
        if (slot.amount <= 0 || !ScriptableItem.registry.TryGet(slot.item.hash, out ScriptableItem? data) || data is not UsableItem usable)
        {
            return;
        }
        // Each kind reads and changes the list it lives in (the pet kind the pet inventory, every
        // other the inventory): a use from the other list is refused, so no kind acts on a slot of
        // one list at the index of another.
        if (usable.usedFromPetInventory != ReferenceEquals(list, inventoryPet) || !usable.CanUse(this, index))
        {
            return;
        }
        itemUseTookEffect = false;
        usable.Use(this, index);
        if (itemUseTookEffect)
        {
            RpcUsedItem(slot.item);
        }
    }

    /// <summary>Server: set by a kind's use when it took effect; only such a use is announced.</summary>
    public bool itemUseTookEffect;

    /// <summary>A pet or mount of this item is out in the world.</summary>
    public static bool IsSummoned(in Item item) => item.summoned != 0 && NetworkServer.Instance?.Find(item.summoned) != null;

    private static bool Inside(ItemSlotList list, int index) => index >= 0 && index < list.Count;

    private static void SwapSlots(ItemSlotList list, int fromIndex, int toIndex)
    {
        if (!Inside(list, fromIndex) || !Inside(list, toIndex) || fromIndex == toIndex)
        {
            return;
        }
        ItemSlot from = list[fromIndex];
        list[fromIndex] = list[toIndex];
        list[toIndex] = from;
    }

    // The to-stack takes what it has room for out of the from-stack when both are occupied and may
    // stack (same binding; with intoEquipment equal is enough, the items joining a worn stack are
    // bound as everything worn is). Both slots are written back, from first; with writeAlways also
    // when nothing moved. True when at least one item moved.
    private static bool MergeSlots(ItemSlotList fromList, int fromIndex, ItemSlotList toList, int toIndex, bool writeAlways, bool intoEquipment = false)
    {
        if (!Inside(fromList, fromIndex) || !Inside(toList, toIndex) || (ReferenceEquals(fromList, toList) && fromIndex == toIndex))
        {
            return false;
        }
        ItemSlot from = fromList[fromIndex];
        ItemSlot to = toList[toIndex];
        if (from.amount <= 0 || to.amount <= 0 || !(intoEquipment ? from.item.Equals(to.item) : from.item.StacksWith(to.item)))
        {
            return false;
        }
        int put = Math.Min(from.amount, to.room);
        if (put == 0 && !writeAlways)
        {
            return false;
        }
        from.amount -= put;
        to.amount += put;
        fromList[fromIndex] = from;
        toList[toIndex] = to;
        return put > 0;
    }
}

using Quorvale.Items;

namespace Quorvale.Players;

// Equipment moves: the swap that equips, unequips and exchanges in one step (binding what goes
// into the equipment), and the merges of equal stacks between the inventory and the equipment.
public sealed partial class Player
{
    partial void OnCmdSwapInventoryEquip(int inventoryIndex, int equipmentIndex) => SwapInventoryEquip(inventoryIndex, equipmentIndex);

    partial void OnCmdMergeInventoryEquip(int inventoryIndex, int equipmentIndex) => MergeInventoryEquip(inventoryIndex, equipmentIndex);

    partial void OnCmdMergeEquipInventory(int equipmentIndex, int inventoryIndex)
    {
        if (InventoryOperationsAllowed())
        {
            MergeSlots(equipment, equipmentIndex, inventory, inventoryIndex, writeAlways: true);
        }
    }

    /// <summary>The equipped item goes into the first empty inventory slot; nothing happens without one.</summary>
    partial void OnCmdUnequip(int index)
    {
        if (!Inside(equipment, index) || equipment[index].amount <= 0)
        {
            return;
        }
        int free = FirstInventorySpace();
        if (free != -1)
        {
            SwapInventoryEquip(free, index);
        }
    }

    /// <summary>
    /// Server: exchanges an inventory slot with an equipment slot. An occupied inventory slot must
    /// hold equipment that the slot accepts (<see cref="EquipmentItem.CanEquip"/>); an empty one
    /// unequips. What goes into the equipment becomes bound; unequipping keeps it bound.
    /// </summary>
    public void SwapInventoryEquip(int inventoryIndex, int equipmentIndex)
    {
        if (!RequireServerFor("void Player::SwapInventoryEquip(int,int)"))
        {
            return;
        }
        if (!InventoryOperationsAllowed() || !Inside(inventory, inventoryIndex) || !Inside(equipment, equipmentIndex))
        {
            return;
        }
        ItemSlot slot = inventory[inventoryIndex];
        if (slot.amount > 0 && (!ScriptableItem.registry.TryGet(slot.item.hash, out ScriptableItem? data)
            || data is not EquipmentItem equip || !equip.CanEquip(this, inventoryIndex, equipmentIndex)))
        {
            return;
        }
        slot.item.linked = 1;
        ItemSlot worn = equipment[equipmentIndex];
        equipment[equipmentIndex] = slot;
        inventory[inventoryIndex] = worn;
    }

    /// <summary>
    /// Server: an inventory stack onto the equal equipped stack, as far as it has room; no category
    /// test. The worn stack keeps its record, so what joins it is bound like everything worn.
    /// </summary>
    public void MergeInventoryEquip(int inventoryIndex, int equipmentIndex)
    {
        if (!RequireServerFor("void Player::MergeInventoryEquip(int,int)"))
        {
            return;
        }
        if (InventoryOperationsAllowed())
        {
            MergeSlots(inventory, inventoryIndex, equipment, equipmentIndex, writeAlways: true, intoEquipment: true);
        }
    }
}

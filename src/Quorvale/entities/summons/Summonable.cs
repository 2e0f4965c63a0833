using Quorvale.Items;
using Quorvale.Items.Summons;
using Quorvale.Players;

namespace Quorvale.Entities.Summons;

/// <summary>
/// A living thing bound to a player and backed by an item slot: the item is its lasting form, the
/// entity its living form while it is out. Its state is written back into the slot that refers to
/// it (the slot's item names this object in <c>summoned</c>) when it dies, when it is removed on the
/// server and, for kinds that grow, when it gains experience, so that the next summoning starts from
/// there. Kinds (mount, pet, plant) supply their own steps; the base has none.
/// </summary>
public abstract partial class Summonable : Entity
{
    /// <summary>The owner player, or none; writing stores its object (none clears it).</summary>
    public Player? owner
    {
        get => ownerObject as Player;
        set => ownerObject = value;
    }

    public override Entity? summonOwner => owner;

    /// <summary>Whether the slot of this summon lives in the owner's pet inventory (a pet) rather than the inventory.</summary>
    protected virtual bool KeptInPetInventory => false;

    /// <summary>Whether the write-back stores the summon's level (a mount's slot keeps its colour index there instead).</summary>
    protected virtual bool WritesLevelBack => true;

    /// <summary>
    /// The slot with the summon's state written into its item: its health and (unless the kind
    /// keeps its colour there) its level; a dead summon whose item is used up by dying takes one
    /// unit of the slot with it.
    /// </summary>
    public virtual ItemSlot SyncStateToItemSlot(ItemSlot slot)
    {
        slot.item.summonedHealth = health;
        if (WritesLevelBack)
        {
            slot.item.summonedLevel = level;
        }
        if (health == 0 && !_unitTaken && ScriptableItem.registry.TryGet(slot.item.hash, out ScriptableItem data)
            && data is SummonableItem { removeItemIfDied: true })
        {
            slot.DecreaseAmount(1);
            // Once a death: the removal that follows writes again, and a stack would lose a second unit.
            _unitTaken = true;
        }
        return slot;
    }

    private bool _unitTaken;

    /// <summary>The owner's inventory index of the occupied slot whose item refers to this summon; -1 when none (or no owner).</summary>
    public int GetOwnerItemIndex() => owner is { } o ? FindSlot(o.inventory, matchName: false) : -1;

    /// <summary>The same in the owner's pet inventory, where the slot must also carry this summon's name.</summary>
    public int GetOwnerItemPetIndex() => owner is { } o ? FindSlot(o.inventoryPet, matchName: true) : -1;

    private int FindSlot(ItemSlotList list, bool matchName)
    {
        uint id = NetId;
        if (id == 0)
        {
            return -1;
        }
        for (int i = 0; i < list.Count; i++)
        {
            ItemSlot slot = list[i];
            if (slot.amount >= 1 && slot.item.summoned == id && (!matchName || string.Equals(name, slot.item.summonedName, StringComparison.Ordinal)))
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>
    /// Server: writes the summon's state into its slot (one replacement in the replicated list).
    /// Nothing happens without an owner or when no occupied slot refers to this summon (moved,
    /// emptied, renamed), so a slot used up by a death is not written again at the removal.
    /// </summary>
    public void SyncToOwnerItem()
    {
        if (!RequireServerFor("void Summonable::SyncToOwnerItem()"))
        {
            return;
        }
        if (owner is not { } o)
        {
            return;
        }
        ItemSlotList list = KeptInPetInventory ? o.inventoryPet : o.inventory;
        int index = KeptInPetInventory ? GetOwnerItemPetIndex() : GetOwnerItemIndex();
        if (index == -1)
        {
            return;
        }
        list[index] = SyncStateToItemSlot(list[index]);
    }

    /// <summary>Every removal on the server (the object leaves the clients) writes the summon back into its slot first.</summary>
    public override void OnStopServer()
    {
        SyncToOwnerItem();
        base.OnStopServer();
    }
}

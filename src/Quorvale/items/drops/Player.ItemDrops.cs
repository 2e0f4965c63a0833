using System.Numerics;
using Quorvale.Common;
using Quorvale.Items;
using Quorvale.Items.Drops;
using Quorvale.Items.Summons;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Networking;
using Quorvale.Platform.Physics2D;

namespace Quorvale.Players;

// Items on the ground: throwing an inventory or equipment slot down, picking a drop up (the
// client's request and the server's checks), and the administrator's removal of every drop.
public sealed partial class Player
{
    /// <summary>Closest distance between the player's and the drop's colliders within which a pick-up is asked for.</summary>
    public const float PickupReach = 1f;

    /// <summary>
    /// What the server allows beyond <see cref="PickupReach"/>: the server's position of a walking
    /// player trails the owner's by the movement report's delay.
    /// </summary>
    public const float PickupReachSlack = 0.5f;

    /// <summary>Administrator level from which the removal of every drop is honoured.</summary>
    public const byte DeleteItemsAdminLevel = 2;

    public const string ItemsDeletedText = "All items have been deleted from the database!";

    private static readonly Collider2D[] s_itemColliders = new Collider2D[64];

    /// <summary>The physics layer mask of dropped items.</summary>
    public int ItemLayerMask => itemMask != 0 ? itemMask : 1 << GameLayers.Item;

    partial void OnCmdDropItemFromInventory(int index) => DropItemFrom(inventory, index, fromEquipment: false);

    partial void OnCmdDropItemFromEquipment(int index) => DropItemFrom(equipment, index, fromEquipment: true);

    /// <summary>
    /// Server: a slot thrown to the ground, standing or walking. Pet items never; nothing that is
    /// not destroyable, nothing summoned (a ridden mount's item stays while it is out), and from
    /// the equipment no mount item. A bound or untradable item is kept for its owner for good; an
    /// administrator's drops are kept for it until the first decay tick lifts the reservation.
    /// </summary>
    private void DropItemFrom(ItemSlotList list, int index, bool fromEquipment)
    {
        if (state is not (IDLE or MOVING) || index < 0 || index >= list.Count)
        {
            return;
        }
        ItemSlot slot = list[index];
        if (slot.amount <= 0 || !ScriptableItem.registry.TryGet(slot.item.hash, out ScriptableItem? data)
            || data.image.Length == 0 || data is PetItem || !data.destroyable
            || IsSummoned(slot.item) || (fromEquipment && data is MountItem))
        {
            return;
        }
        if (ItemDrops.Template(Scene) is not { } template)
        {
            return;
        }
        Vector2 landing = DropLandingPoint();
        bool reserved = slot.item.linked != 0 || !data.tradable;
        ItemDrop drop = ItemDrops.Create(Scene, template, data, slot.item, slot.amount, position, landing);
        drop.onlyToOwner = reserved;
        drop.playerAttribution = reserved || m_AdminLevel > 1 ? NetId : 0;
        slot.amount = 0;
        list[index] = slot;
        ItemDrops.Publish(drop);
    }

    /// <summary>One unit from the player: a random direction while another drop lies within <see cref="pickupRange"/>, else ahead.</summary>
    public Vector2 DropLandingPoint()
    {
        if (PointIsNotEmpty(position, pickupRange))
        {
            Vector2 p = Scene.Random.InsideUnitCircle;
            return p.LengthSquared() > 1e-10f ? position + Vector2.Normalize(p) : position;
        }
        return position + lookDirection;
    }

    /// <summary>At least one dropped item's collider overlaps the circle.</summary>
    public bool PointIsNotEmpty(Vector2 at, float radius) =>
        Scene.GetSystem<Physics2DWorld>() is { } world && world.OverlapCircle(at, radius, s_itemColliders, ItemLayerMask) > 0;

    partial void OnCmdItemPickup(NetworkIdentity? item)
    {
        if (item?.GameObject.GetComponent<ItemDrop>() is { } drop)
        {
            ItemPickup(drop);
        }
    }

    /// <summary>
    /// Server: the pick-up of one drop for this player (a looting pet asks for its owner). The
    /// drop must still lie here, have landed, be free or kept for this player, and be within
    /// reach; the player alive, standing or walking; the items must fit (gold always does). The
    /// first request that passes takes the drop; the ones after it find it gone. True when taken.
    /// </summary>
    public bool ItemPickup(ItemDrop drop) => ItemPickup(drop, this);

    /// <summary>
    /// Server: the same pick-up, for this player, with the reach measured from
    /// <paramref name="reacher"/>: the player itself, or its looting pet, which picks up what lies
    /// by it.
    /// </summary>
    public bool ItemPickup(ItemDrop drop, Entities.Entity reacher)
    {
        if (!IsServer || !drop.IsPresent || !drop.IsServer || drop.Scene != Scene || health <= 0
            || state is not (IDLE or MOVING) || !drop.IsNotMoving() || !drop.IsFreeFor(NetId)
            || drop.data == null || drop.amount <= 0 || !WithinPickupReach(reacher, drop))
        {
            return false;
        }
        if (drop.data.name == ItemDrop.GoldName)
        {
            AddGold(drop.amount);
        }
        else if (!InventoryAdd(drop.ToItem(), drop.amount))
        {
            return false;
        }
        drop.taken = true;
        drop.DestroyForEverybody();
        return true;
    }

    private static bool WithinPickupReach(Entities.Entity reacher, ItemDrop drop) => DistanceTo(reacher, drop) <= PickupReach + PickupReachSlack;

    /// <summary>Closest distance between the player's collider and the drop's; centre to centre without colliders.</summary>
    public float DistanceTo(ItemDrop drop) => DistanceTo(this, drop);

    private static float DistanceTo(Entities.Entity reacher, ItemDrop drop) => reacher.collider != null && drop.itemCollider != null
        ? Utils.ClosestDistance(reacher.collider, drop.itemCollider)
        : Vector2.Distance(reacher.position, drop.Transform.Position2D);

    /// <summary>
    /// Server: an administrator's removal of every drop made at run time (drops the content
    /// placed stay); from anyone else the request is dropped.
    /// </summary>
    partial void OnCmdMsgDeleteItems()
    {
        if (m_AdminLevel < DeleteItemsAdminLevel)
        {
            return;
        }
        foreach (GameObject obj in Scene.FindGameObjectsWithTag(ItemDrop.Tag))
        {
            if (obj.GetComponent<ItemDrop>() is { uniqueId.Length: > 0 } drop)
            {
                drop.DestroyForEverybody();
            }
        }
        SoftPopup(255, 255, 255, ItemsDeletedText);
    }

    // ----- the owner's side -----

    /// <summary>
    /// The pick-up control: the nearest drop within <see cref="pickupRange"/>, when it has landed
    /// and is free or kept for this player, becomes the pick-up target.
    /// </summary>
    public void ItemPickup()
    {
        if (Scene.GetSystem<Physics2DWorld>() is not { } world)
        {
            return;
        }
        int found = world.OverlapCircle(position, pickupRange, s_itemColliders, ItemLayerMask);
        ItemDrop? nearest = null;
        float best = float.MaxValue;
        for (int i = 0; i < found; i++)
        {
            if (s_itemColliders[i].GameObject.GetComponent<ItemDrop>() is not { } drop)
            {
                continue;
            }
            float d = DistanceTo(drop);
            if (d < best)
            {
                best = d;
                nearest = drop;
            }
        }
        if (nearest != null && nearest.IsNotMoving() && nearest.IsFreeFor(NetId))
        {
            SetTargetItem(nearest);
        }
    }

    /// <summary>
    /// The interact button on a dropped item: one that has landed and is free or kept for this
    /// player becomes its pick-up target (true); any other ends the button's scan untaken.
    /// </summary>
    public bool TakeItemByInteraction(GameObject obj)
    {
        if (obj.GetComponent<ItemDrop>() is not { } drop || !drop.IsNotMoving() || !drop.IsFreeFor(NetId))
        {
            return false;
        }
        SetTargetItem(drop);
        return true;
    }

    /// <summary>Removes the target marker when it hangs on nothing (the marker of a target that is gone).</summary>
    public void DeleteIndicator() => ClearIndicatorIfNoParent();

    /// <summary>
    /// Asks the server for a drop: free or kept for the local player, standing or walking, within
    /// <see cref="PickupReach"/> of the player's collider. Anything else asks nothing.
    /// </summary>
    public static void SetTargetItem(ItemDrop drop)
    {
        if (localPlayer is not { } me || !drop.IsFreeFor(me.NetId) || me.state is not (IDLE or MOVING))
        {
            return;
        }
        if (me.DistanceTo(drop) <= PickupReach)
        {
            me.CmdItemPickup(drop.Identity);
        }
    }
}

using Quorvale.Entities.Summons;
using Quorvale.Platform.Networking;
using Quorvale.Players;

namespace Quorvale.Items.Summons;

/// <summary>A mount, kept in the inventory: using it rides the mount, using it again dismounts. Riding binds the item.</summary>
public class MountItem : SummonableItem
{
    public const string NotHereText = "Can't use here";
    public const string InCombatText = "Still in combat";
    public const string MurdererText = "You are murderer";

    public override void StartNewItem(ref Item item) => StartCompanionRecord(ref item);

    /// <summary>
    /// Not in a football or capture-the-flag game, not in combat, not a murderer (each told in
    /// red), then the summonable rules. While mounted only the ridden mount's item can be used
    /// (to dismount); otherwise the slot must hold a living record (a dead mount waits for its
    /// revival).
    /// </summary>
    public override bool CanUse(Player player, int inventoryIndex)
    {
        if (player.inFootball || player.inCTF)
        {
            player.SoftPopup(RefusalRed, RefusalGreen, RefusalBlue, NotHereText);
            return false;
        }
        if (player.InCombatTimer())
        {
            player.SoftPopup(RefusalRed, RefusalGreen, RefusalBlue, InCombatText);
            return false;
        }
        if (player.IsMurderer())
        {
            player.SoftPopup(RefusalRed, RefusalGreen, RefusalBlue, MurdererText);
            return false;
        }
        if (!base.CanUse(player, inventoryIndex) || !TryGetSlot(player.inventory, inventoryIndex, out ItemSlot slot))
        {
            return false;
        }
        if (player.activeMount is { } ridden)
        {
            return slot.item.summoned == ridden.NetId;
        }
        return slot.item.summonedHealth > 0;
    }

    /// <summary>
    /// Server: the summonable use; then a ridden mount is sent away (the player dismounts), or the
    /// mount is summoned under the player with full health and the hue of its colour index, the
    /// slot refers to it and is bound. Nothing is consumed.
    /// </summary>
    public override void Use(Player player, int inventoryIndex)
    {
        base.Use(player, inventoryIndex);
        if (player.activeMount is { } ridden)
        {
            NetworkServer.Instance?.Destroy(ridden.GameObject);
            player.activeMount = null;
            return;
        }
        if (Instantiate(player, player.position) is not { } obj || obj.GetComponent<Mount>() is not { } mount)
        {
            return;
        }
        ItemSlot slot = player.inventory[inventoryIndex];
        mount.owner = player;
        mount.health = mount.healthMax;
        mount.colorHue = MountHue(slot.item.summonedLevel);
        mount.lookDirection = player.lookDirection;
        NetworkServer.Instance!.Spawn(obj);
        player.activeMount = mount;
        slot.item.summoned = mount.NetId;
        slot.item.linked = 1;
        player.inventory[inventoryIndex] = slot;
    }
}

using Quorvale.Items;
using Quorvale.Items.Drops;
using Quorvale.Skills;
using Quorvale.UI.Hud;

namespace Quorvale.Entities.Objects;

/// <summary>
/// Fills the slots through which the chest-opening skill, the interact button and the dropped items
/// reach the world objects, and through which the interact button reaches a dropped item.
/// </summary>
public static class WorldObjects
{
    public static void Install()
    {
        OpenChestSkill.OpenChest = static (player, entity) => player.OpenChest(entity as Chest, byCast: true);
        InteractionRules.CanOpenChest = static (player, entity) => player.CanOpenChest(entity as Chest);
        InteractionRules.TakeItem = static (obj, player) => player.TakeItemByInteraction(obj);
        WorldDrops.Available = static from => ItemDrops.Template(from.Scene) != null;
        WorldDrops.Drop = static (from, item, amount, landing, reservedFor) =>
        {
            if (ItemDrops.Template(from.Scene) is { } template && ScriptableItem.registry.TryGet(item.hash, out ScriptableItem data))
            {
                ItemDrop drop = ItemDrops.Create(from.Scene, template, data, item, amount, from.position, landing);
                drop.playerAttribution = reservedFor;
                ItemDrops.Publish(drop);
            }
        };
    }
}

using Quorvale.Items;
using Quorvale.Items.Drops;
using Quorvale.UI.Hud;

namespace Quorvale.Entities.Objects;

/// <summary>
/// Fills the slots through which the chests and interactable objects throw out items as drops on
/// the ground, and through which the interact button reaches a dropped item.
/// </summary>
public static class WorldObjects
{
    public static void Install()
    {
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

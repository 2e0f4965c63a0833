using Quorvale.Players;
using Quorvale.Skills;
using Quorvale.UI.Hud;

namespace Quorvale.Entities.Objects;

/// <summary>Fills the slots through which the chest-opening skill and the interact button reach chests.</summary>
public static class WorldObjects
{
    public static void Install()
    {
        OpenChestSkill.OpenChest = static (player, entity) => player.OpenChest(entity as Chest, byCast: true);
        InteractionRules.CanOpenChest = static (player, entity) => player.CanOpenChest(entity as Chest);
    }
}

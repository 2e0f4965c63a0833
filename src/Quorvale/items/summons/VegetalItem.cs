using Quorvale.Entities.Plants;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Networking;
using Quorvale.Players;

namespace Quorvale.Items.Summons;

/// <summary>A seed: planted where the player stands, it grows into a harvest for the planter. Each planting uses one up.</summary>
public sealed class VegetalItem : SummonableItem
{
    public const string InCombatText = "Still in combat";

    /// <summary>Never while in combat (red "Still in combat"); otherwise the summonable test.</summary>
    public override bool CanUse(Player player, int inventoryIndex)
    {
        if (player.InCombatTimer())
        {
            player.SoftPopup(RefusalRed, RefusalGreen, RefusalBlue, InCombatText);
            return false;
        }
        return base.CanUse(player, inventoryIndex);
    }

    /// <summary>
    /// Server: the plant's template at the player's position and rotation, planted under the
    /// player's name (it has no owner object), spawned; the summonable use (cooldown, risky-action
    /// time); one seed used. A template that cannot be planted (missing, or no plant on it) changes nothing.
    /// </summary>
    public override void Use(Player player, int inventoryIndex)
    {
        if (Instantiate(player, player.position) is not { } obj)
        {
            return;
        }
        if (obj.GetComponent<Vegetal>() is not { } plant)
        {
            Log.Warning("seed " + name + ": template '" + summonTemplate + "' has no plant");
            player.Scene.Destroy(obj);
            return;
        }
        obj.Transform.LocalRotation = player.Transform.LocalRotation;
        plant.ownerName = player.name;
        NetworkServer.Instance!.Spawn(obj);
        base.Use(player, inventoryIndex);
        ConsumeOne(player, inventoryIndex);
    }
}

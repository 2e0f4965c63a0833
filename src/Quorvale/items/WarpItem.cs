using System.Numerics;
using Quorvale.Players;

namespace Quorvale.Items;

/// <summary>A reusable scroll that warps its reader to a place; its cooldown limits it, nothing is used up.</summary>
public sealed class WarpItem : UsableItem
{
    public const string InCombatText = "Can't teleport in combat";

    /// <summary>Where the scroll warps to.</summary>
    public Vector2 position;

    /// <summary>In combat (red) nothing happens; otherwise the cooldown starts, the player warps there and loses its target.</summary>
    public override void Use(Player player, int inventoryIndex)
    {
        if (player.InCombatTimer())
        {
            player.SoftPopup(RefusalRed, RefusalGreen, RefusalBlue, InCombatText);
            return;
        }
        base.Use(player, inventoryIndex);
        player.agent?.Warp(position);
        player.RpcForceWarp(position);
        player.target = null;
    }
}

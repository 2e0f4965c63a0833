using Quorvale.Platform.Physics2D;

namespace Quorvale.Entities;

/// <summary>
/// Where an entity's trigger handlers hand over to the zones of the world (safe, player-versus-
/// player, village and game-mode areas), which set and clear the entity's zone flags. Empty
/// until the zone code fills the slots; an empty slot changes no flag.
/// </summary>
public static class EntityZones
{
    /// <summary>The entity's collider entered a trigger.</summary>
    public static Action<Entity, Collider2D>? TriggerEnter { get; set; }

    /// <summary>The entity's collider left a trigger.</summary>
    public static Action<Entity, Collider2D>? TriggerExit { get; set; }

    public static void Clear()
    {
        TriggerEnter = null;
        TriggerExit = null;
    }
}

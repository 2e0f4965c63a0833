using System.Numerics;
using Quorvale.Items;

namespace Quorvale.Entities.Objects;

/// <summary>
/// Server: how a world object throws out a dropped item. The dropped items fill the slot; an
/// empty slot means there is no dropped-item template, and then nothing can drop.
/// </summary>
public static class WorldDrops
{
    /// <summary>
    /// Throws out an amount of an item from the object's position,
    /// flying to a landing point, reserved for the player with that network id (0 =
    /// anyone). The definition's name names the drop.
    /// </summary>
    public static Action<Entity, Item, int, Vector2, uint>? Drop { get; set; }

    /// <summary>Whether <see cref="Drop"/> can make a drop in that object's world now (its server has the template); empty = it can.</summary>
    public static Func<Entity, bool>? Available { get; set; }

    /// <summary>Whether a drop can be made from <paramref name="from"/> now.</summary>
    public static bool CanDropFrom(Entity from) => Drop != null && Available?.Invoke(from) != false;

    /// <summary>Whether an item of this definition can be thrown out from <paramref name="from"/>: a drop can be made there and the definition has a picture.</summary>
    public static bool CanDrop(Entity from, ScriptableItem? definition) => definition is { image.Length: > 0 } && CanDropFrom(from);

    /// <summary>A landing point 1 unit from <paramref name="from"/> in the drawn direction, or <paramref name="from"/> itself for a draw at the centre.</summary>
    public static Vector2 LandingPoint(Vector2 from, Vector2 draw) =>
        draw.Length() > 1e-5f ? from + Vector2.Normalize(draw) : from;
}

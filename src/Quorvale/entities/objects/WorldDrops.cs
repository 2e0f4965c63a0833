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
    /// Throws out <paramref name="amount"/> of <paramref name="item"/> from the object's position,
    /// flying to <paramref name="landing"/>, reserved for the player with that network id (0 =
    /// anyone). The definition's name names the drop.
    /// </summary>
    public static Action<Entity, Item, int, Vector2, uint>? Drop { get; set; }

    /// <summary>Whether an item of this definition can be thrown out at all: there is a drop template and the definition has a picture.</summary>
    public static bool CanDrop(ScriptableItem? definition) => Drop != null && definition is { image.Length: > 0 };

    /// <summary>A landing point 1 unit from <paramref name="from"/> in the drawn direction, or <paramref name="from"/> itself for a draw at the centre.</summary>
    public static Vector2 LandingPoint(Vector2 from, Vector2 draw) =>
        draw.Length() > 1e-5f ? from + Vector2.Normalize(draw) : from;
}

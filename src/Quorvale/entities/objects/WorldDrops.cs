using System.Numerics;
using Quorvale.Items;
using Quorvale.Items.Drops;
using Quorvale.Platform.Engine;

namespace Quorvale.Entities.Objects;

/// <summary>
/// Server: how the world objects of a scene throw out a dropped item, a system of their scene (a
/// test's world starts with the real drops and may put a recorder in their place). An empty
/// <see cref="Drop"/> means nothing can drop.
/// </summary>
public sealed class WorldDrops : EngineSystem
{
    /// <summary>
    /// Throws out an amount of an item from the object's position,
    /// flying to a landing point, reserved for the player with that network id (0 =
    /// anyone). The definition's name names the drop. By default a dropped item of the world's
    /// drop template (<see cref="OnTheGround"/>); empty = no drops.
    /// </summary>
    public Action<Entity, Item, int, Vector2, uint>? Drop { get; set; } = OnTheGround;

    /// <summary>Whether <see cref="Drop"/> can make a drop in that object's world now (by default: its server has the template); empty = it can.</summary>
    public Func<Entity, bool>? Available { get; set; } = HasTemplate;

    /// <summary>The drops of the object's world, added with the dropped items at the first ask.</summary>
    public static WorldDrops In(Scene scene) => scene.GetSystem<WorldDrops>() ?? scene.AddSystem(new WorldDrops());

    /// <summary>Whether a drop can be made from <paramref name="from"/> now.</summary>
    public static bool CanDropFrom(Entity from) => In(from.Scene) is { Drop: not null } drops && drops.Available?.Invoke(from) != false;

    /// <summary>Whether an item of this definition can be thrown out from <paramref name="from"/>: a drop can be made there and the definition has a picture.</summary>
    public static bool CanDrop(Entity from, ScriptableItem? definition) => definition is { image.Length: > 0 } && CanDropFrom(from);

    /// <summary>A landing point 1 unit from <paramref name="from"/> in the drawn direction, or <paramref name="from"/> itself for a draw at the centre.</summary>
    public static Vector2 LandingPoint(Vector2 from, Vector2 draw) =>
        draw.Length() > 1e-5f ? from + Vector2.Normalize(draw) : from;

    /// <summary>The world's server has the dropped-item template.</summary>
    public static bool HasTemplate(Entity from) => ItemDrops.Template(from.Scene) != null;

    /// <summary>A dropped item of the world's template, published to the clients (nothing without the template or the definition).</summary>
    public static void OnTheGround(Entity from, Item item, int amount, Vector2 landing, uint reservedFor)
    {
        if (ItemDrops.Template(from.Scene) is { } template && ScriptableItem.registry.TryGet(item.hash, out ScriptableItem data))
        {
            ItemDrop drop = ItemDrops.Create(from.Scene, template, data, item, amount, from.position, landing);
            drop.playerAttribution = reservedFor;
            ItemDrops.Publish(drop);
        }
    }
}

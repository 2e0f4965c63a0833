using System.Numerics;
using Quorvale.Common;
using Quorvale.Entities;
using Quorvale.Platform.Physics2D;

namespace Quorvale.Skills;

/// <summary>
/// The area search the skill kinds and the ground field share: the colliders overlapping a
/// shape, written into the caller's fixed buffer (colliders beyond its capacity are ignored), and
/// for each the entity on its object or nearest ancestor, each entity once, in the order first
/// found. Buffers and the set of seen entities are reused, so a search allocates nothing.
/// </summary>
public static class SkillSearch
{
    /// <summary>Capacity of each area-searching kind's own collider buffer.</summary>
    public const int AreaBufferSize = 10000;

    // Searches run one after another on the main loop and are read out before the next one.
    private static readonly HashSet<Entity> s_seen = new(ReferenceEqualityComparer.Instance);

    /// <summary>The physics world of the entity's scene; the process's world when the scene has none.</summary>
    public static Physics2DWorld? WorldOf(Entity entity) => entity.Scene.GetSystem<Physics2DWorld>();

    /// <summary>Distinct entities on colliders overlapping the circle, on the combat layers unless a mask is given.</summary>
    public static void Circle(Physics2DWorld? world, Vector2 centre, float radius, Collider2D[] buffer, List<Entity> found, int layerMask = 0)
    {
        found.Clear();
        if (world != null)
        {
            Collect(buffer, world.OverlapCircle(centre, radius, buffer, layerMask == 0 ? Utils.layerCombat : layerMask), found);
        }
    }

    /// <summary>Distinct entities on colliders overlapping the axis-aligned box, on the combat layers.</summary>
    public static void Box(Physics2DWorld? world, Vector2 centre, Vector2 size, Collider2D[] buffer, List<Entity> found)
    {
        found.Clear();
        if (world != null)
        {
            Collect(buffer, world.OverlapBox(centre, size, 0f, buffer, Utils.layerCombat), found);
        }
    }

    /// <summary>The entity on a collider's object or its nearest ancestor; none when there is none.</summary>
    public static Entity? EntityOf(Collider2D collider) => collider.GetComponentInParent<Entity>();

    private static void Collect(Collider2D[] buffer, int count, List<Entity> found)
    {
        s_seen.Clear();
        for (int i = 0; i < count; i++)
        {
            Entity? entity = EntityOf(buffer[i]);
            buffer[i] = null!;
            if (entity != null && s_seen.Add(entity))
            {
                found.Add(entity);
            }
        }
        s_seen.Clear();
    }

    /// <summary>Keeps, in order, the entities the filter accepts.</summary>
    public static void Keep<TState>(List<Entity> found, TState state, Func<TState, Entity, bool> filter)
    {
        int kept = 0;
        for (int i = 0; i < found.Count; i++)
        {
            Entity e = found[i];
            if (filter(state, e))
            {
                found[kept++] = e;
            }
        }
        found.RemoveRange(kept, found.Count - kept);
    }
}

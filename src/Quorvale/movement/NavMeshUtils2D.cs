using System.Numerics;
using Quorvale.Platform.Physics2D;

namespace Quorvale.Movement;

/// <summary>
/// Conversions between the game's 2D values and those of a navigation mesh lying flat in 3D:
/// the game's (x, y) is the mesh's (x, 0, y), and the mesh's (x, y, z) is the game's (x, z). The
/// navigation layer under the game is 2D already and needs none of them; they stay for code that
/// speaks in mesh terms (obstacle placement, debug views).
/// </summary>
public static class NavMeshUtils2D
{
    public static Vector3 ProjectTo3D(Vector2 v) => new(v.X, 0f, v.Y);

    public static Vector2 ProjectTo2D(Vector3 v) => new(v.X, v.Z);

    /// <summary>A turn about the view axis becomes the opposite turn about the vertical axis (Euler degrees).</summary>
    public static Vector3 RotationTo3D(Vector3 euler) => new(0f, -euler.Z, 0f);

    public static Vector3 ScaleTo3D(Vector2 scale) => new(scale.X, 1f, scale.Y);

    public static Vector3 ScaleFromBoxCollider2D(BoxCollider2D collider)
    {
        Vector3 s = collider.Transform.LocalScale;
        return new Vector3(s.X * collider.Size.X, 1f, s.Y * collider.Size.Y);
    }

    public static Vector3 ScaleFromCircleCollider2D(CircleCollider2D collider)
    {
        Vector3 s = collider.Transform.LocalScale;
        float diameter = 2f * collider.Radius;
        return new Vector3(s.X * diameter, 1f, s.Y * diameter);
    }

    /// <summary>The box [min, max] grown to hold the collider's bounds, as a new two-element array.</summary>
    public static Vector2[] AdjustMinMax(Collider2D collider, Vector2 min, Vector2 max)
    {
        Bounds2D b = collider.Bounds;
        return [Vector2.Min(b.Min, min), Vector2.Max(b.Max, max)];
    }

    /// <summary>Where a straight line on the walkable area from the agent toward <paramref name="end"/> stops; <paramref name="end"/> when nothing stops it.</summary>
    public static Vector2 FirstHitOnRayCastNavMesh(NavMeshAgent2D agent, Vector2 end) =>
        NavMesh2D.Raycast(agent.navWorld, agent.truePosition, end, out NavMeshHit2D hit, NavMesh2D.AllAreas) ? hit.position : end;
}

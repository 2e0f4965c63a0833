using System.Numerics;
using Quorvale.Platform.Engine;

namespace Quorvale.Platform.Physics2D;

/// <summary>Where a ray met a collider. The default value is "no hit" (<see cref="Collider"/> null).</summary>
public readonly record struct RaycastHit2D(Collider2D? Collider, Vector2 Point, Vector2 Normal, float Distance, float Fraction)
{
    public bool HasHit => Collider != null;

    public Transform? Transform => Collider?.Transform;

    public static implicit operator bool(RaycastHit2D hit) => hit.Collider != null;
}

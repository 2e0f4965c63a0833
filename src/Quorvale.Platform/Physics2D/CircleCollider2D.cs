using System.Numerics;

namespace Quorvale.Platform.Physics2D;

/// <summary>A circle; <see cref="Radius"/> is scaled by the larger of the object's lossy scale x and y.</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            ShapeChanged();
        }
    }

    internal override ColliderShape ComputeShape()
    {
        Placement(out Vector2 center, out Vector2 scale);
        return ColliderShape.Circle(center, MathF.Abs(_radius) * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y)));
    }
}

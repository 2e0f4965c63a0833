using System.Numerics;

namespace Quorvale.Platform.Physics2D;

/// <summary>An axis-aligned box; <see cref="Size"/> is in the object's local units (scaled by its lossy scale).</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = Vector2.One;

    public Vector2 Size
    {
        get => _size;
        set
        {
            _size = value;
            ShapeChanged();
        }
    }

    internal override ColliderShape ComputeShape()
    {
        Placement(out Vector2 center, out Vector2 scale);
        return ColliderShape.Box(center, _size * Vector2.Abs(scale));
    }
}

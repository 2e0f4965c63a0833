using System.Numerics;
using Quorvale.Platform.Engine;

namespace Quorvale.Platform.Physics2D;

/// <summary>
/// Base of the 2D colliders: an offset from the object, a trigger flag; the object's layer
/// filters queries. Shapes are axis-aligned: the object's lossy scale (x, y) sizes and offsets
/// the shape, its rotation is ignored. While active and enabled a collider is known to the
/// scene's <see cref="Physics2DWorld"/>, if the scene has one.
/// </summary>
public abstract class Collider2D : Component
{
    private Vector2 _offset;
    private bool _isTrigger;

    public Vector2 Offset
    {
        get => _offset;
        set
        {
            _offset = value;
            ShapeChanged();
        }
    }

    /// <summary>A trigger reports overlaps through the trigger callbacks; queries see it while the world's <see cref="Physics2DWorld.QueriesHitTriggers"/> is on.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value)
            {
                return;
            }
            _isTrigger = value;
            World?.TriggerFlagChanged(this);
        }
    }

    /// <summary>The world box around the shape, as placed now.</summary>
    public Bounds2D Bounds => ComputeShape().Bounds;

    /// <summary>The point of the shape nearest to <paramref name="point"/>; the point itself when it lies inside.</summary>
    public Vector2 ClosestPoint(Vector2 point) => ComputeShape().ClosestPoint(point);

    public bool OverlapPoint(Vector2 point) => ComputeShape().OverlapPoint(point);

    /// <summary>The world this collider is registered with, while active and enabled.</summary>
    internal Physics2DWorld? World { get; set; }

    internal int ProxyId { get; set; } = -1;

    /// <summary>The shape in world space from the transform as it is now.</summary>
    internal abstract ColliderShape ComputeShape();

    /// <summary>Where the offset puts the shape's centre, and the object's scale, as 2D values.</summary>
    internal void Placement(out Vector2 center, out Vector2 scale)
    {
        Vector3 lossy = Transform.LossyScale;
        scale = new Vector2(lossy.X, lossy.Y);
        center = Transform.Position2D + _offset * scale;
    }

    /// <summary>Size, radius or offset changed: the world re-reads the shape before its next query.</summary>
    private protected void ShapeChanged()
    {
        if (World != null)
        {
            Scene.NoteTransformChanged(Transform);
        }
    }

    protected internal sealed override void OnEnable() => Scene.GetSystem<Physics2DWorld>()?.Add(this);

    protected internal sealed override void OnDisable() => World?.Remove(this);
}

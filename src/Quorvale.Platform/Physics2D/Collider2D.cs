using System.Numerics;
using Quorvale.Platform.Engine;

namespace Quorvale.Platform.Physics2D;

/// <summary>Base of the 2D colliders: an offset from the object, a trigger flag; the object's layer filters queries.</summary>
public abstract class Collider2D : Component
{
    public Vector2 Offset { get; set; }

    public bool IsTrigger { get; set; }
}

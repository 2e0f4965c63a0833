using System.Numerics;
using Quorvale.Platform.Engine;

namespace Quorvale.Presentation.Effects;

/// <summary>Takes the target's position on the chosen axes every frame and keeps its own on the others.</summary>
public sealed class CopyPosition : Component
{
    public bool x;
    public bool y;
    public bool z;
    public Transform? target;

    protected override void Update()
    {
        if (target == null)
        {
            return;
        }
        Vector3 own = Transform.Position;
        Vector3 t = target.Position;
        Transform.Position = new Vector3(x ? t.X : own.X, y ? t.Y : own.Y, z ? t.Z : own.Z);
    }
}

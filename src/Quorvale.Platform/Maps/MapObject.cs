using System.Numerics;

namespace Quorvale.Platform.Maps;

/// <summary>
/// An object from an object layer, in world units (y up). <see cref="Position"/> is the
/// bottom-left corner of the object's bounds (the point itself for a point object) and
/// <see cref="Size"/> its extent; both are zero-sized for points.
/// </summary>
public sealed record MapObject(
    int Id,
    string Name,
    string Type,
    string LayerName,
    MapObjectShape Shape,
    Vector2 Position,
    Vector2 Size,
    uint Gid,
    MapProperties Properties)
{
    public Vector2 Center => Position + Size * 0.5f;

    public bool ContainsPoint(Vector2 point)
    {
        return point.X >= Position.X && point.Y >= Position.Y
            && point.X < Position.X + Size.X && point.Y < Position.Y + Size.Y;
    }
}

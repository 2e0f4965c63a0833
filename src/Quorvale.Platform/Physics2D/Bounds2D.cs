using System.Numerics;

namespace Quorvale.Platform.Physics2D;

/// <summary>An axis-aligned box in the world plane: a centre and a size (never negative).</summary>
public readonly record struct Bounds2D
{
    public Bounds2D(Vector2 center, Vector2 size)
    {
        Center = center;
        Size = Vector2.Abs(size);
    }

    public Vector2 Center { get; }

    public Vector2 Size { get; }

    /// <summary>Half the size.</summary>
    public Vector2 Extents => Size * 0.5f;

    public Vector2 Min => Center - Extents;

    public Vector2 Max => Center + Extents;

    public static Bounds2D FromMinMax(Vector2 min, Vector2 max) => new((min + max) * 0.5f, max - min);

    /// <summary>Whether the point lies inside or on the edge.</summary>
    public bool Contains(Vector2 point)
    {
        Vector2 min = Min;
        Vector2 max = Max;
        return point.X >= min.X && point.X <= max.X && point.Y >= min.Y && point.Y <= max.Y;
    }

    /// <summary>The point of the box nearest to <paramref name="point"/>; the point itself when it lies inside.</summary>
    public Vector2 ClosestPoint(Vector2 point) => Vector2.Clamp(point, Min, Max);

    /// <summary>Whether the boxes overlap; boxes that only touch count as overlapping.</summary>
    public bool Intersects(Bounds2D other)
    {
        Vector2 min = Min;
        Vector2 max = Max;
        Vector2 otherMin = other.Min;
        Vector2 otherMax = other.Max;
        return min.X <= otherMax.X && max.X >= otherMin.X && min.Y <= otherMax.Y && max.Y >= otherMin.Y;
    }

    /// <summary>The squared distance from the point to the box (0 inside).</summary>
    public float SqrDistance(Vector2 point) => Vector2.DistanceSquared(point, ClosestPoint(point));

    /// <summary>A box grown to hold <paramref name="other"/> as well.</summary>
    public Bounds2D Encapsulate(Bounds2D other) => FromMinMax(Vector2.Min(Min, other.Min), Vector2.Max(Max, other.Max));
}

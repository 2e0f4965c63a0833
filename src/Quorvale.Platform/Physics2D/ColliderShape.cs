using System.Numerics;

namespace Quorvale.Platform.Physics2D;

/// <summary>
/// A collider's shape placed in the world: a circle (centre and radius kept as a square box)
/// or an axis-aligned box. Every overlap, closest point and ray test goes through here, so the
/// colliders and the world's queries answer alike.
/// </summary>
internal readonly record struct ColliderShape(bool IsCircle, Bounds2D Bounds)
{
    public static ColliderShape Circle(Vector2 center, float radius) => new(true, new Bounds2D(center, new Vector2(radius * 2f)));

    public static ColliderShape Box(Vector2 center, Vector2 size) => new(false, new Bounds2D(center, size));

    public Vector2 Center => Bounds.Center;

    public float Radius => Bounds.Size.X * 0.5f;

    public bool OverlapPoint(Vector2 point) =>
        IsCircle ? Vector2.DistanceSquared(point, Center) <= Radius * Radius : Bounds.Contains(point);

    public bool OverlapCircle(Vector2 center, float radius) =>
        IsCircle ? Vector2.DistanceSquared(center, Center) <= Square(radius + Radius) : Bounds.SqrDistance(center) <= radius * radius;

    public bool OverlapBox(Bounds2D box) => IsCircle ? box.SqrDistance(Center) <= Radius * Radius : Bounds.Intersects(box);

    public bool Overlaps(ColliderShape other) => other.IsCircle ? OverlapCircle(other.Center, other.Radius) : OverlapBox(other.Bounds);

    /// <summary>The point of the shape nearest to <paramref name="point"/>; the point itself when it lies inside.</summary>
    public Vector2 ClosestPoint(Vector2 point)
    {
        if (!IsCircle)
        {
            return Bounds.ClosestPoint(point);
        }
        Vector2 away = point - Center;
        float length = away.Length();
        return length <= Radius ? point : Center + away * (Radius / length);
    }

    /// <summary>
    /// Where a ray from <paramref name="origin"/> along the unit vector <paramref name="direction"/>
    /// first meets the shape within <paramref name="maxDistance"/>. A ray that starts inside hits at
    /// distance 0 with the normal facing back along the ray.
    /// </summary>
    public bool Raycast(Vector2 origin, Vector2 direction, float maxDistance, out float distance, out Vector2 normal)
    {
        if (OverlapPoint(origin))
        {
            distance = 0f;
            normal = -direction;
            return true;
        }
        bool hit = IsCircle ? RayCircle(origin, direction, out distance, out normal) : RayBox(origin, direction, out distance, out normal);
        return hit && distance <= maxDistance;
    }

    private bool RayCircle(Vector2 origin, Vector2 direction, out float distance, out Vector2 normal)
    {
        distance = 0f;
        normal = default;
        Vector2 m = origin - Center;
        float b = Vector2.Dot(m, direction);
        float c = m.LengthSquared() - Radius * Radius;
        float discriminant = b * b - c;
        if (b > 0f || discriminant < 0f)
        {
            return false;
        }
        distance = MathF.Max(0f, -b - MathF.Sqrt(discriminant));
        normal = Vector2.Normalize(origin + direction * distance - Center);
        return true;
    }

    private bool RayBox(Vector2 origin, Vector2 direction, out float distance, out Vector2 normal)
    {
        distance = 0f;
        normal = default;
        Vector2 min = Bounds.Min;
        Vector2 max = Bounds.Max;
        float near = float.NegativeInfinity;
        float far = float.PositiveInfinity;
        Vector2 nearNormal = default;
        if (!Slab(origin.X, direction.X, min.X, max.X, new Vector2(1f, 0f), ref near, ref far, ref nearNormal)
            || !Slab(origin.Y, direction.Y, min.Y, max.Y, new Vector2(0f, 1f), ref near, ref far, ref nearNormal)
            || near > far || near < 0f)
        {
            return false;
        }
        distance = near;
        normal = nearNormal;
        return true;
    }

    private static bool Slab(float origin, float direction, float min, float max, Vector2 axis, ref float near, ref float far, ref Vector2 nearNormal)
    {
        if (direction == 0f)
        {
            return origin >= min && origin <= max;
        }
        float t1 = (min - origin) / direction;
        float t2 = (max - origin) / direction;
        // Entering through the min side faces -axis, through the max side +axis.
        Vector2 enterNormal = direction > 0f ? -axis : axis;
        if (t1 > t2)
        {
            (t1, t2) = (t2, t1);
        }
        if (t1 > near)
        {
            near = t1;
            nearNormal = enterNormal;
        }
        far = MathF.Min(far, t2);
        return true;
    }

    private static float Square(float x) => x * x;
}

using System.Numerics;
using Quorvale.Platform.Engine;

namespace Quorvale.Presentation.Damage;

/// <summary>
/// Flies its object on a quadratic arc from where it starts to <see cref="endingPoint"/>, the
/// control point 2 above the middle; <see cref="speed"/> is the share of the flight per second.
/// </summary>
public sealed class CurveVelocity : Component
{
    public Vector2 startingPoint;
    public Vector2 endingPoint;
    public Vector2 controlPoint;
    public float count;
    public float speed = 2f;

    protected override void Start() => startingPoint = Transform.Position2D;

    protected override void Update()
    {
        if (Vector2.DistanceSquared(Transform.Position2D, endingPoint) < 1e-10f)
        {
            return;
        }
        controlPoint = (startingPoint + endingPoint) * 0.5f + new Vector2(0f, 2f);
        if (count < 1f)
        {
            count += speed * Time.DeltaTime;
            Vector2 p = Point(startingPoint, controlPoint, endingPoint, Math.Clamp(count, 0f, 1f));
            Transform.Position = new Vector3(p, 0f);
        }
    }

    /// <summary>The quadratic Bezier point at <paramref name="t"/>.</summary>
    public static Vector2 Point(Vector2 p0, Vector2 p1, Vector2 p2, float t)
    {
        Vector2 a = p0 + (p1 - p0) * t;
        Vector2 b = p1 + (p2 - p1) * t;
        return a + (b - a) * t;
    }
}

using System.Globalization;
using System.Numerics;

namespace Quorvale.Movement;

/// <summary>Rules both movement replicators share.</summary>
internal static class MovementReplication
{
    /// <summary>Two points or vectors count as the same when the square of their distance is below this.</summary>
    public const float SameSquared = 1e-10f;

    public static bool Same(Vector2 a, Vector2 b) => Vector2.DistanceSquared(a, b) < SameSquared;

    /// <summary>
    /// Whether a copy should jump rather than walk: it stands farther than two seconds of travel
    /// (2 × speed) from where the server says it is.
    /// </summary>
    public static bool TooFarToWalk(Vector2 here, Vector2 there, float speed) => Vector2.Distance(here, there) > 2f * speed;

    /// <summary>Whether every number of a received record is finite; a record with any other is not applied.</summary>
    public static bool AllFinite(Vector2 a, float b, Vector2 c, float d) =>
        float.IsFinite(a.X) && float.IsFinite(a.Y) && float.IsFinite(b) && float.IsFinite(c.X) && float.IsFinite(c.Y) && float.IsFinite(d);

    /// <summary>A point for log lines, the same on every machine.</summary>
    public static string Text(Vector3 v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    public static string Text(Vector2 v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}

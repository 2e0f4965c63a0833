using System.Numerics;
using System.Runtime.CompilerServices;
using Quorvale.Platform.Navigation;

namespace Quorvale.Movement;

/// <summary>
/// The server's check of the positions an owning client reports for its player. A report is
/// believed only when it is a finite point on a walkable cell of the world and the player could
/// have walked there from its last believed point at its own speed.
/// <para>
/// "Could have walked there" is a movement budget rather than a per-report time check: reports
/// leave the client every sync interval but arrive bunched or late whenever the network hiccups,
/// so the time between two arrivals says little. The budget fills at the player's speed (plus a
/// small margin) with the server's clock, is capped at what the player could walk in one sync
/// interval plus <see cref="SlackSeconds"/>, and every believed report spends the length of the
/// way from the last believed point: the straight line when it stays on walkable cells, else the
/// path around the obstacle (a short search with a fixed cell limit). Over any stretch of time a
/// client can therefore claim no more ground than it could have walked, and a burst after a stall
/// is still believed.
/// </para>
/// </summary>
public sealed class MoveReportGuard
{
    /// <summary>Extra seconds of walking a report may be late or early by.</summary>
    public const float SlackSeconds = 0.5f;

    /// <summary>Margin on the speed for float rounding and speed changes that have not reached the client yet.</summary>
    public const float SpeedTolerance = 1.1f;

    /// <summary>Distance always allowed on top of the budget's cap (grid edges, float noise).</summary>
    public const float JitterDistance = 0.1f;

    /// <summary>Most cells a detour search may expand; a way this short needs far fewer.</summary>
    public const int MaxDetourExpansions = 256;

    /// <summary>Most detour searches one guard runs in a frame, so a flood of reports costs little.</summary>
    public const int MaxDetoursPerFrame = 4;

    // One searcher per grid, shared by every guard on it: its buffers are as large as the grid.
    private static readonly ConditionalWeakTable<NavGrid, PathFinder> s_finders = new();
    private static readonly NavPath s_detour = new();

    private Vector2 _reference;
    private float _budget;
    private double _budgetTime;
    private long _detourFrame = -1;
    private int _detoursThisFrame;

    /// <summary>The last point believed (or put there by the server).</summary>
    public Vector2 Reference => _reference;

    /// <summary>Ground the client may still claim now, before the next refill.</summary>
    public float Budget => _budget;

    /// <summary>The most ground a player of this speed may claim at once.</summary>
    public static float Capacity(float speed, float syncInterval) =>
        MathF.Max(speed, 0f) * SpeedTolerance * (MathF.Max(syncInterval, 0f) + SlackSeconds) + JitterDistance;

    /// <summary>Starts again from a point the server knows (spawn, warp, correction) with a full budget.</summary>
    public void Reset(Vector2 at, float speed, float syncInterval, double now)
    {
        _reference = at;
        _budget = Capacity(speed, syncInterval);
        _budgetTime = now;
    }

    /// <summary>A finite point on a walkable cell of the grid.</summary>
    public static bool IsPlausiblePoint(Vector2 point, NavGrid? grid) =>
        float.IsFinite(point.X) && float.IsFinite(point.Y) && grid != null && grid.IsOnMesh(point);

    /// <summary>
    /// True, and the point becomes the reference, when the player could have walked from the
    /// reference to <paramref name="point"/> with the budget it has at <paramref name="now"/>.
    /// </summary>
    public bool TryAdvance(Vector2 point, float speed, float syncInterval, double now, long frame, NavGrid grid)
    {
        Refill(speed, syncInterval, now);
        float straight = Vector2.Distance(_reference, point);
        if (!(straight <= _budget))
        {
            return false;
        }
        float cost = straight;
        if (straight > 0f && !grid.HasLineOfSight(_reference, point))
        {
            if (!TryDetourLength(point, frame, grid, out cost) || cost > _budget)
            {
                return false;
            }
        }
        _budget -= cost;
        _reference = point;
        return true;
    }

    private void Refill(float speed, float syncInterval, double now)
    {
        double elapsed = now - _budgetTime;
        _budgetTime = now;
        if (elapsed > 0)
        {
            _budget += (float)(elapsed * MathF.Max(speed, 0f) * SpeedTolerance);
        }
        _budget = MathF.Min(_budget, Capacity(speed, syncInterval));
    }

    private bool TryDetourLength(Vector2 point, long frame, NavGrid grid, out float length)
    {
        length = float.PositiveInfinity;
        if (_detourFrame != frame)
        {
            _detourFrame = frame;
            _detoursThisFrame = 0;
        }
        if (_detoursThisFrame >= MaxDetoursPerFrame)
        {
            return false;
        }
        _detoursThisFrame++;
        PathFinder finder = s_finders.GetValue(grid, static g => new PathFinder(g));
        finder.Begin(_reference, point);
        finder.Run(MaxDetourExpansions);
        if (!finder.IsDone || !finder.Finish(s_detour) || s_detour.Status != NavPathStatus.Complete)
        {
            return false;
        }
        length = s_detour.Length;
        return true;
    }
}

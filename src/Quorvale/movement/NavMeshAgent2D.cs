using System.Numerics;
using Quorvale.Platform.Navigation;
using Quorvale.Platform.Physics2D;

namespace Quorvale.Movement;

/// <summary>
/// The navigation agent of every moving object, under the names the game code uses. The agent is
/// the authority on position: it moves by destination, velocity or warp, and the object follows
/// it in the per-frame and late steps (we have no rigid bodies, so every object is placed on its
/// agent directly). The game's point (x, y) is what a flat 3D mesh would call (x, 0, y); our
/// navigation layer is 2D, so the agent itself plays the part of a hidden 3D carrier and no
/// conversion happens. Settings written before the object wakes are the authored ones.
/// </summary>
public sealed class NavMeshAgent2D : NavAgentComponent
{
    private Collider2D? _collider2D;

    /// <summary>The navigation world the agent lives in; none before the object woke.</summary>
    public NavWorld? navWorld => Agent?.World;

    public Vector2 destination
    {
        get => Agent?.Destination ?? Transform.Position2D;
        set => SetDestination(value);
    }

    public Vector2 velocity
    {
        get => Agent?.Velocity ?? Vector2.Zero;
        set
        {
            if (Agent != null)
            {
                Agent.Velocity = value;
            }
        }
    }

    public float speed
    {
        get => Settings.Speed;
        set => Settings.Speed = value;
    }

    public float stoppingDistance
    {
        get => Settings.StoppingDistance;
        set => Settings.StoppingDistance = value;
    }

    public float acceleration
    {
        get => Settings.Acceleration;
        set => Settings.Acceleration = value;
    }

    public float angularSpeed
    {
        get => Settings.AngularSpeed;
        set => Settings.AngularSpeed = value;
    }

    public float radius
    {
        get => Settings.Radius;
        set => Settings.Radius = value;
    }

    public bool autoBraking
    {
        get => Settings.AutoBraking;
        set => Settings.AutoBraking = value;
    }

    public bool autoRepath
    {
        get => Settings.AutoRepath;
        set => Settings.AutoRepath = value;
    }

    public int avoidancePriority
    {
        get => Settings.AvoidancePriority;
        set => Settings.AvoidancePriority = value;
    }

    public ObstacleAvoidanceType obstacleAvoidanceType
    {
        get => Settings.ObstacleAvoidanceType;
        set => Settings.ObstacleAvoidanceType = value;
    }

    public bool isStopped
    {
        get => Agent?.IsStopped ?? false;
        set
        {
            if (Agent != null)
            {
                Agent.IsStopped = value;
            }
        }
    }

    public bool hasPath => Agent?.HasPath ?? false;

    public bool pathPending => Agent?.PathPending ?? false;

    public bool isPathStale => Agent?.IsPathStale ?? false;

    public bool isOnNavMesh => Agent?.IsOnMesh ?? false;

    public NavPathStatus pathStatus => Agent?.PathStatus ?? NavPathStatus.Invalid;

    public float remainingDistance => Agent?.RemainingDistance ?? 0f;

    /// <summary>Where the agent itself stands (the object follows it each step).</summary>
    public Vector2 truePosition => Agent?.Position ?? Transform.Position2D;

    /// <summary>The agent's current path, copied into a new record on every read (debug views).</summary>
    public NavMeshPath2D path
    {
        get
        {
            var copy = new NavMeshPath2D();
            if (Agent != null)
            {
                copy.CopyFrom(Agent.Path);
            }
            return copy;
        }
    }

    /// <summary>Asks for a path there; false when the agent is off the walkable area or disabled.</summary>
    public bool SetDestination(Vector2 target) => Agent?.SetDestination(target) ?? false;

    public void ResetPath() => Agent?.ResetPath();

    /// <summary>
    /// Computes a path from the agent at once. On success the record gets its corners and status;
    /// on failure it is left as it was.
    /// </summary>
    public bool CalculatePath(Vector2 targetPosition, NavMeshPath2D result)
    {
        if (Agent == null)
        {
            return false;
        }
        var found = new NavPath();
        if (!Agent.CalculatePath(targetPosition, found))
        {
            return false;
        }
        result.CopyFrom(found);
        return true;
    }

    /// <summary>The nearest walkable point of the agent's world within a distance.</summary>
    public bool SamplePosition(Vector2 point, float maxDistance, out NavMeshHit2D hit) =>
        NavMesh2D.SamplePosition(navWorld, point, out hit, maxDistance, NavMesh2D.AllAreas);

    /// <summary>
    /// Whether the object has fallen away from its agent: farther than twice the larger half
    /// extent of its collider's bounds (2 without a collider).
    /// </summary>
    public bool IsStuck()
    {
        _collider2D ??= GetComponent<Collider2D>();
        float threshold = 2f;
        if (_collider2D != null)
        {
            Vector2 extents = _collider2D.Bounds.Extents;
            threshold = 2f * MathF.Max(extents.X, extents.Y);
        }
        return Vector2.Distance(Transform.Position2D, truePosition) > threshold;
    }
}

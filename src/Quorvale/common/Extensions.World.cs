using System.Numerics;
using Quorvale.Movement;
using Quorvale.Platform.Physics2D;

namespace Quorvale.Common;

// Helpers on colliders and navigation agents.
public static partial class Extensions
{
    /// <summary>The point of the collider's bounds nearest to <paramref name="point"/>; the point itself inside.</summary>
    public static Vector2 ClosestPointOnBounds(this Collider2D collider, Vector2 point) => collider.Bounds.ClosestPoint(point);

    /// <summary>Stops an agent: its path is cleared, then its velocity set to zero. Nothing for a missing agent.</summary>
    public static void ResetMovement(this NavMeshAgent2D? agent)
    {
        if (agent == null)
        {
            return;
        }
        agent.ResetPath();
        agent.velocity = Vector2.Zero;
    }

    /// <summary>
    /// A reachable point near <paramref name="destination"/>: the end of the path toward it; else
    /// the end of the path toward the nearest walkable point within twice the agent's speed;
    /// else where the agent's object stands.
    /// </summary>
    public static Vector2 NearestValidDestination(this NavMeshAgent2D agent, Vector2 destination)
    {
        var path = new NavMeshPath2D();
        if (agent.CalculatePath(destination, path))
        {
            return path.corners[^1];
        }
        if (agent.SamplePosition(destination, agent.speed * 2f, out NavMeshHit2D hit) && agent.CalculatePath(hit.position, path))
        {
            return path.corners[^1];
        }
        return agent.Transform.Position2D;
    }
}

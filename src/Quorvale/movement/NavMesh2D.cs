using System.Numerics;
using Quorvale.Platform.Navigation;

namespace Quorvale.Movement;

/// <summary>
/// Queries of the world's walkable area in the game's plane. The game's point (x, y) is what a
/// 3D mesh lying flat would call (x, 0, y); our navigation layer is 2D already, so points pass
/// through unchanged. Each query asks the navigation world it is given: a scene's own (its
/// <see cref="NavSystem"/>, an agent's <c>navWorld</c>); none answers nothing.
/// </summary>
public static class NavMesh2D
{
    /// <summary>Every area of the walkable area.</summary>
    public const int AllAreas = NavGrid.AllAreas;

    /// <summary>True when the walkable area's edge stops the line before the target; false (a zeroed hit) when it gets there.</summary>
    public static bool Raycast(NavWorld? navWorld, Vector2 sourcePosition, Vector2 targetPosition, out NavMeshHit2D hit, int areaMask)
    {
        if (navWorld != null && navWorld.Raycast(sourcePosition, targetPosition, out NavHit found, areaMask))
        {
            hit = NavMeshHit2D.From(found);
            return true;
        }
        hit = default;
        return false;
    }

    /// <summary>The nearest walkable point within <paramref name="maxDistance"/>; false (a zeroed hit) when there is none.</summary>
    public static bool SamplePosition(NavWorld? navWorld, Vector2 sourcePosition, out NavMeshHit2D hit, float maxDistance, int areaMask)
    {
        if (navWorld != null && navWorld.SamplePosition(sourcePosition, maxDistance, out NavHit found, areaMask))
        {
            hit = NavMeshHit2D.From(found);
            return true;
        }
        hit = default;
        return false;
    }
}

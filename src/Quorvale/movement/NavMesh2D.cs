using System.Numerics;
using Quorvale.Platform.Navigation;

namespace Quorvale.Movement;

/// <summary>
/// Queries of the world's walkable area in the game's plane. The game's point (x, y) is what a
/// 3D mesh lying flat would call (x, 0, y); our navigation layer is 2D already, so points pass
/// through unchanged. The queries without a world argument ask <see cref="world"/>, which the
/// world's navigation set-up fills.
/// </summary>
public static class NavMesh2D
{
    /// <summary>Every area of the walkable area.</summary>
    public const int AllAreas = NavGrid.AllAreas;

    /// <summary>The navigation world of this process's scene; none before it is set up.</summary>
    public static NavWorld? world { get; set; }

    /// <summary>True when the walkable area's edge stops the line before the target; false (a zeroed hit) when it gets there.</summary>
    public static bool Raycast(Vector2 sourcePosition, Vector2 targetPosition, out NavMeshHit2D hit, int areaMask) =>
        Raycast(world, sourcePosition, targetPosition, out hit, areaMask);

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
    public static bool SamplePosition(Vector2 sourcePosition, out NavMeshHit2D hit, float maxDistance, int areaMask) =>
        SamplePosition(world, sourcePosition, out hit, maxDistance, areaMask);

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

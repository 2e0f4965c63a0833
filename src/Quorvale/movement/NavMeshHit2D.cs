using System.Numerics;
using Quorvale.Platform.Navigation;

namespace Quorvale.Movement;

/// <summary>The result of a mesh query in the game's plane; every field zero or false when nothing was found.</summary>
public readonly record struct NavMeshHit2D(Vector2 position, Vector2 normal, float distance, int mask, bool hit)
{
    internal static NavMeshHit2D From(in NavHit hit) => new(hit.Position, hit.Normal, hit.Distance, hit.Mask, hit.Hit);
}

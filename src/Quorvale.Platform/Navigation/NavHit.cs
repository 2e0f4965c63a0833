using System.Numerics;

namespace Quorvale.Platform.Navigation;

/// <summary>Result of a walkable-area query. A query that finds nothing returns <c>default</c>:
/// every field zero or false.</summary>
/// <param name="Position">The point found (for a ray cast: just inside the walkable side of the edge).</param>
/// <param name="Normal">For a ray cast, the outward normal of the edge that stopped the line; zero for a sample.</param>
/// <param name="Distance">Distance from the query point to <paramref name="Position"/>.</param>
/// <param name="Mask">Area mask of the cell found (<see cref="NavGrid.WalkableArea"/>), 0 when none.</param>
/// <param name="Hit">True when the query found something.</param>
public readonly record struct NavHit(Vector2 Position, Vector2 Normal, float Distance, int Mask, bool Hit);

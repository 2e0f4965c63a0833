using System.Numerics;
using Quorvale.Platform.Navigation;

namespace Quorvale.Movement;

/// <summary>A path in the game's plane: its corner points from the start to the end, and how far it gets.</summary>
public sealed class NavMeshPath2D
{
    public Vector2[] corners = [];

    public NavPathStatus status = NavPathStatus.Invalid;

    /// <summary>Copies a path of the navigation layer.</summary>
    internal void CopyFrom(NavPath path)
    {
        var points = new Vector2[path.Corners.Count];
        for (int i = 0; i < points.Length; i++)
        {
            points[i] = path.Corners[i];
        }
        corners = points;
        status = path.Status;
    }
}

using System.Globalization;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Navigation;

namespace Quorvale.Movement;

/// <summary>
/// Sets the scene's path-finding budget (cell expansions per frame) when it is created, and says
/// so in the log. A cell grid needs far more expansions per path than a polygon mesh: a long
/// path on the world map takes some 3,200, so the world's set-up uses a few thousand.
/// </summary>
public sealed class NavMeshPathfindingIterationsPerFrame : Component
{
    public int iterations = NavWorld.DefaultIterationsPerFrame;

    protected override void Awake()
    {
        NavSystem? system = Scene.GetSystem<NavSystem>();
        if (system == null)
        {
            Log.Warning("no navigation system in the scene; the path-finding budget stays unset");
            return;
        }
        Log.Info("Setting NavMesh Pathfinding Iterations Per Frame from "
            + system.IterationsPerFrame.ToString(CultureInfo.InvariantCulture) + " to " + iterations.ToString(CultureInfo.InvariantCulture));
        system.IterationsPerFrame = iterations;
    }
}

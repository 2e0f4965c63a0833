using Quorvale.Common;
using Quorvale.Entities;
using Quorvale.Movement;
using Quorvale.Platform.Engine;
using Quorvale.Players;
using Quorvale.Protocol;

namespace Quorvale.App;

/// <summary>What every mode that runs the world does before building its scene.</summary>
public static class GameStartup
{
    /// <summary>
    /// Names the game's physics layers, installs the wire readers and writers, registers the
    /// game's components for templates and the remote-call tables (two calls of the process with
    /// one code stop the start here).
    /// </summary>
    public static void Prepare()
    {
        GameLayers.Define();
        NetworkSerializers.InitReadWriters();
        ComponentTypes.RegisterAssembly(typeof(Entity).Assembly);
        _ = Entity.RpcForceWarpCode;
        Player.RegisterRemoteCalls();
        _ = NetworkNavMeshAgentRubberbanding2D.CmdMovedCode;
        _ = NetworkNavMeshAgent2D.RpcWarpedCode;
    }
}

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
    /// Names the game's physics layers, then everything networking needs: see
    /// <see cref="RegisterNetworking"/>.
    /// </summary>
    public static void Prepare()
    {
        GameLayers.Define();
        RegisterNetworking();
    }

    /// <summary>
    /// Installs the wire readers and writers, registers the game's components for templates and
    /// every class's remote-call handlers (two calls of the process with one code stop the start
    /// here). A new networked class with calls adds its line. Running it again changes nothing.
    /// </summary>
    public static void RegisterNetworking()
    {
        NetworkSerializers.InitReadWriters();
        ComponentTypes.RegisterAssembly(typeof(Entity).Assembly);
        Entity.RegisterRemoteCalls();
        Player.RegisterRemoteCalls();
        Entities.Summons.Pet.RegisterRemoteCalls();
        NetworkNavMeshAgentRubberbanding2D.RegisterRemoteCalls();
        NetworkNavMeshAgent2D.RegisterRemoteCalls();
    }
}

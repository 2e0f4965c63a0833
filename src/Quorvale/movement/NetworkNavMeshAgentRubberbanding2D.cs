using System.Numerics;
using System.Runtime.InteropServices;
using Quorvale.Common;
using Quorvale.Entities;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Networking;
using Quorvale.Platform.Networking.Wire;

namespace Quorvale.Movement;

/// <summary>
/// Movement replication for an object whose owner decides where it goes (the player character).
/// The owning client moves its own agent at once and reports where it stands every sync interval;
/// the server walks its copy there along the mesh at its own speed (it never places it there) and
/// sends its own position and speed back, which every other client walks to as well. A client
/// whose copy stands farther than two seconds of travel from the server's position jumps to it.
/// <para>
/// The server believes a report only when <see cref="MoveReportGuard"/> does (a finite point on
/// the walkable area, reachable at the player's speed since the last believed one); any other
/// report stops the server's copy and puts the owner back where the server has it.
/// </para>
/// State record (full state and every update alike): position (x, y), the agent's speed.
/// </summary>
public sealed class NetworkNavMeshAgentRubberbanding2D : NetComponent
{
    private const string ClassName = nameof(NetworkNavMeshAgentRubberbanding2D);

    /// <summary>Seconds between two corrections of one player; the reports already on the way fail quietly meanwhile.</summary>
    public const double CorrectionCooldown = 1.0;

    // The calls in declaration order; filled by the code fields below, which come after it.
    private static readonly List<RemoteCallEntry> s_remoteCalls = [];

    public static readonly ushort CmdMovedCode = Declare(nameof(CmdMoved), RemoteCallKind.Command,
        static (b, r, _) => ((NetworkNavMeshAgentRubberbanding2D)b).OnCmdMoved(r.ReadVector2()));

    public static readonly ushort RpcWarpedCode = Declare(nameof(RpcWarped), RemoteCallKind.Broadcast,
        static (b, r, _) => ((NetworkNavMeshAgentRubberbanding2D)b).OnRpcWarped(r.ReadVector2()));

    public static readonly ushort TargetResetMovementCode = Declare(nameof(TargetResetMovement), RemoteCallKind.Owner,
        static (b, r, _) => ((NetworkNavMeshAgentRubberbanding2D)b).OnTargetResetMovement(r.ReadVector2()));

    /// <summary>The object's agent; found on the object when it wakes unless authored.</summary>
    public NavMeshAgent2D? agent;

    /// <summary>The object's entity; its health and state decide whether a report moves the server's copy.</summary>
    public Entity? entity;

    /// <summary>Server: the object's position at the end of the previous frame.</summary>
    public Vector2 lastServerPosition;

    /// <summary>Owning client: when the last report went out (this scene's clock, seconds).</summary>
    public double lastSentTime;

    private readonly MoveReportGuard _guard = new();
    private double _lastCorrectionTime = double.NegativeInfinity;
    private bool _serverStepped;

    /// <summary>Registers the three calls' handlers; start-up does, once (again is harmless).</summary>
    public static void RegisterRemoteCalls() =>
        RemoteCalls.RegisterAll(typeof(NetworkNavMeshAgentRubberbanding2D), CollectionsMarshal.AsSpan(s_remoteCalls));

    /// <summary>Server: the check every report goes through.</summary>
    public MoveReportGuard Guard => _guard;

    /// <summary>Server: how many reports arrived.</summary>
    public int ReportsReceived { get; private set; }

    /// <summary>Server: how many refused reports were answered by putting the owner back.</summary>
    public int Corrections { get; private set; }

    // ----- senders -----

    /// <summary>Owning client: tells the server where the object stands.</summary>
    public void CmdMoved(Vector2 position) => SendCommand(CmdMovedCode, position);

    /// <summary>Server: every client puts its copy at <paramref name="position"/> at once (after a teleport).</summary>
    public void RpcWarped(Vector2 position) => SendRpc(RpcWarpedCode, position);

    /// <summary>Server: the owning client stops and stands at <paramref name="resetPosition"/>.</summary>
    public void TargetResetMovement(Vector2 resetPosition) => SendTargetRpc(TargetResetMovementCode, null, resetPosition);

    /// <summary>
    /// Server: stops the owner where the server's copy stands (death) and sends the server's
    /// position to everyone with the next update.
    /// </summary>
    public void ResetMovement()
    {
        if (!NetworkServer.Active)
        {
            Log.Warning($"[Server] function 'void {ClassName}::ResetMovement()' called when server was not active");
            return;
        }
        TargetResetMovement(Transform.Position2D);
        SetDirty();
    }

    /// <summary>
    /// Server: the player was put somewhere by the server (however short the distance): the owner
    /// goes there too, reports count from there, and those still on their way from the old place
    /// fail quietly, as after a jump.
    /// </summary>
    public void Teleported()
    {
        if (!NetworkServer.Active)
        {
            Log.Warning($"[Server] function 'void {ClassName}::Teleported()' called when server was not active");
            return;
        }
        agent.ResetMovement();
        Vector2 here = Transform.Position2D;
        _guard.Reset(here, Speed, SyncInterval, Time.Time);
        _lastCorrectionTime = Time.Time;
        lastServerPosition = here;
        ResetMovement();
    }

    // ----- life -----

    protected override void Awake()
    {
        agent ??= GetComponent<NavMeshAgent2D>();
        entity ??= GetComponent<Entity>();
    }

    public override void OnStartServer()
    {
        _guard.Reset(Transform.Position2D, Speed, SyncInterval, Time.Time);
    }

    protected override void LateUpdate()
    {
        if (IsServer)
        {
            ServerStep();
        }
        if (IsLocalPlayer)
        {
            OwnerStep();
        }
    }

    private void ServerStep()
    {
        Vector2 position = Transform.Position2D;
        if (Vector2.Distance(position, lastServerPosition) > Speed)
        {
            // Only a jump gets this far in one frame (a teleport, a portal, a warp item): the
            // clients hear of it (the owner jumps too when it is two seconds of travel away), and
            // reports count from the new place. The owner's reports from before it are still on
            // the way; they fail quietly, as after a correction.
            SetDirty();
            _guard.Reset(position, Speed, SyncInterval, Time.Time);
            if (_serverStepped)
            {
                _lastCorrectionTime = Time.Time;
            }
        }
        lastServerPosition = position;
        _serverStepped = true;
    }

    private void OwnerStep()
    {
        double now = Time.Time;
        if (now < lastSentTime + SyncInterval)
        {
            return;
        }
        if (IsServer)
        {
            // A host's own player is the server's object: only the others need its position.
            SetDirty();
        }
        else
        {
            CmdMoved(Transform.Position2D);
        }
        lastSentTime = now;
    }

    private float Speed => agent?.speed ?? 0f;

    // ----- server side of the report -----

    private void OnCmdMoved(Vector2 position)
    {
        ReportsReceived++;
        if (agent != null)
        {
            JudgeReport(position, agent);
        }
        // Accepted or not, everyone gets the server's position back, the sender included.
        SetDirty();
    }

    private void JudgeReport(Vector2 position, NavMeshAgent2D navAgent)
    {
        var grid = navAgent.navWorld?.Grid;
        if (!MoveReportGuard.IsPlausiblePoint(position, grid))
        {
            Correct(position, "is not a point of the walkable area");
            return;
        }
        if (entity == null || entity.health < 1 || (entity.state != Entity.IDLE && entity.state != Entity.MOVING))
        {
            // Dead, casting, stunned, trading...: nothing moves; the record sent back is enough.
            return;
        }
        if (!_guard.TryAdvance(position, navAgent.speed, SyncInterval, Time.Time, Time.FrameCount, grid!))
        {
            Correct(position, "cannot be reached at the player's speed");
            return;
        }
        bool walking = navAgent.hasPath || navAgent.pathPending;
        if (walking ? MovementReplication.Same(position, navAgent.destination) : MovementReplication.Same(position, Transform.Position2D))
        {
            // Already there, or already on the way: a new path request would only restart the
            // search and flick a standing player's state to "MOVING" for a frame every report.
            return;
        }
        navAgent.stoppingDistance = 0f;
        navAgent.destination = position;
    }

    /// <summary>A report was refused: both copies stop, and the owner stands where the server has it.</summary>
    private void Correct(Vector2 reported, string why)
    {
        double now = Time.Time;
        if (now - _lastCorrectionTime < CorrectionCooldown)
        {
            return;
        }
        _lastCorrectionTime = now;
        Corrections++;
        Vector2 here = Transform.Position2D;
        Log.Warning($"{ClassName}: '{name}' reported {MovementReplication.Text(reported)}, which {why}; put back at {MovementReplication.Text(here)}");
        agent.ResetMovement();
        ResetMovement();
        _guard.Reset(here, Speed, SyncInterval, now);
    }

    // ----- state record -----

    public override void SerializeReplicatedFields(NetworkWriter writer, bool initialState)
    {
        writer.WriteVector2(Transform.Position2D);
        writer.WriteFloat(Speed);
    }

    public override void DeserializeReplicatedFields(NetworkReader reader, bool initialState)
    {
        Vector2 position = reader.ReadVector2();
        float speed = reader.ReadFloat();
        if (agent == null || !MovementReplication.AllFinite(position, speed, Vector2.Zero, 0f))
        {
            return;
        }
        if (!agent.isOnNavMesh)
        {
            Log.Warning("NetworkNavMeshAgent.OnSerialize: agent not on NavMesh, name=" + name
                + " position=" + MovementReplication.Text(Transform.Position) + " new position=" + MovementReplication.Text(position));
            return;
        }
        if (!IsOwned)
        {
            agent.stoppingDistance = 0f;
            agent.speed = speed;
            agent.destination = position;
        }
        if (MovementReplication.TooFarToWalk(Transform.Position2D, position, agent.speed))
        {
            agent.Warp(position);
        }
    }

    // ----- client sides of the calls -----

    private void OnRpcWarped(Vector2 position) => agent?.Warp(position);

    private void OnTargetResetMovement(Vector2 resetPosition)
    {
        agent.ResetMovement();
        agent?.Warp(resetPosition);
    }

    private static ushort Declare(string method, RemoteCallKind kind, RemoteCallHandler handler)
    {
        var entry = new RemoteCallEntry(RemoteCalls.Signature("void", ClassName, method, "Vector2"), kind, handler);
        s_remoteCalls.Add(entry);
        return RemoteCalls.CodeOf(entry.Signature);
    }
}

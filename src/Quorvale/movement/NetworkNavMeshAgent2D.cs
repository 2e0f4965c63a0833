using System.Numerics;
using Quorvale.Common;
using Quorvale.Entities;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Networking;
using Quorvale.Platform.Networking.Wire;

namespace Quorvale.Movement;

/// <summary>
/// Movement replication for an object whose agent only the server moves (monsters, pets, plants
/// and the like). The server sends the object's position and speed and either its destination
/// with the stopping distance (while it has a path) or its velocity (while it has none) whenever
/// these change, and each client drives its copy's agent the same way; a copy that has fallen two
/// seconds of travel behind jumps to the server's position. A server-side jump without a path is
/// broadcast as a warp.
/// State record: position (x, y), speed, has-path; then destination (x, y) and stopping distance,
/// or velocity (x, y).
/// </summary>
public sealed class NetworkNavMeshAgent2D : NetComponent
{
    private const string ClassName = nameof(NetworkNavMeshAgent2D);

    private static readonly RemoteCallEntry s_rpcWarped = new(RemoteCalls.Signature("void", ClassName, nameof(RpcWarped), "Vector2"),
        RemoteCallKind.Broadcast, static (b, r, _) => ((NetworkNavMeshAgent2D)b).OnRpcWarped(r.ReadVector2()));

    public static readonly ushort RpcWarpedCode = RemoteCalls.CodeOf(s_rpcWarped.Signature);

    /// <summary>The object's agent; found on the object when it wakes unless authored.</summary>
    public NavMeshAgent2D? agent;

    /// <summary>Client: the velocity the server reported for a path-less agent; zero when it reported a path.</summary>
    public Vector2 requiredVelocity;

    /// <summary>Server: the object's position at the end of the previous frame.</summary>
    public Vector2 lastUpdatePosition;

    /// <summary>Server: the destination last written to a record or found changed.</summary>
    public Vector2 lastSerializedDestination;

    /// <summary>Server: the velocity last written to a record or found changed.</summary>
    public Vector2 lastSerializedVelocity;

    /// <summary>Server: whether the agent had a path (or was waiting for one) in the previous frame.</summary>
    public bool hadPath;

    /// <summary>Registers the call's handler; start-up does, once (again is harmless).</summary>
    public static void RegisterRemoteCalls() => RemoteCalls.RegisterAll(typeof(NetworkNavMeshAgent2D), [s_rpcWarped]);

    /// <summary>Server: every client puts its copy at <paramref name="position"/> at once.</summary>
    public void RpcWarped(Vector2 position) => SendRpc(RpcWarpedCode, position);

    /// <summary>A path counts from the moment it is asked for.</summary>
    public bool HasPath() => agent != null && (agent.hasPath || agent.pathPending);

    protected override void Awake()
    {
        agent ??= GetComponent<NavMeshAgent2D>();
    }

    protected override void LateUpdate()
    {
        if (agent == null)
        {
            return;
        }
        if (IsServer)
        {
            ServerStep(agent);
        }
        else if (IsClient && requiredVelocity != Vector2.Zero)
        {
            // A velocity-driven object keeps the server's velocity until the next record.
            agent.ResetMovement();
            agent.velocity = requiredVelocity;
        }
    }

    private void ServerStep(NavMeshAgent2D navAgent)
    {
        bool hasPath = HasPath();
        Vector2 position = Transform.Position2D;
        if (hasPath)
        {
            if (!MovementReplication.Same(navAgent.destination, lastSerializedDestination))
            {
                SetDirty();
                lastSerializedDestination = navAgent.destination;
            }
        }
        else if (!MovementReplication.Same(navAgent.velocity, lastSerializedVelocity))
        {
            SetDirty();
            lastSerializedVelocity = navAgent.velocity;
        }
        else if (Vector2.Distance(position, lastUpdatePosition) > navAgent.speed)
        {
            RpcWarped(position);
        }
        else if (hadPath)
        {
            // The path has just ended: the clients learn where it ended.
            SetDirty();
        }
        lastUpdatePosition = position;
        hadPath = hasPath;
    }

    public override void SerializeReplicatedFields(NetworkWriter writer, bool initialState)
    {
        writer.WriteVector2(Transform.Position2D);
        writer.WriteFloat(agent?.speed ?? 0f);
        bool hasPath = HasPath();
        writer.WriteBool(hasPath);
        if (hasPath)
        {
            Vector2 destination = agent!.destination;
            writer.WriteVector2(destination);
            writer.WriteFloat(agent.stoppingDistance);
            lastSerializedDestination = destination;
        }
        else
        {
            Vector2 velocity = agent?.velocity ?? Vector2.Zero;
            writer.WriteVector2(velocity);
            lastSerializedVelocity = velocity;
        }
    }

    public override void DeserializeReplicatedFields(NetworkReader reader, bool initialState)
    {
        Vector2 position = reader.ReadVector2();
        float speed = reader.ReadFloat();
        bool hasPath = reader.ReadBool();
        Vector2 destinationOrVelocity = reader.ReadVector2();
        float stoppingDistance = hasPath ? reader.ReadFloat() : 0f;
        if (agent == null || !MovementReplication.AllFinite(position, speed, destinationOrVelocity, stoppingDistance))
        {
            return;
        }
        agent.speed = speed;
        bool onMesh = agent.isOnNavMesh;
        if (hasPath)
        {
            if (onMesh)
            {
                agent.stoppingDistance = stoppingDistance;
                agent.destination = destinationOrVelocity;
            }
            else
            {
                Log.Warning("NetworkNavMeshAgent.OnDeserialize: agent not on NavMesh, name=" + name
                    + " position=" + MovementReplication.Text(Transform.Position) + " destination=" + MovementReplication.Text(destinationOrVelocity));
            }
            requiredVelocity = Vector2.Zero;
        }
        else
        {
            agent.ResetPath();
            requiredVelocity = destinationOrVelocity;
            if (onMesh && requiredVelocity == Vector2.Zero && !MovementReplication.Same(Transform.Position2D, position))
            {
                // The server's walk has ended, and this copy, which started it a moment later, is
                // still short of the end: it finishes the walk instead of stopping where it is.
                agent.stoppingDistance = 0f;
                agent.destination = position;
            }
        }
        if (onMesh && MovementReplication.TooFarToWalk(Transform.Position2D, position, agent.speed))
        {
            agent.Warp(position);
        }
    }

    private void OnRpcWarped(Vector2 position) => agent?.Warp(position);
}

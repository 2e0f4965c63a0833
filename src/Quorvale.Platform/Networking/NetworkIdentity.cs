using Quorvale.Platform.Engine;
using Quorvale.Platform.Networking.Wire;

namespace Quorvale.Platform.Networking;

/// <summary>
/// Makes an object networked: its network id, owner, observers and visibility, and the list of
/// its networked components (index = their order on the object, as the template gives it).
/// The server gives it an id when it spawns the object; clients build their copy from the
/// template named by <see cref="AssetId"/>.
/// </summary>
public sealed class NetworkIdentity : Component
{
    private readonly HashSet<NetworkConnection> _observers = [];
    private NetworkBehaviour[]? _behaviours;
    private NetworkVisibility _visibility;

    /// <summary>The id both ends know the object by; 0 until spawned.</summary>
    public uint NetId { get; internal set; }

    /// <summary>The stable hash of the template name the object was built from.</summary>
    public int AssetId { get; internal set; }

    /// <summary>On the server, the owning connection (null for none).</summary>
    public NetworkConnection? ConnectionToClient { get; internal set; }

    /// <summary>Connections that currently see this object (server side).</summary>
    public IReadOnlyCollection<NetworkConnection> Observers => _observers;

    public NetworkVisibility Visibility
    {
        get => _visibility;
        set
        {
            if (_visibility == value)
            {
                return;
            }
            _visibility = value;
            Server?.RebuildObservers(this);
        }
    }

    public bool IsServer => Server != null;

    public bool IsClient => Client != null;

    /// <summary>True on the client whose player object this is.</summary>
    public bool IsLocalPlayer { get; internal set; }

    /// <summary>True on the client that owns this object.</summary>
    public bool IsOwned => ClientOwned || ConnectionToClient is { IsLocal: true };

    public IReadOnlyList<NetworkBehaviour> NetworkBehaviours => Behaviours;

    internal NetworkServer? Server { get; set; }

    internal NetworkClient? Client { get; set; }

    internal bool ClientOwned { get; set; }

    internal bool InDirtyList { get; set; }

    /// <summary>Server: set once the object became some connection's player object.</summary>
    internal bool WasPlayerObject { get; set; }

    /// <summary>Server: binned in the interest grid, at <see cref="GridCell"/>, slot <see cref="GridIndex"/> of its cell.</summary>
    internal bool InGrid { get; set; }

    internal GridCell GridCell { get; set; }

    internal int GridIndex { get; set; }

    internal HashSet<NetworkConnection> ObserverSet => _observers;

    /// <summary>Server: the spawn message every observer but the owner gets (packed), and the server's spawn epoch it was built in.</summary>
    internal NetworkWriter? ObserverSpawn { get; set; }

    internal long ObserverSpawnEpoch { get; set; }

    /// <summary>Server: the send tick at which this object's records were last written for its observers.</summary>
    internal uint RecordTick { get; set; }

    /// <summary>Server: where those entries lie in the send's shared buffer.</summary>
    internal int RecordStart { get; set; }

    internal int RecordLength { get; set; }

    /// <summary>Server: those entries repeat an unchanged record (sent only in an observer's first turns after the change).</summary>
    internal bool RecordRepeat { get; set; }

    /// <summary>Server: the fewest sends since one of its records changed, at that tick.</summary>
    internal int RecordSinceChange { get; set; }

    internal NetworkBehaviour[] Behaviours
    {
        get
        {
            if (_behaviours == null)
            {
                var list = new List<NetworkBehaviour>();
                GameObject.GetComponents(list);
                if (list.Count > 255)
                {
                    throw new InvalidOperationException($"'{GameObject.Name}' has more than 255 networked components.");
                }
                for (int i = 0; i < list.Count; i++)
                {
                    list[i].Bind(this, (byte)i);
                }
                _behaviours = [.. list];
            }
            return _behaviours;
        }
    }

    /// <summary>The object spawned on this object's side under an id; null for 0, unknown or destroyed.</summary>
    public NetworkIdentity? Resolve(uint id)
    {
        if (id == 0)
        {
            return null;
        }
        if (Server != null)
        {
            return Server.Find(id);
        }
        return Client?.Find(id);
    }

    protected internal override void Awake() => _ = Behaviours;

    protected internal override void OnDestroy()
    {
        Server?.IdentityDestroyed(this);
        Client?.IdentityDestroyed(this);
    }

    internal void MarkDirty()
    {
        if (Server != null && !InDirtyList)
        {
            Server.AddDirty(this);
        }
    }

    internal void SendCommand(NetworkBehaviour component, ushort code, NetworkWriter? args)
    {
        RemoteCallInfo call = RemoteCalls.Get(code);
        if (Client == null)
        {
            Log.Warning($"[Client] function '{call.Signature}' called when client was not active");
            return;
        }
        Client.SendRemoteCall(this, component.ComponentIndex, code, args);
    }

    internal void SendBroadcast(NetworkBehaviour component, ushort code, NetworkWriter? args)
    {
        RemoteCallInfo call = RemoteCalls.Get(code);
        if (Server == null)
        {
            Log.Warning($"[Server] function '{call.Signature}' called when server was not active");
            return;
        }
        Server.SendBroadcast(this, component.ComponentIndex, code, args);
    }

    internal void SendOwnerCall(NetworkBehaviour component, ushort code, NetworkConnection? target, NetworkWriter? args)
    {
        RemoteCallInfo call = RemoteCalls.Get(code);
        if (Server == null)
        {
            Log.Warning($"[Server] function '{call.Signature}' called when server was not active");
            return;
        }
        NetworkConnection? to = target ?? ConnectionToClient;
        if (to == null)
        {
            Log.Warning($"owner call {call.Name} on '{GameObject.Name}' has no connection to go to");
            return;
        }
        Server.SendOwnerCall(this, component.ComponentIndex, code, to, args);
    }

    public override string ToString() => $"{GameObject.Name} (net id {NetId})";
}

using System.Numerics;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Networking.Transport;
using Quorvale.Platform.Networking.Wire;

namespace Quorvale.Platform.Networking;

/// <summary>
/// The authoritative end, as a scene system: accepts connections through its transport (and the
/// host's own client through an in-memory pair), authenticates them, spawns networked objects
/// from templates, keeps each object's observers by proximity, and in the send step writes each
/// due component's changes once and sends the same bytes to every observer.
/// </summary>
public sealed class NetworkServer : EngineSystem
{
    private static NetworkServer? s_instance;

    private readonly IServerTransport _transport;
    private readonly TemplateLibrary _templates;
    private readonly MessageDispatcher _dispatcher = new("Server");
    private readonly Dictionary<int, NetworkConnection> _connections = [];
    private readonly Dictionary<uint, NetworkIdentity> _spawned = [];
    private readonly List<NetworkIdentity> _dirty = [];
    private readonly InterestGrid _interest = new();
    private readonly List<NetworkConnection> _scratchConnections = [];
    private readonly List<NetworkIdentity> _scratchIdentities = [];
    private readonly List<NetworkConnection> _lateLogins = [];
    private readonly NetworkWriter _scratch = new(256);
    private readonly NetworkWriter _observerPart = new(1024);
    private readonly NetworkWriter _ownerPart = new(256);
    private readonly NetworkWriter _message = new(1024);
    private readonly NetworkWriter _records = new(256);
    private readonly NetworkWriter _ownerRecords = new(64);
    private readonly NetworkWriter _tickRecords = new(4096);
    private readonly NetworkWriter _tickStates = new(1024);
    private readonly List<(byte Component, ulong Mask, byte[]? Before)> _observerFields = new(8);
    private readonly NetworkWriter _packedSpawn = new(1024);
    private readonly List<NetworkConnection> _slow = [];
    private readonly NetworkReader _argsReader = new();
    private LocalClientTransport? _local;
    private NetworkConnection? _localConnection;
    private uint _nextNetId = 1;

    /// <summary>Counts the sends: a held update written in this one (<see cref="NetworkBehaviour.HeldWrittenAt"/>) is reused.</summary>
    private uint _heldEpoch;
    private double _startTime;
    private readonly double[] _nextRebuild = new double[RebuildSlots];
    private bool _rebuildPhased;
    private double _nextSend;
    private uint _tick;
    private long _spawnEpoch = 1;

    public NetworkServer(IServerTransport transport, TemplateLibrary templates, NetworkSettings? settings = null)
    {
        _transport = transport;
        _templates = templates;
        Settings = settings ?? new NetworkSettings();
        _transport.Connected += OnTransportConnected;
        _transport.FrameReceived += OnTransportFrame;
        _transport.Disconnected += OnTransportDisconnected;
        _dispatcher.Register(NetworkMessageCodes.ReadyName, HandleReady, requireAuthentication: true);
        _dispatcher.Register(NetworkMessageCodes.PingName, HandlePing, requireAuthentication: true);
        _dispatcher.Register(NetworkMessageCodes.RemoteCallName, HandleRemoteCall, requireAuthentication: true);
        _dispatcher.Register(NetworkMessageCodes.AddPlayerName, HandleAddPlayer, requireAuthentication: true);
    }

    /// <summary>True while a server runs in this process.</summary>
    public static bool Active => s_instance?.IsActive == true;

    /// <summary>The server running in this process, if any.</summary>
    public static NetworkServer? Instance => s_instance;

    public NetworkSettings Settings { get; }

    /// <summary>The templates objects are built from (spawned ones and local copies alike).</summary>
    public TemplateLibrary Templates => _templates;

    public bool IsActive { get; private set; }

    /// <summary>Set when the host's own client is connected; it shares this server's objects.</summary>
    public bool HasLocalClient => _localConnection != null;

    public NetworkConnection? LocalConnection => _localConnection;

    public NetworkAuthenticator? Authenticator { get; set; }

    public IReadOnlyDictionary<int, NetworkConnection> Connections => _connections;

    public IReadOnlyDictionary<uint, NetworkIdentity> Spawned => _spawned;

    /// <summary>The network clock: seconds since the server started.</summary>
    public double Time => IsActive ? Scene.Clock.Now - _startTime : 0;

    /// <summary>A connection passed authentication.</summary>
    public event Action<NetworkConnection>? Connected;

    /// <summary>A connection closed; objects it still owns are destroyed after the handlers ran.</summary>
    public event Action<NetworkConnection>? Disconnected;

    /// <summary>A connection said it is ready for the world.</summary>
    public event Action<NetworkConnection>? Ready;

    /// <summary>A connection sent the generic request for a player object (what to do with it is the game's choice).</summary>
    public event Action<NetworkConnection>? AddPlayerRequested;

    public void Start()
    {
        if (IsActive)
        {
            return;
        }
        WirePrimitives.Register();
        NetworkMessageCodes.CheckDistinct(NetworkMessageCodes.LayerMessageNames);
        _startTime = Scene.Clock.Now;
        _transport.Start();
        IsActive = true;
        s_instance = this;
        if (Authenticator != null)
        {
            Authenticator.BindServer(this);
            Authenticator.OnStartServer();
        }
    }

    public void Stop()
    {
        if (!IsActive)
        {
            return;
        }
        foreach (NetworkConnection c in _connections.Values.ToArray())
        {
            c.Disconnect();
        }
        _local?.ServerStopped();
        foreach (NetworkIdentity identity in _spawned.Values.ToArray())
        {
            StopServerSide(identity);
        }
        _spawned.Clear();
        _dirty.Clear();
        _interest.Clear();
        _transport.Stop();
        IsActive = false;
        if (s_instance == this)
        {
            s_instance = null;
        }
    }

    public void RegisterHandler<T>(Action<NetworkConnection, T> handler, bool requireAuthentication = true)
        where T : struct, INetworkMessage<T> => _dispatcher.Register(handler, requireAuthentication);

    public void UnregisterHandler<T>()
        where T : struct, INetworkMessage<T> => _dispatcher.Unregister(T.Code);

    public void SendToAll<T>(in T message, bool readyOnly = false)
        where T : struct, INetworkMessage<T>
    {
        foreach (NetworkConnection c in _connections.Values)
        {
            if (c.IsAuthenticated && (!readyOnly || c.IsReady))
            {
                c.Send(in message);
            }
        }
    }

    public NetworkIdentity? Find(uint netId) => _spawned.TryGetValue(netId, out NetworkIdentity? i) && !i.IsDestroyed ? i : null;

    // ----- spawning -----

    /// <summary>Whether a template of that name is registered for spawning.</summary>
    public bool HasTemplate(string templateName) => _templates.TryGet(templateName, out _);

    /// <summary>Builds a template and spawns it.</summary>
    public GameObject Spawn(string templateName, Vector3 position, NetworkConnection? owner = null)
    {
        GameObject obj = _templates.Instantiate(Scene, templateName, position);
        Spawn(obj, owner);
        return obj;
    }

    /// <summary>Gives an object built from a registered template its id and shows it to its observers.</summary>
    public void Spawn(GameObject obj, NetworkConnection? owner = null)
    {
        if (!IsActive)
        {
            Log.Warning($"[Server] function 'void NetworkServer::Spawn(GameObject,NetworkConnection)' called when server was not active");
            return;
        }
        NetworkIdentity identity = obj.GetComponent<NetworkIdentity>()
            ?? throw new InvalidOperationException($"'{obj.Name}' has no NetworkIdentity and cannot be spawned.");
        if (identity.NetId != 0)
        {
            return;
        }
        if (obj.TemplateName == null || !_templates.TryGet(obj.TemplateName, out ObjectTemplate template))
        {
            throw new InvalidOperationException($"'{obj.Name}' was not built from a registered template and cannot be spawned.");
        }
        identity.AssetId = template.AssetId;
        identity.NetId = _nextNetId++;
        identity.Server = this;
        identity.ConnectionToClient = owner;
        owner?.OwnedSet.Add(identity);
        _spawned.Add(identity.NetId, identity);
        foreach (NetworkBehaviour b in identity.Behaviours)
        {
            b.ClearChanges(double.NegativeInfinity);
            b.SentFields = null;
            Guard(b, static x => x.OnStartServer());
        }
        RebuildObservers(identity);
    }

    /// <summary>Sets a connection's player object, spawning it owned by the connection if it is not yet.</summary>
    public void AddPlayerForConnection(NetworkConnection connection, GameObject player)
    {
        NetworkIdentity identity = player.GetComponent<NetworkIdentity>()
            ?? throw new InvalidOperationException($"'{player.Name}' has no NetworkIdentity.");
        connection.Identity = identity;
        identity.WasPlayerObject = true;
        if (identity.NetId == 0)
        {
            Spawn(player, connection);
        }
        else if (identity.ConnectionToClient != connection)
        {
            identity.ConnectionToClient?.OwnedSet.Remove(identity);
            identity.ConnectionToClient = connection;
            connection.OwnedSet.Add(identity);
            if (identity.ObserverSet.Remove(connection))
            {
                connection.Unobserve(identity);
                SendDestroy(connection, identity);
            }
        }
        RebuildForConnection(connection);
    }

    /// <summary>Removes an object from every observer and destroys it.</summary>
    public void Destroy(GameObject obj)
    {
        NetworkIdentity? identity = obj.GetComponent<NetworkIdentity>();
        if (identity != null && identity.Server == this)
        {
            Unspawn(identity);
        }
        Scene.Destroy(obj);
    }

    private void Unspawn(NetworkIdentity identity)
    {
        if (!_spawned.Remove(identity.NetId))
        {
            return;
        }
        foreach (NetworkConnection c in identity.ObserverSet)
        {
            c.Unobserve(identity);
            SendDestroy(c, identity);
        }
        identity.ObserverSet.Clear();
        _interest.Remove(identity);
        identity.ConnectionToClient?.OwnedSet.Remove(identity);
        if (identity.WasPlayerObject)
        {
            // Only a player object is some connection's; a monster's effect ends without a walk over a thousand connections.
            foreach (NetworkConnection c in _connections.Values)
            {
                if (c.Identity == identity)
                {
                    c.Identity = null;
                }
            }
        }
        StopServerSide(identity);
    }

    private static void StopServerSide(NetworkIdentity identity)
    {
        foreach (NetworkBehaviour b in identity.Behaviours)
        {
            Guard(b, static x => x.OnStopServer());
        }
        identity.Server = null;
    }

    internal void IdentityDestroyed(NetworkIdentity identity) => Unspawn(identity);

    internal void AddDirty(NetworkIdentity identity)
    {
        identity.InDirtyList = true;
        _dirty.Add(identity);
    }

    // ----- observers -----
    //
    // With a view range, who sees what follows the interest grid (InterestGrid): a ready
    // connection observes the objects within EnterCells cells of its player's cell and stops
    // beyond LeaveCells; its own objects it always observes. Every rebuild moves in the grid
    // only the objects and players whose cell changed, and for each such move visits only the
    // cells whose relation to it changed: objects and players that stay in their cells cost a
    // cell comparison. A spawn, a change of visibility, a ready connection or a new player
    // object is worked out whole at once.

    /// <summary>Works out anew who sees one object and spawns or removes it on the connections that changed.</summary>
    public void RebuildObservers(NetworkIdentity identity)
    {
        if (identity.Server != this)
        {
            return;
        }
        float range = Settings.ViewRange;
        if (identity.Visibility == NetworkVisibility.ForceHidden)
        {
            _interest.Remove(identity);
            RemoveAllObservers(identity);
            return;
        }
        if (range <= 0)
        {
            foreach (NetworkConnection c in _connections.Values)
            {
                if (c.IsReady && !identity.ObserverSet.Contains(c))
                {
                    AddObserver(identity, c);
                }
            }
            return;
        }
        ConfigureInterest(range);
        GridCell at = _interest.CellOf(identity.Transform.Position);
        _interest.Place(identity, at);
        NetworkConnection? owner = identity.ConnectionToClient;
        _scratchConnections.Clear();
        foreach (NetworkConnection c in identity.ObserverSet)
        {
            if (c != owner && (!c.InGrid || c.GridCell.Distance(at) > InterestGrid.LeaveCells))
            {
                _scratchConnections.Add(c);
            }
        }
        foreach (NetworkConnection c in _scratchConnections)
        {
            RemoveObserver(identity, c);
        }
        _scratchConnections.Clear();
        AddViewersAround(identity, at, null);
        if (owner is { IsReady: true } && !identity.ObserverSet.Contains(owner))
        {
            AddObserver(identity, owner);
        }
    }

    /// <summary>
    /// The observer rebuild is split into this many slots (objects by net id, viewers by where they stand, <see cref="ViewerSlot"/>):
    /// each slot is rebuilt once per <see cref="NetworkSettings.ObserverRebuildInterval"/>, the
    /// slots' turns spread evenly over it, so the work of a rebuild is spread over the frames
    /// instead of falling on one. A frame as long as the interval rebuilds every slot.
    /// </summary>
    internal const int RebuildSlots = 8;

    /// <summary>The slots (bit i: slot i) whose rebuild is due at <paramref name="now"/>; each due slot's next turn is one interval on.</summary>
    private int DueRebuildSlots(double now)
    {
        double interval = Math.Max(0, Settings.ObserverRebuildInterval);
        if (!_rebuildPhased)
        {
            _rebuildPhased = true;
            for (int i = 0; i < RebuildSlots; i++)
            {
                _nextRebuild[i] = now + interval * i / RebuildSlots;
            }
        }
        int due = 0;
        for (int i = 0; i < RebuildSlots; i++)
        {
            if (now < _nextRebuild[i])
            {
                continue;
            }
            due |= 1 << i;
            // Keeps the slot's place in the interval (a long frame does not bunch the slots together).
            _nextRebuild[i] = interval > 0 ? _nextRebuild[i] + (Math.Floor((now - _nextRebuild[i]) / interval) + 1) * interval : now;
        }
        return due;
    }

    private static bool InSlots(int due, uint id) => (due & (1 << (int)(id % RebuildSlots))) != 0;

    /// <summary>
    /// A viewer's slot: that of the block of 4 × 4 cells it stands in (by connection id while it is
    /// in no cell). Viewers near one another come near the same objects, so rebuilt in the same
    /// frame they share those objects' spawns (written once per object and frame). A viewer's slot
    /// changes only when it is rebuilt, and every slot comes round within one interval, so no viewer
    /// waits longer than that.
    /// </summary>
    private static int ViewerSlot(NetworkConnection c, int id) =>
        c.InGrid ? ((c.GridCell.X >> 2) * 3 + (c.GridCell.Y >> 2) * 5) & (RebuildSlots - 1) : id & (RebuildSlots - 1);

    /// <summary>Rebuilds the observers of the objects and connections of the due slots (a bit per slot).</summary>
    private void RebuildAllObservers(int due)
    {
        float range = Settings.ViewRange;
        if (range <= 0)
        {
            return; // every ready connection got every object when it became ready or the object spawned
        }
        if (ConfigureInterest(range))
        {
            // A new range: everything worked out whole once.
            foreach (NetworkIdentity identity in _spawned.Values)
            {
                RebuildObservers(identity);
            }
        }
        // The slot from the key first: the objects not in turn are not even touched.
        foreach ((uint netId, NetworkIdentity identity) in _spawned)
        {
            if (!InSlots(due, netId) || !identity.InGrid)
            {
                continue; // not its turn, or hidden
            }
            GridCell now = _interest.CellOf(identity.Transform.Position);
            GridCell was = identity.GridCell;
            if (now != was)
            {
                _interest.Place(identity, now);
                ObjectMoved(identity, was, now);
            }
        }
        foreach ((int id, NetworkConnection c) in _connections)
        {
            if ((due & 1 << ViewerSlot(c, id)) == 0)
            {
                continue;
            }
            if (!c.IsReady || c.Identity == null)
            {
                if (c.InGrid)
                {
                    _interest.Remove(c);
                    RemoveAllBut(c, owned: true);
                }
                continue;
            }
            GridCell now = _interest.CellOf(c.Identity.Transform.Position);
            if (!c.InGrid)
            {
                RebuildForConnection(c);
            }
            else if (now != c.GridCell)
            {
                GridCell was = c.GridCell;
                _interest.Place(c, now);
                ViewerMoved(c, was, now);
            }
        }
    }

    private bool ConfigureInterest(float range)
    {
        if (!_interest.Configure(range))
        {
            return false;
        }
        foreach (NetworkConnection c in _connections.Values)
        {
            if (c.IsReady && c.Identity != null)
            {
                _interest.Place(c, _interest.CellOf(c.Identity.Transform.Position));
            }
        }
        return true;
    }

    /// <summary>An object went from one cell to another: viewers it came near see it, viewers it left behind stop.</summary>
    private void ObjectMoved(NetworkIdentity identity, GridCell was, GridCell now)
    {
        const int leave = InterestGrid.LeaveCells;
        NetworkConnection? owner = identity.ConnectionToClient;
        for (int x = was.X - leave; x <= was.X + leave; x++)
        {
            for (int y = was.Y - leave; y <= was.Y + leave; y++)
            {
                // The viewers of a cell stand in it: a cell still within leaving distance of the
                // object's new cell keeps all of them, and its viewers need not be looked at.
                if (new GridCell(x, y).Distance(now) <= leave || _interest.Find(x, y) is not { } cell)
                {
                    continue;
                }
                // Backwards: a removal takes the viewer out of nothing here, but keep the walk simple.
                for (int i = cell.Viewers.Count - 1; i >= 0; i--)
                {
                    NetworkConnection c = cell.Viewers[i];
                    if (c != owner && identity.ObserverSet.Contains(c))
                    {
                        RemoveObserver(identity, c);
                    }
                }
            }
        }
        AddViewersAround(identity, now, was);
    }

    /// <summary>Adds the viewers within entering distance of <paramref name="now"/> that were not within it of <paramref name="was"/> (all of them when none).</summary>
    private void AddViewersAround(NetworkIdentity identity, GridCell now, GridCell? was)
    {
        const int enter = InterestGrid.EnterCells;
        for (int x = now.X - enter; x <= now.X + enter; x++)
        {
            for (int y = now.Y - enter; y <= now.Y + enter; y++)
            {
                if (was is { } w && new GridCell(x, y).Distance(w) <= enter || _interest.Find(x, y) is not { } cell)
                {
                    continue;
                }
                foreach (NetworkConnection c in cell.Viewers)
                {
                    if (!identity.ObserverSet.Contains(c))
                    {
                        AddObserver(identity, c);
                    }
                }
            }
        }
    }

    /// <summary>A player went from one cell to another: objects it came near appear, objects it left behind go.</summary>
    private void ViewerMoved(NetworkConnection connection, GridCell was, GridCell now)
    {
        const int leave = InterestGrid.LeaveCells;
        for (int x = was.X - leave; x <= was.X + leave; x++)
        {
            for (int y = was.Y - leave; y <= was.Y + leave; y++)
            {
                if (new GridCell(x, y).Distance(now) <= leave || _interest.Find(x, y) is not { } cell)
                {
                    continue;
                }
                // The viewer's own set, not each object's: the two always agree (an object's
                // observers and a connection's observed objects change together), and the one set
                // asked again and again stays at hand where every object's would be fetched anew.
                foreach (NetworkIdentity o in cell.Objects)
                {
                    if (o.ConnectionToClient != connection && connection.ObservingSet.Contains(o))
                    {
                        RemoveObserver(o, connection);
                    }
                }
            }
        }
        AddObjectsAround(connection, now, was);
    }

    private void AddObjectsAround(NetworkConnection connection, GridCell now, GridCell? was)
    {
        const int enter = InterestGrid.EnterCells;
        for (int x = now.X - enter; x <= now.X + enter; x++)
        {
            for (int y = now.Y - enter; y <= now.Y + enter; y++)
            {
                if (was is { } w && new GridCell(x, y).Distance(w) <= enter || _interest.Find(x, y) is not { } cell)
                {
                    continue;
                }
                foreach (NetworkIdentity o in cell.Objects)
                {
                    if (!connection.ObservingSet.Contains(o))
                    {
                        AddObserver(o, connection);
                    }
                }
            }
        }
    }

    /// <summary>Works out anew what one connection sees (it became ready, or got a new player object).</summary>
    private void RebuildForConnection(NetworkConnection connection)
    {
        if (!connection.IsReady)
        {
            return;
        }
        float range = Settings.ViewRange;
        if (range <= 0)
        {
            foreach (NetworkIdentity identity in _spawned.Values)
            {
                if (identity.Visibility != NetworkVisibility.ForceHidden && !identity.ObserverSet.Contains(connection))
                {
                    AddObserver(identity, connection);
                }
            }
            return;
        }
        ConfigureInterest(range);
        if (connection.Identity == null)
        {
            _interest.Remove(connection);
            RemoveAllBut(connection, owned: true);
        }
        else
        {
            GridCell at = _interest.CellOf(connection.Identity.Transform.Position);
            _interest.Place(connection, at);
            _scratchIdentities.Clear();
            foreach (NetworkIdentity o in connection.ObservingSet)
            {
                if (o.ConnectionToClient != connection && (!o.InGrid || o.GridCell.Distance(at) > InterestGrid.LeaveCells))
                {
                    _scratchIdentities.Add(o);
                }
            }
            foreach (NetworkIdentity o in _scratchIdentities)
            {
                RemoveObserver(o, connection);
            }
            _scratchIdentities.Clear();
            AddObjectsAround(connection, at, null);
        }
        foreach (NetworkIdentity o in connection.OwnedSet)
        {
            if (o.Server == this && o.Visibility != NetworkVisibility.ForceHidden && !o.ObserverSet.Contains(connection))
            {
                AddObserver(o, connection);
            }
        }
    }

    /// <summary>Stops a connection observing anything but (with <paramref name="owned"/>) its own objects.</summary>
    private void RemoveAllBut(NetworkConnection connection, bool owned)
    {
        _scratchIdentities.Clear();
        foreach (NetworkIdentity o in connection.ObservingSet)
        {
            if (!owned || o.ConnectionToClient != connection)
            {
                _scratchIdentities.Add(o);
            }
        }
        foreach (NetworkIdentity o in _scratchIdentities)
        {
            RemoveObserver(o, connection);
        }
        _scratchIdentities.Clear();
    }

    private void RemoveAllObservers(NetworkIdentity identity)
    {
        _scratchConnections.Clear();
        _scratchConnections.AddRange(identity.ObserverSet);
        foreach (NetworkConnection c in _scratchConnections)
        {
            RemoveObserver(identity, c);
        }
        _scratchConnections.Clear();
    }

    private void AddObserver(NetworkIdentity identity, NetworkConnection connection)
    {
        identity.ObserverSet.Add(connection);
        connection.Observe(identity);
        SendSpawn(connection, identity);
        if (identity.ConnectionToClient != connection && !connection.IsLocal)
        {
            foreach (NetworkBehaviour b in identity.Behaviours)
            {
                if (b.SyncVarDirtyBits != 0 && b.SyncMode == SyncMode.Observers)
                {
                    // The spawn may carry changes not sent yet: until they are, what this
                    // connection has is not the components' sent fields (nothing held is judged unchanged).
                    connection.HoldFields(identity, b.ComponentIndex, 0, null);
                }
            }
        }
    }

    private void RemoveObserver(NetworkIdentity identity, NetworkConnection connection)
    {
        identity.ObserverSet.Remove(connection);
        connection.Unobserve(identity);
        SendDestroy(connection, identity);
    }

    private void SendSpawn(NetworkConnection connection, NetworkIdentity identity)
    {
        connection.MarkTick();
        bool owner = identity.ConnectionToClient == connection;
        if (!owner && !connection.IsLocal)
        {
            connection.SendMessageBytes(ObserverSpawn(identity));
            return;
        }
        WriteSpawn(_message, identity, owner, connection.Identity == identity, withState: !connection.IsLocal);
        if (connection.IsLocal)
        {
            connection.SendMessageBytes(_message.AsSpan());
            return;
        }
        _packedSpawn.Reset();
        PackSpawn(_message.AsSpan(), _packedSpawn);
        connection.SendMessageBytes(_packedSpawn.AsSpan());
    }

    /// <summary>
    /// The spawn every observer but the owner gets: the same bytes for all of them, so it is
    /// written and packed (<see cref="PackSpawn"/>) once per object and spawn epoch. The epoch
    /// moves at the start of the receive and send steps and after each send of state, so a
    /// kept spawn is never older than state already sent: what changed after it was written
    /// is still marked and reaches every observer, the new ones too.
    /// </summary>
    private ReadOnlySpan<byte> ObserverSpawn(NetworkIdentity identity)
    {
        NetworkWriter kept = identity.ObserverSpawn ??= new NetworkWriter(256);
        if (identity.ObserverSpawnEpoch != _spawnEpoch)
        {
            WriteSpawn(_message, identity, owner: false, player: false, withState: true);
            kept.Reset();
            PackSpawn(_message.AsSpan(), kept);
            identity.ObserverSpawnEpoch = _spawnEpoch;
        }
        return kept.AsSpan();
    }

    /// <summary>
    /// A spawn message as <c>PackedSpawnMessage</c> (u16 the spawn's length without its code, then
    /// its bytes packed by <see cref="ZeroRuns"/>) when that is shorter, else as it stands: a
    /// full state is mostly zeros (empty slots, unset fields), so it travels in a fraction of its size.
    /// </summary>
    internal static void PackSpawn(ReadOnlySpan<byte> spawn, NetworkWriter packed)
    {
        ReadOnlySpan<byte> body = spawn[sizeof(ushort)..];
        int start = packed.Position;
        packed.WriteUShort(NetworkMessageCodes.PackedSpawn);
        packed.WriteUShort((ushort)body.Length);
        ZeroRuns.Pack(body, packed);
        if (packed.Position - start >= spawn.Length)
        {
            packed.Truncate(start);
            packed.WriteBytes(spawn);
        }
    }

    private void WriteSpawn(NetworkWriter w, NetworkIdentity identity, bool owner, bool player, bool withState)
    {
        w.Reset();
        w.WriteUShort(NetworkMessageCodes.Spawn);
        w.WriteUInt(identity.NetId);
        w.WriteInt(identity.AssetId);
        w.WriteByte((byte)((owner ? 1 : 0) | (player ? 2 : 0)));
        Transform t = identity.Transform;
        WriteVector3(w, t.Position);
        Quaternion r = t.Rotation;
        w.WriteFloat(r.X);
        w.WriteFloat(r.Y);
        w.WriteFloat(r.Z);
        w.WriteFloat(r.W);
        WriteVector3(w, t.LocalScale);
        NetworkBehaviour[] behaviours = identity.Behaviours;
        int count = 0;
        foreach (NetworkBehaviour b in behaviours)
        {
            if (owner || b.SyncMode == SyncMode.Observers)
            {
                count++;
            }
        }
        w.WriteByte((byte)count);
        if (!withState)
        {
            return;
        }
        foreach (NetworkBehaviour b in behaviours)
        {
            if (!owner && b.SyncMode != SyncMode.Observers)
            {
                continue;
            }
            _scratch.Reset();
            b.WriteFull(_scratch);
            w.WriteByte(b.ComponentIndex);
            w.WriteUInt((uint)_scratch.Position);
            w.WriteBytes(_scratch.AsSpan());
        }
    }

    private void SendDestroy(NetworkConnection connection, NetworkIdentity identity)
    {
        NetworkWriter w = _message;
        w.Reset();
        w.WriteUShort(NetworkMessageCodes.Destroy);
        w.WriteUInt(identity.NetId);
        connection.SendMessageBytes(w.AsSpan());
    }

    private static void WriteVector3(NetworkWriter w, Vector3 v)
    {
        w.WriteFloat(v.X);
        w.WriteFloat(v.Y);
        w.WriteFloat(v.Z);
    }

    // ----- the frame -----

    protected internal override void NetworkReceive()
    {
        if (!IsActive)
        {
            return;
        }
        _spawnEpoch++;
        _transport.Poll();
        _local?.PollServerSide();
        double now = Scene.Clock.Now;
        if (Settings.AuthenticationTimeout > 0)
        {
            foreach (NetworkConnection c in _connections.Values)
            {
                if (!c.IsAuthenticated && now - c.OpenedAt > Settings.AuthenticationTimeout)
                {
                    _lateLogins.Add(c);
                }
            }
            foreach (NetworkConnection c in _lateLogins)
            {
                Log.Warning($"[Server] {c} did not authenticate in time; disconnecting it");
                c.Disconnect();
            }
            _lateLogins.Clear();
        }
    }

    protected internal override void NetworkSend()
    {
        if (!IsActive)
        {
            return;
        }
        _spawnEpoch++;
        double now = Scene.Clock.Now;
        bool sendDue = now + 0.001 >= _nextSend;
        if (DueRebuildSlots(now) is var due and not 0)
        {
            RebuildAllObservers(due);
        }
        // State leaves together once per send interval (one datagram per connection where it
        // fits); messages queued in between (spawns, calls) leave every frame.
        if (sendDue)
        {
            _nextSend += Settings.SendInterval;
            if (_nextSend <= now)
            {
                _nextSend = now + Settings.SendInterval;
            }
            BeginSendTick();
            Replicate(now);
        }
        FlushAll();
    }

    /// <summary>The current send tick: records carry it, and a client drops one older than what it has.</summary>
    public uint SendTick => _tick;

    /// <summary>
    /// Starts a send: the next tick number, each connection's record datagram size and thinning
    /// (how many sends apart it gets the records of the objects it sees, from how many it sees),
    /// and the check of each connection's reliable backlog.
    /// </summary>
    internal void BeginSendTick()
    {
        _tick++;
        _tickRecords.Reset();
        int budget = Math.Max(1, Settings.RecordBudget);
        int most = MostThinning;
        foreach (NetworkConnection c in _connections.Values)
        {
            c.BeginSendTick(_tick, c.IsLocal ? NetworkConnection.MaxMessageSize : _transport.UnreliableFrameLimit(c.ConnectionId));
            // A power of two, so the sends of each observed object fall into the connection's record groups.
            c.Thinning = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Clamp((c.ObservingSet.Count + budget - 1) / budget, 1, most));
            c.ViewPosition = c.Identity is { } player ? player.Transform.Position : null;
            if (Settings.MaxReliableBacklog > 0 && !c.IsLocal && _transport.ReliableBacklog(c.ConnectionId) > Settings.MaxReliableBacklog)
            {
                _slow.Add(c);
            }
        }
        foreach (NetworkConnection c in _slow)
        {
            DropSlow(c);
        }
        _slow.Clear();
    }

    /// <summary>The most sends between two records to one observer: <see cref="NetworkSettings.MaxThinning"/> down to a power of two, at most the record groups.</summary>
    private int MostThinning => 1 << BitOperations.Log2((uint)Math.Clamp(Settings.MaxThinning, 1, NetworkConnection.RecordGroups));

    /// <summary>Text a client that could not keep up is sent as it is disconnected.</summary>
    public const string SlowClientReason = "Disconnected: the connection could not keep up with the server.";

    private void DropSlow(NetworkConnection c)
    {
        Log.Warning($"[Server] {c} has more than {Settings.MaxReliableBacklog} reliable packets waiting; disconnecting it");
        if (!c.IsOpen)
        {
            return;
        }
        c.MarkClosed();
        _transport.Disconnect(c.ConnectionId, SlowClientReason);
        Forget(c);
    }

    /// <summary>Hands every connection's pending frames to the transport and the transport to the wire.</summary>
    internal void FlushAll()
    {
        foreach (NetworkConnection c in _connections.Values)
        {
            c.FlushRecords();
            c.Flush();
        }
        _transport.Flush();
    }

    protected internal override void Detached() => Stop();

    /// <summary>Sends every due change: once serialised, the same bytes to each observer.</summary>
    internal void Replicate(double now)
    {
        _tickStates.Reset();
        _heldEpoch++;
        int kept = 0;
        for (int i = 0; i < _dirty.Count; i++)
        {
            NetworkIdentity identity = _dirty[i];
            if (identity.Server != this)
            {
                identity.InDirtyList = false;
                continue;
            }
            if (ReplicateOne(identity, now))
            {
                _dirty[kept++] = identity;
            }
            else
            {
                identity.InDirtyList = false;
            }
        }
        _dirty.RemoveRange(kept, _dirty.Count - kept);
        _spawnEpoch++;
        FanOutRecords();
        SendHeldStates();
    }

    /// <summary>Sends what is due for one object; true when some change must wait for its interval.</summary>
    private bool ReplicateOne(NetworkIdentity identity, double now)
    {
        NetworkBehaviour[] behaviours = identity.Behaviours;
        bool waiting = false;
        bool anyObserver = identity.ObserverSet.Count > 0;
        NetworkConnection? owner = identity.ConnectionToClient;
        bool ownerObserves = owner != null && identity.ObserverSet.Contains(owner);

        // Lists first, so fields that index into them arrive after the lists they index.
        double slack = Settings.SendInterval * 0.5;
        _observerPart.Reset();
        _ownerPart.Reset();
        foreach (NetworkBehaviour b in behaviours)
        {
            if (b.SyncObjectDirtyBits == 0)
            {
                continue;
            }
            if (!b.IsDue(now, slack))
            {
                waiting = true;
                continue;
            }
            if (!anyObserver || b.SyncMode == SyncMode.Owner && !ownerObserves)
            {
                continue;
            }
            NetworkWriter part = b.SyncMode == SyncMode.Owner ? _ownerPart : _observerPart;
            part.WriteByte(b.ComponentIndex);
            b.WriteListChanges(part);
        }
        // Fields may index into the lists: with a list change an observer's held fields go now, after it.
        bool listsToObservers = _observerPart.Position > 0 && anyObserver;
        SendParts(identity, NetworkMessageCodes.ListChanges, owner, ownerObserves);
        if (listsToObservers)
        {
            SendHeldStatesNow(identity);
        }

        _observerPart.Reset();
        _ownerPart.Reset();
        _records.Reset();
        _ownerRecords.Reset();
        _observerFields.Clear();
        bool fieldsMayWait = !listsToObservers;
        bool anyChanged = false;
        int maxRepeats = 2 * Math.Max(1, Settings.MaxThinning);
        int refreshSends = Settings.RecordRefreshInterval > 0 && Settings.SendInterval > 0
            ? Math.Max(maxRepeats, (int)(Settings.RecordRefreshInterval / Settings.SendInterval))
            : int.MaxValue;
        foreach (NetworkBehaviour b in behaviours)
        {
            bool repeating = b.IsRecordComponent && b.SendsSinceRecordChange < maxRepeats;
            if (!b.HasChanges && !repeating)
            {
                continue;
            }
            if (!b.IsDue(now, slack))
            {
                waiting = true;
                continue;
            }
            if (b.IsRecordComponent && b.SyncVarDirtyBits == 0)
            {
                if (anyObserver && (b.SyncMode == SyncMode.Observers || ownerObserves))
                {
                    bool marked = b.HasFieldChanges;
                    _scratch.Reset();
                    b.WriteFieldsUpdate(_scratch);
                    if (b.KeepRecord(_scratch.AsSpan()) || b.SendsSinceRecordChange >= refreshSends)
                    {
                        // Changed, or unchanged for long: observers' copies may have drifted.
                        b.SendsSinceRecordChange = 0;
                    }
                    bool toObservers = b.SyncMode == SyncMode.Observers && b.SendsSinceRecordChange < maxRepeats;
                    // The owner gets every record it earns (its reports mark it): that is how a
                    // client that strayed from the server's place is put back.
                    bool toOwner = ownerObserves && (marked || b.SendsSinceRecordChange < 2);
                    if (toObservers)
                    {
                        WriteRecordEntry(_records, identity.NetId, b.ComponentIndex);
                        anyChanged |= b.SendsSinceRecordChange == 0;
                    }
                    if (toOwner)
                    {
                        WriteRecordEntry(_ownerRecords, identity.NetId, b.ComponentIndex);
                    }
                    if (b.SendsSinceRecordChange < int.MaxValue)
                    {
                        b.SendsSinceRecordChange++;
                    }
                    waiting |= b.SendsSinceRecordChange < maxRepeats;
                }
                b.ClearChanges(now);
                continue;
            }
            bool sent = false;
            if (b.HasFieldChanges && anyObserver && (b.SyncMode == SyncMode.Observers || ownerObserves))
            {
                _scratch.Reset();
                b.WriteFieldsUpdate(_scratch);
                if (_scratch.Position > ushort.MaxValue)
                {
                    Log.Error($"{b.GetType().Name} on '{identity.GameObject.Name}' wrote an update of {_scratch.Position} bytes; it was dropped");
                }
                else
                {
                    NetworkWriter part = b.SyncMode == SyncMode.Owner ? _ownerPart : _observerPart;
                    part.WriteByte(b.ComponentIndex);
                    part.WriteUShort((ushort)_scratch.Position);
                    part.WriteBytes(_scratch.AsSpan());
                    if (b.SyncMode == SyncMode.Observers)
                    {
                        // A masked update can be merged with later ones and rewritten from the
                        // current values; a record written whole with its fields cannot.
                        fieldsMayWait &= !b.IsRecordComponent;
                        _observerFields.Add((b.ComponentIndex, b.SyncVarDirtyBits, b.SentFields));
                        if (!b.IsRecordComponent)
                        {
                            _scratch.Reset();
                            b.SerializeReplicatedFields(_scratch, true);
                            b.SentFields = _scratch.AsSpan().ToArray();
                            sent = true;
                        }
                    }
                }
            }
            if (!sent && b.SyncVarDirtyBits != 0)
            {
                // Changes no observer was sent: what observers have is no longer known.
                b.SentFields = null;
            }
            b.ClearChanges(now);
        }
        SendParts(identity, NetworkMessageCodes.StateUpdate, owner, ownerObserves, fieldsMayWait);
        if (!fieldsMayWait && !listsToObservers && _observerFields.Count > 0)
        {
            // Sent to everyone at once: what was held of the object goes along, so nothing held
            // is older than what an observer was sent.
            SendHeldStatesNow(identity);
        }
        KeepRecords(identity, owner, ownerObserves, repeat: !anyChanged);
        return waiting;
    }

    /// <summary>
    /// Keeps an object's record entries of this send in the send's shared buffer, for
    /// <see cref="FanOutRecords"/>; the owner's go to it at once.
    /// </summary>
    private void KeepRecords(NetworkIdentity identity, NetworkConnection? owner, bool ownerObserves, bool repeat)
    {
        if (_records.Position > 0)
        {
            identity.RecordTick = _tick;
            identity.RecordStart = _tickRecords.Position;
            identity.RecordLength = _records.Position;
            identity.RecordRepeat = repeat;
            identity.RecordSinceChange = SendsSinceChange(identity);
            _tickRecords.WriteBytes(_records.AsSpan());
        }
        if (ownerObserves && !owner!.IsLocal && _ownerRecords.Position > 0)
        {
            owner.SendRecordEntries(_ownerRecords.AsSpan());
        }
    }

    /// <summary>
    /// Hands this send's records to the observers' datagrams. A connection gets each object's
    /// records every k-th send (k its crowd thinning) times the distance tier (within a quarter of
    /// the view range every send, within half every second, beyond every fourth), at a phase of its
    /// own (send tick + 7 × connection id + net id) so the load spreads over the sends. All these
    /// are powers of two, so the objects whose turn it is lie in the record groups whose turn it
    /// is: a connection visits only those, about a k-th of what it sees, and the cost of a send
    /// grows with what is sent, not with every pair of observer and object. An unchanged record
    /// goes out again only in an observer's first two turns after its change, so one lost
    /// datagram is healed.
    /// </summary>
    private void FanOutRecords()
    {
        if (_tickRecords.Position == 0)
        {
            return;
        }
        ReadOnlySpan<byte> entries = _tickRecords.AsSpan();
        foreach (NetworkConnection c in _connections.Values)
        {
            if (c.IsLocal || !c.IsOpen || c.ObservingSet.Count == 0)
            {
                continue;
            }
            int k = c.Thinning;
            uint phase = TurnPhase(c);
            for (int g = 0; g < NetworkConnection.RecordGroups; g++)
            {
                if ((phase + (uint)g) % (uint)k != 0 || c.RecordGroup(g) is not { Count: > 0 } group)
                {
                    continue;
                }
                RecordVisits += group.Count;
                foreach (NetworkIdentity identity in group)
                {
                    if (identity.RecordTick != _tick || identity.ConnectionToClient == c)
                    {
                        continue;
                    }
                    int every = SendsBetweenTurns(c, identity);
                    // The group's turn already means a turn of every k-th send.
                    if (every > k && (phase + identity.NetId) % (uint)every != 0)
                    {
                        continue;
                    }
                    if (identity.RecordRepeat && identity.RecordSinceChange > 2 * every)
                    {
                        continue;
                    }
                    c.SendRecordEntries(entries.Slice(identity.RecordStart, identity.RecordLength));
                }
            }
        }
    }

    /// <summary>
    /// How many sends apart a connection gets an object's updates: its crowd thinning times the
    /// distance tier (within a quarter of the view range 1, within half 2, beyond 4), at most
    /// <see cref="MostThinning"/>. A power of two; 1 for a near object of a connection within its budget.
    /// </summary>
    private int SendsBetweenTurns(NetworkConnection c, NetworkIdentity identity)
    {
        int every = c.Thinning;
        float range = Settings.ViewRange;
        if (range > 0 && c.ViewPosition is { } p)
        {
            Vector3 at = identity.Transform.Position;
            float dx = p.X - at.X;
            float dy = p.Y - at.Y;
            float d2 = dx * dx + dy * dy;
            float r2 = range * range;
            every = Math.Min(every * (d2 <= r2 / 16f ? 1 : d2 <= r2 / 4f ? 2 : 4), MostThinning);
        }
        return every;
    }

    /// <summary>A connection's phase in this send: an object is due to it when phase + net id is a multiple of its <see cref="SendsBetweenTurns"/>.</summary>
    private uint TurnPhase(NetworkConnection c) => _tick + (uint)c.ConnectionId * 7u;

    /// <summary>
    /// Sends the field changes held for thinned observers whose turn for the object it is: one
    /// update per object and component with the merged mask and the values as they stand now,
    /// written once per send for every observer with the same mask. As with the records, only the
    /// groups whose turn it is are visited. An object with a list change still waiting for its
    /// interval keeps its fields held: they go right after that change (see <see cref="ReplicateOne"/>).
    /// </summary>
    private void SendHeldStates()
    {
        foreach (NetworkConnection c in _connections.Values)
        {
            if (c.HeldCount == 0)
            {
                continue;
            }
            int k = c.Thinning;
            uint phase = TurnPhase(c);
            for (int g = 0; g < NetworkConnection.RecordGroups; g++)
            {
                if ((phase + (uint)g) % (uint)k != 0 || c.HeldGroup(g) is not { Count: > 0 } held)
                {
                    continue;
                }
                foreach (KeyValuePair<ulong, HeldFields> entry in held)
                {
                    NetworkIdentity identity = entry.Value.Identity;
                    byte component = (byte)entry.Key;
                    // What a connection stops observing is dropped from what it holds there and then.
                    if (identity.Server != this)
                    {
                        c.TakeHeld(identity, component, out _);
                        continue;
                    }
                    NetworkBehaviour b = identity.Behaviours[component];
                    if ((phase + identity.NetId) % (uint)SendsBetweenTurns(c, identity) != 0 || ListsWaiting(identity)
                        || entry.Value.Mask == 0 && b.SyncVarDirtyBits != 0)
                    {
                        // Not its turn; or fields go right after a list change that waits; or a new
                        // spawn's mark waits for the changes the spawn carried to be sent.
                        continue;
                    }
                    // Removing the entry being visited leaves the enumeration valid.
                    c.TakeHeld(identity, component, out HeldFields fields);
                    // Changed and changed back since the connection last got the component: nothing
                    // to send. (The connection got none of its fields since the entry began: an
                    // update sent at once to a connection holding some goes only while a list change
                    // waits, and such entries end with that change, sent whole, never here.)
                    bool unchanged = fields.Before != null && b.SentFields != null && fields.Before.AsSpan().SequenceEqual(b.SentFields);
                    if (!unchanged)
                    {
                        SendHeldState(c, identity, b, fields.Mask);
                    }
                }
            }
        }
    }

    /// <summary>Whether a collection observers get has changes waiting for its interval.</summary>
    private static bool ListsWaiting(NetworkIdentity identity)
    {
        foreach (NetworkBehaviour b in identity.Behaviours)
        {
            if (b.SyncObjectDirtyBits != 0 && b.SyncMode == SyncMode.Observers)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Sends every observer's held field changes of one object at once (after a list change of it).</summary>
    private void SendHeldStatesNow(NetworkIdentity identity)
    {
        foreach (NetworkConnection c in identity.ObserverSet)
        {
            if (c.HeldCount == 0)
            {
                continue;
            }
            foreach (NetworkBehaviour b in identity.Behaviours)
            {
                if (c.TakeHeld(identity, b.ComponentIndex, out HeldFields fields))
                {
                    SendHeldState(c, identity, b, fields.Mask);
                }
            }
        }
    }

    private void SendHeldState(NetworkConnection c, NetworkIdentity identity, NetworkBehaviour b, ulong mask)
    {
        if (mask == 0)
        {
            return;
        }
        if (b.HeldWrittenAt != _heldEpoch || b.HeldMask != mask)
        {
            WriteHeldState(identity, b, mask);
        }
        if (b.HeldLength > 0)
        {
            c.SendMessageBytes(_tickStates.AsSpan().Slice(b.HeldStart, b.HeldLength));
        }
    }

    /// <summary>Writes a held update (a whole state update message) into this send's buffer and notes where it is on the component.</summary>
    private void WriteHeldState(NetworkIdentity identity, NetworkBehaviour b, ulong mask)
    {
        _scratch.Reset();
        b.WriteFieldsUpdate(_scratch, mask);
        b.HeldWrittenAt = _heldEpoch;
        b.HeldMask = mask;
        b.HeldStart = _tickStates.Position;
        b.HeldLength = 0;
        if (_scratch.Position > ushort.MaxValue)
        {
            Log.Error($"{b.GetType().Name} on '{identity.GameObject.Name}' wrote an update of {_scratch.Position} bytes; it was dropped");
            return;
        }
        _tickStates.WriteUShort(NetworkMessageCodes.StateUpdate);
        _tickStates.WriteUInt(identity.NetId);
        _tickStates.WriteByte(b.ComponentIndex);
        _tickStates.WriteUShort((ushort)_scratch.Position);
        _tickStates.WriteBytes(_scratch.AsSpan());
        b.HeldLength = _tickStates.Position - b.HeldStart;
    }

    /// <summary>Observed objects the record fan-out has looked at so far (its work; tests read it).</summary>
    internal long RecordVisits { get; private set; }

    private void WriteRecordEntry(NetworkWriter entries, uint netId, byte componentIndex)
    {
        entries.WriteUInt(netId);
        entries.WriteByte(componentIndex);
        entries.WriteUShort((ushort)Math.Min(_scratch.Position, ushort.MaxValue));
        entries.WriteBytes(_scratch.AsSpan());
    }

    /// <summary>The fewest sends since a record of the object changed (counted after this send's).</summary>
    private static int SendsSinceChange(NetworkIdentity identity)
    {
        int least = int.MaxValue;
        foreach (NetworkBehaviour b in identity.Behaviours)
        {
            if (b.IsRecordComponent && b.SyncMode == SyncMode.Observers)
            {
                least = Math.Min(least, b.SendsSinceRecordChange);
            }
        }
        return least;
    }

    private void SendParts(NetworkIdentity identity, ushort code, NetworkConnection? owner, bool ownerObserves, bool fieldsMayWait = false)
    {
        if (_observerPart.Position == 0 && _ownerPart.Position == 0)
        {
            return;
        }
        NetworkWriter w = _message;
        w.Reset();
        w.WriteUShort(code);
        w.WriteUInt(identity.NetId);
        w.WriteBytes(_observerPart.AsSpan());
        if (_observerPart.Position > 0)
        {
            foreach (NetworkConnection c in identity.ObserverSet)
            {
                // The host's own client shares the object: nothing to send it.
                if (c == owner || c.IsLocal)
                {
                    continue;
                }
                // A connection thinned by its crowd sees everything thinned, whatever the distance.
                if (fieldsMayWait && (c.Thinning > 1 || SendsBetweenTurns(c, identity) > 1))
                {
                    foreach ((byte component, ulong mask, byte[]? before) in _observerFields)
                    {
                        c.HoldFields(identity, component, mask, before);
                    }
                }
                else
                {
                    c.SendMessageBytes(w.AsSpan());
                }
            }
        }
        if (ownerObserves && !owner!.IsLocal)
        {
            w.WriteBytes(_ownerPart.AsSpan());
            owner.SendMessageBytes(w.AsSpan());
        }
    }

    // ----- remote calls -----

    internal void SendBroadcast(NetworkIdentity identity, byte componentIndex, ushort code, NetworkWriter? args)
    {
        if (identity.ObserverSet.Count == 0)
        {
            return;
        }
        WriteRemoteCall(_message, identity.NetId, componentIndex, code, args);
        foreach (NetworkConnection c in identity.ObserverSet)
        {
            c.SendMessageBytes(_message.AsSpan());
        }
    }

    internal void SendOwnerCall(NetworkIdentity identity, byte componentIndex, ushort code, NetworkConnection to, NetworkWriter? args)
    {
        WriteRemoteCall(_message, identity.NetId, componentIndex, code, args);
        to.SendMessageBytes(_message.AsSpan());
    }

    /// <summary>The call envelope: net id, component index, call code, then the argument block (0 for none, else length + 1, then the bytes).</summary>
    internal static void WriteRemoteCall(NetworkWriter w, uint netId, byte componentIndex, ushort code, NetworkWriter? args)
    {
        w.Reset();
        w.WriteUShort(NetworkMessageCodes.RemoteCall);
        w.WriteUInt(netId);
        w.WriteByte(componentIndex);
        w.WriteUShort(code);
        if (args == null)
        {
            w.WriteUInt(0);
        }
        else
        {
            w.WriteUInt((uint)args.Position + 1);
            w.WriteBytes(args.AsSpan());
        }
    }

    /// <summary>Reads a call envelope after its message code; the arguments come back as a segment of the message.</summary>
    internal static (uint NetId, byte Component, ushort Code, ArraySegment<byte> Args) ReadRemoteCall(NetworkReader r, ArraySegment<byte> message)
    {
        uint netId = r.ReadUInt();
        byte component = r.ReadByte();
        ushort code = r.ReadUShort();
        uint block = r.ReadUInt();
        if (block == 0)
        {
            return (netId, component, code, ArraySegment<byte>.Empty);
        }
        if (block - 1 > (uint)r.Remaining)
        {
            throw new WireFormatException($"Argument block of {block - 1} bytes with {r.Remaining} bytes left.");
        }
        int start = r.Position;
        r.ReadBytes((int)(block - 1));
        return (netId, component, code, message.Slice(start, (int)(block - 1)));
    }

    private void HandleRemoteCall(NetworkConnection sender, NetworkReader r, ArraySegment<byte> message)
    {
        (uint netId, byte componentIndex, ushort code, ArraySegment<byte> args) = ReadRemoteCall(r, message);
        if (!RemoteCalls.TryGet(code, out RemoteCallInfo call))
        {
            _dispatcher.Fault(sender, $"sent unknown remote call code {code}");
            return;
        }
        if (call.Kind != RemoteCallKind.Command)
        {
            if (sender.ShouldLogDrop(code, Scene.Time.Time))
            {
                Log.Error(call.Kind == RemoteCallKind.Broadcast ? $"RPC {call.Name} called on server." : $"TargetRPC {call.Name} called on server.");
            }
            return;
        }
        NetworkIdentity? identity = Find(netId);
        if (identity == null)
        {
            return;
        }
        if (call.RequiresOwnership && identity.ConnectionToClient != sender)
        {
            if (sender.ShouldLogDrop(code, Scene.Time.Time))
            {
                Log.Warning($"[Server] command {call.Name} for '{identity.GameObject.Name}' from {sender}, which does not own it, was dropped");
            }
            return;
        }
        NetworkBehaviour target = ComponentAt(identity, componentIndex, call);
        _argsReader.SetBuffer(args);
        call.Handler(target, _argsReader, sender);
    }

    internal static NetworkBehaviour ComponentAt(NetworkIdentity identity, byte index, RemoteCallInfo call)
    {
        NetworkBehaviour[] behaviours = identity.Behaviours;
        // The exact class first (nearly every call): the general test walks the class hierarchy.
        if (index >= behaviours.Length || behaviours[index].GetType() != call.ComponentType && !call.ComponentType.IsInstanceOfType(behaviours[index]))
        {
            throw new WireFormatException($"Remote call {call.Name} names component {index} of '{identity.GameObject.Name}', which is not a {call.ComponentType.Name}.");
        }
        return behaviours[index];
    }

    // ----- connections -----

    private void OnTransportConnected(int id) =>
        Open(id, false, frame => _transport.Send(id, frame), frame => _transport.SendUnreliable(id, frame));

    private NetworkConnection Open(int id, bool isLocal, FrameSink sink, FrameSink? recordSink = null)
    {
        var connection = new NetworkConnection(id, isLocal, Settings.MaxFrameSize, sink, Close, recordSink)
        {
            OpenedAt = Scene.Clock.Now,
        };
        _connections[id] = connection;
        if (Authenticator == null)
        {
            AcceptAuthenticated(connection);
        }
        else
        {
            Authenticator.OnServerAuthenticate(connection);
        }
        return connection;
    }

    private void OnTransportFrame(int id, ArraySegment<byte> frame)
    {
        if (_connections.TryGetValue(id, out NetworkConnection? connection) && connection.IsOpen)
        {
            _dispatcher.HandleFrame(connection, frame, Settings.MaxFrameSize);
        }
    }

    private void OnTransportDisconnected(int id)
    {
        if (_connections.TryGetValue(id, out NetworkConnection? connection))
        {
            connection.MarkClosed();
            Forget(connection);
        }
    }

    private void Close(NetworkConnection connection)
    {
        if (connection.IsLocal)
        {
            _local?.DropFromServer();
        }
        else
        {
            _transport.Disconnect(connection.ConnectionId);
        }
        Forget(connection);
    }

    private void Forget(NetworkConnection connection)
    {
        if (!_connections.Remove(connection.ConnectionId))
        {
            return;
        }
        if (connection == _localConnection)
        {
            _localConnection = null;
        }
        foreach (NetworkIdentity identity in connection.ObservingSet)
        {
            identity.ObserverSet.Remove(connection);
        }
        connection.ClearObserving();
        _interest.Remove(connection);
        if (connection.IsAuthenticated)
        {
            Guard(connection, c => Disconnected?.Invoke(c));
        }
        foreach (NetworkIdentity identity in connection.OwnedSet.ToArray())
        {
            if (identity.ConnectionToClient == connection && !identity.IsDestroyed)
            {
                Destroy(identity.GameObject);
            }
        }
        connection.OwnedSet.Clear();
        connection.Identity = null;
    }

    internal void AcceptAuthenticated(NetworkConnection connection)
    {
        if (connection.IsAuthenticated || !connection.IsOpen)
        {
            return;
        }
        connection.IsAuthenticated = true;
        Guard(connection, c => Connected?.Invoke(c));
    }

    private void HandleReady(NetworkConnection connection, NetworkReader r, ArraySegment<byte> message)
    {
        if (connection.IsReady)
        {
            return;
        }
        connection.IsReady = true;
        Guard(connection, c => Ready?.Invoke(c));
        RebuildForConnection(connection);
    }

    private void HandleAddPlayer(NetworkConnection connection, NetworkReader r, ArraySegment<byte> message) =>
        Guard(connection, c => AddPlayerRequested?.Invoke(c));

    private void HandlePing(NetworkConnection connection, NetworkReader r, ArraySegment<byte> message)
    {
        double clientTime = r.ReadDouble();
        NetworkWriter w = _message;
        w.Reset();
        w.WriteUShort(NetworkMessageCodes.Time);
        w.WriteDouble(clientTime);
        w.WriteDouble(Time);
        connection.SendMessageBytes(w.AsSpan());
    }

    // ----- the host's own client -----

    /// <summary>Opens the in-memory pair for a client in this process; the client shares this server's objects.</summary>
    internal IClientTransport OpenLocalClient()
    {
        if (_local != null && _localConnection != null)
        {
            throw new InvalidOperationException("The host already has its local client.");
        }
        _local = new LocalClientTransport(this);
        return _local;
    }

    internal void LocalClientConnected(LocalClientTransport local)
    {
        _localConnection = Open(LocalClientTransport.ConnectionId, true, local.DeliverToClient);
    }

    internal void LocalClientFrame(ArraySegment<byte> frame)
    {
        if (_localConnection is { IsOpen: true } c)
        {
            _dispatcher.HandleFrame(c, frame, Settings.MaxFrameSize);
        }
    }

    internal void LocalClientLeft()
    {
        if (_localConnection != null)
        {
            _localConnection.MarkClosed();
            Forget(_localConnection);
        }
    }

    private static void Guard<T>(T target, Action<T> step)
    {
        try
        {
            step(target);
        }
        catch (Exception e)
        {
            Log.Error($"[Server] {target} failed: {e}");
        }
    }
}

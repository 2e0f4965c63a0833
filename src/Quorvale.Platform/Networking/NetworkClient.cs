using System.Numerics;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Networking.Transport;
using Quorvale.Platform.Networking.Wire;

namespace Quorvale.Platform.Networking;

/// <summary>
/// The client end, as a scene system: connects through its transport, authenticates, builds
/// the objects the server spawns for it from the same templates, applies their state and list
/// changes, runs broadcasts and owner calls, sends commands, and keeps an estimate of the
/// server's clock. On a host it shares the server's objects instead of building copies.
/// </summary>
public sealed class NetworkClient : EngineSystem
{
    private const int FastPings = 5;
    private const float FastPingInterval = 0.25f;

    private static NetworkClient? s_instance;

    private readonly TemplateLibrary _templates;
    private readonly MessageDispatcher _dispatcher = new("Client");
    private readonly Dictionary<uint, NetworkIdentity> _spawned = [];
    private readonly Dictionary<uint, UnbuiltObject> _unbuilt = [];
    private readonly NetworkReader _subReader = new();
    private readonly NetworkWriter _unpacked = new(2048);
    private readonly NetworkReader _unpackedReader = new();
    private readonly NetworkWriter _message = new(256);
    private IClientTransport _transport;
    private NetworkServer? _hostServer;
    private double _nextPing;
    private int _timeSamples;
    private double _offset;
    private double _rtt;
    private uint _reliableTick;

    public NetworkClient(IClientTransport transport, TemplateLibrary templates, NetworkSettings? settings = null)
    {
        _transport = transport;
        _templates = templates;
        Settings = settings ?? new NetworkSettings();
        Hook(_transport);
        _dispatcher.Register(NetworkMessageCodes.SpawnName, HandleSpawn, requireAuthentication: true);
        _dispatcher.Register(NetworkMessageCodes.PackedSpawnName, HandlePackedSpawn, requireAuthentication: true);
        _dispatcher.Register(NetworkMessageCodes.DestroyName, HandleDestroy, requireAuthentication: true);
        _dispatcher.Register(NetworkMessageCodes.StateUpdateName, HandleStateUpdate, requireAuthentication: true);
        _dispatcher.Register(NetworkMessageCodes.ListChangesName, HandleListChanges, requireAuthentication: true);
        _dispatcher.Register(NetworkMessageCodes.RemoteCallName, HandleRemoteCall, requireAuthentication: true);
        _dispatcher.Register(NetworkMessageCodes.TimeName, HandleTime, requireAuthentication: true);
        _dispatcher.Register(NetworkMessageCodes.TickName, HandleTick, requireAuthentication: true);
        // A datagram may overtake the reliable stream; one that arrives before the login was
        // answered is dropped rather than held against the server.
        _dispatcher.Register(NetworkMessageCodes.RecordsName, HandleRecords, requireAuthentication: false);
    }

    /// <summary>True while a client of this process is connected (or connecting).</summary>
    public static bool Active => s_instance?.IsActive == true;

    public static NetworkClient? Instance => s_instance;

    public NetworkSettings Settings { get; }

    /// <summary>The templates objects are built from (spawned ones and local copies alike).</summary>
    public TemplateLibrary Templates => _templates;

    public bool IsActive { get; private set; }

    public bool IsConnected => Connection is { IsOpen: true, IsAuthenticated: true };

    /// <summary>The link to the server; null while not connected.</summary>
    public NetworkConnection? Connection { get; private set; }

    public bool IsReady => Connection?.IsReady == true;

    /// <summary>This client's player object, once the server spawned it.</summary>
    public NetworkIdentity? LocalPlayer { get; private set; }

    public bool IsHost => _hostServer != null;

    public NetworkAuthenticator? Authenticator { get; set; }

    public IReadOnlyDictionary<uint, NetworkIdentity> Spawned => _spawned;

    /// <summary>
    /// When set, asked with the template's asset id for every spawn of an object this client
    /// neither owns nor plays: false builds no copy but keeps an <see cref="UnbuiltObject"/> in
    /// <see cref="Unbuilt"/> (net id, template, where it was spawned) until its destroy; its state
    /// updates, list changes and calls are passed over and its records go to
    /// <see cref="UnbuiltRecord"/>. A light client builds only what it needs. Null: every spawn is built.
    /// </summary>
    public Func<int, bool>? BuildCopy { get; set; }

    /// <summary>Objects spawned here that <see cref="BuildCopy"/> declined, by net id.</summary>
    public IReadOnlyDictionary<uint, UnbuiltObject> Unbuilt => _unbuilt;

    /// <summary>Each record that arrives for an object in <see cref="Unbuilt"/>, unread, with the tick it was sent at.</summary>
    public event UnbuiltRecordHandler? UnbuiltRecord;

    /// <summary>The server's clock as estimated here, in seconds.</summary>
    public double Time => _hostServer != null ? _hostServer.Time : _timeSamples == 0 ? 0 : Scene.Clock.Now + _offset;

    /// <summary>Smoothed round trip to the server, in seconds.</summary>
    public double RoundTripTime => _hostServer != null ? 0 : _rtt;

    /// <summary>The last clock sample's round trip, in seconds (unsmoothed).</summary>
    public double LastRoundTrip { get; private set; }

    /// <summary>Each clock sample's round trip in seconds, as it arrives (for measurements).</summary>
    public event Action<double>? RoundTripSampled;

    /// <summary>What the server said when it last closed the connection, if anything.</summary>
    public string? DisconnectReason { get; private set; }

    /// <summary>Authenticated: the session can begin.</summary>
    public event Action? Connected;

    public event Action? Disconnected;

    /// <summary>Connects through the transport given at construction.</summary>
    public void Connect()
    {
        if (IsActive)
        {
            return;
        }
        Begin();
        _transport.Connect();
    }

    /// <summary>Connects as the host's own client: an in-memory pair to the server in this scene, sharing its objects.</summary>
    public void ConnectHost(NetworkServer server)
    {
        if (IsActive)
        {
            return;
        }
        Unhook(_transport);
        _transport = server.OpenLocalClient();
        Hook(_transport);
        _hostServer = server;
        Begin();
        _transport.Connect();
    }

    public void Disconnect()
    {
        if (!IsActive)
        {
            return;
        }
        Connection?.Disconnect();
        if (Connection == null)
        {
            _transport.Disconnect();
            Ended();
        }
    }

    public void RegisterHandler<T>(Action<T> handler, bool requireAuthentication = true)
        where T : struct, INetworkMessage<T> => _dispatcher.Register<T>((_, m) => handler(m), requireAuthentication);

    public void UnregisterHandler<T>()
        where T : struct, INetworkMessage<T> => _dispatcher.Unregister(T.Code);

    public void Send<T>(in T message)
        where T : struct, INetworkMessage<T>
    {
        if (Connection == null)
        {
            Log.Warning($"[Client] {typeof(T).Name} not sent: not connected");
            return;
        }
        Connection.Send(in message);
    }

    /// <summary>Tells the server to start sending the world.</summary>
    public void Ready()
    {
        if (Connection == null || Connection.IsReady)
        {
            return;
        }
        Connection.IsReady = true;
        _message.Reset();
        _message.WriteUShort(NetworkMessageCodes.Ready);
        Connection.SendMessageBytes(_message.AsSpan());
    }

    /// <summary>Sends the generic request for a player object (no fields); the server decides what it does.</summary>
    public void AddPlayer()
    {
        if (Connection == null)
        {
            return;
        }
        _message.Reset();
        _message.WriteUShort(NetworkMessageCodes.AddPlayer);
        Connection.SendMessageBytes(_message.AsSpan());
    }

    public NetworkIdentity? Find(uint netId) => _spawned.TryGetValue(netId, out NetworkIdentity? i) && !i.IsDestroyed ? i : null;

    /// <summary>Sends a whole pre-built frame as it stands (tests of hostile input use this).</summary>
    internal void SendRawFrame(ReadOnlySpan<byte> frame) => _transport.Send(frame);

    // ----- the frame -----

    protected internal override void NetworkReceive()
    {
        if (IsActive)
        {
            _transport.Poll();
        }
    }

    protected internal override void NetworkSend()
    {
        if (!IsActive)
        {
            return;
        }
        if (IsConnected && _hostServer == null)
        {
            double now = Scene.Clock.Now;
            if (now >= _nextPing)
            {
                SendPing(now);
                _nextPing = now + (_timeSamples < FastPings ? FastPingInterval : Settings.PingInterval);
            }
        }
        Connection?.Flush();
        _transport.Flush();
    }

    protected internal override void Detached() => Disconnect();

    private void Begin()
    {
        WirePrimitives.Register();
        IsActive = true;
        s_instance = this;
        _timeSamples = 0;
        _nextPing = 0;
        if (Authenticator != null)
        {
            Authenticator.BindClient(this);
            Authenticator.OnStartClient();
        }
    }

    private void Hook(IClientTransport t)
    {
        t.Connected += OnTransportConnected;
        t.FrameReceived += OnTransportFrame;
        t.Disconnected += OnTransportDisconnected;
    }

    private void Unhook(IClientTransport t)
    {
        t.Connected -= OnTransportConnected;
        t.FrameReceived -= OnTransportFrame;
        t.Disconnected -= OnTransportDisconnected;
    }

    private void OnTransportConnected()
    {
        var c = new NetworkConnection(0, _hostServer != null, Settings.MaxFrameSize, f => _transport.Send(f), CloseFromHere);
        Connection = c;
        if (Authenticator == null)
        {
            AcceptAuthenticated();
        }
        else
        {
            try
            {
                Authenticator.OnClientAuthenticate(c);
            }
            catch (Exception e)
            {
                Log.Error($"[Client] authentication failed: {e}");
            }
        }
    }

    private void OnTransportFrame(ArraySegment<byte> frame)
    {
        if (Connection is { IsOpen: true } c)
        {
            _dispatcher.HandleFrame(c, frame, Settings.MaxFrameSize);
        }
    }

    private void OnTransportDisconnected()
    {
        DisconnectReason = _transport.DisconnectReason;
        if (DisconnectReason != null)
        {
            Log.Warning($"[Client] the server closed the connection: {DisconnectReason}");
        }
        Connection?.MarkClosed();
        Ended();
    }

    private void CloseFromHere(NetworkConnection c)
    {
        _transport.Disconnect();
        Ended();
    }

    private void Ended()
    {
        if (!IsActive)
        {
            return;
        }
        IsActive = false;
        bool wasConnected = Connection?.IsAuthenticated == true;
        foreach (NetworkIdentity identity in _spawned.Values.ToArray())
        {
            RemoveObject(identity);
        }
        _spawned.Clear();
        _unbuilt.Clear();
        LocalPlayer = null;
        Connection = null;
        if (s_instance == this)
        {
            s_instance = null;
        }
        if (wasConnected)
        {
            try
            {
                Disconnected?.Invoke();
            }
            catch (Exception e)
            {
                Log.Error($"[Client] disconnect handler failed: {e}");
            }
        }
    }

    internal void AcceptAuthenticated()
    {
        if (Connection == null || Connection.IsAuthenticated)
        {
            return;
        }
        Connection.IsAuthenticated = true;
        try
        {
            Connected?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error($"[Client] connect handler failed: {e}");
        }
    }

    // ----- objects -----

    private void HandleSpawn(NetworkConnection c, NetworkReader r, ArraySegment<byte> message)
    {
        uint netId = r.ReadUInt();
        int assetId = r.ReadInt();
        byte flags = r.ReadByte();
        Vector3 position = ReadVector3(r);
        var rotation = new Quaternion(r.ReadFloat(), r.ReadFloat(), r.ReadFloat(), r.ReadFloat());
        Vector3 scale = ReadVector3(r);
        int count = r.ReadByte();
        if (netId == 0)
        {
            throw new WireFormatException("Spawn of net id 0.");
        }

        NetworkIdentity? identity;
        if (_hostServer != null)
        {
            // The host's client shares the server's object; its state is already here.
            identity = _hostServer.Find(netId);
            if (identity == null || identity.Client == this)
            {
                return;
            }
        }
        else
        {
            if (_spawned.ContainsKey(netId) || _unbuilt.ContainsKey(netId))
            {
                throw new WireFormatException($"Spawn of net id {netId}, which is already spawned.");
            }
            if ((flags & 3) == 0 && BuildCopy is { } build && !build(assetId))
            {
                _unbuilt[netId] = new UnbuiltObject(netId, assetId, position, _reliableTick);
                return;
            }
            if (!_templates.TryGetByAssetId(assetId, out ObjectTemplate template))
            {
                Log.Warning($"[Client] spawn of net id {netId} names unknown template asset id {assetId}; ignored");
                return;
            }
            GameObject obj = TemplateLibrary.Instantiate(Scene, template, position);
            identity = obj.GetComponent<NetworkIdentity>();
            if (identity == null)
            {
                Log.Warning($"[Client] template {template.Name} has no NetworkIdentity; spawn of net id {netId} ignored");
                Scene.Destroy(obj);
                return;
            }
            obj.Transform.Rotation = rotation;
            obj.Transform.LocalScale = scale;
            identity.NetId = netId;
            identity.AssetId = assetId;
            try
            {
                ReadFullState(identity, r, message, count);
            }
            catch
            {
                Scene.Destroy(obj);
                throw;
            }
        }

        identity.Client = this;
        foreach (NetworkBehaviour b in identity.Behaviours)
        {
            b.LastRecordTick = _reliableTick;
        }
        identity.ClientOwned = (flags & 1) != 0;
        identity.IsLocalPlayer = (flags & 2) != 0;
        _spawned[netId] = identity;
        foreach (NetworkBehaviour b in identity.Behaviours)
        {
            Guard(b, static x => x.OnStartClient());
        }
        if (identity.ClientOwned || identity.ConnectionToClient is { IsLocal: true })
        {
            foreach (NetworkBehaviour b in identity.Behaviours)
            {
                Guard(b, static x => x.OnStartAuthority());
            }
        }
        if (identity.IsLocalPlayer)
        {
            LocalPlayer = identity;
            foreach (NetworkBehaviour b in identity.Behaviours)
            {
                Guard(b, static x => x.OnStartLocalPlayer());
            }
        }
    }

    /// <summary>A spawn packed by its zero runs: unpacked into a buffer of its own, then read as the spawn it stands for.</summary>
    private void HandlePackedSpawn(NetworkConnection c, NetworkReader r, ArraySegment<byte> message)
    {
        int length = r.ReadUShort();
        _unpacked.Reset();
        _unpacked.WriteUShort(NetworkMessageCodes.Spawn);
        ZeroRuns.Unpack(message.AsSpan(r.Position), length, _unpacked);
        ArraySegment<byte> spawn = _unpacked.ToArraySegment();
        _unpackedReader.SetBuffer(spawn);
        _unpackedReader.ReadUShort();
        HandleSpawn(c, _unpackedReader, spawn);
    }

    private void ReadFullState(NetworkIdentity identity, NetworkReader r, ArraySegment<byte> message, int count)
    {
        for (int i = 0; i < count; i++)
        {
            byte index = r.ReadByte();
            uint length = r.ReadUInt();
            NetworkBehaviour behaviour = ComponentAt(identity, index, "Spawn names");
            if (length > (uint)r.Remaining)
            {
                throw new WireFormatException($"Component state of {length} bytes with {r.Remaining} bytes left.");
            }
            NetworkReader sub = Sub(r, message, (int)length);
            behaviour.ReadFull(sub);
            RequireConsumed(sub, behaviour);
        }
    }

    private void HandleDestroy(NetworkConnection c, NetworkReader r, ArraySegment<byte> message)
    {
        uint netId = r.ReadUInt();
        if (_spawned.TryGetValue(netId, out NetworkIdentity? identity))
        {
            RemoveObject(identity);
        }
        _unbuilt.Remove(netId);
    }

    private void RemoveObject(NetworkIdentity identity)
    {
        _spawned.Remove(identity.NetId);
        foreach (NetworkBehaviour b in identity.Behaviours)
        {
            Guard(b, static x => x.OnStopClient());
        }
        if (LocalPlayer == identity)
        {
            LocalPlayer = null;
        }
        identity.Client = null;
        identity.ClientOwned = false;
        identity.IsLocalPlayer = false;
        if (_hostServer == null)
        {
            Scene.Destroy(identity.GameObject);
        }
    }

    internal void IdentityDestroyed(NetworkIdentity identity)
    {
        if (_spawned.TryGetValue(identity.NetId, out NetworkIdentity? known) && known == identity)
        {
            _spawned.Remove(identity.NetId);
        }
    }

    private void HandleStateUpdate(NetworkConnection c, NetworkReader r, ArraySegment<byte> message)
    {
        uint netId = r.ReadUInt();
        if (_hostServer != null || !_spawned.TryGetValue(netId, out NetworkIdentity? identity))
        {
            return;
        }
        while (r.Remaining > 0)
        {
            byte index = r.ReadByte();
            int length = r.ReadUShort();
            NetworkBehaviour behaviour = ComponentAt(identity, index, "State update names");
            if (length > r.Remaining)
            {
                throw new WireFormatException($"Component update of {length} bytes with {r.Remaining} bytes left.");
            }
            NetworkReader sub = Sub(r, message, length);
            behaviour.ReadFieldsUpdate(sub);
            RequireConsumed(sub, behaviour);
        }
    }

    private void HandleTick(NetworkConnection c, NetworkReader r, ArraySegment<byte> message) => _reliableTick = r.ReadUInt();

    /// <summary>
    /// Latest-wins records: the tick, then entries of net id, component index, length and record.
    /// An entry for an object not (or no longer) here is skipped; one not newer than what the
    /// component has (a record, or the spawn's state) is dropped, so a late datagram never puts
    /// an object back to an older state.
    /// </summary>
    private void HandleRecords(NetworkConnection c, NetworkReader r, ArraySegment<byte> message)
    {
        uint tick = r.ReadUInt();
        if (!c.IsAuthenticated || _hostServer != null)
        {
            return;
        }
        while (r.Remaining > 0)
        {
            uint netId = r.ReadUInt();
            byte index = r.ReadByte();
            int length = r.ReadUShort();
            if (length > r.Remaining)
            {
                throw new WireFormatException($"Record of {length} bytes with {r.Remaining} bytes left.");
            }
            if (!_spawned.TryGetValue(netId, out NetworkIdentity? identity) || identity.IsDestroyed)
            {
                ReadOnlySpan<byte> record = r.ReadBytes(length);
                if (UnbuiltRecord != null && _unbuilt.ContainsKey(netId))
                {
                    UnbuiltRecord(netId, index, tick, record);
                }
                continue;
            }
            NetworkBehaviour behaviour = ComponentAt(identity, index, "Record names");
            if (tick <= behaviour.LastRecordTick)
            {
                r.ReadBytes(length);
                continue;
            }
            NetworkReader sub = Sub(r, message, length);
            behaviour.ReadFieldsUpdate(sub);
            RequireConsumed(sub, behaviour);
            behaviour.LastRecordTick = tick;
        }
    }

    private void HandleListChanges(NetworkConnection c, NetworkReader r, ArraySegment<byte> message)
    {
        uint netId = r.ReadUInt();
        if (_hostServer != null || !_spawned.TryGetValue(netId, out NetworkIdentity? identity))
        {
            return;
        }
        while (r.Remaining > 0)
        {
            byte index = r.ReadByte();
            ComponentAt(identity, index, "List changes name").ReadListChanges(r);
        }
    }

    // A component index read off the wire; one the object does not have makes the message broken.
    private static NetworkBehaviour ComponentAt(NetworkIdentity identity, byte index, string what)
    {
        NetworkBehaviour[] behaviours = identity.Behaviours;
        if (index >= behaviours.Length)
        {
            throw new WireFormatException($"{what} component {index}; '{identity.GameObject.Name}' has {behaviours.Length}.");
        }
        return behaviours[index];
    }

    private NetworkReader Sub(NetworkReader r, ArraySegment<byte> message, int length)
    {
        _subReader.SetBuffer(message.Slice(r.Position, length));
        r.ReadBytes(length);
        return _subReader;
    }

    private static void RequireConsumed(NetworkReader sub, NetworkBehaviour b)
    {
        if (sub.Remaining != 0)
        {
            throw new WireFormatException($"{b.GetType().Name} left {sub.Remaining} bytes of its state unread.");
        }
    }

    private static Vector3 ReadVector3(NetworkReader r) => new(r.ReadFloat(), r.ReadFloat(), r.ReadFloat());

    // ----- remote calls -----

    internal void SendRemoteCall(NetworkIdentity identity, byte componentIndex, ushort code, NetworkWriter? args)
    {
        if (Connection == null)
        {
            return;
        }
        NetworkServer.WriteRemoteCall(_message, identity.NetId, componentIndex, code, args);
        Connection.SendMessageBytes(_message.AsSpan());
    }

    private void HandleRemoteCall(NetworkConnection c, NetworkReader r, ArraySegment<byte> message)
    {
        (uint netId, byte componentIndex, ushort code, ArraySegment<byte> args) = NetworkServer.ReadRemoteCall(r, message);
        if (!RemoteCalls.TryGet(code, out RemoteCallInfo call))
        {
            _dispatcher.Fault(c, $"sent unknown remote call code {code}");
            return;
        }
        if (call.Kind == RemoteCallKind.Command)
        {
            Log.Error($"Command {call.Name} called on client.");
            return;
        }
        NetworkIdentity? identity = Find(netId);
        if (identity == null)
        {
            return;
        }
        NetworkBehaviour target = NetworkServer.ComponentAt(identity, componentIndex, call);
        _subReader.SetBuffer(args);
        call.Handler(target, _subReader, null);
    }

    // ----- time -----

    private void SendPing(double now)
    {
        _message.Reset();
        _message.WriteUShort(NetworkMessageCodes.Ping);
        _message.WriteDouble(now);
        Connection!.SendMessageBytes(_message.AsSpan());
    }

    private void HandleTime(NetworkConnection c, NetworkReader r, ArraySegment<byte> message)
    {
        double sent = r.ReadDouble();
        double serverTime = r.ReadDouble();
        double now = Scene.Clock.Now;
        double rtt = now - sent;
        if (!double.IsFinite(sent) || !double.IsFinite(serverTime) || rtt < 0 || rtt > 60)
        {
            // Not an answer to a ping of ours.
            return;
        }
        double offset = serverTime + rtt / 2 - now;
        LastRoundTrip = rtt;
        RoundTripSampled?.Invoke(rtt);
        _timeSamples++;
        // A running mean while samples are few, then an exponential average that follows drift.
        double weight = Math.Max(1.0 / _timeSamples, 0.1);
        _offset = _timeSamples == 1 ? offset : _offset + (offset - _offset) * weight;
        _rtt = _timeSamples == 1 ? rtt : _rtt + (rtt - _rtt) * weight;
    }

    private static void Guard<T>(T target, Action<T> step)
    {
        try
        {
            step(target);
        }
        catch (Exception e)
        {
            Log.Error($"[Client] {target} failed: {e}");
        }
    }
}

/// <summary>An object the server spawned for a client that built no copy of it (<see cref="NetworkClient.BuildCopy"/>).</summary>
/// <param name="SpawnTick">The reliable stream's tick at its spawn: a record sent at or before it is older than the spawn's state.</param>
public sealed record UnbuiltObject(uint NetId, int AssetId, Vector3 Position, uint SpawnTick);

/// <summary>A record of an object without a copy: its net id, the component's index on the object, the send's tick and the record's bytes.</summary>
public delegate void UnbuiltRecordHandler(uint netId, byte componentIndex, uint tick, ReadOnlySpan<byte> record);

using System.Numerics;
using System.Runtime.InteropServices;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Networking.Wire;

namespace Quorvale.Platform.Networking;

/// <summary>
/// One link between the server and a client, seen from either end. Messages sent during a frame
/// are batched into as few frames as the frame size allows and leave in the send step; each
/// message in a frame is a 16-bit length, the 16-bit code and the fields.
/// </summary>
public sealed class NetworkConnection
{
    /// <summary>Largest single message: its length must fit the 16-bit length in front of it.</summary>
    public const int MaxMessageSize = ushort.MaxValue;

    private readonly NetworkWriter _batch = new(1500);
    private readonly NetworkWriter _records = new(1500);
    private readonly FrameSink _sink;
    private readonly FrameSink? _recordSink;
    private readonly Action<NetworkConnection> _close;
    private readonly int _maxFrameSize;

    private uint _markedTick;
    private bool _anyMark;
    private int _recordFrameLimit = 1200;

    internal NetworkConnection(int connectionId, bool isLocal, int maxFrameSize, FrameSink sink, Action<NetworkConnection> close, FrameSink? recordSink = null)
    {
        ConnectionId = connectionId;
        IsLocal = isLocal;
        _maxFrameSize = maxFrameSize;
        _sink = sink;
        _close = close;
        _recordSink = recordSink;
    }

    /// <summary>The server's send tick that the messages queued now belong to.</summary>
    internal uint SendTick { get; private set; }

    /// <summary>Server, per send: how many sends apart this connection gets the records of what it sees, from how much it sees.</summary>
    internal int Thinning { get; set; } = 1;

    /// <summary>Server, per send: where its player stood when the send began (null without one).</summary>
    internal Vector3? ViewPosition { get; set; }

    /// <summary>Starts a send tick: records queued from now on carry it, frames of at most <paramref name="recordFrameLimit"/> bytes.</summary>
    internal void BeginSendTick(uint tick, int recordFrameLimit)
    {
        FlushRecords();
        SendTick = tick;
        _recordFrameLimit = Math.Clamp(recordFrameLimit, 64, _maxFrameSize);
    }

    /// <summary>
    /// Puts the tick into the reliable stream once per tick (before spawns): the client then knows
    /// which latest-wins records are older than the state a spawn carries.
    /// </summary>
    internal void MarkTick()
    {
        if (_anyMark && _markedTick == SendTick)
        {
            return;
        }
        _anyMark = true;
        _markedTick = SendTick;
        Span<byte> m = stackalloc byte[6];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(m, NetworkMessageCodes.Tick);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(m[2..], SendTick);
        SendMessageBytes(m);
    }

    /// <summary>
    /// Queues latest-wins record entries (net id, component index, length, record) for the
    /// unreliable frame of this tick: one records message per datagram, headed by the tick.
    /// </summary>
    internal void SendRecordEntries(ReadOnlySpan<byte> entries)
    {
        if (!IsOpen || _recordSink == null)
        {
            return;
        }
        const int header = sizeof(ushort) * 2 + sizeof(uint);
        if (entries.Length + header > _recordFrameLimit)
        {
            Log.Error($"a record entry of {entries.Length} bytes exceeds the datagram size {_recordFrameLimit}; it was not sent");
            return;
        }
        if (_records.Position + entries.Length > _recordFrameLimit)
        {
            FlushRecords();
        }
        if (_records.Position == 0)
        {
            _records.WriteUShort(0);
            _records.WriteUShort(NetworkMessageCodes.Records);
            _records.WriteUInt(SendTick);
        }
        _records.WriteBytes(entries);
    }

    /// <summary>Records queued and not yet handed to the transport (bytes).</summary>
    internal int PendingRecordBytes => _records.Position;

    /// <summary>The transport's id of the link (on a client, the server's side of it is not known; 0).</summary>
    public int ConnectionId { get; }

    /// <summary>The host's own client, sharing the server's objects.</summary>
    public bool IsLocal { get; }

    public bool IsAuthenticated { get; internal set; }

    /// <summary>Set once the client asked to receive the world; only ready connections observe objects.</summary>
    public bool IsReady { get; internal set; }

    /// <summary>When this connection last had a dropped request of each call logged (seconds of the server's clock).</summary>
    private Dictionary<ushort, double>? _lastDropLog;

    /// <summary>
    /// Whether a dropped request of this connection gets a log line: one every few seconds per
    /// call at most, so a hostile client cannot flood the server's log with requests it knows
    /// will be dropped.
    /// </summary>
    public bool ShouldLogDrop(ushort code, double now, double interval = 5.0)
    {
        _lastDropLog ??= [];
        if (_lastDropLog.TryGetValue(code, out double last) && now - last < interval)
        {
            return false;
        }
        _lastDropLog[code] = now;
        return true;
    }

    public bool IsOpen { get; private set; } = true;

    /// <summary>The connection's player object, or null.</summary>
    public NetworkIdentity? Identity { get; internal set; }

    /// <summary>Whatever the authenticator wants to keep about the connection (the account, for instance).</summary>
    public object? AuthenticationData { get; set; }

    /// <summary>Objects whose owner this connection is (server side).</summary>
    public IReadOnlyCollection<NetworkIdentity> Owned => OwnedSet;

    /// <summary>Objects this connection currently observes (server side).</summary>
    public IReadOnlyCollection<NetworkIdentity> Observing => ObservingSet;

    internal HashSet<NetworkIdentity> OwnedSet { get; } = [];

    internal HashSet<NetworkIdentity> ObservingSet { get; } = [];

    /// <summary>
    /// Groups of what the connection observes by net id modulo this count: a send that gives the
    /// connection every k-th send's records (k a power of two up to this count) visits only the
    /// groups whose turn it is, so its cost follows what is sent rather than what is seen.
    /// </summary>
    internal const int RecordGroups = 16;

    private const int GroupCapacity = 16;

    private HashSet<NetworkIdentity>[]? _groups;

    /// <summary>Observed objects whose net id modulo <see cref="RecordGroups"/> is <paramref name="group"/>.</summary>
    internal HashSet<NetworkIdentity>? RecordGroup(int group) => _groups?[group];

    internal void Observe(NetworkIdentity identity)
    {
        if (!ObservingSet.Add(identity))
        {
            return;
        }
        if (_groups == null)
        {
            _groups = new HashSet<NetworkIdentity>[RecordGroups];
            for (int i = 0; i < RecordGroups; i++)
            {
                // Room for a crowd of 256 from the start, so the sets seldom grow while the world runs.
                _groups[i] = new HashSet<NetworkIdentity>(GroupCapacity);
            }
        }
        _groups[identity.NetId % RecordGroups].Add(identity);
    }

    internal bool Unobserve(NetworkIdentity identity)
    {
        if (!ObservingSet.Remove(identity))
        {
            return false;
        }
        _groups![identity.NetId % RecordGroups].Remove(identity);
        DropHeld(identity);
        return true;
    }

    private Dictionary<ulong, HeldFields>[]? _held;

    /// <summary>
    /// Server: field changes held for this connection's turn, per object and component (masks of
    /// the changed fields, merged), in the record groups of the objects, so a send visits only the
    /// groups whose turn it is.
    /// </summary>
    internal Dictionary<ulong, HeldFields>? HeldGroup(int group) => _held?[group];

    /// <summary>The key of an object component among the held changes: net id, then component index (net ids are never reused).</summary>
    internal static ulong HeldKey(NetworkIdentity identity, byte component) => (ulong)identity.NetId << 8 | component;

    /// <summary>Server: how many object components have field changes held for this connection.</summary>
    internal int HeldCount { get; private set; }

    /// <summary>
    /// Holds a field change of an object this connection sees thinned until its turn; later changes
    /// merge in. <paramref name="before"/>: the component's whole fields as this connection has them
    /// (<see cref="NetworkBehaviour.SentFields"/> before the change; null when not known), kept from
    /// the first change held.
    /// </summary>
    internal void HoldFields(NetworkIdentity identity, byte component, ulong mask, byte[]? before)
    {
        if (_held == null)
        {
            _held = new Dictionary<ulong, HeldFields>[RecordGroups];
            for (int i = 0; i < RecordGroups; i++)
            {
                _held[i] = new Dictionary<ulong, HeldFields>(GroupCapacity);
            }
        }
        ref HeldFields held = ref CollectionsMarshal.GetValueRefOrAddDefault(_held[identity.NetId % RecordGroups], HeldKey(identity, component), out bool exists);
        if (!exists)
        {
            HeldCount++;
            held.Identity = identity;
            held.Before = before;
        }
        held.Mask |= mask;
    }

    /// <summary>Takes the held changes of one component of an object out (false when none are held).</summary>
    internal bool TakeHeld(NetworkIdentity identity, byte component, out HeldFields held)
    {
        held = default;
        if (HeldCount == 0 || !_held![identity.NetId % RecordGroups].Remove(HeldKey(identity, component), out held))
        {
            return false;
        }
        HeldCount--;
        return true;
    }

    /// <summary>Drops whatever is held of an object (it is no longer observed: a new spawn carries its whole state).</summary>
    private void DropHeld(NetworkIdentity identity)
    {
        for (int i = 0; i < identity.Behaviours.Length && HeldCount > 0; i++)
        {
            TakeHeld(identity, (byte)i, out _);
        }
    }

    internal void ClearObserving()
    {
        ObservingSet.Clear();
        if (_held != null)
        {
            foreach (Dictionary<ulong, HeldFields> g in _held)
            {
                g.Clear();
            }
            HeldCount = 0;
        }
        if (_groups != null)
        {
            foreach (HashSet<NetworkIdentity> g in _groups)
            {
                g.Clear();
            }
        }
    }

    /// <summary>Server: its player binned in the interest grid, at <see cref="GridCell"/>, slot <see cref="GridIndex"/> of its cell.</summary>
    internal bool InGrid { get; set; }

    internal GridCell GridCell { get; set; }

    internal int GridIndex { get; set; }

    /// <summary>Local time the connection was opened, for the authentication deadline.</summary>
    internal double OpenedAt { get; set; }

    /// <summary>Bytes handed to the transport so far (frames, without transport overhead).</summary>
    public long BytesSent { get; private set; }

    /// <summary>Queues a message for this connection.</summary>
    public void Send<T>(in T message)
        where T : struct, INetworkMessage<T>
    {
        NetworkWriter writer = NetworkWriterPool.Rent();
        try
        {
            NetworkMessage.Pack(writer, in message);
            SendMessageBytes(writer.AsSpan());
        }
        finally
        {
            NetworkWriterPool.Return(writer);
        }
    }

    /// <summary>Closes the link; nothing more is sent or handled for it.</summary>
    public void Disconnect()
    {
        if (!IsOpen)
        {
            return;
        }
        Flush();
        IsOpen = false;
        _close(this);
    }

    /// <summary>Queues one whole message (code and fields) as it stands.</summary>
    internal void SendMessageBytes(ReadOnlySpan<byte> message)
    {
        if (!IsOpen)
        {
            return;
        }
        if (message.Length > MaxMessageSize || message.Length + sizeof(ushort) > _maxFrameSize)
        {
            ushort code = message.Length >= 2 ? (ushort)(message[0] | message[1] << 8) : (ushort)0;
            Log.Error($"message {NetworkMessageCodes.NameOf(code) ?? code.ToString(System.Globalization.CultureInfo.InvariantCulture)} of {message.Length} bytes exceeds the frame size {_maxFrameSize}; it was not sent");
            return;
        }
        if (_batch.Position + sizeof(ushort) + message.Length > _maxFrameSize)
        {
            Flush();
        }
        _batch.WriteUShort((ushort)message.Length);
        _batch.WriteBytes(message);
    }

    internal void FlushRecords()
    {
        if (_records.Position == 0)
        {
            return;
        }
        if (IsOpen)
        {
            _records.PatchUShort(0, (ushort)(_records.Position - sizeof(ushort)));
            BytesSent += _records.Position;
            _recordSink!(_records.AsSpan());
        }
        _records.Reset();
    }

    /// <summary>Hands the pending frame to the transport.</summary>
    internal void Flush()
    {
        if (_batch.Position == 0 || !IsOpen)
        {
            return;
        }
        BytesSent += _batch.Position;
        _sink(_batch.AsSpan());
        _batch.Reset();
    }

    internal void MarkClosed() => IsOpen = false;

    public override string ToString() => IsLocal ? "connection (local)" : $"connection {ConnectionId}";
}

using Quorvale.Platform.Engine;
using Quorvale.Platform.Networking.Wire;

namespace Quorvale.Platform.Networking;

/// <summary>
/// Base of every networked component. The server writes its replicated fields and lists;
/// observers (or only the owner, see <see cref="SyncMode"/>) receive the full state on spawn
/// and then, at most once per <see cref="SyncInterval"/>, what changed.
/// <para>
/// Replicated fields: each class level numbers its fields with bits of the one 64-bit
/// <see cref="SyncVarDirtyBits"/> mask, after those of its base. A setter goes through
/// <see cref="SetSyncVar{T}(ref T, T, ulong)"/>, which marks the bit only when the value changes.
/// <see cref="SerializeReplicatedFields"/> in full state writes every level's fields in bit
/// order, base first; in an update each level, from the base down, writes the whole mask and
/// then its own dirty fields in bit order. Readers mirror this.
/// </para>
/// </summary>
public abstract class NetworkBehaviour : Component
{
    private readonly List<SyncObject> _syncObjects = [];
    private NetworkIdentity? _identity;
    private ulong _syncObjectDirtyBits;
    private bool _recordDirty;
    private double _lastSyncTime = double.NegativeInfinity;
    private byte[] _lastRecord = [];
    private int _lastRecordLength = -1;

    /// <summary>
    /// Raised with every change of the content of any of this component's replicated collections,
    /// on either side (each collection's own <c>Version</c> rises with it): one number for what
    /// keeps a result computed from several of them.
    /// </summary>
    public int CollectionsVersion { get; private set; }

    internal void CollectionContentChanged() => CollectionsVersion = unchecked(CollectionsVersion + 1);

    /// <summary>Who receives this component's state.</summary>
    public SyncMode SyncMode = SyncMode.Observers;

    /// <summary>Least seconds between two updates of this component.</summary>
    public float SyncInterval = 0.1f;

    /// <summary>Bits of the replicated fields changed since the last update.</summary>
    public ulong SyncVarDirtyBits { get; private set; }

    public NetworkIdentity Identity => _identity ??= GameObject.GetComponent<NetworkIdentity>()
        ?? throw new InvalidOperationException($"{GetType().Name} on '{GameObject.Name}' needs a NetworkIdentity on its object.");

    /// <summary>This component's place among the networked components of its object.</summary>
    public byte ComponentIndex { get; internal set; }

    public uint NetId => Identity.NetId;

    public bool IsServer => Identity.IsServer;

    public bool IsClient => Identity.IsClient;

    public bool IsLocalPlayer => Identity.IsLocalPlayer;

    public bool IsOwned => Identity.IsOwned;

    /// <summary>On the server, the owning connection (null for none).</summary>
    public NetworkConnection? ConnectionToClient => Identity.ConnectionToClient;

    public IReadOnlyList<SyncObject> SyncObjects => _syncObjects;

    internal bool IsServerSpawned => _identity?.Server != null;

    internal bool IsHostObject => _identity?.Server is { HasLocalClient: true };

    // ----- lifecycle callbacks -----

    /// <summary>Runs on the server when the object is spawned.</summary>
    public virtual void OnStartServer() { }

    public virtual void OnStopServer() { }

    /// <summary>Runs on a client when the object appears there (on a host too), after its state is read.</summary>
    public virtual void OnStartClient() { }

    public virtual void OnStopClient() { }

    /// <summary>Runs on the client that owns the object.</summary>
    public virtual void OnStartAuthority() { }

    /// <summary>Runs on the client whose player object this is.</summary>
    public virtual void OnStartLocalPlayer() { }

    // ----- replicated fields -----

    /// <summary>Writes the replicated fields; see the class remarks for the form.</summary>
    public virtual void SerializeReplicatedFields(NetworkWriter writer, bool initialState) { }

    /// <summary>Reads what <see cref="SerializeReplicatedFields"/> wrote.</summary>
    public virtual void DeserializeReplicatedFields(NetworkReader reader, bool initialState) { }

    /// <summary>Stores a value and marks its bit when it changed; true when it changed.</summary>
    protected bool SetSyncVar<T>(ref T field, T value, ulong dirtyBit)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return false;
        }
        field = value;
        SetSyncVarDirtyBit(dirtyBit);
        return true;
    }

    /// <summary>
    /// As <see cref="SetSyncVar{T}(ref T, T, ulong)"/>, then runs the change hook on a host,
    /// whose client shares this object; a plain server never runs it.
    /// </summary>
    protected bool SetSyncVar<T>(ref T field, T value, ulong dirtyBit, Action<T, T> hook)
    {
        T old = field;
        if (!SetSyncVar(ref field, value, dirtyBit))
        {
            return false;
        }
        if (IsHostObject)
        {
            hook(old, value);
        }
        return true;
    }

    /// <summary>Stores a value read from the wire and runs the hook on a client when it changed.</summary>
    protected static void ReadSyncVar<T>(ref T field, T value, Action<T, T> hook)
    {
        T old = field;
        field = value;
        if (!EqualityComparer<T>.Default.Equals(old, value))
        {
            hook(old, value);
        }
    }

    public void SetSyncVarDirtyBit(ulong dirtyBit)
    {
        SyncVarDirtyBits |= dirtyBit;
        _identity?.MarkDirty();
    }

    /// <summary>
    /// Marks the whole state for sending, for components that write one record and no mask. Such
    /// a record is latest-wins state: it travels unreliably, a newer one replaces an older one,
    /// and a record equal to the last one sent is not sent again (past a repeat or two).
    /// </summary>
    public void SetDirty()
    {
        _recordDirty = true;
        IsRecordComponent = true;
        _identity?.MarkDirty();
    }

    public static bool IsBitSet(ulong mask, int bit) => (mask & (1UL << bit)) != 0;

    // ----- replicated lists -----

    /// <summary>Registers a replicated collection; call in the constructor, in the order that fixes its index.</summary>
    protected T RegisterSyncObject<T>(T syncObject)
        where T : SyncObject
    {
        if (_syncObjects.Count >= 64)
        {
            throw new InvalidOperationException($"{GetType().Name} registers more than 64 replicated collections.");
        }
        syncObject.Attach(this, _syncObjects.Count);
        _syncObjects.Add(syncObject);
        return syncObject;
    }

    internal void SyncObjectChanged(int index)
    {
        _syncObjectDirtyBits |= 1UL << index;
        _identity?.MarkDirty();
    }

    // ----- references -----

    /// <summary>The network id of an object for the wire: 0 for none, destroyed, or not spawned (with a warning).</summary>
    protected static uint NetIdOf(GameObject? obj)
    {
        if (obj == null || obj.IsDestroyPending || obj.IsDestroyed)
        {
            return 0;
        }
        NetworkIdentity? identity = obj.GetComponent<NetworkIdentity>();
        if (identity == null || identity.NetId == 0)
        {
            Log.Warning($"'{obj.Name}' is not a spawned networked object; it is sent as none");
            return 0;
        }
        return identity.NetId;
    }

    /// <summary>The object spawned on this component's side under an id; null for 0, unknown or destroyed.</summary>
    protected NetworkIdentity? ResolveNetId(uint id) => Identity.Resolve(id);

    // ----- remote-call senders -----

    /// <summary>A pooled writer for a call's arguments; the Send methods return it.</summary>
    protected static NetworkWriter BeginCall() => NetworkWriterPool.Rent();

    protected void SendCommand(ushort code, NetworkWriter? args)
    {
        try
        {
            Identity.SendCommand(this, code, args);
        }
        finally
        {
            Return(args);
        }
    }

    protected void SendRpc(ushort code, NetworkWriter? args)
    {
        try
        {
            Identity.SendBroadcast(this, code, args);
        }
        finally
        {
            Return(args);
        }
    }

    /// <summary>Sends an owner call to <paramref name="target"/>, or to the owner when null.</summary>
    protected void SendTargetRpc(ushort code, NetworkConnection? target, NetworkWriter? args)
    {
        try
        {
            Identity.SendOwnerCall(this, code, target, args);
        }
        finally
        {
            Return(args);
        }
    }

    protected void SendCommand(ushort code) => SendCommand(code, null);

    protected void SendCommand<T1>(ushort code, T1 a1) => SendCommand(code, Args(a1));

    protected void SendCommand<T1, T2>(ushort code, T1 a1, T2 a2) => SendCommand(code, Args(a1, a2));

    protected void SendCommand<T1, T2, T3>(ushort code, T1 a1, T2 a2, T3 a3) => SendCommand(code, Args(a1, a2, a3));

    protected void SendRpc(ushort code) => SendRpc(code, null);

    protected void SendRpc<T1>(ushort code, T1 a1) => SendRpc(code, Args(a1));

    protected void SendRpc<T1, T2>(ushort code, T1 a1, T2 a2) => SendRpc(code, Args(a1, a2));

    protected void SendTargetRpc(ushort code, NetworkConnection? target) => SendTargetRpc(code, target, null);

    protected void SendTargetRpc<T1>(ushort code, NetworkConnection? target, T1 a1) => SendTargetRpc(code, target, Args(a1));

    protected void SendTargetRpc<T1, T2>(ushort code, NetworkConnection? target, T1 a1, T2 a2) => SendTargetRpc(code, target, Args(a1, a2));

    private static NetworkWriter Args<T1>(T1 a1)
    {
        NetworkWriter w = NetworkWriterPool.Rent();
        WireSerializer<T1>.Write(w, in a1);
        return w;
    }

    private static NetworkWriter Args<T1, T2>(T1 a1, T2 a2)
    {
        NetworkWriter w = Args(a1);
        WireSerializer<T2>.Write(w, in a2);
        return w;
    }

    private static NetworkWriter Args<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        NetworkWriter w = Args(a1, a2);
        WireSerializer<T3>.Write(w, in a3);
        return w;
    }

    private static void Return(NetworkWriter? args)
    {
        if (args != null)
        {
            NetworkWriterPool.Return(args);
        }
    }

    // ----- plumbing used by the server and client -----

    internal void Bind(NetworkIdentity identity, byte index)
    {
        _identity = identity;
        ComponentIndex = index;
    }

    internal bool HasChanges => SyncVarDirtyBits != 0 || _recordDirty || _syncObjectDirtyBits != 0;

    /// <summary>Set once the component marked its record dirty: its updates are latest-wins records.</summary>
    internal bool IsRecordComponent { get; private set; }

    /// <summary>Server: sends since the record last changed (repeats go out while this is small).</summary>
    internal int SendsSinceRecordChange { get; set; } = int.MaxValue;

    /// <summary>Client: the server tick of the newest record applied (or of the spawn); older ones are dropped.</summary>
    internal uint LastRecordTick { get; set; }

    /// <summary>Server: keeps the record just written; true when it differs from the one kept before.</summary>
    internal bool KeepRecord(ReadOnlySpan<byte> record)
    {
        if (_lastRecordLength == record.Length && record.SequenceEqual(_lastRecord.AsSpan(0, record.Length)))
        {
            return false;
        }
        if (_lastRecord.Length < record.Length)
        {
            _lastRecord = new byte[Math.Max(record.Length, 16)];
        }
        record.CopyTo(_lastRecord);
        _lastRecordLength = record.Length;
        return true;
    }

    internal bool HasFieldChanges => SyncVarDirtyBits != 0 || _recordDirty;

    internal ulong SyncObjectDirtyBits => _syncObjectDirtyBits;

    /// <summary>Whether the interval has passed; <paramref name="slack"/> lets a send tick a little early count.</summary>
    internal bool IsDue(double now, double slack = 0) => now + slack >= _lastSyncTime + SyncInterval;

    internal void WriteFull(NetworkWriter writer)
    {
        foreach (SyncObject o in _syncObjects)
        {
            o.WriteAll(writer);
        }
        SerializeReplicatedFields(writer, true);
    }

    internal void ReadFull(NetworkReader reader)
    {
        foreach (SyncObject o in _syncObjects)
        {
            o.ReadAll(reader);
        }
        DeserializeReplicatedFields(reader, true);
    }

    internal void WriteListChanges(NetworkWriter writer)
    {
        writer.WriteULong(_syncObjectDirtyBits);
        for (int i = 0; i < _syncObjects.Count; i++)
        {
            if (IsBitSet(_syncObjectDirtyBits, i))
            {
                _syncObjects[i].WriteChanges(writer);
            }
        }
    }

    internal void ReadListChanges(NetworkReader reader)
    {
        ulong mask = reader.ReadULong();
        if (_syncObjects.Count < 64 && mask >> _syncObjects.Count != 0)
        {
            throw new WireFormatException($"{GetType().Name} has {_syncObjects.Count} replicated collections; the change mask names more.");
        }
        for (int i = 0; i < _syncObjects.Count; i++)
        {
            if (IsBitSet(mask, i))
            {
                _syncObjects[i].ReadChanges(reader);
            }
        }
    }

    internal void WriteFieldsUpdate(NetworkWriter writer) => SerializeReplicatedFields(writer, false);

    /// <summary>Writes an update of the fields of <paramref name="mask"/> with their current values.</summary>
    internal void WriteFieldsUpdate(NetworkWriter writer, ulong mask)
    {
        ulong dirty = SyncVarDirtyBits;
        SyncVarDirtyBits = mask;
        try
        {
            SerializeReplicatedFields(writer, false);
        }
        finally
        {
            SyncVarDirtyBits = dirty;
        }
    }

    /// <summary>
    /// Server: the component's whole fields as they stood after the last send that wrote a change
    /// of them to the observers; null when not known (none yet, or changes cleared unsent). An
    /// observer with nothing of the component held has exactly these values.
    /// </summary>
    internal byte[]? SentFields { get; set; }

    /// <summary>Server: the send, mask and place in the send's buffer of the held update last written for thinned observers.</summary>
    internal uint HeldWrittenAt { get; set; }

    internal ulong HeldMask { get; set; }

    internal int HeldStart { get; set; }

    internal int HeldLength { get; set; }

    internal void ReadFieldsUpdate(NetworkReader reader) => DeserializeReplicatedFields(reader, false);

    internal void ClearChanges(double now)
    {
        SyncVarDirtyBits = 0;
        _recordDirty = false;
        if (_syncObjectDirtyBits != 0)
        {
            foreach (SyncObject o in _syncObjects)
            {
                o.ClearChanges();
            }
            _syncObjectDirtyBits = 0;
        }
        _lastSyncTime = now;
    }
}

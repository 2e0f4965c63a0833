/*
 * Supplies hand-written replicated components for the networking tests. Property setters mark a
 * change through SetSyncVar or SetDirty, and the Serialize and Deserialize pair of each class
 * carries the values to the other side in a fixed order without field names. Both methods of a
 * pair must therefore change together, or the reader takes one field's bytes for another's.
 * TestHero extends TestEntity's record, TestOwnerState limits its state to the owner, and
 * TestMover sends its whole record without a mask.
 */
using Quorvale.Platform.Networking;
using Quorvale.Platform.Networking.Wire;

namespace Quorvale.Platform.Tests.Networking;

/// <summary>A base class level with three fields (bits 0 to 2), one with a change hook, a list and a dictionary.</summary>
public class TestEntity : NetworkBehaviour
{
    private int _health;
    private float _speed;
    private int _level = 1;

    public TestEntity()
    {
        Numbers = RegisterSyncObject(new SyncList<int>());
        Cooldowns = RegisterSyncObject(new IntDoubleMap());
        // Keeps a log of list operations, so that a test can check which operation arrived and not
        // just the final contents.
        Numbers.Callback += (op, index, oldItem, newItem) => ListEvents.Add((op, index, oldItem, newItem));
    }

    public SyncList<int> Numbers { get; }

    public IntDoubleMap Cooldowns { get; }

    public List<(SyncOperation Op, int Index, int Old, int New)> ListEvents { get; } = [];

    public List<(int Old, int New)> LevelHooks { get; } = [];

    public int health
    {
        get => _health;
        // The bit passed here is the one the Serialize and Deserialize methods test for this
        // field; using another would send the wrong field or none.
        set => SetSyncVar(ref _health, value, 1UL << 0);
    }

    public float speed
    {
        get => _speed;
        set => SetSyncVar(ref _speed, value, 1UL << 1);
    }

    public int level
    {
        get => _level;
        // Passes the hook along, so a change made here can report its old and new value as one
        // read from the network does.
        set => SetSyncVar(ref _level, value, 1UL << 2, OnLevelChanged);
    }

    private void OnLevelChanged(int oldLevel, int newLevel) => LevelHooks.Add((oldLevel, newLevel));

    /// <summary>
    /// Initial state holds all three fields and no mask. An update starts with the dirty mask and
    /// then holds just the marked fields, lowest bit first: if only level changed, the mask is 4
    /// and one int follows.
    /// </summary>
    public override void SerializeReplicatedFields(NetworkWriter writer, bool initialState)
    {
        if (initialState)
        {
            writer.WriteInt(_health);
            writer.WriteFloat(_speed);
            writer.WriteInt(_level);
            return;
        }
        ulong mask = SyncVarDirtyBits;
        writer.WriteULong(mask);
        if (IsBitSet(mask, 0))
        {
            writer.WriteInt(_health);
        }
        if (IsBitSet(mask, 1))
        {
            writer.WriteFloat(_speed);
        }
        if (IsBitSet(mask, 2))
        {
            writer.WriteInt(_level);
        }
    }

    public override void DeserializeReplicatedFields(NetworkReader reader, bool initialState)
    {
        // Initial state carries no mask, so one with all bits set stands in and every branch below
        // reads its field.
        ulong mask = initialState ? ulong.MaxValue : reader.ReadULong();
        if (IsBitSet(mask, 0))
        {
            _health = reader.ReadInt();
        }
        if (IsBitSet(mask, 1))
        {
            _speed = reader.ReadFloat();
        }
        if (IsBitSet(mask, 2))
        {
            // Goes through ReadSyncVar to hand over the hook, while health and speed are assigned
            // straight to their fields.
            ReadSyncVar(ref _level, reader.ReadInt(), OnLevelChanged);
        }
    }
}

/// <summary>A derived level: fields at bits 3 and 4 (a reference), and three remote calls.</summary>
public sealed class TestHero : TestEntity
{
    /// <summary>
    /// The code ties sender and handler together. The handler must read its arguments in the order
    /// and types the sender passed, as the signature lists them.
    /// </summary>
    public static readonly ushort CmdSetHealthCode = RemoteCalls.Register(
        typeof(TestHero), RemoteCalls.Signature("void", nameof(TestHero), nameof(CmdSetHealth), "int"), RemoteCallKind.Command,
        static (b, r, sender) => ((TestHero)b).OnCmdSetHealth(r.ReadInt()));

    public static readonly ushort RpcShoutCode = RemoteCalls.Register(
        typeof(TestHero), RemoteCalls.Signature("void", nameof(TestHero), nameof(RpcShout), "string"), RemoteCallKind.Broadcast,
        static (b, r, _) => ((TestHero)b).Shouts.Add(r.ReadString()));

    public static readonly ushort TargetNoteCode = RemoteCalls.Register(
        typeof(TestHero), RemoteCalls.Signature("void", nameof(TestHero), nameof(TargetNote), "int", "string"), RemoteCallKind.Owner,
        static (b, r, _) => ((TestHero)b).Notes.Add((r.ReadInt(), r.ReadString())));

    private ushort _honor;
    private uint _targetNetId;

    public List<string?> Shouts { get; } = [];

    public List<(int, string?)> Notes { get; } = [];

    public ushort honor
    {
        get => _honor;
        set => SetSyncVar(ref _honor, value, 1UL << 3);
    }

    /// <summary>A reference kept as the id, resolved on every read on this side's table.</summary>
    public NetworkIdentity? target
    {
        get => ResolveNetId(_targetNetId);
        // Null is stored as id 0. Only the id is replicated, so each side looks up its own copy of
        // the object.
        set => SetSyncVar(ref _targetNetId, value == null ? 0 : NetIdOf(value.GameObject), 1UL << 4);
    }

    /// <summary>
    /// Gives the stored id without a lookup, so it can be read even when target finds no object.
    /// </summary>
    public uint targetNetId => _targetNetId;

    public void CmdSetHealth(int value) => SendCommand(CmdSetHealthCode, value);

    public void RpcShout(string? text) => SendRpc(RpcShoutCode, text);

    /// <summary>
    /// With null for the connection the call goes to the object's owner; a given connection
    /// receives it even if it does not own the object.
    /// </summary>
    public void TargetNote(NetworkConnection? to, int number, string? text) => SendTargetRpc(TargetNoteCode, to, number, text);

    private void OnCmdSetHealth(int value) => health = value;

    /// <summary>
    /// The base level writes its part first, then this level writes the mask once more before its
    /// own fields. With only honor changed, the base writes mask 8 and no field, and this level
    /// writes mask 8 and the ushort. Initial state has neither mask.
    /// </summary>
    public override void SerializeReplicatedFields(NetworkWriter writer, bool initialState)
    {
        base.SerializeReplicatedFields(writer, initialState);
        ulong mask = initialState ? ulong.MaxValue : SyncVarDirtyBits;
        if (!initialState)
        {
            writer.WriteULong(mask);
        }
        if (IsBitSet(mask, 3))
        {
            writer.WriteUShort(_honor);
        }
        if (IsBitSet(mask, 4))
        {
            writer.WriteNetId(_targetNetId);
        }
    }

    public override void DeserializeReplicatedFields(NetworkReader reader, bool initialState)
    {
        // The base must read first, since it consumes its own mask and fields and leaves the
        // reader at this level's mask.
        base.DeserializeReplicatedFields(reader, initialState);
        ulong mask = initialState ? ulong.MaxValue : reader.ReadULong();
        if (IsBitSet(mask, 3))
        {
            _honor = reader.ReadUShort();
        }
        if (IsBitSet(mask, 4))
        {
            _targetNetId = reader.ReadNetId();
        }
    }
}

/// <summary>State only the owner receives: one field and a list of strings.</summary>
public sealed class TestOwnerState : NetworkBehaviour
{
    private int _gold;

    public TestOwnerState()
    {
        // Set in the constructor, so the mode is in place before an instance can be spawned.
        SyncMode = SyncMode.Owner;
        Titles = RegisterSyncObject(new SyncList<string?>());
    }

    public SyncList<string?> Titles { get; }

    public int gold
    {
        get => _gold;
        set => SetSyncVar(ref _gold, value, 1UL << 0);
    }

    /// <summary>
    /// Unlike TestEntity, an update writes gold whatever the mask says; the mask only precedes it.
    /// </summary>
    public override void SerializeReplicatedFields(NetworkWriter writer, bool initialState)
    {
        if (!initialState)
        {
            writer.WriteULong(SyncVarDirtyBits);
        }
        writer.WriteInt(_gold);
    }

    public override void DeserializeReplicatedFields(NetworkReader reader, bool initialState)
    {
        if (!initialState)
        {
            // The value is dropped, but it has to be read to move the reader on to gold.
            reader.ReadULong();
        }
        _gold = reader.ReadInt();
    }
}

/// <summary>A latest-wins record (a position, as the movement replicators write): no mask, <see cref="NetworkBehaviour.SetDirty"/>.</summary>
public sealed class TestMover : NetworkBehaviour
{
    private float _x;
    private float _y;

    public (float X, float Y) At
    {
        get => (_x, _y);
        set
        {
            (_x, _y) = value;
            // Marks the record even when the new position equals the old one, as no comparison is
            // made.
            SetDirty();
        }
    }

    /// <summary>On a client: records read since the spawn.</summary>
    public int RecordsRead { get; private set; }

    /// <summary>Marks the record for sending without changing it (as a report of the same place does).</summary>
    public void Touch() => SetDirty();

    /// <summary>
    /// Initial state and updates have the same layout. Each record holds the full position, so a
    /// newer one replaces an older one and a lost one needs no repair.
    /// </summary>
    public override void SerializeReplicatedFields(NetworkWriter writer, bool initialState)
    {
        writer.WriteFloat(_x);
        writer.WriteFloat(_y);
    }

    public override void DeserializeReplicatedFields(NetworkReader reader, bool initialState)
    {
        _x = reader.ReadFloat();
        _y = reader.ReadFloat();
        // The record that comes with the spawn is not counted, so the count starts at 0 for a
        // fresh copy.
        if (!initialState)
        {
            RecordsRead++;
        }
    }
}

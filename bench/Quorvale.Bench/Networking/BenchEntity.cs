/*
 * Stands in for a game entity in the network benchmarks, with twelve replicated fields and a ping
 * answered by a pong. A property setter stores its value through SetSyncVar with the field's bit,
 * and an update then carries a mask of the dirty bits followed by just those fields. The bit
 * numbers tie the setters, the writer and the reader together, so a change to one must be made in
 * all three. Templates supplies the objects that carry this component.
 */
using Quorvale.Platform.Engine;
using Quorvale.Platform.Networking;
using Quorvale.Platform.Networking.Wire;

namespace Quorvale.Bench.Networking;

/// <summary>An entity-like component: a dozen replicated fields of the widths the game's entity uses, and a ping pair of calls.</summary>
public sealed class BenchEntity : NetworkBehaviour
{
    /// <summary>
    /// The handler runs where the command arrives and answers at once with the same number through
    /// TargetPong. Arguments must be read in the order and type in which CmdPing sends them.
    /// </summary>
    public static readonly ushort CmdPingCode = RemoteCalls.Register(
        typeof(BenchEntity), "void BenchEntity::CmdPing(int)", RemoteCallKind.Command,
        static (b, r, _) => ((BenchEntity)b).TargetPong(r.ReadInt()));

    /// <summary>
    /// Stores the number received, so Pongs holds the last value echoed and not a count of replies:
    /// after CmdPing(7) comes back it is 7.
    /// </summary>
    public static readonly ushort TargetPongCode = RemoteCalls.Register(
        typeof(BenchEntity), "void BenchEntity::TargetPong(int)", RemoteCallKind.Owner,
        static (b, r, _) => ((BenchEntity)b).Pongs = r.ReadInt());

    /// <summary>A template library holding one "BenchEntity" object: an identity and this component.</summary>
    public static TemplateLibrary Templates()
    {
        // Each type is registered before a template names it. The library holds a second object
        // too, "BenchWalker", which adds BenchMover to the same components.
        ComponentTypes.Register(typeof(BenchEntity));
        var templates = new TemplateLibrary();
        templates.Add(new ObjectTemplate
        {
            Name = "BenchEntity",
            Components = [new() { Type = nameof(NetworkIdentity) }, new() { Type = nameof(BenchEntity) }],
        });
        ComponentTypes.Register(typeof(BenchMover));
        templates.Add(new ObjectTemplate
        {
            Name = "BenchWalker",
            Components = [new() { Type = nameof(NetworkIdentity) }, new() { Type = nameof(BenchEntity) }, new() { Type = nameof(BenchMover) }],
        });
        return templates;
    }

    /// <summary>
    /// Declared in bit order, from _state at bit 0 to _gold at bit 11.
    /// </summary>
    private string? _state = "IDLE";
    private double _lastCombatTime;
    private uint _target;
    private bool _hidden;
    private int _level = 1;
    private double _combatTimer;
    private int _health = 100;
    private byte _healthPct = 100;
    private byte _manaPct = 100;
    private int _mana = 50;
    private int _currentSkill = -1;
    private long _gold;

    public int Pongs { get; private set; }

    public int health
    {
        get => _health;
        // Bit 6 must match the test for _health in both methods below; a different bit would send
        // another field in its place.
        set => SetSyncVar(ref _health, value, 1UL << 6);
    }

    public byte healthPct
    {
        get => _healthPct;
        set => SetSyncVar(ref _healthPct, value, 1UL << 7);
    }

    public double lastCombatTime
    {
        get => _lastCombatTime;
        set => SetSyncVar(ref _lastCombatTime, value, 1UL << 1);
    }

    public void CmdPing(int n) => SendCommand(CmdPingCode, n);

    public void TargetPong(int n) => SendTargetRpc(TargetPongCode, null, n);

    public override void SerializeReplicatedFields(NetworkWriter writer, bool initialState)
    {
        // A full state sets every bit and writes no mask, since the reader knows that all fields
        // follow. An update writes the mask first: with health and lastCombatTime changed it is 64
        // + 2 = 66, followed by the double (bit 1) and then the int (bit 6). The dirty bits are
        // left as they are here.
        ulong mask = initialState ? ulong.MaxValue : SyncVarDirtyBits;
        if (!initialState)
        {
            writer.WriteULong(mask);
        }
        if (IsBitSet(mask, 0)) { writer.WriteString(_state); }
        if (IsBitSet(mask, 1)) { writer.WriteDouble(_lastCombatTime); }
        if (IsBitSet(mask, 2)) { writer.WriteNetId(_target); }
        if (IsBitSet(mask, 3)) { writer.WriteBool(_hidden); }
        if (IsBitSet(mask, 4)) { writer.WriteInt(_level); }
        if (IsBitSet(mask, 5)) { writer.WriteDouble(_combatTimer); }
        if (IsBitSet(mask, 6)) { writer.WriteInt(_health); }
        if (IsBitSet(mask, 7)) { writer.WriteByte(_healthPct); }
        if (IsBitSet(mask, 8)) { writer.WriteByte(_manaPct); }
        if (IsBitSet(mask, 9)) { writer.WriteInt(_mana); }
        if (IsBitSet(mask, 10)) { writer.WriteInt(_currentSkill); }
        if (IsBitSet(mask, 11)) { writer.WriteLong(_gold); }
    }

    public override void DeserializeReplicatedFields(NetworkReader reader, bool initialState)
    {
        // Must be given the same initialState as the writer, or the mask would be taken for field
        // data or the reverse. Values go straight into the fields, not through the setters, so
        // reading marks nothing dirty.
        ulong mask = initialState ? ulong.MaxValue : reader.ReadULong();
        if (IsBitSet(mask, 0)) { _state = reader.ReadString(); }
        if (IsBitSet(mask, 1)) { _lastCombatTime = reader.ReadDouble(); }
        if (IsBitSet(mask, 2)) { _target = reader.ReadNetId(); }
        if (IsBitSet(mask, 3)) { _hidden = reader.ReadBool(); }
        if (IsBitSet(mask, 4)) { _level = reader.ReadInt(); }
        if (IsBitSet(mask, 5)) { _combatTimer = reader.ReadDouble(); }
        if (IsBitSet(mask, 6)) { _health = reader.ReadInt(); }
        if (IsBitSet(mask, 7)) { _healthPct = reader.ReadByte(); }
        if (IsBitSet(mask, 8)) { _manaPct = reader.ReadByte(); }
        if (IsBitSet(mask, 9)) { _mana = reader.ReadInt(); }
        if (IsBitSet(mask, 10)) { _currentSkill = reader.ReadInt(); }
        if (IsBitSet(mask, 11)) { _gold = reader.ReadLong(); }
    }
}

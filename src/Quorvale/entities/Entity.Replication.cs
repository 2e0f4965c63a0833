using Quorvale.Items;
using Quorvale.Platform.Networking;
using Quorvale.Platform.Networking.Wire;
using Quorvale.Skills;

namespace Quorvale.Entities;

// The replicated layout. Bits 0 to 11 belong to the entity; kinds number their own fields after
// them. A full state writes all twelve in bit order; an update writes the 64-bit dirty mask and
// then the fields whose bits are set, in bit order. The four lists are registered at
// construction in the order skills, buffs, inventory, equipment (their index on the wire).
public abstract partial class Entity
{
    public const ulong StateBit = 1UL << 0;
    public const ulong LastCombatTimeBit = 1UL << 1;
    public const ulong TargetBit = 1UL << 2;
    public const ulong AdminHideBit = 1UL << 3;
    public const ulong LevelBit = 1UL << 4;
    public const ulong CombatTimerBit = 1UL << 5;
    public const ulong HealthBit = 1UL << 6;
    public const ulong HealthPctBit = 1UL << 7;
    public const ulong ManaPctBit = 1UL << 8;
    public const ulong ManaBit = 1UL << 9;
    public const ulong CurrentSkillBit = 1UL << 10;
    public const ulong GoldBit = 1UL << 11;

    /// <summary>The number of dirty bits the entity level uses; kinds start at this bit.</summary>
    public const int EntityBitCount = 12;

    private string _state = IDLE;
    private double _lastCombatTime;
    private uint _target;
    private bool _adminHide;
    private int _level = 1;
    private double _combatTimer;
    private int _health = 1;
    private byte _healthPct = 100;
    private byte _manaPct = 100;
    private int _mana = 1;
    private int _currentSkill = -1;
    private long _gold;

    private readonly Action<int, int> _levelHook;
    private readonly Action _recover;
    private readonly Action _dot;
    private readonly Action _tiltBack;
    private readonly Action<SyncOperation, int, Buff, Buff> _buffsChanged;

    protected Entity()
    {
        // Delegates made once, so the steps and timers that pass them allocate nothing.
        _levelHook = OnLevelChanged;
        _recover = Recover;
        _dot = Dot;
        _tiltBack = TiltBack;
        _buffsChanged = OnBuffsChanged;
        skills = RegisterSyncObject(new SkillList());
        buffs = RegisterSyncObject(new BuffList());
        inventory = RegisterSyncObject(new ItemSlotList());
        equipment = RegisterSyncObject(new ItemSlotList());
    }

    /// <summary>The entity's skill records.</summary>
    public SkillList skills { get; }

    /// <summary>The buff records acting on the entity.</summary>
    public BuffList buffs { get; }

    public ItemSlotList inventory { get; }

    /// <summary>Equipment slots; what each index means is authored per kind.</summary>
    public ItemSlotList equipment { get; }

    /// <summary>Writes the state; only the per-frame step, the server start and the kinds do.</summary>
    protected void SetState(string value) => SetSyncVar(ref _state, value, StateBit);

    public override void SerializeReplicatedFields(NetworkWriter writer, bool initialState)
    {
        ulong mask = initialState ? ulong.MaxValue : syncVarDirtyBits;
        if (!initialState)
        {
            writer.WriteULong(mask);
        }
        if (IsBitSet(mask, 0))
        {
            writer.WriteString(_state);
        }
        if (IsBitSet(mask, 1))
        {
            writer.WriteDouble(_lastCombatTime);
        }
        if (IsBitSet(mask, 2))
        {
            // A target destroyed since it was set travels as none.
            writer.WriteNetId(ResolveNetId(_target) == null ? 0u : _target);
        }
        if (IsBitSet(mask, 3))
        {
            writer.WriteBool(_adminHide);
        }
        if (IsBitSet(mask, 4))
        {
            writer.WriteInt(_level);
        }
        if (IsBitSet(mask, 5))
        {
            writer.WriteDouble(_combatTimer);
        }
        if (IsBitSet(mask, 6))
        {
            writer.WriteInt(_health);
        }
        if (IsBitSet(mask, 7))
        {
            writer.WriteByte(_healthPct);
        }
        if (IsBitSet(mask, 8))
        {
            writer.WriteByte(_manaPct);
        }
        if (IsBitSet(mask, 9))
        {
            writer.WriteInt(_mana);
        }
        if (IsBitSet(mask, 10))
        {
            writer.WriteInt(_currentSkill);
        }
        if (IsBitSet(mask, 11))
        {
            writer.WriteLong(_gold);
        }
    }

    public override void DeserializeReplicatedFields(NetworkReader reader, bool initialState)
    {
        ulong mask = initialState ? ulong.MaxValue : reader.ReadULong();
        if (IsBitSet(mask, 0))
        {
            _state = reader.ReadString() ?? IDLE;
        }
        if (IsBitSet(mask, 1))
        {
            _lastCombatTime = reader.ReadDouble();
        }
        if (IsBitSet(mask, 2))
        {
            _target = reader.ReadNetId();
        }
        if (IsBitSet(mask, 3))
        {
            _adminHide = reader.ReadBool();
        }
        if (IsBitSet(mask, 4))
        {
            ReadSyncVar(ref _level, reader.ReadInt(), _levelHook);
        }
        if (IsBitSet(mask, 5))
        {
            _combatTimer = reader.ReadDouble();
        }
        if (IsBitSet(mask, 6))
        {
            _health = reader.ReadInt();
        }
        if (IsBitSet(mask, 7))
        {
            _healthPct = reader.ReadByte();
        }
        if (IsBitSet(mask, 8))
        {
            _manaPct = reader.ReadByte();
        }
        if (IsBitSet(mask, 9))
        {
            _mana = reader.ReadInt();
        }
        if (IsBitSet(mask, 10))
        {
            _currentSkill = reader.ReadInt();
        }
        if (IsBitSet(mask, 11))
        {
            _gold = reader.ReadLong();
        }
    }
}

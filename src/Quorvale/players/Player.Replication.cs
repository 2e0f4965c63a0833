using Quorvale.Entities;
using Quorvale.Items;
using Quorvale.Platform.Networking;
using Quorvale.Platform.Networking.Wire;
using Quorvale.Protocol;

namespace Quorvale.Players;

// The player's replicated layout: bits 12 to 39 after the entity's twelve, and three lists after
// the entity's four (shopServices, itemCooldowns, tradeOfferItems). Full state: the fields in bit
// order, no mask. Update: the 64-bit mask again (after the entity's part), then the dirty fields
// in bit order. No field has a change hook.
public sealed partial class Player
{
    public const ulong GradeBit = 1UL << 12;
    public const ulong AdminLevelBit = 1UL << 13;
    public const ulong IsWritingBit = 1UL << 14;
    public const ulong IsAFKBit = 1UL << 15;
    public const ulong HonorBit = 1UL << 16;
    public const ulong CurrentTitleBit = 1UL << 17;
    public const ulong ClassNameBit = 1UL << 18;
    public const ulong StrengthBaseBit = 1UL << 19;
    public const ulong IntelligenceBaseBit = 1UL << 20;
    public const ulong DefenseBaseBit = 1UL << 21;
    public const ulong AgilityBaseBit = 1UL << 22;
    public const ulong StaminaBaseBit = 1UL << 23;
    public const ulong ExperienceBit = 1UL << 24;
    public const ulong SkillExperienceBit = 1UL << 25;
    public const ulong TrashBit = 1UL << 26;
    public const ulong TradeRequestFromBit = 1UL << 27;
    public const ulong TradeStatusBit = 1UL << 28;
    public const ulong TradeOfferGoldBit = 1UL << 29;
    public const ulong CraftingTimeEndBit = 1UL << 30;
    public const ulong CoinsBit = 1UL << 31;
    public const ulong GuildInviteFromBit = 1UL << 32;
    public const ulong GuildBit = 1UL << 33;
    public const ulong PartyBit = 1UL << 34;
    public const ulong PartyInviteFromBit = 1UL << 35;
    public const ulong ActivePetBit = 1UL << 36;
    public const ulong ActiveMountBit = 1UL << 37;
    public const ulong NextRiskyActionTimeBit = 1UL << 38;
    public const ulong NextTargetBit = 1UL << 39;

    private byte _grade;
    private byte _adminLevel;
    private bool _isWriting;
    private bool _isAFK;
    private ushort _honor;
    private string? _currentTitle;
    private string? _className;
    private int _strengthBase;
    private int _intelligenceBase;
    private int _defenseBase;
    private int _agilityBase;
    private int _staminaBase;
    private long _experience;
    private long _skillExperience;
    private ItemSlot _trash;
    private string? _tradeRequestFrom = "";
    private TradeStatus _tradeStatus = TradeStatus.Free;
    private long _tradeOfferGold;
    private double _craftingTimeEnd;
    private long _coins;
    private string? _guildInviteFrom = "";
    private Guild _guild;
    private Party _party;
    private string? _partyInviteFrom = "";
    private uint _activePet;
    private uint _activeMount;
    private double _nextRiskyActionTime;
    private uint _nextTarget;

    public Player()
    {
        shopServices = RegisterSyncObject(new StringList());
        itemCooldowns = RegisterSyncObject(new IntDoubleMap());
        tradeOfferItems = RegisterSyncObject(new IntList());
    }

    /// <summary>Services of the shop; written by no rule yet.</summary>
    public StringList shopServices { get; }

    /// <summary>Stable hash of a cooldown category → network time at which it ends.</summary>
    public IntDoubleMap itemCooldowns { get; }

    /// <summary>Inventory indices offered in the trade (-1 = empty offer slot).</summary>
    public IntList tradeOfferItems { get; }

    public byte m_Grade
    {
        get => _grade;
        set => SetSyncVar(ref _grade, value, GradeBit);
    }

    /// <summary>Administrator level (0 = none).</summary>
    public byte m_AdminLevel
    {
        get => _adminLevel;
        set => SetSyncVar(ref _adminLevel, value, AdminLevelBit);
    }

    /// <summary>The player is typing in the chat.</summary>
    public bool m_IsWriting
    {
        get => _isWriting;
        set => SetSyncVar(ref _isWriting, value, IsWritingBit);
    }

    public bool m_IsAFK
    {
        get => _isAFK;
        set => SetSyncVar(ref _isAFK, value, IsAFKBit);
    }

    /// <summary>+1 per level gained, -1 per level lost (never below 0).</summary>
    public ushort honor
    {
        get => _honor;
        set => SetSyncVar(ref _honor, value, HonorBit);
    }

    public string? currentTitle
    {
        get => _currentTitle;
        set => SetSyncVar(ref _currentTitle, value, CurrentTitleBit);
    }

    /// <summary>"Warrior", "Rogue" or "Mage".</summary>
    public string? className
    {
        get => _className;
        set => SetSyncVar(ref _className, value, ClassNameBit);
    }

    /// <summary>Attribute points spent on strength.</summary>
    public int strengthBase
    {
        get => _strengthBase;
        set => SetSyncVar(ref _strengthBase, value, StrengthBaseBit);
    }

    public int intelligenceBase
    {
        get => _intelligenceBase;
        set => SetSyncVar(ref _intelligenceBase, value, IntelligenceBaseBit);
    }

    public int defenseBase
    {
        get => _defenseBase;
        set => SetSyncVar(ref _defenseBase, value, DefenseBaseBit);
    }

    public int agilityBase
    {
        get => _agilityBase;
        set => SetSyncVar(ref _agilityBase, value, AgilityBaseBit);
    }

    public int staminaBase
    {
        get => _staminaBase;
        set => SetSyncVar(ref _staminaBase, value, StaminaBaseBit);
    }

    /// <summary>Experience of the trained skill; written by no rule yet.</summary>
    public long skillExperience
    {
        get => _skillExperience;
        set => SetSyncVar(ref _skillExperience, value, SkillExperienceBit);
    }

    /// <summary>The last item thrown away, restorable. Any change of the slot is sent, dye and enchantment included.</summary>
    public ItemSlot trash
    {
        get => _trash;
        set
        {
            if (!RecordContent.SameSlot(_trash, value))
            {
                _trash = value;
                SetSyncVarDirtyBit(TrashBit);
            }
        }
    }

    /// <summary>Name of the player who asked this one to trade; "" for none.</summary>
    public string? tradeRequestFrom
    {
        get => _tradeRequestFrom;
        set => SetSyncVar(ref _tradeRequestFrom, value, TradeRequestFromBit);
    }

    public TradeStatus tradeStatus
    {
        get => _tradeStatus;
        set => SetSyncVar(ref _tradeStatus, value, TradeStatusBit);
    }

    public long tradeOfferGold
    {
        get => _tradeOfferGold;
        set => SetSyncVar(ref _tradeOfferGold, value, TradeOfferGoldBit);
    }

    /// <summary>Network time when the running craft ends.</summary>
    public double craftingTimeEnd
    {
        get => _craftingTimeEnd;
        set => SetSyncVar(ref _craftingTimeEnd, value, CraftingTimeEndBit);
    }

    /// <summary>The currency bought in the store.</summary>
    public long coins
    {
        get => _coins;
        set => SetSyncVar(ref _coins, value, CoinsBit);
    }

    public string? guildInviteFrom
    {
        get => _guildInviteFrom;
        set => SetSyncVar(ref _guildInviteFrom, value, GuildInviteFromBit);
    }

    /// <summary>
    /// The player's guild, an immutable value: reading gives a copy, writing stores a copy, and a
    /// write marks its bit when any field or member differs from what is stored. To change it,
    /// build the new record and assign it.
    /// </summary>
    public Guild guild
    {
        get => RecordContent.Copy(_guild);
        set
        {
            if (!RecordContent.SameGuild(_guild, value))
            {
                _guild = RecordContent.Copy(value);
                SetSyncVarDirtyBit(GuildBit);
            }
        }
    }

    /// <summary>The guild's name without copying the record; none outside a guild.</summary>
    public override string? guildName => _guild.name;

    /// <summary>The player's party (<c>partyId</c> 0 = none), an immutable value like <see cref="guild"/>.</summary>
    public Party party
    {
        get => RecordContent.Copy(_party);
        set
        {
            if (!RecordContent.SameParty(_party, value))
            {
                _party = RecordContent.Copy(value);
                SetSyncVarDirtyBit(PartyBit);
            }
        }
    }

    /// <summary>The party's id without copying the record (0 = none).</summary>
    public int partyId => _party.partyId;

    public string? partyInviteFrom
    {
        get => _partyInviteFrom;
        set => SetSyncVar(ref _partyInviteFrom, value, PartyInviteFromBit);
    }

    /// <summary>Network time before which trade requests, invitations, coupons and summoning items are refused.</summary>
    public double nextRiskyActionTime
    {
        get => _nextRiskyActionTime;
        set => SetSyncVar(ref _nextRiskyActionTime, value, NextRiskyActionTimeBit);
    }

    // The three references are kept as network ids and looked up on every read among the objects
    // spawned on this side, so a destroyed or not-yet-spawned object reads as none.

    public uint activePetNetId => _activePet;

    public uint activeMountNetId => _activeMount;

    public uint nextTargetNetId => _nextTarget;

    /// <summary>The summoned pet; writing stores its object (none clears it).</summary>
    public Entity? activePet
    {
        get => EntityOf(_activePet);
        set => SetSyncVar(ref _activePet, value == null ? 0u : NetIdOf(value.GameObject), ActivePetBit);
    }

    /// <summary>The summoned mount.</summary>
    public Entity? activeMount
    {
        get => EntityOf(_activeMount);
        set => SetSyncVar(ref _activeMount, value == null ? 0u : NetIdOf(value.GameObject), ActiveMountBit);
    }

    /// <summary>The target asked for while casting; taken over when the cast ends.</summary>
    public Entity? nextTarget
    {
        get => EntityOf(_nextTarget);
        set => SetSyncVar(ref _nextTarget, value == null ? 0u : NetIdOf(value.GameObject), NextTargetBit);
    }

    private Entity? EntityOf(uint id) => id == 0 ? null : ResolveNetId(id)?.GameObject.GetComponent<Entity>();

    // A reference whose object is gone travels as none.
    private uint LiveId(uint id) => id == 0 || ResolveNetId(id) == null ? 0u : id;

    public override void SerializeReplicatedFields(NetworkWriter writer, bool initialState)
    {
        base.SerializeReplicatedFields(writer, initialState);
        ulong mask = initialState ? ulong.MaxValue : syncVarDirtyBits;
        if (!initialState)
        {
            writer.WriteULong(mask);
        }
        if (IsBitSet(mask, 12))
        {
            writer.WriteByte(_grade);
        }
        if (IsBitSet(mask, 13))
        {
            writer.WriteByte(_adminLevel);
        }
        if (IsBitSet(mask, 14))
        {
            writer.WriteBool(_isWriting);
        }
        if (IsBitSet(mask, 15))
        {
            writer.WriteBool(_isAFK);
        }
        if (IsBitSet(mask, 16))
        {
            writer.WriteUShort(_honor);
        }
        if (IsBitSet(mask, 17))
        {
            writer.WriteString(_currentTitle);
        }
        if (IsBitSet(mask, 18))
        {
            writer.WriteString(_className);
        }
        if (IsBitSet(mask, 19))
        {
            writer.WriteInt(_strengthBase);
        }
        if (IsBitSet(mask, 20))
        {
            writer.WriteInt(_intelligenceBase);
        }
        if (IsBitSet(mask, 21))
        {
            writer.WriteInt(_defenseBase);
        }
        if (IsBitSet(mask, 22))
        {
            writer.WriteInt(_agilityBase);
        }
        if (IsBitSet(mask, 23))
        {
            writer.WriteInt(_staminaBase);
        }
        if (IsBitSet(mask, 24))
        {
            writer.WriteLong(_experience);
        }
        if (IsBitSet(mask, 25))
        {
            writer.WriteLong(_skillExperience);
        }
        if (IsBitSet(mask, 26))
        {
            NetworkSerializers.WriteItemSlot(writer, _trash);
        }
        if (IsBitSet(mask, 27))
        {
            writer.WriteString(_tradeRequestFrom);
        }
        if (IsBitSet(mask, 28))
        {
            NetworkSerializers.WriteTradeStatus(writer, _tradeStatus);
        }
        if (IsBitSet(mask, 29))
        {
            writer.WriteLong(_tradeOfferGold);
        }
        if (IsBitSet(mask, 30))
        {
            writer.WriteDouble(_craftingTimeEnd);
        }
        if (IsBitSet(mask, 31))
        {
            writer.WriteLong(_coins);
        }
        if (IsBitSet(mask, 32))
        {
            writer.WriteString(_guildInviteFrom);
        }
        if (IsBitSet(mask, 33))
        {
            NetworkSerializers.WriteGuild(writer, _guild);
        }
        if (IsBitSet(mask, 34))
        {
            NetworkSerializers.WriteParty(writer, _party);
        }
        if (IsBitSet(mask, 35))
        {
            writer.WriteString(_partyInviteFrom);
        }
        if (IsBitSet(mask, 36))
        {
            writer.WriteNetId(LiveId(_activePet));
        }
        if (IsBitSet(mask, 37))
        {
            writer.WriteNetId(LiveId(_activeMount));
        }
        if (IsBitSet(mask, 38))
        {
            writer.WriteDouble(_nextRiskyActionTime);
        }
        if (IsBitSet(mask, 39))
        {
            writer.WriteNetId(LiveId(_nextTarget));
        }
    }

    public override void DeserializeReplicatedFields(NetworkReader reader, bool initialState)
    {
        base.DeserializeReplicatedFields(reader, initialState);
        ulong mask = initialState ? ulong.MaxValue : reader.ReadULong();
        if (IsBitSet(mask, 12))
        {
            _grade = reader.ReadByte();
        }
        if (IsBitSet(mask, 13))
        {
            _adminLevel = reader.ReadByte();
        }
        if (IsBitSet(mask, 14))
        {
            _isWriting = reader.ReadBool();
        }
        if (IsBitSet(mask, 15))
        {
            _isAFK = reader.ReadBool();
        }
        if (IsBitSet(mask, 16))
        {
            _honor = reader.ReadUShort();
        }
        if (IsBitSet(mask, 17))
        {
            _currentTitle = reader.ReadString();
        }
        if (IsBitSet(mask, 18))
        {
            _className = reader.ReadString();
        }
        if (IsBitSet(mask, 19))
        {
            _strengthBase = reader.ReadInt();
        }
        if (IsBitSet(mask, 20))
        {
            _intelligenceBase = reader.ReadInt();
        }
        if (IsBitSet(mask, 21))
        {
            _defenseBase = reader.ReadInt();
        }
        if (IsBitSet(mask, 22))
        {
            _agilityBase = reader.ReadInt();
        }
        if (IsBitSet(mask, 23))
        {
            _staminaBase = reader.ReadInt();
        }
        if (IsBitSet(mask, 24))
        {
            _experience = reader.ReadLong();
        }
        if (IsBitSet(mask, 25))
        {
            _skillExperience = reader.ReadLong();
        }
        if (IsBitSet(mask, 26))
        {
            _trash = NetworkSerializers.ReadItemSlot(reader);
        }
        if (IsBitSet(mask, 27))
        {
            _tradeRequestFrom = reader.ReadString();
        }
        if (IsBitSet(mask, 28))
        {
            _tradeStatus = NetworkSerializers.ReadTradeStatus(reader);
        }
        if (IsBitSet(mask, 29))
        {
            _tradeOfferGold = reader.ReadLong();
        }
        if (IsBitSet(mask, 30))
        {
            _craftingTimeEnd = reader.ReadDouble();
        }
        if (IsBitSet(mask, 31))
        {
            _coins = reader.ReadLong();
        }
        if (IsBitSet(mask, 32))
        {
            _guildInviteFrom = reader.ReadString();
        }
        if (IsBitSet(mask, 33))
        {
            _guild = NetworkSerializers.ReadGuild(reader);
        }
        if (IsBitSet(mask, 34))
        {
            _party = NetworkSerializers.ReadParty(reader);
        }
        if (IsBitSet(mask, 35))
        {
            _partyInviteFrom = reader.ReadString();
        }
        if (IsBitSet(mask, 36))
        {
            _activePet = reader.ReadNetId();
        }
        if (IsBitSet(mask, 37))
        {
            _activeMount = reader.ReadNetId();
        }
        if (IsBitSet(mask, 38))
        {
            _nextRiskyActionTime = reader.ReadDouble();
        }
        if (IsBitSet(mask, 39))
        {
            _nextTarget = reader.ReadNetId();
        }
    }
}

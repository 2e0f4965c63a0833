using Quorvale.Entities;
using Quorvale.Items;
using Quorvale.Platform.Networking;
using Quorvale.Platform.Networking.Wire;

namespace Quorvale.Players;

/// <summary>
/// The part of a player that only its owner sees: bank and pet inventory, titles, emojis, quests,
/// season pass, trained skills, deliveries, friends, the guild territory it stands in, talent
/// points and the daily deadlines. It replicates to the owning connection only; on every other
/// client it keeps its defaults. Features go through the forwarding accessors of <see cref="Player"/>.
/// </summary>
public sealed class PlayerSyncToOwner : NetComponent
{
    public const ulong InventoryBankSizeBit = 1UL << 0;
    public const ulong NextTimeDailyPetArenaBit = 1UL << 1;
    public const ulong NextTimeDailyFootballBit = 1UL << 2;
    public const ulong NextTimeDailyCTFBit = 1UL << 3;
    public const ulong NextTimeDailyRewardBit = 1UL << 4;
    public const ulong ExperienceSeasonBit = 1UL << 5;
    public const ulong PreniumSeasonBit = 1UL << 6;
    public const ulong ExperienceIndexBit = 1UL << 7;
    public const ulong InGuildTerritoryBit = 1UL << 8;
    public const ulong TalentPointBit = 1UL << 9;

    /// <summary>The player of the same object; read by no rule.</summary>
    public Player? m_Player;

    private int _inventoryBankSize = 10;
    private uint _nextTimeDailyPetArena;
    private uint _nextTimeDailyFootball;
    private uint _nextTimeDailyCTF;
    private uint _nextTimeDailyReward;
    private int _experienceSeason;
    private bool _preniumSeason;
    private sbyte _experienceIndex;
    private string? _inGuildTerritory;
    private int _talentPoint;

    public PlayerSyncToOwner()
    {
        syncMode = SyncMode.Owner;
        inventoryTitle = RegisterSyncObject(new StringList());
        inventoryEmojie = RegisterSyncObject(new EmojieList());
        inventoryPet = RegisterSyncObject(new ItemSlotList());
        inventoryBank = RegisterSyncObject(new ItemSlotList());
        seasonLoots = RegisterSyncObject(new ItemSeasonSlotList());
        quests = RegisterSyncObject(new QuestList());
        experienceSkillList = RegisterSyncObject(new SkillExperienceList());
        levelSkillList = RegisterSyncObject(new SkillLevelList());
        itemDelivery = RegisterSyncObject(new ItemDeliveryList());
        friendList = RegisterSyncObject(new FriendList());
    }

    public StringList inventoryTitle { get; }

    public EmojieList inventoryEmojie { get; }

    public ItemSlotList inventoryPet { get; }

    public ItemSlotList inventoryBank { get; }

    public ItemSeasonSlotList seasonLoots { get; }

    public QuestList quests { get; }

    public SkillExperienceList experienceSkillList { get; }

    public SkillLevelList levelSkillList { get; }

    public ItemDeliveryList itemDelivery { get; }

    public FriendList friendList { get; }

    public int inventoryBankSize
    {
        get => _inventoryBankSize;
        set => SetSyncVar(ref _inventoryBankSize, value, InventoryBankSizeBit);
    }

    /// <summary>Network time in whole seconds after which the free daily pet-arena entry is back.</summary>
    public uint nextTimeDailyPetArena
    {
        get => _nextTimeDailyPetArena;
        set => SetSyncVar(ref _nextTimeDailyPetArena, value, NextTimeDailyPetArenaBit);
    }

    public uint nextTimeDailyFootball
    {
        get => _nextTimeDailyFootball;
        set => SetSyncVar(ref _nextTimeDailyFootball, value, NextTimeDailyFootballBit);
    }

    public uint nextTimeDailyCTF
    {
        get => _nextTimeDailyCTF;
        set => SetSyncVar(ref _nextTimeDailyCTF, value, NextTimeDailyCTFBit);
    }

    /// <summary>The daily reward can be claimed while this is 0.</summary>
    public uint nextTimeDailyReward
    {
        get => _nextTimeDailyReward;
        set => SetSyncVar(ref _nextTimeDailyReward, value, NextTimeDailyRewardBit);
    }

    /// <summary>Season-pass experience; every 200 make a season level.</summary>
    public int experienceSeason
    {
        get => _experienceSeason;
        set => SetSyncVar(ref _experienceSeason, value, ExperienceSeasonBit);
    }

    public bool preniumSeason
    {
        get => _preniumSeason;
        set => SetSyncVar(ref _preniumSeason, value, PreniumSeasonBit);
    }

    /// <summary>The trained skill kind (an <see cref="Protocol.ExperienceType"/>), or -1 when kill experience goes to the character.</summary>
    public sbyte experienceIndex
    {
        get => _experienceIndex;
        set => SetSyncVar(ref _experienceIndex, value, ExperienceIndexBit);
    }

    /// <summary>Guild owning the territory the player stands in; "" outside.</summary>
    public string? inGuildTerritory
    {
        get => _inGuildTerritory;
        set => SetSyncVar(ref _inGuildTerritory, value, InGuildTerritoryBit);
    }

    /// <summary>Unspent talent points.</summary>
    public int talentPoint
    {
        get => _talentPoint;
        set => SetSyncVar(ref _talentPoint, value, TalentPointBit);
    }

    public override void SerializeReplicatedFields(NetworkWriter writer, bool initialState)
    {
        ulong mask = initialState ? ulong.MaxValue : syncVarDirtyBits;
        if (!initialState)
        {
            writer.WriteULong(mask);
        }
        if (IsBitSet(mask, 0))
        {
            writer.WriteInt(_inventoryBankSize);
        }
        if (IsBitSet(mask, 1))
        {
            writer.WriteUInt(_nextTimeDailyPetArena);
        }
        if (IsBitSet(mask, 2))
        {
            writer.WriteUInt(_nextTimeDailyFootball);
        }
        if (IsBitSet(mask, 3))
        {
            writer.WriteUInt(_nextTimeDailyCTF);
        }
        if (IsBitSet(mask, 4))
        {
            writer.WriteUInt(_nextTimeDailyReward);
        }
        if (IsBitSet(mask, 5))
        {
            writer.WriteInt(_experienceSeason);
        }
        if (IsBitSet(mask, 6))
        {
            writer.WriteBool(_preniumSeason);
        }
        if (IsBitSet(mask, 7))
        {
            writer.WriteSByte(_experienceIndex);
        }
        if (IsBitSet(mask, 8))
        {
            writer.WriteString(_inGuildTerritory);
        }
        if (IsBitSet(mask, 9))
        {
            writer.WriteInt(_talentPoint);
        }
    }

    public override void DeserializeReplicatedFields(NetworkReader reader, bool initialState)
    {
        ulong mask = initialState ? ulong.MaxValue : reader.ReadULong();
        if (IsBitSet(mask, 0))
        {
            _inventoryBankSize = reader.ReadInt();
        }
        if (IsBitSet(mask, 1))
        {
            _nextTimeDailyPetArena = reader.ReadUInt();
        }
        if (IsBitSet(mask, 2))
        {
            _nextTimeDailyFootball = reader.ReadUInt();
        }
        if (IsBitSet(mask, 3))
        {
            _nextTimeDailyCTF = reader.ReadUInt();
        }
        if (IsBitSet(mask, 4))
        {
            _nextTimeDailyReward = reader.ReadUInt();
        }
        if (IsBitSet(mask, 5))
        {
            _experienceSeason = reader.ReadInt();
        }
        if (IsBitSet(mask, 6))
        {
            _preniumSeason = reader.ReadBool();
        }
        if (IsBitSet(mask, 7))
        {
            _experienceIndex = reader.ReadSByte();
        }
        if (IsBitSet(mask, 8))
        {
            _inGuildTerritory = reader.ReadString();
        }
        if (IsBitSet(mask, 9))
        {
            _talentPoint = reader.ReadInt();
        }
    }
}

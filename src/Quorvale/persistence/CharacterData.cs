using Quorvale.Entities;
using Quorvale.Items;
using Quorvale.Protocol;
using Quorvale.Skills;

namespace Quorvale.Persistence;

/// <summary>
/// Everything the server keeps of one character between sessions, as plain values and lists of
/// the wire records. The player object maps itself to one of these to save and from one after
/// loading. A snapshot handed to <see cref="CharacterSaver"/> belongs to the saver from then on:
/// build a fresh one (or <see cref="Clone"/>) for every save.
/// </summary>
/// <remarks>
/// Times: skill and buff ends are network times on the clock that <see cref="Time"/> was read
/// from. The store keeps what is left of each (end minus <see cref="Time"/>), because network time
/// starts again with every server process; a loaded character has <see cref="Time"/> 0, so its
/// ends are the seconds left. An endless buff (-1) stays -1. The daily deadlines are kept as
/// given.
/// </remarks>
public sealed class CharacterData
{
    /// <summary>Number of trained-skill kinds, one entry each in <see cref="SkillLevels"/> and <see cref="SkillExperiences"/>.</summary>
    public const int TrainedSkillKinds = (int)ExperienceType.MAX;

    /// <summary>The store's id; 0 for a character not stored yet (saving it creates it and sets the id).</summary>
    public long Id { get; set; }

    public string Name { get; set; } = "";

    /// <summary>The owning account's key (the identity subject).</summary>
    public string Account { get; set; } = "";

    public string? ClassName { get; set; }

    /// <summary>Appearance choices of the creation screen: indices into the body, beard and hair catalogues.</summary>
    public int Body { get; set; }

    public int Beard { get; set; }

    public int Hair { get; set; }

    public float X { get; set; }

    public float Y { get; set; }

    public int Level { get; set; } = 1;

    public long Experience { get; set; }

    public int Health { get; set; }

    public int Mana { get; set; }

    /// <summary>Attribute points spent on each attribute.</summary>
    public int Strength { get; set; }

    public int Intelligence { get; set; }

    public int Defense { get; set; }

    public int Agility { get; set; }

    public int Stamina { get; set; }

    public long Gold { get; set; }

    public long Coins { get; set; }

    public ushort Honor { get; set; }

    public string? CurrentTitle { get; set; }

    public byte AdminLevel { get; set; }

    /// <summary>Network time at which the snapshot was taken; the reference of every skill and buff end.</summary>
    public double Time { get; set; }

    public List<Skill> Skills { get; set; } = [];

    public List<Buff> Buffs { get; set; } = [];

    public List<ItemSlot> Inventory { get; set; } = [];

    public List<ItemSlot> Equipment { get; set; } = [];

    // The owner-only part of the player.

    public int InventoryBankSize { get; set; } = 10;

    public List<ItemSlot> InventoryBank { get; set; } = [];

    public List<ItemSlot> InventoryPet { get; set; } = [];

    public List<Quest> Quests { get; set; } = [];

    /// <summary>The trained skill kind (an <see cref="ExperienceType"/>), or -1 when kill experience goes to the character.</summary>
    public sbyte ExperienceIndex { get; set; }

    /// <summary>Level of each trained skill kind, indexed by <see cref="ExperienceType"/>.</summary>
    public byte[] SkillLevels { get; set; } = new byte[TrainedSkillKinds];

    /// <summary>Experience of each trained skill kind, indexed by <see cref="ExperienceType"/>.</summary>
    public long[] SkillExperiences { get; set; } = new long[TrainedSkillKinds];

    public List<string?> Titles { get; set; } = [];

    public List<ushort> Emojis { get; set; } = [];

    public List<ItemDelivery> Deliveries { get; set; } = [];

    public List<Friend> Friends { get; set; } = [];

    public int ExperienceSeason { get; set; }

    public bool PremiumSeason { get; set; }

    public List<ItemSeasonSlot> SeasonLoots { get; set; } = [];

    /// <summary>Item cooldowns: the stable hash of each category and the network time its cooldown ends (as for skills).</summary>
    public Dictionary<int, double> ItemCooldowns { get; set; } = [];

    public string? GuildTerritory { get; set; }

    public int TalentPoints { get; set; }

    public uint NextTimeDailyPetArena { get; set; }

    public uint NextTimeDailyFootball { get; set; }

    public uint NextTimeDailyCTF { get; set; }

    public uint NextTimeDailyReward { get; set; }

    /// <summary>A deep copy: the lists are new, the records (value types) copied.</summary>
    public CharacterData Clone()
    {
        var copy = (CharacterData)MemberwiseClone();
        copy.Skills = [.. Skills];
        copy.Buffs = [.. Buffs];
        copy.Inventory = [.. Inventory];
        copy.Equipment = [.. Equipment];
        copy.InventoryBank = [.. InventoryBank];
        copy.InventoryPet = [.. InventoryPet];
        copy.Quests = [.. Quests];
        copy.SkillLevels = (byte[])SkillLevels.Clone();
        copy.SkillExperiences = (long[])SkillExperiences.Clone();
        copy.Titles = [.. Titles];
        copy.Emojis = [.. Emojis];
        copy.Deliveries = [.. Deliveries];
        copy.Friends = [.. Friends];
        copy.SeasonLoots = [.. SeasonLoots];
        copy.ItemCooldowns = new Dictionary<int, double>(ItemCooldowns);
        return copy;
    }
}

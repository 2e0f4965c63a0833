using Quorvale.Items;
using Quorvale.Platform.Networking;

namespace Quorvale.Players;

// Forwarding accessors to the owner-only companion, so features read and write the owner's state
// on the player without knowing the companion. Writes go through the companion's setters.
public sealed partial class Player
{
    /// <summary>The companion of the same object; every player object carries exactly one.</summary>
    public PlayerSyncToOwner ownerState =>
        m_PlayerSyncToOwner ??= GetComponent<PlayerSyncToOwner>()
            ?? throw new InvalidOperationException($"Player '{GameObject.Name}' has no {nameof(PlayerSyncToOwner)} component.");

    public ItemSlotList inventoryPet => ownerState.inventoryPet;

    public StringList inventoryTitle => ownerState.inventoryTitle;

    public QuestList quests => ownerState.quests;

    public ItemSlotList inventoryBank => ownerState.inventoryBank;

    public ItemSeasonSlotList seasonLoots => ownerState.seasonLoots;

    public SkillExperienceList skillExperienceList => ownerState.experienceSkillList;

    public SkillLevelList skillLevelList => ownerState.levelSkillList;

    public ItemDeliveryList itemDelivery => ownerState.itemDelivery;

    public FriendList friendList => ownerState.friendList;

    public EmojieList emojieList => ownerState.inventoryEmojie;

    public int inventoryBankSize
    {
        get => ownerState.inventoryBankSize;
        set => ownerState.inventoryBankSize = value;
    }

    public int experienceSeason
    {
        get => ownerState.experienceSeason;
        set => ownerState.experienceSeason = value;
    }

    public uint nextTimeDailyPetArena
    {
        get => ownerState.nextTimeDailyPetArena;
        set => ownerState.nextTimeDailyPetArena = value;
    }

    public uint nextTimeDailyFootball
    {
        get => ownerState.nextTimeDailyFootball;
        set => ownerState.nextTimeDailyFootball = value;
    }

    public uint nextTimeDailyCTF
    {
        get => ownerState.nextTimeDailyCTF;
        set => ownerState.nextTimeDailyCTF = value;
    }

    public uint nextTimeDailyReward
    {
        get => ownerState.nextTimeDailyReward;
        set => ownerState.nextTimeDailyReward = value;
    }

    public bool preniumSeason
    {
        get => ownerState.preniumSeason;
        set => ownerState.preniumSeason = value;
    }

    /// <summary>The trained skill kind, or -1 when kill experience goes to the character.</summary>
    public sbyte skillExperienceIndex
    {
        get => ownerState.experienceIndex;
        set => ownerState.experienceIndex = value;
    }

    public string? inGuildTerritory
    {
        get => ownerState.inGuildTerritory;
        set => ownerState.inGuildTerritory = value;
    }

    public int talentPoint
    {
        get => ownerState.talentPoint;
        set => ownerState.talentPoint = value;
    }

    /// <summary>
    /// Server: prepares the owner state of a character being created or loaded: one trained-skill
    /// level and experience entry per kind (kept where present), and for a new character kill
    /// experience going to the character, and the bank its slots.
    /// </summary>
    public void PrepareCharacterState(bool newCharacter)
    {
        PlayerSyncToOwner o = ownerState;
        while (o.levelSkillList.Count < (int)Protocol.ExperienceType.MAX)
        {
            o.levelSkillList.Add(0);
        }
        while (o.experienceSkillList.Count < (int)Protocol.ExperienceType.MAX)
        {
            o.experienceSkillList.Add(0);
        }
        if (newCharacter)
        {
            o.experienceIndex = -1;
        }
        EnsureBankSlots();
        AddMissingClassSkills(NetworkTime.Time);
    }
}

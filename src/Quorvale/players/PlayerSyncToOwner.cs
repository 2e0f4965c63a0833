using Quorvale.Entities;
using Quorvale.Items;
using Quorvale.Platform.Networking;

namespace Quorvale.Players;

/// <summary>
/// The part of a player that only its owner sees: bank and pet inventory, titles, emojis, quests,
/// season pass, trained skills, deliveries, friends, the guild territory it stands in, talent
/// points and the daily deadlines. It replicates to the owning connection only; on every other
/// client it keeps its defaults. Features go through the forwarding accessors of <see cref="Player"/>.
/// Its replicated fields are declared in PlayerSyncToOwner.Replication.table.
/// </summary>
public sealed partial class PlayerSyncToOwner : NetComponent
{
    /// <summary>The player of the same object; read by no rule.</summary>
    public Player? m_Player;

    public PlayerSyncToOwner()
    {
        SyncMode = SyncMode.Owner;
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
}

using Quorvale.Platform.Networking;
using Quorvale.Protocol;

namespace Quorvale.Players;

// The replicated lists of the player and its owner-only companion. Each element travels in its
// record form; the minimum sizes bound the counts a peer may announce.

/// <summary>A replicated list of strings (shop services, owned titles).</summary>
public sealed class StringList : SyncList<string?>
{
    public StringList()
        : base(static (w, in v) => w.WriteString(v), static r => r.ReadString(), NetworkSerializers.StringMinSize)
    {
    }
}

/// <summary>A replicated list of 32-bit values (the trade offer's inventory indices).</summary>
public sealed class IntList : SyncList<int>
{
    public IntList()
        : base(static (w, in v) => w.WriteInt(v), static r => r.ReadInt(), 4)
    {
    }
}

/// <summary>Owned emoji ids.</summary>
public sealed class EmojieList : SyncList<ushort>
{
    public EmojieList()
        : base(static (w, in v) => w.WriteUShort(v), static r => r.ReadUShort(), 2)
    {
    }
}

/// <summary>Experience of each trained skill kind, indexed by <see cref="ExperienceType"/>.</summary>
public sealed class SkillExperienceList : SyncList<long>
{
    public SkillExperienceList()
        : base(static (w, in v) => w.WriteLong(v), static r => r.ReadLong(), 8)
    {
    }
}

/// <summary>Level of each trained skill kind, indexed by <see cref="ExperienceType"/>.</summary>
public sealed class SkillLevelList : SyncList<byte>
{
    public SkillLevelList()
        : base(static (w, in v) => w.WriteByte(v), static r => r.ReadByte(), 1)
    {
    }
}

public sealed class ItemSeasonSlotList : SyncList<ItemSeasonSlot>
{
    public ItemSeasonSlotList()
        : base(NetworkSerializers.WriteItemSeasonSlot, NetworkSerializers.ReadItemSeasonSlot, 5)
    {
    }
}

public sealed class QuestList : SyncList<Quest>
{
    public QuestList()
        : base(NetworkSerializers.WriteQuest, NetworkSerializers.ReadQuest, 9)
    {
    }
}

public sealed class ItemDeliveryList : SyncList<ItemDelivery>
{
    public ItemDeliveryList()
        : base(NetworkSerializers.WriteItemDelivery, NetworkSerializers.ReadItemDelivery, NetworkSerializers.ItemDeliveryMinSize)
    {
    }
}

/// <summary>Friends and ignored players.</summary>
public sealed class FriendList : SyncList<Friend>
{
    public FriendList()
        : base(NetworkSerializers.WriteFriend, NetworkSerializers.ReadFriend, NetworkSerializers.FriendMinSize)
    {
    }
}

using Quorvale.Net;
using Quorvale.Platform.Networking;

namespace Quorvale.Core;

/// <summary>A replicated list of the player's quests.</summary>
public sealed class QuestList : SyncList<Quest>
{
    public QuestList()
        : base(NetworkSerializers.WriteQuest, NetworkSerializers.ReadQuest, NetworkSerializers.QuestSize)
    {
    }
}

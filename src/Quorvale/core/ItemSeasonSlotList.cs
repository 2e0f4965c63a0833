using Quorvale.Net;
using Quorvale.Platform.Networking;

namespace Quorvale.Core;

/// <summary>A replicated list of the season-pass rewards a player has collected.</summary>
public sealed class ItemSeasonSlotList : SyncList<ItemSeasonSlot>
{
    public ItemSeasonSlotList()
        : base(NetworkSerializers.WriteItemSeasonSlot, NetworkSerializers.ReadItemSeasonSlot, NetworkSerializers.ItemSeasonSlotSize)
    {
    }
}

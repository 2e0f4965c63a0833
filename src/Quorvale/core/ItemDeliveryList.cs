using Quorvale.Net;
using Quorvale.Platform.Networking;

namespace Quorvale.Core;

/// <summary>A replicated list of the deliveries waiting for a player.</summary>
public sealed class ItemDeliveryList : SyncList<ItemDelivery>
{
    public ItemDeliveryList()
        : base(NetworkSerializers.WriteItemDelivery, NetworkSerializers.ReadItemDelivery, NetworkSerializers.ItemDeliveryMinSize)
    {
    }
}

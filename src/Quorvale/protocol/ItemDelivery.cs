using Quorvale.Items;

namespace Quorvale.Protocol;

/// <summary>A pending delivery to the player: items and gold.</summary>
public partial struct ItemDelivery
{
    public ItemSlot itemSlot;
    public int gold;
}

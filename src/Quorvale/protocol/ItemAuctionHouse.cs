using Quorvale.Items;

namespace Quorvale.Protocol;

/// <summary>One auction-house listing.</summary>
public partial struct ItemAuctionHouse
{
    public uint id;
    public ItemSlot itemSlot;

    /// <summary>Price in the smallest coin.</summary>
    public uint price;

    /// <summary>The seller's character name.</summary>
    public string? owner;

    /// <summary>End of the listing, in whole seconds of network time.</summary>
    public uint secondEnd;
}

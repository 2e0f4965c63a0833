using Quorvale.Platform.Networking;

namespace Quorvale.Players;

// The player's replicated lists, registered after the entity's four: shopServices, itemCooldowns,
// tradeOfferItems. The replicated fields (bits 12 to 39) are declared in Player.Replication.table
// and generated into Player.Replication.g.cs.
public sealed partial class Player
{
    public Player()
    {
        shopServices = RegisterSyncObject(new StringList());
        itemCooldowns = RegisterSyncObject(new IntDoubleMap());
        tradeOfferItems = RegisterSyncObject(new IntList());
    }

    /// <summary>Services of the shop; written by no rule yet.</summary>
    public StringList shopServices { get; }

    /// <summary>Stable hash of a cooldown category → network time at which it ends.</summary>
    public IntDoubleMap itemCooldowns { get; }

    /// <summary>Inventory indices offered in the trade (-1 = empty offer slot).</summary>
    public IntList tradeOfferItems { get; }

    /// <summary>The guild's name without copying the record; none outside a guild.</summary>
    public override string? guildName => _guild.name;

    /// <summary>The party's id without copying the record (0 = none).</summary>
    public int partyId => _party.partyId;
}

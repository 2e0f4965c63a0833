/*
 * Checks the process-wide serializer table after start-up fills it. An item slot written through
 * the table must give the same bytes as the direct serializer call, and a party must read back
 * through it. The remaining checks sample a message, an array, a string and an enum for
 * registration.
 */
using Quorvale.Items;
using Quorvale.Platform.Networking.Wire;
using Quorvale.Protocol;
using Quorvale.Protocol.Lobby;

namespace Quorvale.Tests.Protocol;

/// <summary>The per-type table is process-wide; these tests fill it the way start-up does.</summary>
[Collection(nameof(WireTableCollection))]
public sealed class SerializerTableTests
{
    [Fact]
    public void InstalledEntriesWriteTheSameBytesAsTheSerializers()
    {
        // Called twice on purpose: filling the table again must neither throw nor spoil the
        // entries used below.
        NetworkSerializers.InitReadWriters();
        NetworkSerializers.InitReadWriters();

        var slot = new ItemSlot { item = WireSamples.SummonedPet, amount = 5 };
        var direct = new NetworkWriter();
        NetworkSerializers.WriteItemSlot(direct, slot);
        var viaTable = new NetworkWriter();
        WireSerializer<ItemSlot>.Write(viaTable, slot);
        Assert.Equal(direct.ToArray(), viaTable.ToArray());

        var party = new NetworkWriter();
        WireSerializer<Party>.Write(party, new Party { members = [] });
        Assert.Empty(WireSerializer<Party>.Read(new NetworkReader(party.ToArraySegment())).members!);

        Assert.True(WireSerializer<CharacterCreateFinishMsg>.IsRegistered);
        Assert.True(WireSerializer<ItemAuctionHouse[]>.IsRegistered);
        Assert.True(WireSerializer<string>.IsRegistered);
        Assert.True(WireSerializer<GuildRank>.IsRegistered);
    }
}

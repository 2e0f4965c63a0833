/*
 * Feeds malformed bytes to the readers and expects WireFormatException. Covered are enum numbers
 * without a member and array counts larger than the remaining bytes could hold. Readers are picked
 * by name from WireSamples, whose sample values play no part in those cases. The last test ties
 * the minimum sizes used by the count checks to what the writers really produce.
 */
using Quorvale.Items;
using Quorvale.Platform.Networking.Wire;
using Quorvale.Platform.Tests.Networking.Wire;
using Quorvale.Protocol;
using Quorvale.Protocol.Lobby;

namespace Quorvale.Tests.Protocol;

public sealed class WireRejectionTests
{
    // A peer may send any byte; a number that names no member must not become an undefined enum value.
    [Theory]
    [InlineData("DamageType", "0b")]
    [InlineData("TradeStatus", "03")]
    [InlineData("GuildRank", "ff")]
    public void UnknownEnumerationNumberIsAWireError(string type, string hex)
    {
        // The single bytes are 11, 3 and 255, none of which names a member of its enum.
        var reader = new NetworkReader(Hex.Parse(hex));
        Assert.Throws<WireFormatException>(() => WireSamples.All[type].Read(reader));
    }

    // Array counts in records are checked against the fewest bytes the elements could take.
    [Theory]
    [InlineData("ItemSlot[]", NetworkSerializers.ItemSlotMinSize)]
    [InlineData("CharacterPreview[]", NetworkSerializers.CharacterPreviewMinSize)]
    [InlineData("GuildMember[]", NetworkSerializers.GuildMemberMinSize)]
    [InlineData("ItemAuctionHouse[]", NetworkSerializers.ItemAuctionHouseMinSize)]
    [InlineData("ShopComponents[]", NetworkSerializers.ShopComponentsSize)]
    [InlineData("string[]", NetworkSerializers.StringMinSize)]
    [InlineData("int[]", sizeof(int))]
    public void ArrayCountBeyondTheBytesLeftIsRefused(string sample, int minElementSize)
    {
        // Two elements' worth of bytes minus one: a count of 2 cannot fit.
        byte[] bytes = new byte[4 + 2 * minElementSize - 1];
        // Counts are little-endian, so setting the first byte makes the count 2 and the rest stays
        // zero. For int[] that is 11 bytes in all: 7 follow the count where two elements need 8.
        bytes[0] = 2;
        Assert.Throws<WireFormatException>(() => WireSamples.All[sample].Read(new NetworkReader(bytes)));
    }

    [Fact]
    public void ArrayCountOfAThousandWithTwentyBytesLeftFailsWithoutReadingFurther()
    {
        byte[] bytes = new byte[4 + 20];
        BitConverter.TryWriteBytes(bytes, 1000);
        var reader = new NetworkReader(bytes);
        Assert.Throws<WireFormatException>(() => NetworkSerializers.ReadCharactersAvailableMsg(reader));
        // Position 4 shows that only the count was consumed, so the refusal came before any
        // element was read.
        Assert.Equal(4, reader.Position);
    }

    [Fact]
    public void WrittenMinimumSizesMatchTheArrayChecks()
    {
        // The array checks rely on these minima; an element written smaller would be refused.
        Assert.Equal(NetworkSerializers.ItemSlotMinSize, WireSamples.WriteToArray(WireSamples.All["ItemSlot"], default(ItemSlot)).Length);
        Assert.Equal(NetworkSerializers.CharacterPreviewMinSize, WireSamples.WriteToArray(WireSamples.All["CharacterPreview"], default(CharacterPreview)).Length);
        Assert.Equal(NetworkSerializers.GuildMemberMinSize, WireSamples.WriteToArray(WireSamples.All["GuildMember"], default(GuildMember)).Length);
        Assert.Equal(NetworkSerializers.ItemAuctionHouseMinSize, WireSamples.WriteToArray(WireSamples.All["ItemAuctionHouse"], default(ItemAuctionHouse)).Length);
        Assert.Equal(NetworkSerializers.ScoreLeaderBoardMinSize, WireSamples.WriteToArray(WireSamples.All["ScoreLeaderBoard"], default(ScoreLeaderBoard)).Length);
        Assert.Equal(NetworkSerializers.ShopAttributeMinSize, WireSamples.WriteToArray(WireSamples.All["ShopAttribute"], default(ShopAttribute)).Length);
        Assert.Equal(NetworkSerializers.ShopComponentsSize, WireSamples.WriteToArray(WireSamples.All["ShopComponents"], default(ShopComponents)).Length);
    }
}

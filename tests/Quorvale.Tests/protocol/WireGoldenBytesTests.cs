/*
 * Holds the wire format to literal bytes and sizes, so a change in field order, width or header
 * shows up even if writer and reader change together. Pack puts a whole message through
 * NetworkMessage, code included, while Bytes captures a bare record from its serializer. Record
 * sizes come from the shared WireSamples table, so editing a sample's text there changes the sizes
 * expected here.
 */
using Quorvale.Entities;
using Quorvale.Items;
using Quorvale.Platform.Networking.Wire;
using Quorvale.Platform.Tests.Networking.Wire;
using Quorvale.Protocol;
using Quorvale.Protocol.Lobby;

namespace Quorvale.Tests.Protocol;

/// <summary>Exact bytes another client must produce and accept.</summary>
public sealed class WireGoldenBytesTests
{
    private static byte[] Pack<T>(in T message)
        where T : struct, INetworkMessage<T>
    {
        var writer = new NetworkWriter();
        NetworkMessage.Pack(writer, in message);
        return writer.ToArray();
    }

    private static byte[] Bytes(Action<NetworkWriter> write)
    {
        var writer = new NetworkWriter();
        write(writer);
        return writer.ToArray();
    }

    [Fact]
    public void CharacterSelectIsCodeThenIndex()
    {
        // The code 28723 is 0x7033 and goes low byte first as 33 70; the index follows in four
        // bytes.
        Assert.Equal(Hex.Parse("33 70 02 00 00 00"), Pack(new CharacterSelectMsg { index = 2 }));
    }

    [Fact]
    public void MessagesWithoutFieldsAreTheCodeAlone()
    {
        Assert.Equal(Hex.Parse("b0 4f"), Pack(new LoginSuccessMsg()));
        Assert.Equal(Hex.Parse("20 05"), Pack(new CharacterCreateFinishMsg()));
    }

    [Fact]
    public void OutdatedVersionErrorIsTwentyOneBytes()
    {
        byte[] bytes = Pack(new ErrorMsg { text = "Outdated version", causesDisconnect = true });
        // The text header 11 00 is 17, the 16 text bytes plus one. The total is 2 for the code, 2
        // for the header, 16 for the text and 1 for the flag.
        Assert.Equal(Hex.Parse("90 1d 11 00 4f 75 74 64 61 74 65 64 20 76 65 72 73 69 6f 6e 01"), bytes);
        Assert.Equal(21, bytes.Length);
    }

    [Fact]
    public void CharacterCreateCarriesTheNameThenFourIndices()
    {
        Assert.Equal(
            Hex.Parse("33 84 03 00 41 62 01 00 00 00 02 00 00 00 03 00 00 00 04 00 00 00"),
            Pack(new CharacterCreateMsg { name = "Ab", classIndex = 1, bodyIndex = 2, beardIndex = 3, hairIndex = 4 }));
    }

    [Fact]
    public void LoginCarriesFourStringsInOrder()
    {
        // After the code 8f f8, the null token is 00 00, "a" is 02 00 61, the empty password is 01
        // 00 and "1" is 02 00 31. Storing length plus one leaves 0 free to mean null.
        Assert.Equal(
            Hex.Parse("8f f8 00 00 02 00 61 01 00 02 00 31"),
            Pack(new LoginMsg { idToken = null, account = "a", password = string.Empty, version = "1" }));
    }

    [Fact]
    public void ItemFieldsFollowTheirDeclarationOrder()
    {
        // The float 1.5 appears as 00 00 c0 3f, and the dye 0xFF8000 as 00 80 ff 00. The slot's
        // amount comes last, after the whole item.
        Assert.Equal(
            Hex.Parse(
                "04 03 02 01" + "07 00 00 00" + "04 00 52 65 78" + "00 00 c0 3f" + "64 00 00 00" + "03 00 00 00" +
                "08 07 06 05 04 03 02 01" + "01" + "02" + "01" + "01" + "00 80 ff 00" + "01 02 03 04" + "05 00 00 00"),
            Bytes(w => NetworkSerializers.WriteItemSlot(w, new ItemSlot { item = WireSamples.SummonedPet, amount = 5 })));
    }

    // Sizes of the records, strings and arrays counted with their own headers.
    [Theory]
    [InlineData("Item empty name", 42)]
    [InlineData("Item none name", 42)]
    [InlineData("Item", 42 + 3)]
    [InlineData("ItemSlot", 46 + 3)]
    [InlineData("Skill", 24)]
    [InlineData("Buff", 20)]
    [InlineData("Quest", 9)]
    [InlineData("ItemSeasonSlot", 5)]
    [InlineData("ItemDelivery", 50 + 3)]
    [InlineData("ItemAuctionHouse", 60 + 3 + 3)]
    [InlineData("ShopComponents", 14)]
    [InlineData("ShopAttribute", 6 + 10)]
    [InlineData("ScoreLeaderBoard", 6 + 4)]
    [InlineData("Friend", 8 + 3)]
    [InlineData("Guild blank", NetworkSerializers.GuildMinSize)]
    [InlineData("Party none", NetworkSerializers.PartyMinSize)]
    public void RecordTakesItsDocumentedSize(string sample, int size)
    {
        // The second addend in a size is the sample's text: "Rex" adds 3 to an item's 42 bytes.
        // Null and empty names both take 42, since each is only a two-byte header.
        Assert.Equal(size, WireSamples.WriteToArray(WireSamples.All[sample]).Length);
    }

    [Fact]
    public void ItemWithEmptyNameInsideASlotTakesFortySix()
    {
        // The unset amount is still written as four bytes, which makes 42 + 4.
        Assert.Equal(46, Bytes(w => NetworkSerializers.WriteItemSlot(w, new ItemSlot { item = WireSamples.PlainSword })).Length);
    }

    [Fact]
    public void PartyWithoutMembersKeepsNoneApartFromEmpty()
    {
        byte[] none = Bytes(w => NetworkSerializers.WriteParty(w, new Party { partyId = 3 }));
        // A null array is written as count -1 (ff ff ff ff) and an empty one as count 0. The two
        // closing bytes are the share flags.
        Assert.Equal(Hex.Parse("03 00 00 00 ff ff ff ff 00 00"), none);
        Assert.Null(NetworkSerializers.ReadParty(new NetworkReader(none)).members);

        byte[] empty = Bytes(w => NetworkSerializers.WriteParty(w, new Party { partyId = 3, members = [] }));
        Assert.Equal(Hex.Parse("03 00 00 00 00 00 00 00 00 00"), empty);
        Assert.Empty(NetworkSerializers.ReadParty(new NetworkReader(empty)).members!);
    }

    [Fact]
    public void BuffKeepsItsGiverAsAPlainNumber()
    {
        byte[] bytes = Bytes(w => NetworkSerializers.WriteBuff(w, new Buff { hash = 1, level = 2, buffTimeEnd = -1, giverEntity = 12 }));
        // The end time is an eight-byte double, so -1 becomes 00 00 00 00 00 00 f0 bf. The giver
        // 12 then takes four bytes.
        Assert.Equal(Hex.Parse("01 00 00 00 02 00 00 00 00 00 00 00 00 00 f0 bf 0c 00 00 00"), bytes);
    }

    [Fact]
    public void GuildMemberEndsWithItsRankByte()
    {
        byte[] bytes = Bytes(w => NetworkSerializers.WriteGuildMember(w, new GuildMember
        {
            name = "A",
            level = 1,
            online = true,
            lastSaveDiff = string.Empty,
            rank = GuildRank.Vice,
        }));
        // In order: name 02 00 41, level 01 00 00 00, online 01, the empty text 01 00, and rank
        // Vice as 01.
        Assert.Equal(Hex.Parse("02 00 41 01 00 00 00 01 01 00 01"), bytes);
    }
}

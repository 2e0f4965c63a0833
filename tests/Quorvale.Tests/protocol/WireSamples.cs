/*
 * Supplies the wire tests with named sample values, each paired with the writer and reader for its
 * type. Three factory methods wrap typed serializers in delegates over object, so records, enums,
 * arrays and messages fit in one dictionary. Theories receive only a name, look the sample up in
 * All, and turn it into bytes with WriteToArray. The golden-byte and size tests also depend on the
 * exact values here, so edits to a sample can break them.
 */
using Quorvale.Entities;
using Quorvale.Items;
using Quorvale.Platform.Networking.Wire;
using Quorvale.Protocol;
using Quorvale.Protocol.Lobby;
using Quorvale.Skills;

namespace Quorvale.Tests.Protocol;

/// <summary>
/// One filled-in value of every record and message with its writer and reader, so round trips
/// and truncation run over the whole set from one table. Samples mix none, empty and filled
/// strings and arrays on purpose: a reader that folds none into empty must fail here.
/// </summary>
internal static class WireSamples
{
    /// <summary>
    /// WriteValue takes the value as an argument rather than using Value, so a test can write
    /// something else of the same type, such as a default or a value just read back. The delegates
    /// cast from object, so a value of another type throws InvalidCastException.
    /// </summary>
    internal sealed record Sample(object Value, Action<NetworkWriter, object> WriteValue, Func<NetworkReader, object> Read)
    {
        public void Write(NetworkWriter writer) => WriteValue(writer, Value);
    }

    /// <summary>
    /// The golden-byte test spells out this item in full, so a changed field must be changed there
    /// too. Hash, experience and enchant use a different value in each of their bytes, which
    /// exposes a wrong byte order: 0x01020304 must appear as 04 03 02 01.
    /// </summary>
    public static readonly Item SummonedPet = new()
    {
        hash = 0x01020304,
        summoned = 7,
        summonedName = "Rex",
        summonedCP = 1.5f,
        summonedHealth = 100,
        summonedLevel = 3,
        summonedExperience = 0x0102030405060708,
        shiny = true,
        rarety = 2,
        mode = 1,
        linked = 1,
        dye = 0xFF8000,
        enchant = 0x04030201,
    };

    /// <summary>
    /// Its name is empty rather than null, the counterpart of the default item, whose name is null.
    /// The negative hash covers the sign bit.
    /// </summary>
    public static readonly Item PlainSword = new() { hash = -5, summonedName = string.Empty, rarety = 4 };

    /// <summary>
    /// Static fields are initialised from top to bottom, so this must stay below SummonedPet and
    /// above s_preview and All. Moved above SummonedPet, it would silently hold a default item.
    /// </summary>
    private static readonly ItemSlot s_slot = new() { item = SummonedPet, amount = 5 };

    /// <summary>
    /// Used alone, inside a guild and in an array; the empty lastSaveDiff puts an empty string in
    /// the middle of the record.
    /// </summary>
    private static readonly GuildMember s_master = new()
    {
        name = "Aline",
        level = 30,
        online = true,
        lastSaveDiff = string.Empty,
        rank = GuildRank.Master,
    };

    /// <summary>
    /// The name has a letter outside ASCII. The equipment mixes a named item, an item with an empty
    /// name and a default slot whose name is null, so nested records cover the three string states.
    /// </summary>
    private static readonly CharacterPreview s_preview = new()
    {
        name = "Björn",
        level = 12,
        className = "Warrior",
        equipment = [s_slot, new ItemSlot { item = PlainSword, amount = 1 }, default],
    };

    /// <summary>
    /// Keys are looked up by literal text in the size and rejection tests, so a renamed key makes
    /// those cases throw KeyNotFoundException. This field must stay below the samples it uses,
    /// because they are initialised first. A type with optional strings or arrays has several
    /// entries, as Guild does with filled, blank and empty members. The enum entries need lambdas
    /// because their writers take the value plainly, while the delegate passes it by in.
    /// </summary>
    public static readonly Dictionary<string, Sample> All = new()
    {
        ["Item"] = Of(SummonedPet, NetworkSerializers.WriteItem, NetworkSerializers.ReadItem),
        ["Item none name"] = Of(default(Item), NetworkSerializers.WriteItem, NetworkSerializers.ReadItem),
        ["Item empty name"] = Of(PlainSword, NetworkSerializers.WriteItem, NetworkSerializers.ReadItem),
        ["ItemSlot"] = Of(s_slot, NetworkSerializers.WriteItemSlot, NetworkSerializers.ReadItemSlot),
        ["Skill"] = Of(new Skill { hash = 11, level = 2, castTimeEnd = 1234.5, cooldownEnd = -0.25 }, NetworkSerializers.WriteSkill, NetworkSerializers.ReadSkill),
        ["Buff"] = Of(new Buff { hash = -9, level = 3, buffTimeEnd = -1, giverEntity = 0xDEADBEEF }, NetworkSerializers.WriteBuff, NetworkSerializers.ReadBuff),
        ["Quest"] = Of(new Quest { hash = 42, progress = 7, completed = true }, NetworkSerializers.WriteQuest, NetworkSerializers.ReadQuest),
        ["ItemSeasonSlot"] = Of(new ItemSeasonSlot { rank = 3, prenium = true }, NetworkSerializers.WriteItemSeasonSlot, NetworkSerializers.ReadItemSeasonSlot),
        ["ItemDelivery"] = Of(new ItemDelivery { itemSlot = s_slot, gold = 250 }, NetworkSerializers.WriteItemDelivery, NetworkSerializers.ReadItemDelivery),
        ["ItemAuctionHouse"] = Of(new ItemAuctionHouse { id = 99, itemSlot = s_slot, price = 4_000_000_000, owner = "Cid", secondEnd = 86_400 }, NetworkSerializers.WriteItemAuctionHouse, NetworkSerializers.ReadItemAuctionHouse),
        ["ShopComponents"] = Of(new ShopComponents { nameHashCode = -77, price = 500, promo = 20, categorie = 3, timerPromo = 3600 }, NetworkSerializers.WriteShopComponents, NetworkSerializers.ReadShopComponents),
        ["ShopAttribute"] = Of(new ShopAttribute { name = "pack_small", amount = 2 }, NetworkSerializers.WriteShopAttribute, NetworkSerializers.ReadShopAttribute),
        ["ScoreLeaderBoard"] = Of(new ScoreLeaderBoard { score = 123_456, name = "Dora" }, NetworkSerializers.WriteScoreLeaderBoard, NetworkSerializers.ReadScoreLeaderBoard),
        ["Friend"] = Of(new Friend { online = true, name = "Eve", level = 8, ignored = true }, NetworkSerializers.WriteFriend, NetworkSerializers.ReadFriend),
        ["GuildMember"] = Of(s_master, NetworkSerializers.WriteGuildMember, NetworkSerializers.ReadGuildMember),
        ["Guild"] = Of(new Guild { name = "Owls", notice = null, members = [s_master, default], experience = 1L << 40, level = 4 }, NetworkSerializers.WriteGuild, NetworkSerializers.ReadGuild),
        ["Guild blank"] = Of(default(Guild), NetworkSerializers.WriteGuild, NetworkSerializers.ReadGuild),
        ["Guild no members"] = Of(new Guild { name = string.Empty, notice = string.Empty, members = [] }, NetworkSerializers.WriteGuild, NetworkSerializers.ReadGuild),
        ["Party"] = Of(new Party { partyId = 5, members = ["Aline", string.Empty, null], shareExperience = true, shareGold = false }, NetworkSerializers.WriteParty, NetworkSerializers.ReadParty),
        ["Party none"] = Of(default(Party), NetworkSerializers.WriteParty, NetworkSerializers.ReadParty),
        ["Party empty"] = Of(new Party { partyId = 1, members = [], shareGold = true }, NetworkSerializers.WriteParty, NetworkSerializers.ReadParty),
        ["CharacterPreview"] = Of(s_preview, NetworkSerializers.WriteCharacterPreview, NetworkSerializers.ReadCharacterPreview),
        ["DamageType"] = Of(DamageType.GuildLevelUp, static (w, in v) => NetworkSerializers.WriteDamageType(w, v), NetworkSerializers.ReadDamageType),
        ["TradeStatus"] = Of(TradeStatus.Accepted, static (w, in v) => NetworkSerializers.WriteTradeStatus(w, v), NetworkSerializers.ReadTradeStatus),
        ["GuildRank"] = Of(GuildRank.Vice, static (w, in v) => NetworkSerializers.WriteGuildRank(w, v), NetworkSerializers.ReadGuildRank),
        ["int[]"] = OfArray(new[] { 1, -1, int.MaxValue }, NetworkSerializers.WriteIntArray, NetworkSerializers.ReadIntArray),
        ["string[]"] = OfArray(new[] { "a", null, string.Empty }, NetworkSerializers.WriteStringArray, NetworkSerializers.ReadStringArray),
        ["ItemSlot[]"] = OfArray(new[] { s_slot, default }, NetworkSerializers.WriteItemSlotArray, NetworkSerializers.ReadItemSlotArray),
        ["CharacterPreview[]"] = OfArray(new[] { s_preview, default }, NetworkSerializers.WriteCharacterPreviewArray, NetworkSerializers.ReadCharacterPreviewArray),
        ["GuildMember[]"] = OfArray(new[] { s_master }, NetworkSerializers.WriteGuildMemberArray, NetworkSerializers.ReadGuildMemberArray),
        ["ScoreLeaderBoard[]"] = OfArray(new[] { new ScoreLeaderBoard { score = 1, name = "x" }, default }, NetworkSerializers.WriteScoreLeaderBoardArray, NetworkSerializers.ReadScoreLeaderBoardArray),
        ["ShopAttribute[]"] = OfArray(new[] { new ShopAttribute { name = "y", amount = -3 } }, NetworkSerializers.WriteShopAttributeArray, NetworkSerializers.ReadShopAttributeArray),
        ["ShopComponents[]"] = OfArray(new[] { new ShopComponents { nameHashCode = 1 }, new ShopComponents { price = 2 } }, NetworkSerializers.WriteShopComponentsArray, NetworkSerializers.ReadShopComponentsArray),
        ["ItemAuctionHouse[]"] = OfArray(new[] { new ItemAuctionHouse { id = 1, owner = string.Empty } }, NetworkSerializers.WriteItemAuctionHouseArray, NetworkSerializers.ReadItemAuctionHouseArray),
        ["LoginMsg"] = Message(new LoginMsg { idToken = "eyJ.tok.en", account = "player@example.org", password = string.Empty, version = null }),
        ["LoginSuccessMsg"] = Message(new LoginSuccessMsg()),
        ["ErrorMsg"] = Message(new ErrorMsg { text = "Outdated version", causesDisconnect = true }),
        ["CharactersAvailableMsg"] = Message(new CharactersAvailableMsg { characters = [s_preview] }),
        ["CharactersAvailableMsg none"] = Message(new CharactersAvailableMsg()),
        ["CharacterSelectMsg"] = Message(new CharacterSelectMsg { index = 2 }),
        ["CharacterDeleteMsg"] = Message(new CharacterDeleteMsg { index = -1 }),
        ["CharacterCreateMsg"] = Message(new CharacterCreateMsg { name = "Zoë", classIndex = 2, bodyIndex = 1, beardIndex = 0, hairIndex = 3 }),
        ["CharacterCreateFinishMsg"] = Message(new CharacterCreateFinishMsg()),
    };

    /// <summary>
    /// Only names go into the theory data; the test fetches the sample from All itself.
    /// </summary>
    public static TheoryData<string> Names => new(All.Keys);

    /// <summary>Samples that take at least one byte, so that cutting them short must fail.</summary>
    public static TheoryData<string> NonEmptyNames =>
        new(All.Keys.Where(static name => WriteToArray(All[name]).Length > 0));

    /// <summary>
    /// Writes the sample's own value; the overload below also accepts a substitute.
    /// </summary>
    public static byte[] WriteToArray(Sample sample) => WriteToArray(sample, sample.Value);

    /// <summary>
    /// A new writer per call means the array holds this value alone, with no message code in front.
    /// The value must have the sample's exact type, since WriteValue unboxes it.
    /// </summary>
    public static byte[] WriteToArray(Sample sample, object value)
    {
        var writer = new NetworkWriter();
        sample.WriteValue(writer, value);
        return writer.ToArray();
    }

    /// <summary>
    /// Keeps T inside the lambdas: the value is boxed on the way in, unboxed for the writer, and
    /// boxed again when read. The null-forgiving marks only quiet the compiler and check nothing.
    /// </summary>
    private static Sample Of<T>(T value, WireWriter<T> write, WireReader<T> read) =>
        new(value!, (w, v) => write(w, (T)v), r => read(r)!);

    /// <summary>
    /// Array serializers accept and return null and take the array by value, so they do not match
    /// WireWriter and WireReader and need their own wrapper. A reader that wrongly returned null
    /// would pass through here and fail later in the state comparison.
    /// </summary>
    private static Sample OfArray<T>(T[] value, Action<NetworkWriter, T[]?> write, Func<NetworkReader, T[]?> read) =>
        new(value, (w, v) => write(w, (T[])v), r => read(r)!);

    /// <summary>
    /// Calls the message type's static Write and Read, which handle the body without the two-byte
    /// code. Messages without fields therefore give zero bytes, and NonEmptyNames drops them from
    /// the truncation test.
    /// </summary>
    private static Sample Message<T>(T value)
        where T : struct, INetworkMessage<T> =>
        new(value, (w, v) => T.Write(w, (T)v), r => T.Read(r));
}

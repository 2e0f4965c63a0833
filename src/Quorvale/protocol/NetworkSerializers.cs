/*
 * Turns the game's records, enumerations, arrays and messages into bytes and back, through paired
 * static methods that hold no state; the position in the data belongs to the writer or reader
 * passed in. InitReadWriters puts the pairs into WireSerializer, one entry per type, and messages
 * get there through their own static Write and Read. Records that contain others call the nested
 * methods directly, so a guild runs through its member array, each member and finally the rank
 * byte. Nothing in the bytes names a field, so a writer, its reader and the matching size constant
 * have to change together, on both ends of a connection.
 */
using Quorvale.Entities;
using Quorvale.Items;
using Quorvale.Platform.Networking.Wire;
using Quorvale.Protocol.Lobby;
using Quorvale.Skills;

namespace Quorvale.Protocol;

/// <summary>
/// The one writer and one reader of every message and record the game sends. A record's writer
/// writes its fields in declaration order with no tag or count (nested records through their
/// own writer); its reader reads them back in the same order. <see cref="InitReadWriters"/>
/// installs them all into the per-type table once at start-up.
/// </summary>
public static class NetworkSerializers
{
    // The fewest bytes each record can take (every string none or empty, every array none or
    // empty). Array readers refuse a count whose elements could not fit into the bytes left.
    public const int ItemMinSize = 42;
    /// <summary>
    /// 42 for the item plus 4 for the amount gives 46, and the delivery and auction sizes build on
    /// it, so a change to ItemMinSize reaches them too. A minimum set too high makes array readers
    /// refuse valid data; one set too low only loosens their check.
    /// </summary>
    public const int ItemSlotMinSize = ItemMinSize + 4;
    /// <summary>
    /// Two ints and two doubles, 4 + 4 + 8 + 8. With no string or array inside, this is the exact
    /// size and not just a minimum.
    /// </summary>
    public const int SkillSize = 24;
    /// <summary>
    /// Hash 4, level 4, end time 8 and giver id 4.
    /// </summary>
    public const int BuffSize = 20;
    /// <summary>
    /// Two ints and a one-byte flag, 4 + 4 + 1.
    /// </summary>
    public const int QuestSize = 9;
    public const int ItemSeasonSlotSize = 5;
    /// <summary>
    /// 46 for the slot and 4 for the gold, so 50.
    /// </summary>
    public const int ItemDeliveryMinSize = ItemSlotMinSize + 4;
    /// <summary>
    /// In wire order: id 4, slot 46, price 4, owner string 2, end second 4, which makes 60.
    /// </summary>
    public const int ItemAuctionHouseMinSize = 4 + ItemSlotMinSize + 4 + 2 + 4;
    /// <summary>
    /// Three ints and two single bytes, 4 + 4 + 1 + 1 + 4; exact, since no field varies in length.
    /// </summary>
    public const int ShopComponentsSize = 14;
    public const int ShopAttributeMinSize = 6;
    public const int ScoreLeaderBoardMinSize = 6;
    /// <summary>
    /// Online 1, name 2, level 4, ignored 1.
    /// </summary>
    public const int FriendMinSize = 8;
    /// <summary>
    /// Name, level, online flag, last-save text and rank byte, 10 in all.
    /// </summary>
    public const int GuildMemberMinSize = 2 + 4 + 1 + 2 + 1;
    /// <summary>
    /// The 4 in the middle is what the member array costs with no members in it; the 8 is the
    /// experience. The total is 20.
    /// </summary>
    public const int GuildMinSize = 2 + 2 + 4 + 8 + 4;
    /// <summary>
    /// Party id, the count of an empty member array, and the two flags: 10.
    /// </summary>
    public const int PartyMinSize = 4 + 4 + 1 + 1;
    /// <summary>
    /// Name, level, class name and the count of an empty equipment array: 12.
    /// </summary>
    public const int CharacterPreviewMinSize = 2 + 4 + 2 + 4;
    /// <summary>
    /// What a string costs even when none or empty; the other minimums count their strings at this
    /// price.
    /// </summary>
    public const int StringMinSize = 2;

    /// <summary>
    /// Installs the writer and reader of every primitive, record, array and message into the
    /// per-type table. Call once at start-up, before any connection; calling it again is harmless.
    /// </summary>
    public static void InitReadWriters()
    {
        WirePrimitives.Register();

        // Record writers already take their value by "in", so the method itself fits the table's
        // delegate. The entry serves callers that go through the table; nested records below call
        // these methods directly, so replacing an entry would not change how, say, an item inside
        // a slot is written.
        WireSerializer<Item>.Register(WriteItem, ReadItem);
        WireSerializer<ItemSlot>.Register(WriteItemSlot, ReadItemSlot);
        WireSerializer<Skill>.Register(WriteSkill, ReadSkill);
        WireSerializer<Buff>.Register(WriteBuff, ReadBuff);
        WireSerializer<Quest>.Register(WriteQuest, ReadQuest);
        WireSerializer<ItemSeasonSlot>.Register(WriteItemSeasonSlot, ReadItemSeasonSlot);
        WireSerializer<ItemDelivery>.Register(WriteItemDelivery, ReadItemDelivery);
        WireSerializer<ItemAuctionHouse>.Register(WriteItemAuctionHouse, ReadItemAuctionHouse);
        WireSerializer<ShopComponents>.Register(WriteShopComponents, ReadShopComponents);
        WireSerializer<ShopAttribute>.Register(WriteShopAttribute, ReadShopAttribute);
        WireSerializer<ScoreLeaderBoard>.Register(WriteScoreLeaderBoard, ReadScoreLeaderBoard);
        WireSerializer<Friend>.Register(WriteFriend, ReadFriend);
        WireSerializer<GuildMember>.Register(WriteGuildMember, ReadGuildMember);
        WireSerializer<Guild>.Register(WriteGuild, ReadGuild);
        WireSerializer<Party>.Register(WriteParty, ReadParty);
        WireSerializer<CharacterPreview>.Register(WriteCharacterPreview, ReadCharacterPreview);

        // The enumeration writers take their value by copy, which does not match the delegate's
        // "in" parameter, so a small static lambda bridges the two. The readers match as they are.
        WireSerializer<DamageType>.Register(static (w, in v) => WriteDamageType(w, v), ReadDamageType);
        WireSerializer<TradeStatus>.Register(static (w, in v) => WriteTradeStatus(w, v), ReadTradeStatus);
        WireSerializer<GuildRank>.Register(static (w, in v) => WriteGuildRank(w, v), ReadGuildRank);

        // Arrays need the same bridge, as their writers also take the value by copy. The question
        // marks are annotations for the compiler only: int[] and int[]? are one type at run time
        // and share one entry.
        WireSerializer<int[]?>.Register(static (w, in v) => WriteIntArray(w, v), ReadIntArray);
        WireSerializer<string?[]?>.Register(static (w, in v) => WriteStringArray(w, v), ReadStringArray);
        WireSerializer<ItemSlot[]?>.Register(static (w, in v) => WriteItemSlotArray(w, v), ReadItemSlotArray);
        WireSerializer<CharacterPreview[]?>.Register(static (w, in v) => WriteCharacterPreviewArray(w, v), ReadCharacterPreviewArray);
        WireSerializer<GuildMember[]?>.Register(static (w, in v) => WriteGuildMemberArray(w, v), ReadGuildMemberArray);
        WireSerializer<ScoreLeaderBoard[]?>.Register(static (w, in v) => WriteScoreLeaderBoardArray(w, v), ReadScoreLeaderBoardArray);
        WireSerializer<ShopAttribute[]?>.Register(static (w, in v) => WriteShopAttributeArray(w, v), ReadShopAttributeArray);
        WireSerializer<ShopComponents[]?>.Register(static (w, in v) => WriteShopComponentsArray(w, v), ReadShopComponentsArray);
        WireSerializer<ItemAuctionHouse[]?>.Register(static (w, in v) => WriteItemAuctionHouseArray(w, v), ReadItemAuctionHouseArray);

        // A message type that is not registered here gets no entry from this class, so a new
        // message needs its line in this list.
        RegisterMessage<LoginMsg>();
        RegisterMessage<LoginSuccessMsg>();
        RegisterMessage<ErrorMsg>();
        RegisterMessage<CharactersAvailableMsg>();
        RegisterMessage<CharacterSelectMsg>();
        RegisterMessage<CharacterDeleteMsg>();
        RegisterMessage<CharacterCreateMsg>();
        RegisterMessage<CharacterCreateFinishMsg>();
    }

    /// <summary>
    /// The constraint lets T.Write and T.Read be called on the type itself, so the message type
    /// chooses its own pair and no instance is needed.
    /// </summary>
    private static void RegisterMessage<T>()
        where T : struct, INetworkMessage<T>
    {
        WireSerializer<T>.Register(T.Write, T.Read);
    }

    // ---- records ----

    public static void WriteItem(NetworkWriter writer, in Item value)
    {
        // From here to the enchant the fixed fields take 40 bytes and the name at least 2, which
        // is where ItemMinSize comes from. A field added here must be added to ReadItem at the
        // same place and to that constant.
        writer.WriteInt(value.hash);
        writer.WriteNetId(value.summoned);
        writer.WriteString(value.summonedName);
        writer.WriteFloat(value.summonedCP);
        writer.WriteInt(value.summonedHealth);
        writer.WriteInt(value.summonedLevel);
        writer.WriteLong(value.summonedExperience);
        writer.WriteBool(value.shiny);
        writer.WriteByte(value.rarety);
        writer.WriteByte(value.mode);
        writer.WriteByte(value.linked);
        writer.WriteInt(value.dye);
        writer.WriteInt(value.enchant);
    }

    /// <summary>
    /// C# runs the assignments of an object initializer from top to bottom, so their order here is
    /// the order of reading. Sorting or regrouping them would still compile but would give fields
    /// each other's bytes. The same holds for the other readers built this way.
    /// </summary>
    public static Item ReadItem(NetworkReader reader) => new()
    {
        hash = reader.ReadInt(),
        summoned = reader.ReadNetId(),
        summonedName = reader.ReadString(),
        summonedCP = reader.ReadFloat(),
        summonedHealth = reader.ReadInt(),
        summonedLevel = reader.ReadInt(),
        summonedExperience = reader.ReadLong(),
        shiny = reader.ReadBool(),
        rarety = reader.ReadByte(),
        mode = reader.ReadByte(),
        linked = reader.ReadByte(),
        dye = reader.ReadInt(),
        enchant = reader.ReadInt(),
    };

    public static void WriteItemSlot(NetworkWriter writer, in ItemSlot value)
    {
        // Passed by reference, so the item is not copied on its way to the nested writer.
        WriteItem(writer, in value.item);
        writer.WriteInt(value.amount);
    }

    /// <summary>
    /// The item has to be read to its end first, because its name makes its length vary; the amount
    /// starts at byte 42 only when that name is none or empty.
    /// </summary>
    public static ItemSlot ReadItemSlot(NetworkReader reader) => new()
    {
        item = ReadItem(reader),
        amount = reader.ReadInt(),
    };

    public static void WriteSkill(NetworkWriter writer, in Skill value)
    {
        writer.WriteInt(value.hash);
        writer.WriteInt(value.level);
        writer.WriteDouble(value.castTimeEnd);
        writer.WriteDouble(value.cooldownEnd);
    }

    public static Skill ReadSkill(NetworkReader reader) => new()
    {
        hash = reader.ReadInt(),
        level = reader.ReadInt(),
        castTimeEnd = reader.ReadDouble(),
        cooldownEnd = reader.ReadDouble(),
    };

    public static void WriteBuff(NetworkWriter writer, in Buff value)
    {
        writer.WriteInt(value.hash);
        writer.WriteInt(value.level);
        writer.WriteDouble(value.buffTimeEnd);
        // Written as a plain unsigned int, where an item's summoned id goes through WriteNetId;
        // the reader has to use the matching call in each case.
        writer.WriteUInt(value.giverEntity);
    }

    public static Buff ReadBuff(NetworkReader reader) => new()
    {
        hash = reader.ReadInt(),
        level = reader.ReadInt(),
        buffTimeEnd = reader.ReadDouble(),
        giverEntity = reader.ReadUInt(),
    };

    public static void WriteQuest(NetworkWriter writer, in Quest value)
    {
        writer.WriteInt(value.hash);
        writer.WriteInt(value.progress);
        writer.WriteBool(value.completed);
    }

    public static Quest ReadQuest(NetworkReader reader) => new()
    {
        hash = reader.ReadInt(),
        progress = reader.ReadInt(),
        completed = reader.ReadBool(),
    };

    public static void WriteItemSeasonSlot(NetworkWriter writer, in ItemSeasonSlot value)
    {
        writer.WriteInt(value.rank);
        writer.WriteBool(value.prenium);
    }

    public static ItemSeasonSlot ReadItemSeasonSlot(NetworkReader reader) => new()
    {
        rank = reader.ReadInt(),
        prenium = reader.ReadBool(),
    };

    public static void WriteItemDelivery(NetworkWriter writer, in ItemDelivery value)
    {
        WriteItemSlot(writer, in value.itemSlot);
        writer.WriteInt(value.gold);
    }

    public static ItemDelivery ReadItemDelivery(NetworkReader reader) => new()
    {
        itemSlot = ReadItemSlot(reader),
        gold = reader.ReadInt(),
    };

    /// <summary>
    /// With an empty name in the item and an empty owner, the slot starts at byte 4, the price at
    /// 50, the owner at 54 and the end second at 56. Longer strings push back whatever follows
    /// them.
    /// </summary>
    public static void WriteItemAuctionHouse(NetworkWriter writer, in ItemAuctionHouse value)
    {
        writer.WriteUInt(value.id);
        WriteItemSlot(writer, in value.itemSlot);
        writer.WriteUInt(value.price);
        writer.WriteString(value.owner);
        writer.WriteUInt(value.secondEnd);
    }

    public static ItemAuctionHouse ReadItemAuctionHouse(NetworkReader reader) => new()
    {
        id = reader.ReadUInt(),
        itemSlot = ReadItemSlot(reader),
        price = reader.ReadUInt(),
        owner = reader.ReadString(),
        secondEnd = reader.ReadUInt(),
    };

    public static void WriteShopComponents(NetworkWriter writer, in ShopComponents value)
    {
        writer.WriteInt(value.nameHashCode);
        writer.WriteInt(value.price);
        writer.WriteByte(value.promo);
        writer.WriteByte(value.categorie);
        // An int after two single bytes, with no padding between them: it starts at byte 10 of the
        // record.
        writer.WriteInt(value.timerPromo);
    }

    public static ShopComponents ReadShopComponents(NetworkReader reader) => new()
    {
        nameHashCode = reader.ReadInt(),
        price = reader.ReadInt(),
        promo = reader.ReadByte(),
        categorie = reader.ReadByte(),
        timerPromo = reader.ReadInt(),
    };

    public static void WriteShopAttribute(NetworkWriter writer, in ShopAttribute value)
    {
        writer.WriteString(value.name);
        writer.WriteInt(value.amount);
    }

    public static ShopAttribute ReadShopAttribute(NetworkReader reader) => new()
    {
        name = reader.ReadString(),
        amount = reader.ReadInt(),
    };

    public static void WriteScoreLeaderBoard(NetworkWriter writer, in ScoreLeaderBoard value)
    {
        // The score goes first here, while a shop attribute puts its name first; the two records
        // have the same minimum size but cannot stand in for each other.
        writer.WriteUInt(value.score);
        writer.WriteString(value.name);
    }

    public static ScoreLeaderBoard ReadScoreLeaderBoard(NetworkReader reader) => new()
    {
        score = reader.ReadUInt(),
        name = reader.ReadString(),
    };

    public static void WriteFriend(NetworkWriter writer, in Friend value)
    {
        writer.WriteBool(value.online);
        writer.WriteString(value.name);
        writer.WriteInt(value.level);
        writer.WriteBool(value.ignored);
    }

    public static Friend ReadFriend(NetworkReader reader) => new()
    {
        online = reader.ReadBool(),
        name = reader.ReadString(),
        level = reader.ReadInt(),
        ignored = reader.ReadBool(),
    };

    public static void WriteGuildMember(NetworkWriter writer, in GuildMember value)
    {
        writer.WriteString(value.name);
        writer.WriteInt(value.level);
        writer.WriteBool(value.online);
        writer.WriteString(value.lastSaveDiff);
        // Goes through the rank's own writer, so the byte form of a rank is decided in one place
        // for the record and the table alike.
        WriteGuildRank(writer, value.rank);
    }

    /// <summary>
    /// An unknown rank byte throws out of the last assignment, and nothing here catches it, so one
    /// bad member ends the reading of the whole array and of the guild around it.
    /// </summary>
    public static GuildMember ReadGuildMember(NetworkReader reader) => new()
    {
        name = reader.ReadString(),
        level = reader.ReadInt(),
        online = reader.ReadBool(),
        lastSaveDiff = reader.ReadString(),
        rank = ReadGuildRank(reader),
    };

    public static void WriteGuild(NetworkWriter writer, in Guild value)
    {
        writer.WriteString(value.name);
        writer.WriteString(value.notice);
        WriteGuildMemberArray(writer, value.members);
        // A property over a private field; its getter is readonly, so calling it through the "in"
        // parameter makes no hidden copy of the guild.
        writer.WriteLong(value.experience);
        writer.WriteInt(value.level);
    }

    public static Guild ReadGuild(NetworkReader reader) => new()
    {
        name = reader.ReadString(),
        notice = reader.ReadString(),
        members = ReadGuildMemberArray(reader),
        experience = reader.ReadLong(),
        level = reader.ReadInt(),
    };

    public static void WriteParty(NetworkWriter writer, in Party value)
    {
        writer.WriteInt(value.partyId);
        // The names lie between the id and the flags, so the place of the flags depends on them:
        // bytes 8 and 9 with no members, later otherwise.
        WriteStringArray(writer, value.members);
        writer.WriteBool(value.shareExperience);
        writer.WriteBool(value.shareGold);
    }

    public static Party ReadParty(NetworkReader reader) => new()
    {
        partyId = reader.ReadInt(),
        members = ReadStringArray(reader),
        shareExperience = reader.ReadBool(),
        shareGold = reader.ReadBool(),
    };

    /// <summary>
    /// The equipment comes last and is an array inside a record that itself travels in arrays, so
    /// previews in one message can differ in length.
    /// </summary>
    public static void WriteCharacterPreview(NetworkWriter writer, in CharacterPreview value)
    {
        writer.WriteString(value.name);
        writer.WriteInt(value.level);
        writer.WriteString(value.className);
        WriteItemSlotArray(writer, value.equipment);
    }

    public static CharacterPreview ReadCharacterPreview(NetworkReader reader) => new()
    {
        name = reader.ReadString(),
        level = reader.ReadInt(),
        className = reader.ReadString(),
        equipment = ReadItemSlotArray(reader),
    };

    // ---- enumerations: one byte holding the member's number; an unknown number is a wire error ----

    public static void WriteDamageType(NetworkWriter writer, DamageType value) => writer.WriteByte((byte)value);

    /// <summary>
    /// The upper bound is the last member, GuildLevelUp = 10: byte 10 is accepted and 11 throws. A
    /// member added after it needs this bound moved, or readers will refuse the new value.
    /// </summary>
    public static DamageType ReadDamageType(NetworkReader reader) =>
        (DamageType)ReadEnumByte(reader, (byte)DamageType.GuildLevelUp, nameof(DamageType));

    public static void WriteTradeStatus(NetworkWriter writer, TradeStatus value) => writer.WriteByte((byte)value);

    /// <summary>
    /// Accepted serves as the highest number allowed, so it has to stay the highest member of
    /// TradeStatus for this check to let the others through.
    /// </summary>
    public static TradeStatus ReadTradeStatus(NetworkReader reader) =>
        (TradeStatus)ReadEnumByte(reader, (byte)TradeStatus.Accepted, nameof(TradeStatus));

    public static void WriteGuildRank(NetworkWriter writer, GuildRank value) => writer.WriteByte((byte)value);

    /// <summary>
    /// Master = 2 is the bound, so 0 to 2 pass and 3 throws.
    /// </summary>
    public static GuildRank ReadGuildRank(NetworkReader reader) =>
        (GuildRank)ReadEnumByte(reader, (byte)GuildRank.Master, nameof(GuildRank));

    /// <summary>
    /// Only the upper end is tested, as a byte cannot be negative. The test accepts every number up
    /// to max, which suits enumerations numbered from 0 without gaps, as DamageType and GuildRank
    /// are.
    /// </summary>
    private static byte ReadEnumByte(NetworkReader reader, byte max, string typeName)
    {
        // The byte is consumed before it is checked, so after a throw the reader already stands
        // behind it.
        byte value = reader.ReadByte();
        if (value > max)
        {
            throw new WireFormatException($"{value} is not a {typeName}.");
        }
        return value;
    }

    // ---- arrays that travel as values of their own ----

    public static void WriteIntArray(NetworkWriter writer, int[]? values) =>
        writer.WriteArray(values, static (w, in v) => w.WriteInt(v));

    /// <summary>
    /// The second argument is the least an element can take, used to test the count against the
    /// bytes left: with 12 bytes left, a count of 3 passes and 4 is refused.
    /// </summary>
    public static int[]? ReadIntArray(NetworkReader reader) =>
        reader.ReadArray(static r => r.ReadInt(), sizeof(int));

    public static void WriteStringArray(NetworkWriter writer, string?[]? values) =>
        writer.WriteArray(values, static (w, in v) => w.WriteString(v));

    /// <summary>
    /// At 2 bytes for the shortest string, 10 bytes left allow a count of at most 5; whether longer
    /// strings fit shows only as they are read.
    /// </summary>
    public static string?[]? ReadStringArray(NetworkReader reader) =>
        reader.ReadArray(static r => r.ReadString(), StringMinSize);

    public static void WriteItemSlotArray(NetworkWriter writer, ItemSlot[]? values) =>
        writer.WriteArray(values, WriteItemSlot);

    /// <summary>
    /// With 460 bytes left, 10 slots can fit at 46 each, while a count of 11 would need 506 and is
    /// refused.
    /// </summary>
    public static ItemSlot[]? ReadItemSlotArray(NetworkReader reader) =>
        reader.ReadArray(ReadItemSlot, ItemSlotMinSize);

    public static void WriteCharacterPreviewArray(NetworkWriter writer, CharacterPreview[]? values) =>
        writer.WriteArray(values, WriteCharacterPreview);

    /// <summary>
    /// Two checks work in turn: the preview count is tested at 12 bytes each, then each preview's
    /// equipment count at 46 bytes a slot against what is left by then.
    /// </summary>
    public static CharacterPreview[]? ReadCharacterPreviewArray(NetworkReader reader) =>
        reader.ReadArray(ReadCharacterPreview, CharacterPreviewMinSize);

    public static void WriteGuildMemberArray(NetworkWriter writer, GuildMember[]? values) =>
        writer.WriteArray(values, WriteGuildMember);

    public static GuildMember[]? ReadGuildMemberArray(NetworkReader reader) =>
        reader.ReadArray(ReadGuildMember, GuildMemberMinSize);

    public static void WriteScoreLeaderBoardArray(NetworkWriter writer, ScoreLeaderBoard[]? values) =>
        writer.WriteArray(values, WriteScoreLeaderBoard);

    public static ScoreLeaderBoard[]? ReadScoreLeaderBoardArray(NetworkReader reader) =>
        reader.ReadArray(ReadScoreLeaderBoard, ScoreLeaderBoardMinSize);

    public static void WriteShopAttributeArray(NetworkWriter writer, ShopAttribute[]? values) =>
        writer.WriteArray(values, WriteShopAttribute);

    public static ShopAttribute[]? ReadShopAttributeArray(NetworkReader reader) =>
        reader.ReadArray(ReadShopAttribute, ShopAttributeMinSize);

    public static void WriteShopComponentsArray(NetworkWriter writer, ShopComponents[]? values) =>
        writer.WriteArray(values, WriteShopComponents);

    /// <summary>
    /// ShopComponentsSize is exact, so a count that passes the check has enough bytes for all its
    /// elements.
    /// </summary>
    public static ShopComponents[]? ReadShopComponentsArray(NetworkReader reader) =>
        reader.ReadArray(ReadShopComponents, ShopComponentsSize);

    public static void WriteItemAuctionHouseArray(NetworkWriter writer, ItemAuctionHouse[]? values) =>
        writer.WriteArray(values, WriteItemAuctionHouse);

    /// <summary>
    /// The minimum of 60 covers the nested slot as well, so a count of 3 is refused when fewer than
    /// 180 bytes are left.
    /// </summary>
    public static ItemAuctionHouse[]? ReadItemAuctionHouseArray(NetworkReader reader) =>
        reader.ReadArray(ReadItemAuctionHouse, ItemAuctionHouseMinSize);

    // ---- messages (the code in front is the frame's, see NetworkMessage.Pack) ----

    public static void WriteLoginMsg(NetworkWriter writer, in LoginMsg value)
    {
        // Four strings in a row have nothing to tell them apart, so a swap here without the same
        // swap in ReadLoginMsg would compile and read without error, with values in the wrong
        // fields.
        writer.WriteString(value.idToken);
        writer.WriteString(value.account);
        writer.WriteString(value.password);
        writer.WriteString(value.version);
    }

    public static LoginMsg ReadLoginMsg(NetworkReader reader) => new()
    {
        idToken = reader.ReadString(),
        account = reader.ReadString(),
        password = reader.ReadString(),
        version = reader.ReadString(),
    };

    /// <summary>
    /// The message has no body: its arrival is the whole news, and only the frame's code travels.
    /// </summary>
    public static void WriteLoginSuccessMsg(NetworkWriter writer, in LoginSuccessMsg value)
    {
    }

    /// <summary>
    /// Must leave the reader untouched, because the writer put nothing there to read.
    /// </summary>
    public static LoginSuccessMsg ReadLoginSuccessMsg(NetworkReader reader) => default;

    public static void WriteErrorMsg(NetworkWriter writer, in ErrorMsg value)
    {
        writer.WriteString(value.text);
        writer.WriteBool(value.causesDisconnect);
    }

    public static ErrorMsg ReadErrorMsg(NetworkReader reader) => new()
    {
        text = reader.ReadString(),
        causesDisconnect = reader.ReadBool(),
    };

    /// <summary>
    /// The body is just the array, so an account without characters still sends the 4-byte count.
    /// </summary>
    public static void WriteCharactersAvailableMsg(NetworkWriter writer, in CharactersAvailableMsg value) =>
        WriteCharacterPreviewArray(writer, value.characters);

    public static CharactersAvailableMsg ReadCharactersAvailableMsg(NetworkReader reader) => new()
    {
        characters = ReadCharacterPreviewArray(reader),
    };

    public static void WriteCharacterSelectMsg(NetworkWriter writer, in CharacterSelectMsg value) =>
        writer.WriteInt(value.index);

    /// <summary>
    /// The index is handed on as read, with no comparison to the character list here.
    /// </summary>
    public static CharacterSelectMsg ReadCharacterSelectMsg(NetworkReader reader) => new() { index = reader.ReadInt() };

    public static void WriteCharacterDeleteMsg(NetworkWriter writer, in CharacterDeleteMsg value) =>
        writer.WriteInt(value.index);

    public static CharacterDeleteMsg ReadCharacterDeleteMsg(NetworkReader reader) => new() { index = reader.ReadInt() };

    public static void WriteCharacterCreateMsg(NetworkWriter writer, in CharacterCreateMsg value)
    {
        writer.WriteString(value.name);
        // Four ints follow the name with nothing to mark which is which; their order must match
        // the reader's exactly.
        writer.WriteInt(value.classIndex);
        writer.WriteInt(value.bodyIndex);
        writer.WriteInt(value.beardIndex);
        writer.WriteInt(value.hairIndex);
    }

    public static CharacterCreateMsg ReadCharacterCreateMsg(NetworkReader reader) => new()
    {
        name = reader.ReadString(),
        classIndex = reader.ReadInt(),
        bodyIndex = reader.ReadInt(),
        beardIndex = reader.ReadInt(),
        hairIndex = reader.ReadInt(),
    };

    public static void WriteCharacterCreateFinishMsg(NetworkWriter writer, in CharacterCreateFinishMsg value)
    {
    }

    /// <summary>
    /// Reads nothing, in step with its empty writer, and returns a blank value.
    /// </summary>
    public static CharacterCreateFinishMsg ReadCharacterCreateFinishMsg(NetworkReader reader) => default;
}

using Quorvale.Items;
using Quorvale.Platform.Networking.Wire;
using Quorvale.Platform.Tests.Networking.Wire;
using Quorvale.Players;
using Quorvale.Protocol;
using Quorvale.Tests.Common;

namespace Quorvale.Tests.Players;

[Collection(nameof(DefinitionsCollection))]
public sealed class PlayerReplicationTests : IDisposable
{
    // The entity's own twelve fields of a new object come first in a full state: 53 bytes.
    private const int EntityFullStateLength = 53;

    private readonly ScriptableItem _gem = new() { name = "Gem", maxStack = 10 };
    private readonly PlayerTestWorld _world;

    public PlayerReplicationTests()
    {
        _world = new PlayerTestWorld([_gem]);
    }

    public void Dispose() => _world.Dispose();

    private Player NewPlayer() => _world.Templates.Instantiate(_world.Scene, "Player").GetComponent<Player>()!;

    private static byte[] Write(Quorvale.Platform.Networking.NetworkBehaviour b, bool initial)
    {
        var w = new NetworkWriter();
        b.SerializeReplicatedFields(w, initial);
        return w.ToArraySegment().ToArray();
    }

    [Fact]
    public void The_full_state_of_a_new_player_writes_its_fields_in_bit_order()
    {
        byte[] bytes = Write(NewPlayer(), initial: true);
        string expected =
            "00 00 00 00" // grade, administrator level, typing, away
            + " 00 00" // honor
            + " 00 00 00 00" // no title, no class name
            + Zeros(20) // five spent attribute points
            + Zeros(16) // experience, skill experience
            + Zeros(42 + 4) // an empty trash slot: the item's 42 bytes (no summoned name) and the amount
            + " 01 00 00" // trade request from "", trade status Free
            + Zeros(24) // trade gold, crafting end, coins
            + " 01 00" // guild invite from ""
            + " 00 00 00 00 FF FF FF FF" + Zeros(12) // a blank guild: no name, no notice, no members, experience, level
            + Zeros(4) + " FF FF FF FF 00 00" // an empty party
            + " 01 00" // party invite from ""
            + Zeros(8) // pet, mount
            + Zeros(8) // next risky action time
            + Zeros(4); // next target
        Assert.Equal(Hex.Parse(expected), bytes[EntityFullStateLength..]);
    }

    [Fact]
    public void An_update_writes_the_mask_again_after_the_entity_part_then_the_player_fields()
    {
        Player p = NewPlayer();
        p.level = 2;
        p.honor = 3;
        p.className = "Mage";
        byte[] bytes = Write(p, initial: false);
        string mask = "10 00 05 00 00 00 00 00"; // bits 4, 16, 18
        Assert.Equal(Hex.Parse(mask + " 02 00 00 00 " + mask + " 03 00 05 00 4D 61 67 65"), bytes);

        // A reader of the update arrives at the same values.
        Player copy = NewPlayer();
        var r = new NetworkReader(new ArraySegment<byte>(bytes));
        copy.DeserializeReplicatedFields(r, initialState: false);
        Assert.Equal(0, r.Remaining);
        Assert.Equal((2, (ushort)3, "Mage"), (copy.level, copy.honor, copy.className));
    }

    [Fact]
    public void An_update_with_only_entity_bits_still_carries_the_players_mask()
    {
        Player p = NewPlayer();
        p.gold = 5;
        Assert.Equal(Hex.Parse("00 08 00 00 00 00 00 00 05 00 00 00 00 00 00 00 00 08 00 00 00 00 00 00"), Write(p, false));
    }

    [Fact]
    public void Setters_mark_only_changes_and_compare_whole_values()
    {
        Player p = NewPlayer();
        ulong Bits() => p.SyncVarDirtyBits;

        p.honor = 0;
        p.tradeRequestFrom = "";
        p.guild = default;
        p.party = default;
        p.trash = default;
        Assert.Equal(0UL, Bits());

        var gem = new Item(_gem) { dye = 1 };
        p.trash = new ItemSlot(gem, 2);
        Assert.Equal(Player.TrashBit, Bits() & Player.TrashBit);
        Clear(p);
        p.trash = new ItemSlot(gem, 2);
        Assert.Equal(0UL, Bits());
        gem.dye = 2; // only the dye: the owner must still see it
        p.trash = new ItemSlot(gem, 2);
        Assert.Equal(Player.TrashBit, Bits());

        GuildMember[] members = [new() { name = "Ann", level = 3 }, new() { name = "Bo", level = 4 }];
        p.guild = new Guild { name = "Oaks", members = members };
        Clear(p);
        p.guild = new Guild { name = "Oaks", members = [new() { name = "Ann", level = 3 }, new() { name = "Bo", level = 4 }] };
        Assert.Equal(0UL, Bits());
        members[1].level = 5; // changing the caller's array afterwards changes nothing stored
        Assert.Equal(4, p.guild.members![1].level);
        Guild changed = p.guild;
        changed.members![1].online = true;
        Assert.False(p.guild.members![1].online); // a read is a copy
        p.guild = changed;
        Assert.Equal(Player.GuildBit, Bits());

        Clear(p);
        p.party = new Party { partyId = 2, members = ["Ann"] };
        Assert.Equal(Player.PartyBit, Bits());
    }

    [Fact]
    public void The_owner_state_writes_its_ten_fields_and_a_talent_update_carries_mask_0x200()
    {
        PlayerSyncToOwner o = NewPlayer().ownerState;
        Assert.Equal(Hex.Parse("0A 00 00 00" + Zeros(16) + Zeros(4) + " 00 00 00 00" + Zeros(4)), Write(o, true));
        o.talentPoint = 3;
        Assert.Equal(Hex.Parse("00 02 00 00 00 00 00 00 03 00 00 00"), Write(o, false));
        o.experienceIndex = -1;
        byte[] update = Write(o, false);
        PlayerSyncToOwner copy = NewPlayer().ownerState;
        copy.DeserializeReplicatedFields(new NetworkReader(new ArraySegment<byte>(update)), false);
        Assert.Equal(-1, copy.experienceIndex);
        Assert.Equal(3, copy.talentPoint);
    }

    private static string Zeros(int count) => string.Concat(Enumerable.Repeat(" 00", count));

    // What the server does after it sent a state: forget the dirty bits.
    private static void Clear(Player p) =>
        typeof(Quorvale.Platform.Networking.NetworkBehaviour)
            .GetMethod("ClearChanges", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .Invoke(p, [0.0]);
}

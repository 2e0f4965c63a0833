/*
 * Checks replication from the tables the code generator reads, through the bytes an update writes,
 * to the copy a client holds. The constructor builds a server scene and a client scene joined by
 * an in-memory transport and spawns one object for each kind of component, so a case can look up
 * the same component on both ends. The tables drive the main theory: Fields turns them into cases,
 * On picks the object, Sample and WriteField change it, and Chain and Encode build the expected
 * bytes independently of the serializer. The remaining tests check the generator itself: its
 * output files, bit ranges and refusals.
 */
using System.Numerics;
using System.Reflection;
using Quorvale.CodeGen;
using Quorvale.Entities;
using Quorvale.Entities.Monsters;
using Quorvale.Entities.Objects;
using Quorvale.Items;
using Quorvale.Items.Drops;
using Quorvale.Modes;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Networking;
using Quorvale.Platform.Networking.Transport;
using Quorvale.Platform.Networking.Wire;
using Quorvale.Players;
using Quorvale.Protocol;
using Quorvale.Skills.Effects;
using Quorvale.Tests.Common;

namespace Quorvale.Tests.Players;

/// <summary>
/// Every replicated field of every component's table, one case each: writing the field on the
/// server marks exactly its bit, the update carries exactly that field (after the mask of each
/// level of the class), and the client's copy arrives at the written value.
/// </summary>
[Collection(nameof(DefinitionsCollection))]
public sealed class ReplicatedFieldTests : IDisposable
{
    private const double Frame = 1.0 / 30;

    /// <summary>
    /// Static initializers run in textual order, so this must stay above s_tables, which builds its
    /// path from it.
    /// </summary>
    private static readonly string s_root = Repository.Root;

    /// <summary>
    /// Parsed once and shared by all the cases, including their discovery through Fields. A table
    /// that fails to parse throws in the type initializer, so the whole class fails and not just
    /// one case.
    /// </summary>
    private static readonly IReadOnlyList<(string Table, string Output, ReplicationGenerator.Component Component, string Text)> s_tables =
        ReplicationGenerator.GenerateAll(Path.Combine(s_root, "src"));

    // Fields whose write marks a second bit: the percentage that goes with health and mana.
    private static readonly Dictionary<string, string[]> s_marksWith = new(StringComparer.Ordinal)
    {
        ["health"] = ["healthPct"],
        ["mana"] = ["manaPct"],
        ["healthPct"] = ["health"],
        ["manaPct"] = ["mana"],
    };

    /// <summary>
    /// Created by a field initializer, so it exists when the constructor body registers it as the
    /// only item definition. Sample puts it in its ItemSlot value.
    /// </summary>
    private readonly ScriptableItem _gem = new() { name = "Gem", maxStack = 10 };
    private readonly Scene _serverScene;
    private readonly Scene _clientScene;
    private readonly NetworkServer _server;
    private readonly NetworkClient _client;
    /// <summary>
    /// Serves three components: Entity and Player on the object itself, PlayerSyncToOwner through
    /// its ownerState.
    /// </summary>
    private readonly Player _player;
    /// <summary>
    /// The object that entity reference fields are pointed at. Its network id is what such a field
    /// is expected to hold on both ends.
    /// </summary>
    private readonly TestMonster _other;
    private readonly Monster _monster;
    private readonly BuffSkillEffect _aura;
    private readonly ItemDrop _drop;
    private readonly Interactable _shrine;
    private readonly Trap _trap;
    private readonly FlagCTF _flag;
    /// <summary>
    /// Has no table of its own, so it covers the case where the written class must be traced back
    /// to a base class that has one.
    /// </summary>
    private readonly Quorvale.Tests.Entities.Summons.TestSummon _summon;
    private readonly Quorvale.Entities.Summons.Pet _pet;

    /// <summary>
    /// xunit builds a new instance for each case, so each field is written to a freshly spawned
    /// world and no case sees the dirty bits of another.
    /// </summary>
    public ReplicatedFieldTests()
    {
        // Comes first because it registers the wire serializers and the component types,
        // TestMonster among them, that the templates and objects below depend on.
        PlayerTestWorld.ResetGameStatics([_gem], []);
        TemplateLibrary templates = PlayerTestWorld.MakeTemplates();
        var settings = new NetworkSettings { ViewRange = 0 };
        var serverTransport = new MemoryServerTransport();
        _serverScene = PlayerHostTests.NewScene(new ScriptedRandom());
        // Server and client share one template library, so a template added later in this
        // constructor is known to both ends.
        _server = _serverScene.AddSystem(new NetworkServer(serverTransport, templates, settings));
        _server.Start();
        var clientTransport = new MemoryClientTransport(serverTransport);
        _clientScene = PlayerHostTests.NewScene(new ScriptedRandom());
        _client = _clientScene.AddSystem(new NetworkClient(clientTransport, templates, settings));
        _client.Connect();
        // The connection needs frames on both sides to come up before the client can declare
        // itself ready, and again before a player is added to it.
        Step(2);
        _client.Ready();
        Step(2);

        GameObject obj = templates.Instantiate(_serverScene, "Player", new Vector3(0, 0, 0));
        obj.Name = "Owner";
        _player = obj.GetComponent<Player>()!;
        _player.className = "Warrior";
        // Looks the connection up by the client transport's id, so the player belongs to this
        // client, which therefore also receives the owner state.
        _server.AddPlayerForConnection(_server.Connections[clientTransport.ConnectionId], obj);
        // Starts at full health and mana because setters mark only changes: the samples are half
        // the maximum and so are sure to differ from this.
        _player.health = _player.healthMax;
        _player.mana = _player.manaMax;
        GameObject monster = templates.Instantiate(_serverScene, "TestMonster", new Vector3(2, 0, 0));
        _server.Spawn(monster);
        _other = monster.GetComponent<TestMonster>()!;
        GameObject real = templates.Instantiate(_serverScene, "Monster", new Vector3(-2, 0, 0));
        _server.Spawn(real);
        _monster = real.GetComponent<Monster>()!;
        templates.Add(new ObjectTemplate { Name = "Aura", Components = [new() { Type = nameof(NetworkIdentity) }, new() { Type = nameof(BuffSkillEffect) }] });
        GameObject aura = templates.Instantiate(_serverScene, "Aura", new Vector3(1, 0, 0));
        _aura = aura.GetComponent<BuffSkillEffect>()!;
        // Switched off so it does not end itself for want of a carrier with its buff; it replicates all the same.
        _aura.Enabled = false;
        _server.Spawn(aura);
        GameObject drop = templates.Instantiate(_serverScene, "Item", new Vector3(3, 0, 0));
        drop.Name = "Gem";
        _drop = drop.GetComponent<ItemDrop>()!;
        // Switched off so it does not fly or decay; it replicates all the same.
        _drop.Enabled = false;
        _server.Spawn(drop);
        // One bare template per kind, named for example "TestTrap", with just an identity and the
        // component under test.
        foreach (string kind in new[] { nameof(Interactable), nameof(Trap), nameof(FlagCTF) })
        {
            templates.Add(new ObjectTemplate { Name = "Test" + kind, Components = [new() { Type = nameof(NetworkIdentity) }, new() { Type = kind }] });
        }
        GameObject shrine = templates.Instantiate(_serverScene, "Test" + nameof(Interactable), new Vector3(4, 0, 0));
        _server.Spawn(shrine);
        _shrine = shrine.GetComponent<Interactable>()!;
        GameObject trap = templates.Instantiate(_serverScene, "Test" + nameof(Trap), new Vector3(5, 0, 0));
        _server.Spawn(trap);
        _trap = trap.GetComponent<Trap>()!;
        // Switched off so its loop does not spring it; it replicates all the same.
        _trap.CancelInvoke();
        GameObject flag = templates.Instantiate(_serverScene, "Test" + nameof(FlagCTF), new Vector3(6, 0, 0));
        _server.Spawn(flag);
        _flag = flag.GetComponent<FlagCTF>()!;
        // ResetGameStatics registers TestMonster but not this type, so it has to be made known
        // before a template can name it.
        ComponentTypes.Register(typeof(Quorvale.Tests.Entities.Summons.TestSummon));
        templates.Add(new ObjectTemplate { Name = "TestSummon", Components = [new() { Type = nameof(NetworkIdentity) }, new() { Type = "TestSummon" }] });
        GameObject summon = templates.Instantiate(_serverScene, "TestSummon", new Vector3(6, 0, 0));
        _server.Spawn(summon);
        _summon = summon.GetComponent<Quorvale.Tests.Entities.Summons.TestSummon>()!;
        templates.Add(new ObjectTemplate { Name = "TestPet", Components = [new() { Type = nameof(NetworkIdentity) }, new() { Type = "Pet" }] });
        GameObject pet = templates.Instantiate(_serverScene, "TestPet", new Vector3(0.5f, 0, 0));
        _server.Spawn(pet);
        _pet = pet.GetComponent<Quorvale.Entities.Summons.Pet>()!;
        // Owned, so its machine keeps it (a pet without an owner removes itself).
        _pet.owner = _player;
        // Lets the spawns reach the client and the server send what the setup changed, such as
        // health and the pet's owner. The theory relies on this: it asserts an empty dirty mask
        // before it writes.
        Step(6);
    }

    /// <summary>
    /// Both ends go down before the process-wide registries and player tables are cleared, so
    /// nothing is still running on them when the next test class starts.
    /// </summary>
    public void Dispose()
    {
        _client.Disconnect();
        _server.Stop();
        PlayerTestWorld.ClearGameStatics();
    }

    /// <summary>
    /// Passes names instead of table objects, since strings let the runner list each field as its
    /// own case. The test looks the table up again by name.
    /// </summary>
    public static TheoryData<string, string> Fields()
    {
        var data = new TheoryData<string, string>();
        foreach (var t in s_tables)
        {
            foreach (ReplicationGenerator.Field f in t.Component.Fields)
            {
                data.Add(t.Component.Name, f.Name);
            }
        }
        return data;
    }

    /// <summary>
    /// Compares the whole text exactly, so even a changed line ending counts as stale. A missing
    /// output file fails with the same message, because the existence check comes first.
    /// </summary>
    [Fact]
    public void Every_generated_file_matches_its_table()
    {
        Assert.NotEmpty(s_tables);
        foreach (var t in s_tables)
        {
            Assert.True(File.Exists(t.Output) && File.ReadAllText(t.Output) == t.Text,
                $"{Path.GetFileName(t.Output)} is stale: run dotnet run --project tools/CodeGen");
        }
    }

    /// <summary>
    /// Player continues Entity's mask: bits 0 to 11 belong to Entity and 12 to 51 to Player, which
    /// fits the 64-bit mask. PlayerSyncToOwner is a component with its own mask, so it starts at 0
    /// again.
    /// </summary>
    [Fact]
    public void The_tables_hold_the_entity_the_player_and_the_owner_state_with_bits_in_one_run()
    {
        var byName = s_tables.ToDictionary(t => t.Component.Name, t => t.Component);
        Assert.Equal((0, 12), (byName["Entity"].FirstBit, byName["Entity"].BitCount));
        Assert.Equal((12, 40), (byName["Player"].FirstBit, byName["Player"].BitCount));
        Assert.Equal((0, 10), (byName["PlayerSyncToOwner"].FirstBit, byName["PlayerSyncToOwner"].BitCount));
        Assert.Equal(Entity.EntityBitCount, byName["Player"].FirstBit);
    }

    /// <summary>
    /// Each case breaks one rule of the table format. The second argument is only a part of the
    /// message, so the wording around it may change.
    /// </summary>
    [Theory]
    [InlineData("namespace N\n0 int a", "starts with 'component")]
    [InlineData("component A\nnamespace N\n0 float a", "unknown type 'float'")]
    [InlineData("component A\nnamespace N\n0 int a\n2 int b", "bit 2 out of order")]
    [InlineData("component A\nnamespace N\n0 int a\n1 int a", "'a' is listed twice")]
    [InlineData("component A\nnamespace N\n0 int a sometimes", "unknown or malformed option 'sometimes'")]
    [InlineData("component A\nnamespace N\n3 int a", "starts at bit 0")]
    [InlineData("component A\n0 int a", "names its 'component' and its 'namespace'")]
    [InlineData("component A\nnamespace N\n0 entity a default=1", "takes no default")]
    public void The_generator_refuses_a_bad_table(string table, string message)
    {
        var e = Assert.Throws<FormatException>(() => ReplicationGenerator.Parse(table));
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// B uses bits 0 and 1, so D has to start at 2. Starting at 3 leaves a hole, which only
    /// CheckChain can see because Parse reads one table at a time.
    /// </summary>
    [Fact]
    public void A_derived_table_must_start_where_its_base_ends()
    {
        var b = ReplicationGenerator.Parse("component B\nnamespace N\n0 int a\n1 int b");
        var d = ReplicationGenerator.Parse("component D : B\nnamespace N\n3 int c");
        var e = Assert.Throws<FormatException>(() => ReplicationGenerator.CheckChain([b, d]));
        Assert.Contains("D starts at bit 3, but B's fields end before bit 2", e.Message);
    }

    [Theory]
    [MemberData(nameof(Fields))]
    public void Writing_a_field_marks_its_bit_sends_only_it_and_reaches_the_client(string component, string field)
    {
        ReplicationGenerator.Component table = s_tables.Single(t => t.Component.Name == component).Component;
        NetworkBehaviour server = On(_player, component);
        // The class of the object written: its table and the tables of its bases, base first.
        // (a test kind without a table of its own writes through its nearest base's)
        Type tabled = server.GetType();
        // Matches by simple class name and climbs until a table is found. For a TestSummon the
        // climb goes to its base classes.
        while (!s_tables.Any(t => t.Component.Name == tabled.Name))
        {
            tabled = tabled.BaseType!;
        }
        // Taken from the class of the object, not from the component under test: a field of Entity
        // written on a player still produces an update with both the Entity and the Player level.
        IEnumerable<ReplicationGenerator.Component> levels = Chain(s_tables.Single(t => t.Component.Name == tabled.Name).Component);
        Assert.Equal(0UL, server.SyncVarDirtyBits);

        object sample = Sample(table.Fields.Single(f => f.Name == field));
        // Guards the fixture: if On returned an object whose class does not include the tested
        // table, the byte comparison below would be meaningless.
        Assert.Contains(table, levels);
        WriteField(server, field, sample);

        string[] marked = [field, .. s_marksWith.GetValueOrDefault(field, [])];
        List<ReplicationGenerator.Field> levelFields = levels.SelectMany(c => c.Fields).ToList();
        // Bits are numbered through the whole chain, so one mask covers all levels. Writing honor,
        // bit 16, gives 0x10000; writing health sets its own bit and that of healthPct.
        ulong bits = levelFields.Where(f => marked.Contains(f.Name)).Aggregate(0UL, (m, f) => m | (1UL << f.Bit));
        Assert.True(bits == server.SyncVarDirtyBits, $"{field} marked 0x{server.SyncVarDirtyBits:X}, expected 0x{bits:X}");

        // The update: each level from the base down writes the whole mask, then its own dirty fields.
        var expected = new NetworkWriter();
        foreach (ReplicationGenerator.Component level in levels)
        {
            // Written even for a level with no dirty field. For honor = 300 on a player that makes
            // 18 bytes: the mask for Entity, the mask again for Player, then 2C 01.
            expected.WriteULong(bits);
            foreach (ReplicationGenerator.Field f in level.Fields.Where(f => marked.Contains(f.Name)))
            {
                // Reads the value back from the server object, so a percentage that changed along
                // with health is expected at whatever the server computed.
                Encode(expected, f.Type, ValueOf(server, f));
            }
        }
        var actual = new NetworkWriter();
        // Must run before the next Step. Serializing leaves the dirty bits set, so the same change
        // is still sent to the client afterwards.
        server.SerializeReplicatedFields(actual, initialState: false);
        Assert.Equal(Hex(expected), Hex(actual));

        Step(6);
        // The client's copy carries the same network id. On sees that this player is not on the
        // server and returns the client's component.
        NetworkBehaviour copy = On(_client.Find(_player.NetId)!.GameObject.GetComponent<Player>()!, component);
        ReplicationGenerator.Field written = levelFields.Single(f => f.Name == field);
        object? held = ValueOf(server, written);
        // The percentages are written by way of health and mana, so the sample is not the value
        // they end up with. They are only compared between server and client.
        if (field is not ("healthPct" or "manaPct"))
        {
            Assert.Equivalent(written.IsEntityReference ? _other.NetId : sample, held, strict: true); // the server kept it
        }
        Assert.Equivalent(held, ValueOf(copy, written), strict: true);
        if (written.IsEntityReference)
        {
            // The id must resolve to the client's own instance of the other monster, not merely to
            // an equal number.
            Assert.Same(_client.Find(_other.NetId)!.GameObject.GetComponent<Entity>(), Property(copy, field).GetValue(copy));
        }
    }

    /// <summary>
    /// Uses the side of the given player to choose between the server's object and the client's
    /// copy, found by network id. A table with no entry here throws, so a new component cannot go
    /// untested unnoticed.
    /// </summary>
    private NetworkBehaviour On(Player player, string component) => component switch
    {
        "Entity" or "Player" => player,
        "PlayerSyncToOwner" => player.ownerState,
        "Monster" => player.IsServer ? _monster : _client.Find(_monster.NetId)!.GameObject.GetComponent<Monster>()!,
        // A skill effect of the kind that replicates the most: the aura, on the player's side.
        "Interactable" => player.IsServer ? _shrine : _client.Find(_shrine.NetId)!.GameObject.GetComponent<Interactable>()!,
        "Trap" => player.IsServer ? _trap : _client.Find(_trap.NetId)!.GameObject.GetComponent<Trap>()!,
        "Pet" => player.IsServer ? _pet : _client.Find(_pet.NetId)!.GameObject.GetComponent<Quorvale.Entities.Summons.Pet>()!,
        "FlagCTF" => player.IsServer ? _flag : _client.Find(_flag.NetId)!.GameObject.GetComponent<FlagCTF>()!,
        "Summonable" => player.IsServer ? _summon : _client.Find(_summon.NetId)!.GameObject.GetComponent<Quorvale.Tests.Entities.Summons.TestSummon>()!,
        "ItemDrop" => player.IsServer ? _drop : _client.Find(_drop.NetId)!.GameObject.GetComponent<ItemDrop>()!,
        "SkillEffect" or "BuffSkillEffect" => player.IsServer ? _aura : _client.Find(_aura.NetId)!.GameObject.GetComponent<BuffSkillEffect>()!,
        _ => throw new InvalidOperationException($"No fixture holds a {component}: add it to {nameof(ReplicatedFieldTests)}.{nameof(On)}."),
    };

    /// <summary>
    /// Follows the base names upward and inserts each in front, so Player gives Entity, Player.
    /// That is the order in which the levels are written; a base without a table makes Single
    /// throw.
    /// </summary>
    private IEnumerable<ReplicationGenerator.Component> Chain(ReplicationGenerator.Component c)
    {
        var chain = new List<ReplicationGenerator.Component> { c };
        while (chain[0].Base is { } b)
        {
            chain.Insert(0, s_tables.Single(t => t.Component.Name == b).Component);
        }
        return chain;
    }

    // A value unlike the field's default and unlike the fixture's start, per wire type.
    private object Sample(ReplicationGenerator.Field f) => f.Name switch
    {
        "state" => Entity.DEAD,
        "health" or "healthPct" => _player.healthMax / 2,
        "mana" or "manaPct" => _player.manaMax / 2,
        "experience" => 5L,
        "autoAttack" => false,
        _ => f.Type switch
        {
            "bool" => true,
            "byte" => (byte)7,
            "sbyte" => (sbyte)-3,
            "ushort" => (ushort)300,
            "int" => 12,
            "uint" => 4_000_000_000u,
            "long" => 1L << 40,
            "double" => 2.5,
            "Vector2" => new Vector2(1.5f, -2f),
            "string" => "Quill",
            "ItemSlot" => new ItemSlot(new Item(_gem) { dye = 3 }, 4),
            "TradeStatus" => TradeStatus.Locked,
            "Guild" => new Guild { name = "Oaks", notice = "Hi", members = [new GuildMember { name = "Ann", level = 3 }], level = 2 },
            "Party" => new Party { partyId = 2, members = ["Owner", "Ann"], shareGold = true },
            "entity" => _other,
            _ => throw new InvalidOperationException($"No sample value for the wire type {f.Type}: add one to {nameof(ReplicatedFieldTests)}.{nameof(Sample)}."),
        },
    };

    // Fields read-only from outside are written through the rule that writes them.
    private static void WriteField(NetworkBehaviour target, string field, object value)
    {
        switch (field)
        {
            case "state":
                // SetState is not public, hence the reflection by name. Renaming it compiles but
                // breaks this case at run time.
                typeof(Entity).GetMethod("SetState", BindingFlags.NonPublic | BindingFlags.Instance)!.Invoke(target, [value]);
                break;
            // The sample is an amount of health, not a percentage: half the maximum goes into
            // health, and healthPct follows from it.
            case "healthPct":
                ((Entity)target).health = (int)value;
                break;
            case "manaPct":
                ((Entity)target).mana = (int)value;
                break;
            default:
                PropertyInfo p = Property(target, field);
                // Turns a field without a setter into a message that says where to add its way of
                // being written, instead of a bare reflection error.
                Assert.True(p.CanWrite, $"{field} has no setter: add how it is written to {nameof(ReplicatedFieldTests)}.{nameof(WriteField)}.");
                p.SetValue(target, value);
                break;
        }
    }

    private static PropertyInfo Property(NetworkBehaviour target, string field) =>
        target.GetType().GetProperty(field, BindingFlags.Public | BindingFlags.Instance)
        ?? throw new InvalidOperationException($"{target.GetType().Name} has no public {field}");

    // What the field holds as it travels: an entity reference as its network id.
    private static object? ValueOf(NetworkBehaviour target, ReplicationGenerator.Field f) =>
        Property(target, f.IsEntityReference ? f.Name + "NetId" : f.Name).GetValue(target);

    private static void Encode(NetworkWriter w, string type, object? v)
    {
        // Unboxing needs the exact type, so a table that gives a field another type than its
        // property has fails here with an invalid cast. Composite types go through the registered
        // wire serializers; an entity arrives as the id from ValueOf.
        switch (type)
        {
            case "bool": w.WriteBool((bool)v!); break;
            case "byte": w.WriteByte((byte)v!); break;
            case "sbyte": w.WriteSByte((sbyte)v!); break;
            case "ushort": w.WriteUShort((ushort)v!); break;
            case "int": w.WriteInt((int)v!); break;
            case "uint": w.WriteUInt((uint)v!); break;
            case "long": w.WriteLong((long)v!); break;
            case "double": w.WriteDouble((double)v!); break;
            case "Vector2": w.WriteVector2((Vector2)v!); break;
            case "string": w.WriteString((string?)v); break;
            case "entity": w.WriteNetId((uint)v!); break;
            case "ItemSlot": WireSerializer<ItemSlot>.Write(w, (ItemSlot)v!); break;
            case "TradeStatus": WireSerializer<TradeStatus>.Write(w, (TradeStatus)v!); break;
            case "Guild": WireSerializer<Guild>.Write(w, (Guild)v!); break;
            case "Party": WireSerializer<Party>.Write(w, (Party)v!); break;
            default: throw new InvalidOperationException($"No encoding for the wire type {type}: add it to {nameof(ReplicatedFieldTests)}.{nameof(Encode)}.");
        }
    }

    /// <summary>
    /// Compared as text so that a failed assertion shows the differing bytes.
    /// </summary>
    private static string Hex(NetworkWriter w) => Convert.ToHexString(w.ToArray());

    private void Step(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            // The server steps first in each frame and both scenes advance by the same time, so
            // their clocks stay together.
            _serverScene.Step(Frame);
            _clientScene.Step(Frame);
        }
    }
}

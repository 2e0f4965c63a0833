/*
 * Drives an in-memory server and its clients frame by frame and checks how the server treats
 * remote calls built byte by byte. The constructor resets the game statics, starts the server,
 * connects two players and spawns the chests, shrine and flags; Dispose takes this down again.
 * AllCommands lists the calls, HostileBlocks and Encode turn argument values into bytes, and
 * SendRaw wraps them in an envelope and puts them on a client's transport. Nothing is handled
 * until Step runs the scenes, so a test sends, steps and then asserts. The checks read the
 * server-side players, the captured log and the connection table, and compare them with a Snapshot
 * taken earlier.
 */
using System.Numerics;
using Microsoft.Extensions.Logging;
using Quorvale.Entities;
using Quorvale.Entities.Objects;
using Quorvale.Items;
using Quorvale.Login;
using Quorvale.Modes;
using Quorvale.Movement;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Networking;
using Quorvale.Platform.Networking.Transport;
using Quorvale.Platform.Networking.Wire;
using Quorvale.Players;
using Quorvale.Protocol;
using Quorvale.Skills;
using Quorvale.Tests.Common;

namespace Quorvale.Tests.Players;

/// <summary>
/// A pure server with two remote players. One of them sends every command its objects accept
/// with hostile arguments, written with the real wire writer into raw call messages; the server
/// must refuse or ignore each, never fail in a handler, keep its state sane and keep serving the
/// other player.
/// </summary>
[Collection(nameof(DefinitionsCollection))]
public sealed class HostileCommandTests : IDisposable
{
    /// <summary>
    /// Seconds per simulated frame: thirty steps make one second, which is how the frame counts in
    /// the tests relate to the skills' cast times.
    /// </summary>
    private const double Frame = 1.0 / 30;
    /// <summary>
    /// Hashed from the message name as the receiving side knows it; SendRaw writes it right after
    /// the frame length.
    /// </summary>
    private static readonly ushort s_remoteCallMessageCode = NetworkMessageCodes.RemoteCallName.GetStableHashCode16();
    /// <summary>
    /// Half a second of casting is 15 frames, long enough that the caster is still casting after
    /// the two frames Enter waits.
    /// </summary>
    private readonly StrikeSkill _strike = new() { name = "Strike", learnDefault = true, castTime = new(0.5f, 0f), strikeDamage = new(30, 0) };
    /// <summary>
    /// Its 3 s cast is six times the strike's, so the skill switch test can tell which cast time
    /// was applied.
    /// </summary>
    private readonly StrikeSkill _heavy = new() { name = "Heavy", learnDefault = true, castTime = new(3f, 0f), strikeDamage = new(200, 0) };
    /// <summary>
    /// Not learned by default, unlike the other three, and with a second level, so a learning
    /// command has levels to raise. Connect makes players level 3, above the required level of 1.
    /// </summary>
    private readonly StrikeSkill _dormant = new() { name = "Dormant", maxLevel = 2, requiredLevel = new(1, 0) };
    /// <summary>
    /// A cast of 0.2 s is 6 frames, so the 20 frames the flag test waits leave ample room for it to
    /// finish.
    /// </summary>
    private readonly GetFlagSkill _takeFlag = new() { name = Entity.GetFlagSkill, learnDefault = true, castTime = new(0.2f, 0f) };
    private readonly Scene _serverScene;
    private readonly NetworkServer _server;
    private readonly TemplateLibrary _templates;
    private readonly MemoryServerTransport _serverTransport;
    private readonly NetworkSettings _settings = new() { ViewRange = 0 };
    /// <summary>
    /// Step advances these scenes after the server's, and Dispose disconnects these clients.
    /// Connect adds to the list before its first step, because a scene missing here would not run.
    /// </summary>
    private readonly List<(Scene Scene, NetworkClient Client)> _clients = [];
    /// <summary>
    /// Created before the constructor body runs, so errors during setup are captured too. The tests
    /// do not empty it, which means an error logged at any earlier point fails the next
    /// AssertNoHandlerFailed.
    /// </summary>
    private readonly Log.Capture _log = new();
    private readonly Client _other;
    private readonly Client _hostile;

    // World objects the object-naming commands can name: one in the sender's reach, one far away.
    private readonly Chest _nearChest;
    private readonly Chest _farChest;
    private readonly Interactable _shrine;

    // Capture-the-flag flags of the other team than the sender's: one in reach, one far away.
    private readonly FlagCTF _nearFlag;
    private readonly FlagCTF _farFlag;

    /// <summary>
    /// Player is the object living in the server scene, not the client's copy of it, so assertions
    /// on it read the server's own state. The client's copy is looked up through Net, as
    /// AssertOtherStillServed does.
    /// </summary>
    private sealed record Client(Scene Scene, MemoryClientTransport Transport, NetworkClient Net, Player Player);

    /// <summary>A networked command: the component it targets, its code and its parameter types.</summary>
    public sealed record Command(string Name, Type Component, ushort Code, string[] Parameters)
    {
        /// <summary>
        /// Keeps labels short: the record's generated text would also print the component, code and
        /// parameter array.
        /// </summary>
        public override string ToString() => Name;
    }

    // Something in every store, so the item requests have something to work on (and to lose or copy).
    private static readonly WeaponItem s_sword = new() { name = "Sword", maxStack = 1, destroyable = true, category = "Weapon", minLevel = 1, strenghtBonus = 2 };
    private static readonly PotionItem s_potion = new() { name = "Potion", maxStack = 20, destroyable = true, cooldown = 1, usageHealth = 5 };
    private static readonly AmmoItem s_arrow = new() { name = "Arrow", maxStack = 100, destroyable = true, category = "Head" };
    private static readonly UsableItem s_unbind = new() { name = Player.UnbindItemName, maxStack = 10, destroyable = true };
    private static readonly ScriptableItem s_haircutTicket = new() { name = Player.HaircutTicketName, maxStack = 5, destroyable = true };
    private static readonly Quorvale.Items.Summons.PetItem s_cub = new() { name = "Cub", maxStack = 1, destroyable = true, summonTemplate = "TestPet" };
    private static readonly Quorvale.Items.Summons.MountItem s_pony = new() { name = "Pony", maxStack = 1, destroyable = true, summonTemplate = "TestMount" };
    private static readonly ScriptableItem s_petBrush = new() { name = Player.PetBrushItemName, maxStack = 10, destroyable = true };

    public HostileCommandTests()
    {
        // Comes before the templates and scenes are made, so that these start from the definitions
        // of this test and not from what an earlier one left in the statics.
        PlayerTestWorld.ResetGameStatics([s_sword, s_potion, s_arrow, s_unbind, s_cub, s_pony, s_petBrush, s_haircutTicket], [_strike, _heavy, _dormant, _takeFlag]);
        _templates = PlayerTestWorld.MakeTemplates();
        // The template name is "Test" plus the type name. SpawnObject builds the same name from
        // its type argument, and the cub and pony name "TestPet" and "TestMount" as their summon
        // templates, so changing the pattern here breaks those lookups.
        foreach (string kind in new[] { nameof(Chest), nameof(Interactable), nameof(FlagCTF), nameof(Quorvale.Entities.Summons.Pet), nameof(Quorvale.Entities.Summons.Mount) })
        {
            var values = new Dictionary<string, System.Text.Json.JsonElement>();
            if (kind == nameof(Quorvale.Entities.Summons.Pet))
            {
                // A pet that can fight, so it takes part when its owner does.
                values["skillTemplates"] = System.Text.Json.JsonSerializer.SerializeToElement(new[] { _strike.name });
            }
            _templates.Add(new ObjectTemplate { Name = "Test" + kind, Components = [new() { Type = nameof(NetworkIdentity) }, new() { Type = "CircleCollider2D" }, new() { Type = kind, Values = values }] });
        }
        _serverTransport = new MemoryServerTransport();
        _serverScene = NewScene();
        _server = _serverScene.AddSystem(new NetworkServer(_serverTransport, _templates, _settings));
        _server.Start();
        Step(2);
        // Two units from the hostile player, who stands at the origin. Both must be connected
        // before HostileValues is used, since it reads their network ids.
        _other = Connect("Olive", new Vector2(2, 0));
        _hostile = Connect("Mallory", Vector2.Zero);
        _nearChest = SpawnObject<Chest>(new Vector2(0.5f, 0));
        _farChest = SpawnObject<Chest>(new Vector2(30, 0));
        _shrine = SpawnObject<Interactable>(new Vector2(-0.5f, 0));
        // The sender plays capture the flag on team 1, so only the rules keep it from the far flag.
        NetworkManagerKel.ctfManager = new CTFManager();
        // The team holds network ids, so the player has to be connected and spawned before this
        // line.
        NetworkManagerKel.ctfManager.team1.Add(_hostile.Player.NetId);
        _hostile.Player.inCTF = true;
        _nearFlag = SpawnObject<FlagCTF>(new Vector2(0, -0.5f));
        _farFlag = SpawnObject<FlagCTF>(new Vector2(30, 0));
    }

    /// <summary>
    /// Puts a templated object into the server scene, spawns it and runs one frame before handing
    /// back its component. The type's name must be among the kinds the constructor registered.
    /// </summary>
    private T SpawnObject<T>(Vector2 at)
        where T : NetComponent
    {
        GameObject obj = _templates.Instantiate(_serverScene, "Test" + typeof(T).Name, new Vector3(at, 0));
        _server.Spawn(obj);
        Step(1);
        return obj.GetComponent<T>()!;
    }

    /// <summary>
    /// Clients leave while the server is still running, then the server stops. The statics go last,
    /// so that nothing shutting down finds them already cleared.
    /// </summary>
    public void Dispose()
    {
        foreach ((_, NetworkClient client) in _clients)
        {
            client.Disconnect();
        }
        _server.Stop();
        _log.Dispose();
        PlayerTestWorld.ClearGameStatics();
    }

    /// <summary>Where the sender stands when its hostile calls arrive.</summary>
    public enum SenderState
    {
        Idle,
        Casting,
        Stunned,
        Dead,
    }

    /// <summary>Every command in each state the sender may be in.</summary>
    public static TheoryData<Command, SenderState> CommandsInStates()
    {
        var data = new TheoryData<Command, SenderState>();
        foreach (Command c in AllCommands())
        {
            foreach (SenderState s in Enum.GetValues<SenderState>())
            {
                data.Add(c, s);
            }
        }
        return data;
    }

    /// <summary>Every command of the player's call table and of the movement replicator.</summary>
    public static TheoryData<Command> Commands() => new(AllCommands());

    /// <summary>
    /// Joins the player's table, filtered to commands, with one movement call and two pet calls
    /// whose signatures are put together by hand. A command on a further component has to be added
    /// here to be swept.
    /// </summary>
    private static IEnumerable<Command> AllCommands()
    {
        foreach (RemoteCallEntry entry in Player.RemoteCallTable)
        {
            if (entry.Kind == RemoteCallKind.Command)
            {
                yield return FromSignature(typeof(Player), entry.Signature);
            }
        }
        // The call code is a hash of the whole signature text, so the return type, class name and
        // parameter list must match the registered signature exactly.
        yield return FromSignature(typeof(NetworkNavMeshAgentRubberbanding2D), RemoteCalls.Signature("void", nameof(NetworkNavMeshAgentRubberbanding2D), "CmdMoved", "Vector2"));
        foreach (string name in new[] { nameof(Quorvale.Entities.Summons.Pet.CmdSetAutoAttack), nameof(Quorvale.Entities.Summons.Pet.CmdSetDefendOwner) })
        {
            yield return FromSignature(typeof(Quorvale.Entities.Summons.Pet), RemoteCalls.Signature("void", nameof(Quorvale.Entities.Summons.Pet), name, "bool"));
        }
    }

    [Fact]
    public void Every_command_of_the_player_the_movement_replicator_and_the_pet_is_covered()
    {
        // A command added to a component without showing up here would escape the hostile sweep.
        Assert.Equal(119 + 1 + 2, AllCommands().Count());
    }

    [Fact]
    public void Raw_calls_reach_the_bodies_and_the_log_is_watched()
    {
        // The sweep below means something only if its hand-written envelopes arrive as real calls.
        Command strength = FromSignature(typeof(Player), "void Player::CmdIncreaseStrength()");
        SendRaw(_hostile, strength, []);
        Step(2);
        Assert.Equal(1, _hostile.Player.strengthBase);
        Command look = FromSignature(typeof(Player), "void Player::CmdSetLookDirection(Vector2)");
        SendRaw(_hostile, look, Encode(look.Parameters, [new Vector2(0, -3)]));
        Step(2);
        // The vector (0, -3) was sent and (0, -1) is stored: the direction survives while the
        // length is brought to one.
        Assert.Equal(new Vector2(0, -1), _hostile.Player.lookDirection);
        // A broadcast sent to the server is an error line, which the checks would see.
        SendRaw(_hostile, FromSignature(typeof(Player), Player.RemoteCallTable.First(e => e.Kind == RemoteCallKind.Broadcast).Signature), []);
        Step(2);
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("called on server.", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(CommandsInStates))]
    public void Hostile_arguments_are_refused_or_ignored_without_harm(Command command, SenderState state)
    {
        Player p = _hostile.Player;
        Enter(state);
        var baseline = new Snapshot(p);
        var otherBaseline = new Snapshot(_other.Player);
        // Seeded with the command's code, so a failing mixture comes back with the same values on
        // the next run.
        var random = new Random(command.Code);
        List<(string What, byte[] Args)> blocks = HostileBlocks(command, random);
        Assert.NotEmpty(blocks);
        // The baselines are not renewed between blocks. Items used up by one block stay used up,
        // and a unit gained later would have to exceed those losses to show.
        foreach ((string what, byte[] args) in blocks)
        {
            SendRaw(_hostile, command, args);
            // Two frames let the call arrive and the state machine act on it before the label
            // moves on to the next block.
            Step(2);
            string label = $"{command.Name}({what})";
            AssertNoHandlerFailed(label);
            // Odd values in a complete block must not cost the connection; only bytes that cannot
            // be read as the declared parameters do, which the truncation and array count tests
            // cover.
            Assert.True(_server.Connections.TryGetValue(_hostile.Transport.ConnectionId, out NetworkConnection? c) && c.IsOpen,
                $"{label}: a well-formed call cost the sender its connection");
            AssertSane(p, baseline, label);
            AssertSane(_other.Player, otherBaseline, label + " (other player)");
            Assert.True(_farChest.health > 0 && _farChest.killerNetID == 0, $"{label}: a chest out of reach was opened");
            Assert.True(_farFlag.owner == null, $"{label}: a flag out of reach was taken");
        }

        // The same blocks addressed to the other player's object are dropped: it is not the sender's.
        int otherAttributes = _other.Player.AttributesSpendable;
        string otherState = _other.Player.state;
        // These go out without a step in between, so a failure here names the command but not the
        // block.
        foreach ((string what, byte[] args) in blocks)
        {
            SendRaw(_hostile, command, args, to: _other.Player);
        }
        Step(2);
        AssertNoHandlerFailed(command.Name + " on the other player");
        AssertSane(_other.Player, otherBaseline, command.Name + " on the other player");
        Assert.Equal(otherAttributes, _other.Player.AttributesSpendable);
        Assert.Equal(otherState, _other.Player.state);
        Assert.True(_server.Connections[_hostile.Transport.ConnectionId].IsOpen);
        AssertOtherStillServed();
    }

    [Fact]
    public void Another_skill_asked_for_mid_cast_gets_its_own_checks_and_cast_time()
    {
        Enter(SenderState.Casting); // the quick strike under way
        Command use = FromSignature(typeof(Player), "void Player::CmdUseSkill(int,Vector2)");
        SendRaw(_hostile, use, Encode(use.Parameters, [1, new Vector2(1, 0)]));
        // Six frames are 0.2 s, shorter than either cast time, so the player must still be
        // casting, now with index 1.
        Step(6);
        // The three-second blow must not land on the strike's timer.
        Assert.Equal(0, _heavy.applied);
        Assert.Equal(Entity.CASTING, _hostile.Player.state);
        Assert.Equal(1, _hostile.Player.currentSkill);
        // Ninety frames are 3 s; with the six before them that covers the heavy blow's whole cast.
        Step(30 * 3);
        Assert.Equal(1, _heavy.applied);
        Assert.Equal(0, _strike.applied); // the strike was abandoned, not finished
        AssertNoHandlerFailed("skill switch");
    }

    [Fact]
    public void The_flag_in_reach_is_taken_by_a_raw_call_so_the_far_flag_is_kept_only_by_the_rules()
    {
        Command take = FromSignature(typeof(Player), "void Player::CmdGetFlag(NetworkIdentity)");
        SendRaw(_hostile, take, Encode(take.Parameters, [_farFlag.NetId]));
        Step(20);
        Assert.Null(_farFlag.owner);
        SendRaw(_hostile, take, Encode(take.Parameters, [_nearFlag.NetId]));
        Step(20);
        Assert.Same(_hostile.Player, _nearFlag.owner);
    }

    [Fact]
    public void A_respawn_asked_for_while_alive_is_not_kept_for_the_next_death()
    {
        Player p = _hostile.Player;
        SendRaw(_hostile, FromSignature(typeof(Player), "void Player::CmdRespawn()"), []);
        Step(2);
        p.health = 0;
        Step(4);
        Assert.Equal(Entity.DEAD, p.state);
        SendRaw(_hostile, FromSignature(typeof(Player), "void Player::CmdRespawn()"), []);
        Step(2);
        Assert.Equal(Entity.IDLE, p.state);
        Assert.Equal(p.healthMax, p.health);
    }

    [Theory]
    [InlineData(int.MaxValue)]
    [InlineData(1_000)]
    [InlineData(-2)]
    [InlineData(int.MinValue)]
    public void An_array_count_beyond_the_bytes_sent_drops_the_sender_before_allocating(int count)
    {
        foreach (Command command in AllCommands().Where(c => c.Parameters.Contains("int[]")))
        {
            // Each command gets a sender of its own, because the call before it has already cost
            // its sender the connection. The code in the name keeps the senders apart.
            Client sender = Connect("Sender" + command.Code, new Vector2(-2, 0));
            object?[] values = command.Parameters.Select(Neutral).ToArray();
            var w = new NetworkWriter();
            // Writes the parameters ahead of the first array normally, so the reader gets as far
            // as the count. Encode stops at the end of the shortened type list and ignores the
            // surplus values; parameters after the array are not sent.
            w.WriteBytes(Encode(command.Parameters[..Array.IndexOf(command.Parameters, "int[]")], values));
            w.WriteInt(count);
            w.WriteInt(5); // one element's worth of bytes
            SendRaw(sender, command, w.ToArray());
            Step(3);
            AssertNoHandlerFailed(command.Name + " with array count " + count);
            Assert.False(_server.Connections.TryGetValue(sender.Transport.ConnectionId, out NetworkConnection? c) && c.IsOpen,
                $"{command.Name}: an array count of {count} over 8 bytes was read");
        }
        AssertOtherStillServed();
    }

    [Theory]
    [MemberData(nameof(Commands))]
    public void Truncated_arguments_drop_the_sender_only(Command command)
    {
        byte[] whole = Encode(command, Neutral);
        if (whole.Length == 0)
        {
            // Nothing to cut: extra bytes after an empty block are all there is to try.
            SendRaw(_hostile, command, [0xFF, 0x00, 0x7F]);
            Step(2);
            AssertNoHandlerFailed(command.Name + " with extra bytes");
            AssertOtherStillServed();
            return;
        }
        Player p = _hostile.Player;
        var baseline = new Snapshot(p);
        // SendRaw computes both lengths from the shortened array, so the envelope itself is
        // consistent and the shortage appears when the arguments are read.
        SendRaw(_hostile, command, whole[..^1]);
        Step(3);
        AssertNoHandlerFailed(command.Name + " truncated");
        Assert.False(_server.Connections.TryGetValue(_hostile.Transport.ConnectionId, out NetworkConnection? c) && c.IsOpen,
            $"{command.Name}: a truncated call was taken as whole");
        AssertSane(p, baseline, command.Name + " truncated", countsOnly: true);
        AssertOtherStillServed();
    }

    // ----- argument blocks -----

    private static Command FromSignature(Type component, string signature)
    {
        int open = signature.IndexOf('(');
        string inner = signature[(open + 1)..^1];
        string[] parameters = inner.Length == 0 ? [] : inner.Split(',');
        return new Command(RemoteCalls.NameOf(signature), component, signature.GetStableHashCode16(), parameters);
    }

    /// <summary>
    /// As long as the wire limit allows: x takes a single byte in UTF-8, so characters and bytes
    /// are equal in number.
    /// </summary>
    private static readonly string s_longString = new('x', WireLimits.MaxStringBytes);

    /// <summary>
    /// Edge values per wire type. Each must be boxed as the exact type Encode unboxes, hence the
    /// casts: an int boxed where an sbyte is expected would throw. Identities are given as raw
    /// network ids, taken from live objects, which is why this cannot be static. An unlisted type
    /// throws, so a new parameter type cannot slip through untested.
    /// </summary>
    private List<object?> HostileValues(string type) => type switch
    {
        "int" => [int.MinValue, -1, 0, 1, 3, 1_000_000, int.MaxValue],
        "uint" => [0u, 1u, uint.MaxValue],
        "long" => [long.MinValue, -1L, 0L, long.MaxValue],
        "sbyte" => [sbyte.MinValue, (sbyte)-1, (sbyte)0, sbyte.MaxValue],
        "ushort" => [(ushort)0, ushort.MaxValue],
        "bool" => [false, true],
        "string" => [null, "", s_longString, "<color=red><b>Olive</b></color>\n{0}'; --", "Olive", "Mallory"],
        "Vector2" => [new Vector2(float.NaN, 0), new Vector2(0, float.NaN), new Vector2(float.PositiveInfinity, 0),
            new Vector2(0, float.NegativeInfinity), new Vector2(1e30f, -1e30f), Vector2.Zero, new Vector2(1, 0)],
        "NetworkIdentity" => [0u, 987_654u, uint.MaxValue, _hostile.Player.NetId, _other.Player.NetId, _nearChest.NetId, _farChest.NetId, _shrine.NetId, _nearFlag.NetId, _farFlag.NetId],
        "int[]" => [null, Array.Empty<int>(), new[] { int.MinValue, -1, 0, int.MaxValue }, Enumerable.Repeat(-1, 1000).ToArray(),
            Enumerable.Range(0, 64).ToArray()],
        _ => throw new InvalidOperationException("no hostile values for parameter type " + type),
    };

    /// <summary>
    /// A harmless value for each type, used to fill the parameters not under test. It must cover
    /// the same types as HostileValues and Encode.
    /// </summary>
    private static object? Neutral(string type) => type switch
    {
        "int" => 0,
        "uint" => 0u,
        "long" => 0L,
        "sbyte" => (sbyte)0,
        "ushort" => (ushort)0,
        "bool" => false,
        "string" => "",
        "Vector2" => Vector2.Zero,
        "NetworkIdentity" => 0u,
        "int[]" => Array.Empty<int>(),
        _ => throw new InvalidOperationException("no neutral value for parameter type " + type),
    };

    // Each parameter through every hostile value (the others neutral), then seeded mixtures, then
    // a well-formed block with bytes after it.
    private List<(string What, byte[] Args)> HostileBlocks(Command command, Random random)
    {
        var blocks = new List<(string, byte[])>();
        string[] types = command.Parameters;
        if (types.Length == 0)
        {
            blocks.Add(("", []));
        }
        for (int i = 0; i < types.Length; i++)
        {
            foreach (object? value in HostileValues(types[i]))
            {
                // Built anew for each value, so that one parameter alone is hostile and a failure
                // points to it.
                object?[] args = types.Select(Neutral).ToArray();
                args[i] = value;
                blocks.Add((Describe(args), Encode(types, args)));
            }
        }
        // Mixtures need at least two parameters; with one, they would repeat the blocks above.
        for (int n = 0; n < 12 && types.Length > 1; n++)
        {
            object?[] args = types.Select(t => { List<object?> v = HostileValues(t); return v[random.Next(v.Count)]; }).ToArray();
            byte[] block = Encode(types, args);
            // The frame length is a 16-bit number, at most 65,535, and the envelope takes part of
            // that. A larger mixture is left out and not replaced, so fewer than 12 may be added.
            if (block.Length < 60_000)
            {
                blocks.Add((Describe(args), block));
            }
        }
        byte[] neutral = Encode(command, Neutral);
        // The declared parameters read correctly and five bytes are left over; the sweep expects
        // this to leave the connection open.
        blocks.Add(("neutral + extra bytes", [.. neutral, 0xFF, 0xFF, 0xFF, 0x7F, 0x00]));
        return blocks;
    }

    private static byte[] Encode(Command command, Func<string, object?> pick) =>
        Encode(command.Parameters, command.Parameters.Select(pick).ToArray());

    /// <summary>
    /// Writes the values back to back in parameter order, with the writer method belonging to each
    /// type. The values array may be longer than the type list but not shorter, and null is
    /// accepted only for strings and int arrays.
    /// </summary>
    private static byte[] Encode(string[] types, object?[] values)
    {
        var w = new NetworkWriter();
        for (int i = 0; i < types.Length; i++)
        {
            switch (types[i])
            {
                case "int": w.WriteInt((int)values[i]!); break;
                case "uint": w.WriteUInt((uint)values[i]!); break;
                case "long": w.WriteLong((long)values[i]!); break;
                case "sbyte": w.WriteSByte((sbyte)values[i]!); break;
                case "ushort": w.WriteUShort((ushort)values[i]!); break;
                case "bool": w.WriteBool((bool)values[i]!); break;
                case "string": w.WriteString((string?)values[i]); break;
                case "Vector2": w.WriteVector2((Vector2)values[i]!); break;
                // An object reference is written as its bare id, which lets a test name objects
                // that do not exist.
                case "NetworkIdentity": w.WriteNetId((uint)values[i]!); break;
                case "int[]": NetworkSerializers.WriteIntArray(w, (int[]?)values[i]); break;
                default: throw new InvalidOperationException(types[i]);
            }
        }
        return w.ToArray();
    }

    /// <summary>
    /// Shortens strings over 40 characters and int arrays to their length, so an array of 1,000
    /// entries shows as int[1000] in a failure label.
    /// </summary>
    private static string Describe(object?[] args) => string.Join(", ", args.Select(a => a switch
    {
        null => "null",
        string { Length: > 40 } s => $"string[{s.Length}]",
        int[] arr => $"int[{arr.Length}]",
        Vector2 v => $"({v.X}, {v.Y})",
        _ => a.ToString(),
    }));

    // The call envelope as a client writes it, in one frame of its own.
    private static void SendRaw(Client from, Command command, byte[] args, Player? to = null)
    {
        to ??= from.Player;
        // Picks the receiver by the command's component type. Pet commands need the player's pet
        // to be out, which Connect arranges and asserts.
        NetworkBehaviour component = command.Component == typeof(Player) ? to
            : command.Component == typeof(Quorvale.Entities.Summons.Pet) ? to.pet!
            : to.GameObject.GetComponent<NetworkNavMeshAgentRubberbanding2D>()!;
        var w = new NetworkWriter();
        w.WriteUShort(0); // frame length of the message, filled in below
        w.WriteUShort(s_remoteCallMessageCode);
        w.WriteUInt(component.NetId);
        w.WriteByte(component.ComponentIndex);
        w.WriteUShort(command.Code);
        // The length is written as one more than the byte count, so an empty block goes out as 1.
        w.WriteUInt((uint)args.Length + 1);
        w.WriteBytes(args);
        byte[] frame = w.ToArray();
        // The length excludes its own two bytes, so a frame of 15 bytes carries 13. The cast keeps
        // 16 bits, which is why HostileBlocks caps the size of its mixtures.
        BitConverter.TryWriteBytes(frame.AsSpan(0, 2), (ushort)(frame.Length - 2));
        from.Transport.Send(frame);
    }

    // ----- checks -----

    private sealed class Snapshot(Player p)
    {
        public readonly int Inventory = p.inventory.Count;
        public readonly int Equipment = p.equipment.Count;
        public readonly int Skills = p.skills.Count;
        public readonly int Buffs = p.buffs.Count;
        public readonly int Bank = p.inventoryBank.Count;
        public readonly int Pets = p.inventoryPet.Count;
        public readonly int Deliveries = p.itemDelivery.Count;
        public readonly int Units = UnitsHeld(p);
    }

    // Every item unit the player holds anywhere: requests may use some up, never make any.
    private static int UnitsHeld(Player p)
    {
        int units = p.trash.amount;
        foreach (IReadOnlyList<ItemSlot> store in new IReadOnlyList<ItemSlot>[] { p.inventory, p.equipment, p.inventoryBank, p.inventoryPet })
        {
            // A negative amount counts as zero, so it cannot offset units made elsewhere.
            units += store.Sum(s => Math.Max(0, s.amount));
        }
        return units + p.itemDelivery.Sum(d => Math.Max(0, d.itemSlot.amount));
    }

    /// <summary>
    /// Works on the assumption that a failure in a handler is logged at Error or above. Since the
    /// log spans the whole test, the label names the step at which the error was noticed.
    /// </summary>
    private void AssertNoHandlerFailed(string label)
    {
        (LogLevel Level, string Text)[] errors = _log.Lines.Where(l => l.Level >= LogLevel.Error).ToArray();
        Assert.True(errors.Length == 0, $"{label}: {string.Join(" | ", errors.Select(e => e.Text))}");
    }

    /// <summary>
    /// Store, skill and buff counts must equal the baseline, while deliveries and item units may
    /// shrink but not grow. With countsOnly the check ends after the slot limits, leaving out
    /// vitals, money, position, skills and level.
    /// </summary>
    private static void AssertSane(Player p, Snapshot before, string label, bool countsOnly = false)
    {
        Assert.True(before.Inventory == p.inventory.Count, $"{label}: inventory {before.Inventory} -> {p.inventory.Count}");
        Assert.True(before.Equipment == p.equipment.Count, $"{label}: equipment {before.Equipment} -> {p.equipment.Count}");
        Assert.True(before.Skills == p.skills.Count, $"{label}: skills {before.Skills} -> {p.skills.Count}");
        Assert.True(before.Buffs == p.buffs.Count, $"{label}: buffs {before.Buffs} -> {p.buffs.Count}");
        Assert.True(before.Bank == p.inventoryBank.Count && before.Pets == p.inventoryPet.Count,
            $"{label}: bank {before.Bank} -> {p.inventoryBank.Count}, pets {before.Pets} -> {p.inventoryPet.Count}");
        Assert.True(p.itemDelivery.Count <= before.Deliveries, $"{label}: deliveries {before.Deliveries} -> {p.itemDelivery.Count}");
        Assert.True(UnitsHeld(p) <= before.Units, $"{label}: item units {before.Units} -> {UnitsHeld(p)}");
        foreach (IReadOnlyList<ItemSlot> store in new IReadOnlyList<ItemSlot>[] { p.inventory, p.equipment, p.inventoryBank, p.inventoryPet })
        {
            // The item is consulted only for a filled slot; an empty one passes on its amount
            // alone.
            Assert.True(store.All(s => s.amount >= 0 && (s.amount == 0 || s.amount <= s.item.maxStack)), $"{label}: a slot out of its stack limit");
        }
        if (countsOnly)
        {
            return;
        }
        Assert.True(p.health >= 0 && p.health <= p.healthMax, $"{label}: health {p.health} of {p.healthMax}");
        Assert.True(p.mana >= 0, $"{label}: mana {p.mana}");
        Assert.True(p.gold >= 0, $"{label}: gold {p.gold}");
        Assert.True(p.coins >= 0, $"{label}: coins {p.coins}");
        // Gold on offer must still be covered by the gold the player holds.
        Assert.True(p.tradeOfferGold >= 0 && p.tradeOfferGold <= p.gold, $"{label}: trade offer {p.tradeOfferGold} of {p.gold}");
        Vector2 at = p.Transform.Position2D;
        // Catches NaN and infinity, which the hostile vectors carry and which would spread through
        // later distance sums.
        Assert.True(float.IsFinite(at.X) && float.IsFinite(at.Y), $"{label}: position {at}");
        Assert.True(float.IsFinite(p.lookDirection.X) && float.IsFinite(p.lookDirection.Y), $"{label}: look direction {p.lookDirection}");
        // The value -1 is allowed and stands below the first index; anything else must point into
        // the skill list.
        Assert.True(p.currentSkill >= -1 && p.currentSkill < p.skills.Count, $"{label}: current skill {p.currentSkill}");
        Assert.True(p.AttributesSpendable >= 0, $"{label}: attribute points {p.AttributesSpendable}");
        Assert.True(p.talentPoint >= 0, $"{label}: talent points {p.talentPoint}");
        for (int i = 0; i < p.skills.Count; i++)
        {
            Assert.True(p.skills[i].level >= 0 && p.skills[i].level <= p.skills[i].maxLevel, $"{label}: skill {i} at level {p.skills[i].level}");
        }
        Assert.True(Player.IsTrainingChoice(p.skillExperienceIndex), $"{label}: trained kind {p.skillExperienceIndex}");
        Assert.True(p.level >= 1 && p.level <= p.maxLevel, $"{label}: level {p.level}");
    }

    // The other player's client still gets the server's changes.
    private void AssertOtherStillServed()
    {
        Player olive = _other.Player;
        olive.gold += 7;
        Step(5);
        Player? copy = _other.Net.Find(olive.NetId)?.GameObject.GetComponent<Player>();
        Assert.NotNull(copy);
        Assert.Equal(olive.gold, copy.gold);
        Assert.True(_server.Connections[_other.Transport.ConnectionId].IsOpen);
    }

    // ----- the world -----

    private void Enter(SenderState state)
    {
        Player p = _hostile.Player;
        switch (state)
        {
            case SenderState.Casting:
                // A fight on player-versus-player ground, the strike under way at the other player.
                p.inPvpZone = _other.Player.inPvpZone = true;
                _other.Player.lastRespawnTime = -100;
                p.target = _other.Player;
                // Index 0 is the strike, the first skill Connect adds.
                p.currentSkill = 0;
                Step(2);
                Assert.Equal(Entity.CASTING, p.state);
                break;
            case SenderState.Stunned:
                // Far beyond any time the test's clock reaches, so the stun outlasts the whole run
                // of blocks.
                p.stunTimeEnd = 1e9;
                Step(2);
                Assert.Equal(Entity.STUNNED, p.state);
                break;
            case SenderState.Dead:
                p.health = 0;
                Step(2);
                Assert.Equal(Entity.DEAD, p.state);
                break;
        }
    }

    /// <summary>
    /// Connects and readies a client, then builds its player in the server scene, attaches it and
    /// brings its pet out. The player is filled before it is attached, so skills and items are in
    /// place when the connection receives it.
    /// </summary>
    private Client Connect(string name, Vector2 at)
    {
        Scene scene = NewScene();
        var transport = new MemoryClientTransport(_serverTransport);
        NetworkClient client = scene.AddSystem(new NetworkClient(transport, _templates, _settings));
        _clients.Add((scene, client));
        client.Connect();
        Step(2);
        client.Ready();
        Step(2);
        GameObject obj = _templates.Instantiate(_serverScene, "Player", new Vector3(at, 0));
        obj.Name = name;
        Player p = obj.GetComponent<Player>()!;
        p.className = "Warrior";
        p.level = 3;
        // The order matters: Enter and the skill switch test refer to the strike as index 0 and
        // the heavy blow as index 1.
        p.skills.Add(new Skill(_strike, 0));
        p.skills.Add(new Skill(_heavy, 0));
        // Something to learn and the points to learn it with, so the learning commands have work.
        p.skills.Add(new Skill(_dormant, 0));
        p.skills.Add(new Skill(_takeFlag, 0));
        p.talentPoint = 2;
        p.PrepareCharacterState(newCharacter: true);
        // The slots must exist before the assignments by index below.
        for (int i = 0; i < 6; i++)
        {
            p.inventory.Add(new ItemSlot());
            p.equipment.Add(new ItemSlot());
            p.inventoryPet.Add(new ItemSlot());
        }
        p.inventory[0] = new ItemSlot(new Item(s_sword), 1);
        p.inventory[1] = new ItemSlot(new Item(s_potion) { linked = 1 }, 7);
        p.inventory[2] = new ItemSlot(new Item(s_unbind), 3);
        p.inventory[3] = new ItemSlot(new Item(s_arrow), 40);
        p.equipment[1] = new ItemSlot(new Item(s_arrow) { linked = 1 }, 90);
        p.inventoryPet[0] = new ItemSlot(new Item(s_potion), 2);
        // A pet out (its switches have something to act on), a mount to ride, a brush to recolour with.
        p.inventoryPet[1] = new ItemSlot(new Item(s_cub) { summonedName = name + "Pet" }, 1);
        p.inventory[4] = new ItemSlot(new Item(s_pony), 1);
        p.inventory[5] = new ItemSlot(new Item(s_petBrush), 2);
        p.inventory.Add(new ItemSlot(new Item(s_haircutTicket), 2)); // so the haircut reads its indices
        p.PrepareCharacterState(newCharacter: true);
        // Set after the second preparation call: nothing in this method adds bank slots, so they
        // have to exist by now for the index to be valid.
        p.inventoryBank[0] = new ItemSlot(new Item(s_potion), 4);
        p.AddItemDelivery(new Item(s_arrow), 10, 5);
        p.gold = 50;
        _server.AddPlayerForConnection(_server.Connections[transport.ConnectionId], obj);
        p.health = p.healthMax;
        p.mana = p.manaMax;
        p.lastCombatTime = -100;
        Step(4);
        // The argument is a slot index: slot 1 of the pet inventory is where the cub was put.
        Assert.True(s_cub.CanUse(p, 1));
        s_cub.Use(p, 1);
        Step(4);
        // SendRaw reads the pet of whichever player it addresses, so a missing pet should fail
        // here and not later in a test.
        Assert.NotNull(p.pet);
        return new Client(scene, transport, client, p);
    }

    /// <summary>
    /// The fixed seed gives every scene the same random sequence, which keeps runs repeatable.
    /// </summary>
    private static Scene NewScene() => PlayerHostTests.NewScene(new SeededRandom(7));

    /// <summary>
    /// Within a frame the server steps before the clients, so a client's step follows the server's
    /// work for that frame.
    /// </summary>
    private void Step(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            _serverScene.Step(Frame);
            foreach ((Scene scene, _) in _clients)
            {
                scene.Step(Frame);
            }
        }
    }
}

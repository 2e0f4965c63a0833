using System.Net;
using System.Net.Http.Json;
using System.Numerics;
using System.Text.Json;
using Quorvale.Entities;
using Quorvale.Entities.Monsters;
using Quorvale.Login;
using Quorvale.Movement;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Maps;
using Quorvale.Platform.Networking;
using Quorvale.Platform.Networking.Transport;
using Quorvale.Platform.Rendering;
using Quorvale.Players;
using Quorvale.Protocol.Lobby;

namespace Quorvale.LoadTest;

/// <summary>Where a bot is on its way into the world.</summary>
public enum BotPhase
{
    SigningUp,
    Connecting,
    Creating,
    Selecting,
    World,
    Failed,
}

/// <summary>
/// One headless player: signs up at the identity stand-in, logs in through the game's own client
/// side of the network manager, creates a character, enters the world and walks at random by
/// holding movement keys, which the player's own input step turns into agent moves that the
/// movement replicator reports. It lives in its own scene; <see cref="Tick"/> steps it.
/// <para>
/// A light bot (<see cref="BotOptions.Light"/>) builds its own player as any client does but no
/// copy of the other players (nor, unless it fights, of anything else): it keeps their net ids and
/// reads their movement records (position and speed), which is how it sees them move.
/// </para>
/// </summary>
public sealed class Bot : IDisposable
{
    private static readonly Key[][] s_walks =
    [
        [Key.W], [Key.S], [Key.A], [Key.D], [Key.W, Key.D], [Key.W, Key.A], [Key.S, Key.D], [Key.S, Key.A], [],
    ];

    // The way each key set walks (y up), for turning back towards home.
    private static readonly Vector2[] s_ways =
    [
        new(0, 1), new(0, -1), new(-1, 0), new(1, 0), new(1, 1), new(-1, 1), new(1, -1), new(-1, -1), Vector2.Zero,
    ];

    private readonly BotOptions _options;
    private readonly bool _signedUp;
    private readonly IRandomSource _random;
    private readonly ManualInputSource _keys = new();
    private readonly Dictionary<uint, Vector2> _lastSeen = [];
    private readonly Dictionary<uint, uint> _lastRecordTick = [];
    private readonly int _playerAsset;
    private readonly Task<string>? _token;
    private CountingClientTransport? _transport;
    private double _phaseStarted;
    private double _nextTurn;
    private int _walk = s_walks.Length - 1;
    private Vector2? _home;

    /// <param name="signedUp">The account exists already: only sign in (the identity service limits sign-ups per address).</param>
    public Bot(int index, BotOptions options, TemplateLibrary templates, TileMap map, bool signedUp = false)
    {
        _signedUp = signedUp;
        Index = index;
        _options = options;
        _random = new SeededRandom(options.Seed * 7919 + index);
        Name = $"{options.NamePrefix}{index.ToString(System.Globalization.CultureInfo.InvariantCulture)}";
        Email = $"{Name.ToLowerInvariant()}@bots.invalid";
        Scene = new Scene(new SystemClock(), _random);
        WorldNavigation.Install(Scene, map);
        GameObject obj = Scene.CreateObject("NetworkManager");
        Manager = obj.AddComponent<NetworkManagerKel>();
        Manager.PlayerTemplate = "Player";
        Manager.Templates = templates;
        _playerAsset = templates.TryGet(Manager.PlayerTemplate, out ObjectTemplate player) ? player.AssetId : 0;
        Manager.uiOutdatedVersion = Scene.CreateObject("OutdatedVersionPanel");
        Manager.uiOutdatedVersion.SetActive(false);
        Manager.CharacterCreateFinished += () => Created = true;
        _phaseStarted = Now;
        _token = SignUpAndIn();
    }

    public int Index { get; }

    public string Name { get; }

    public string Email { get; }

    public Scene Scene { get; }

    public NetworkManagerKel Manager { get; }

    public BotPhase Phase { get; private set; } = BotPhase.SigningUp;

    /// <summary>Why the bot failed; none while it is fine.</summary>
    public string? Failure { get; private set; }

    public bool Created { get; private set; }

    public TrafficCounters Traffic => _transport?.Counters ?? new TrafficCounters();

    /// <summary>Stands still in the world (holds no key) while the others walk.</summary>
    public bool Idle { get; init; }

    /// <summary>When set before the bot connects: seconds between its clock samples, each round trip going to <see cref="RoundTrips"/>.</summary>
    public float? PingInterval { get; init; }

    /// <summary>Round trips (seconds) of the clock samples taken while in the world, with <see cref="PingInterval"/>.</summary>
    public List<double> RoundTrips { get; } = [];

    public Player? Player => Manager.Client?.LocalPlayer?.GameObject.GetComponent<Player>();

    /// <summary>How far the bot's own player has walked (world units).</summary>
    public float Walked { get; private set; }

    /// <summary>Other players this bot has seen move, by network id.</summary>
    public HashSet<uint> SeenMoving { get; } = [];

    /// <summary>Names of the other players this bot has seen move.</summary>
    public HashSet<string> SeenMovingNames { get; } = new(StringComparer.Ordinal);

    private double Now => Scene.Clock.Now;

    /// <summary>Seconds since the bot entered the world (0 while it is not there).</summary>
    public double SecondsInWorld => Phase == BotPhase.World ? Now - _phaseStarted : 0;

    /// <summary>One frame of the bot's scene, then what its phase asks for.</summary>
    public void Tick()
    {
        if (Phase == BotPhase.Failed)
        {
            return;
        }
        Scene.Tick();
        _keys.NextFrame();
        switch (Phase)
        {
            case BotPhase.SigningUp:
                if (_token!.IsCompleted)
                {
                    if (!_token.IsCompletedSuccessfully)
                    {
                        Fail("identity: " + (_token.Exception?.GetBaseException().Message ?? "cancelled"));
                        return;
                    }
                    Connect(_token.Result);
                }
                break;
            case BotPhase.Connecting:
                if (Manager.state == NetworkState.Lobby)
                {
                    if (Manager.charactersAvailableMsg.characters is { Length: > 0 })
                    {
                        Select();
                    }
                    else
                    {
                        Manager.Client!.Send(new CharacterCreateMsg { name = Name, classIndex = Index % 3, bodyIndex = Index % 4, beardIndex = 0, hairIndex = Index % 8 });
                        Enter(BotPhase.Creating);
                    }
                }
                break;
            case BotPhase.Creating:
                if (Created && Manager.charactersAvailableMsg.characters is { Length: > 0 })
                {
                    Select();
                }
                break;
            case BotPhase.Selecting:
                if (Player is { } p)
                {
                    p.inputSource = _keys;
                    _nextTurn = Now;
                    Enter(BotPhase.World);
                }
                break;
            case BotPhase.World:
                if (!_options.Fight || !Fight())
                {
                    Walk();
                }
                Watch();
                break;
        }
        if (Phase is BotPhase.Connecting or BotPhase.Creating or BotPhase.Selecting)
        {
            if (Manager.state == NetworkState.Offline && Now - _phaseStarted > _options.ConnectGraceSeconds)
            {
                Fail("disconnected in " + Phase);
            }
            else if (Now - _phaseStarted > _options.StepTimeoutSeconds)
            {
                Fail("timed out in " + Phase);
            }
        }
        else if (Phase == BotPhase.World && Manager.state == NetworkState.Offline)
        {
            Fail("disconnected in the world");
        }
    }

    private void Connect(string token)
    {
        Manager.Authenticator = new NetworkAuthenticatorKel { manager = Manager, loginTokenId = token, loginAccount = Email };
        _transport = new CountingClientTransport(new LiteNetClientTransport(IPAddress.Loopback.ToString(), _options.GamePort, Manager.Settings.ConnectionKey));
        if (PingInterval is float interval)
        {
            Manager.Settings.PingInterval = interval;
        }
        Manager.StartClient(_transport);
        if (_options.Light && Manager.Client is { } light)
        {
            // Spawns arrive only when the scene polls the transport: in time for the first.
            light.BuildCopy = asset => _options.Fight && asset != _playerAsset;
            light.UnbuiltRecord += HeardRecord;
        }
        if (PingInterval != null && Manager.Client != null)
        {
            Manager.Client.RoundTripSampled += rtt =>
            {
                if (Phase == BotPhase.World)
                {
                    RoundTrips.Add(rtt);
                }
            };
        }
        Enter(BotPhase.Connecting);
    }

    private void Select()
    {
        Manager.Client!.Send(new CharacterSelectMsg { index = 0 });
        Enter(BotPhase.Selecting);
    }

    // Holds one of the eight directions (or nothing) for one to three seconds, then picks again;
    // with a radius, a bot that strays farther than that from where it entered the world turns back.
    private void Walk()
    {
        Player? p = Player;
        if (p == null)
        {
            return;
        }
        _home ??= p.position;
        if (Idle)
        {
            return;
        }
        Vector2 away = p.position - _home.Value;
        float radius = _options.Radius;
        if (radius > 0 && away.LengthSquared() > radius * radius && Vector2.Dot(s_ways[_walk], away) >= 0)
        {
            // Too far from home and not heading back: the way that points most nearly home.
            int best = 0;
            for (int i = 1; i < s_ways.Length - 1; i++)
            {
                if (Vector2.Dot(Vector2.Normalize(s_ways[i]), away) < Vector2.Dot(Vector2.Normalize(s_ways[best]), away))
                {
                    best = i;
                }
            }
            Turn(best);
        }
        else if (Now >= _nextTurn)
        {
            Turn(_random.Range(0, s_walks.Length));
        }
        if (_lastSeen.TryGetValue(p.NetId, out Vector2 before))
        {
            Walked += Vector2.Distance(before, p.position);
        }
        _lastSeen[p.NetId] = p.position;
    }

    private void Turn(int walk)
    {
        foreach (Key k in s_walks[_walk])
        {
            _keys.ReleaseKey(k);
        }
        _walk = walk;
        foreach (Key k in s_walks[_walk])
        {
            _keys.PressKey(k);
        }
        _nextTurn = Now + _random.Range(1f, 3f);
    }

    /// <summary>How far a fighting bot looks for a monster.</summary>
    public const float FightReach = 8f;

    /// <summary>Skills used by a fighting bot.</summary>
    public int SkillsUsed { get; private set; }

    // Fighting mode: the nearest living monster in reach is the target; the bot walks up to it
    // (the way that points most nearly at it) and, next to it, uses its learned skills in turn.
    // False when there is no monster in reach (the bot walks as usual).
    private bool Fight()
    {
        if (Player is not { } p || Manager.Client is not { } client)
        {
            return false;
        }
        if (p.health <= 0)
        {
            // Killed: back to the respawn point, asked for once a second.
            if (Now >= _nextSkill)
            {
                p.CmdRespawn();
                _nextSkill = Now + 1;
            }
            return true;
        }
        Monster? nearest = null;
        float best = FightReach * FightReach;
        foreach (NetworkIdentity identity in client.Spawned.Values)
        {
            if (identity.GameObject.GetComponent<Monster>() is { health: > 0, isGuard: false } m
                && Vector2.DistanceSquared(m.position, p.position) is var d && d < best)
            {
                (nearest, best) = (m, d);
            }
        }
        if (nearest == null)
        {
            return false;
        }
        Vector2 to = nearest.position - p.position;
        if (to.Length() > 1f)
        {
            int way = 0;
            for (int i = 1; i < s_ways.Length - 1; i++)
            {
                if (Vector2.Dot(Vector2.Normalize(s_ways[i]), to) > Vector2.Dot(Vector2.Normalize(s_ways[way]), to))
                {
                    way = i;
                }
            }
            if (way != _walk)
            {
                Turn(way);
            }
            return true;
        }
        if (_walk != s_walks.Length - 1)
        {
            Turn(s_walks.Length - 1);
        }
        if (!ReferenceEquals(p.target, nearest))
        {
            p.CmdSetTarget(nearest.Identity);
        }
        if (p.state == Entity.IDLE && Now >= _nextSkill && p.skills.Count > 0)
        {
            _skillTurn = (_skillTurn + 1) % p.skills.Count;
            if (p.skills[_skillTurn].level > 0 && p.skills[_skillTurn].IsReady(NetworkTime.Time))
            {
                p.CmdUseSkill(_skillTurn, to);
                SkillsUsed++;
            }
            _nextSkill = Now + 0.3;
        }
        return true;
    }

    private int _skillTurn = -1;
    private double _nextSkill;

    // Notes which other players' copies moved since the last look.
    private void Watch()
    {
        NetworkClient? client = Manager.Client;
        if (client == null || _options.Light)
        {
            return;
        }
        foreach (NetworkIdentity identity in client.Spawned.Values)
        {
            if (identity.IsLocalPlayer || identity.GameObject.GetComponent<Player>() is not { } other)
            {
                continue;
            }
            Vector2 at = other.position;
            if (_lastSeen.TryGetValue(identity.NetId, out Vector2 before) && Vector2.DistanceSquared(before, at) > 1e-6f)
            {
                if (SeenMoving.Add(identity.NetId))
                {
                    SeenMovingNames.Add(other.name);
                }
            }
            _lastSeen[identity.NetId] = at;
        }
    }

    /// <summary>
    /// A light bot's way of seeing another player move: that player's movement record (the
    /// component at the index it has on this bot's own player: position x, y and speed, 12 bytes),
    /// newer than what came before, at a new position. Records of other objects and kinds are passed over.
    /// </summary>
    public void HeardRecord(uint netId, byte componentIndex, uint tick, ReadOnlySpan<byte> record)
    {
        if (Manager.Client is not { } client || client.LocalPlayer is not { } own || record.Length != MovementRecordLength
            || !client.Unbuilt.TryGetValue(netId, out UnbuiltObject? other) || other.AssetId != own.AssetId
            || componentIndex >= own.NetworkBehaviours.Count || own.NetworkBehaviours[componentIndex] is not NetworkNavMeshAgentRubberbanding2D)
        {
            return;
        }
        if (tick <= _lastRecordTick.GetValueOrDefault(netId, other.SpawnTick))
        {
            return;
        }
        _lastRecordTick[netId] = tick;
        var at = new Vector2(System.Buffers.Binary.BinaryPrimitives.ReadSingleLittleEndian(record),
            System.Buffers.Binary.BinaryPrimitives.ReadSingleLittleEndian(record[4..]));
        Vector2 before = _lastSeen.TryGetValue(netId, out Vector2 seen) ? seen : new Vector2(other.Position.X, other.Position.Y);
        if (Vector2.DistanceSquared(before, at) > 1e-6f)
        {
            SeenMoving.Add(netId);
        }
        _lastSeen[netId] = at;
    }

    /// <summary>A player's movement record: position (x, y) and speed, three floats.</summary>
    public const int MovementRecordLength = 12;

    private void Enter(BotPhase phase)
    {
        Phase = phase;
        _phaseStarted = Now;
    }

    private void Fail(string why)
    {
        Failure = why;
        Phase = BotPhase.Failed;
    }

    private async Task<string> SignUpAndIn()
    {
        using HttpClient http = LoopbackHttp.Create(_options.Web, LoopbackHttp.SourceFor(_options.AddressOffset + Index));
        var body = new { email = Email, password = _options.Password };
        if (!_signedUp)
        {
            using HttpResponseMessage up = await http.PostAsJsonAsync("/identity/signup", body).ConfigureAwait(false);
            if (!up.IsSuccessStatusCode && up.StatusCode != HttpStatusCode.Conflict)
            {
                throw new InvalidOperationException("sign-up answered " + (int)up.StatusCode);
            }
        }
        using HttpResponseMessage signIn = await http.PostAsJsonAsync("/identity/signin", body).ConfigureAwait(false);
        if (!signIn.IsSuccessStatusCode)
        {
            throw new InvalidOperationException("sign-in answered " + (int)signIn.StatusCode);
        }
        using JsonDocument answer = JsonDocument.Parse(await signIn.Content.ReadAsStringAsync().ConfigureAwait(false));
        return answer.RootElement.GetProperty("idToken").GetString() ?? throw new InvalidOperationException("no token");
    }

    public void Dispose()
    {
        if (Manager.Client != null)
        {
            Manager.StopClient();
            Scene.Tick();
        }
    }
}

#pragma warning disable RS0030 // Console and Stopwatch: a benchmark prints the frame times it measured for the run's report
using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quorvale.App;
using Quorvale.Common;
using Quorvale.Entities.Monsters;
using Quorvale.Items;
using Quorvale.Login;
using Quorvale.Movement;
using Quorvale.Persistence;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Maps;
using Quorvale.Platform.Navigation;
using Quorvale.Platform.Networking;
using Quorvale.Platform.Networking.Wire;
using Quorvale.Platform.Physics2D;
using Quorvale.Players;
using Quorvale.Zones;

namespace Quorvale.Bench.Networking;

/// <summary>
/// The game's whole server frame at 30 a second, as the dedicated server builds it: the world map
/// with its navigation, zones, physics and the monsters of its spawners, and 1,000 (or 500) new
/// characters of the real player template at random walkable cells, each on a (fake) connection.
/// Every player walks as a client does: it reports where it stands every 0.1 s (one movement
/// command in a frame from its connection), holding one of eight directions for one to three
/// seconds and turning where the way is blocked; the server judges the reports, walks its copies
/// there along the mesh, steps triggers, zones and monsters, and replicates to the observers.
/// One benchmark call is 30 frames: one second of the server.
/// </summary>
[MemoryDiagnoser]
public class GameServerTickBenchmarks
{
    private const double Frame = 1.0 / 30;
    private const float WalkSpeed = 2.8f;
    private const int ReportsPerWalk = 1200;

    private readonly List<Walker> _walkers = [];
    private ManualClock _clock = null!;
    private Scene _scene = null!;
    private CountingServerTransport _transport = null!;
    private NetworkServer _server = null!;
    private int _frame;

    [Params(1000)]
    public int Players { get; set; } = 1000;

    [GlobalSetup]
    public void Setup()
    {
        ContentFolder content = ContentFolder.Locate();
        GameDefinitions.Load(content);
        GameStartup.Prepare();
        _clock = new ManualClock();
        _scene = new Scene(_clock, new SeededRandom(17));
        GameLayers.ConfigureCollisions(_scene.AddSystem(new Physics2DWorld()));
        TileMap map = WorldNavigation.LoadWorldMap(content);
        WorldNavigation.Install(_scene, map);
        ZoneMap.Install(_scene, map);
        MonsterSpawner.Install(_scene, map);
        var options = new LaunchOptions(LaunchMode.Server, "", "127.0.0.1", 0, 30, null);
        NetworkManagerKel manager = GameNetwork.CreateManager(_scene, content, options);
        GameNetwork.InstallStartPositions(_scene, map, manager.PlayerTemplate);
        NavGrid grid = WorldNavigation.BuildGrid(map);
        var random = new Random(23);
        manager.newCharacterPosition = HeadlessServer.RandomWalkableCell(grid, random);
        _transport = new CountingServerTransport(Players);
        _server = manager.StartServer(_transport);
        _scene.Step(Frame);
        int i = 0;
        foreach (NetworkConnection c in _server.Connections.Values.ToList())
        {
            c.IsAuthenticated = true;
            c.IsReady = true;
            Player player = Enter(manager, "Walker" + i, "walker" + i + "@bench", i);
            _server.AddPlayerForConnection(c, player.GameObject);
            _walkers.Add(new Walker(c.ConnectionId, player, Walk(player.position, grid, random), i % 3));
            i++;
        }
        // Minutes of walking first: paths, observer sets and buffers reach their steady state.
        for (int f = 0; f < 120 * 30; f++)
        {
            OneFrame();
        }
        double observed = _server.Connections.Values.Average(static c => c.Observing.Count);
        long bytes = _transport.Bytes;
        var times = new List<double>();
        var cpu = new List<double>();
        var parts = new List<double[]>();
        for (int f = 0; f < 30 * 30; f++)
        {
            long start = Stopwatch.GetTimestamp();
            double cpuStart = ThreadCpuClock.NowMs();
            OneFrame();
            cpu.Add(ThreadCpuClock.NowMs() - cpuStart);
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            parts.Add((double[])_scene.LastFrameParts.Clone());
        }
        cpu.Sort();
        // The parts of the slowest 5 % of frames, on average: what the tail is made of.
        double cut = times.Order().ElementAt((int)(times.Count * 0.95));
        double[][] slow = [.. parts.Where((_, k) => times[k] >= cut)];
        Console.WriteLine("// slowest 5 % of frames by part: " + string.Join(", ", Scene.FrameParts.Select((name, k) => $"{name} {slow.Average(p => p[k]):F1}")) + " ms");
        Console.WriteLine("// all frames by part: " + string.Join(", ", Scene.FrameParts.Select((name, k) => $"{name} {parts.Average(p => p[k]):F1}")) + " ms");
        times.Sort();
        int moving = _walkers.Count(static w => w.Player.IsMoving());
        Console.WriteLine($"// objects observed per connection: {observed:F1}; players moving: {moving}; {(_transport.Bytes - bytes) / 30.0 / Players:F0} bytes per connection per second");
        Console.WriteLine($"// frames (900, measured in set-up): mean {times.Average():F2} ms, p99 {times[(int)(times.Count * 0.99)]:F2} ms, max {times[^1]:F2} ms; "
            + $"processor time of the thread per frame: mean {cpu.Average():F2} ms, p99 {cpu[(int)(cpu.Count * 0.99)]:F2} ms, max {cpu[^1]:F2} ms");
    }

    // A new character as the lobby makes one, stored and loaded back as a select does.
    private Player Enter(NetworkManagerKel manager, string name, string account, int i)
    {
        Player created = manager.CreateCharacter(manager.PlayerTemplate, Item(manager.playerBody[i % manager.playerBody.Length]),
            Item(manager.playerBeard[i % manager.playerBeard.Length]), Item(manager.playerHair[i % manager.playerHair.Length]),
            name, account, manager.playerClassInfo[i % manager.playerClassInfo.Length].name);
        CharacterData data = CharacterMapping.ToData(created, new CharacterData(), 0, DateTimeOffset.UnixEpoch);
        created.GameObject.SetActive(false);
        _scene.Destroy(created.GameObject);
        GameObject obj = manager.Templates.Instantiate(_scene, manager.PlayerTemplate, new Vector3(data.X, data.Y, 0));
        Player player = obj.GetComponent<Player>()!;
        CharacterMapping.Apply(player, data, _server.Time, DateTimeOffset.UnixEpoch);
        return player;
    }

    private static ScriptableItem Item(string name) => ScriptableItem.registry.Get(name.GetStableHashCode());

    // Points 0.1 s of walking apart: a direction held for 10 to 30 reports, another where the way is
    // blocked; walked out and back, so the last point leads to the first again.
    private static Vector2[] Walk(Vector2 from, NavGrid grid, Random random)
    {
        var points = new List<Vector2>(ReportsPerWalk) { from };
        Vector2 at = from;
        Vector2 way = Way(random);
        int hold = random.Next(10, 31);
        while (points.Count < ReportsPerWalk / 2)
        {
            Vector2 next = at + way * (WalkSpeed * 0.1f);
            if (hold-- <= 0 || !grid.IsOnMesh(next) || !grid.HasLineOfSight(at, next))
            {
                way = Way(random);
                hold = random.Next(10, 31);
                next = at;
            }
            at = next;
            points.Add(at);
        }
        for (int k = points.Count - 1; k >= 0; k--)
        {
            points.Add(points[k]);
        }
        return [.. points];
    }

    private static Vector2 Way(Random random)
    {
        int w = random.Next(8);
        var v = new Vector2(w is 1 or 2 or 3 ? 1 : w is 5 or 6 or 7 ? -1 : 0, w is 7 or 0 or 1 ? 1 : w is 3 or 4 or 5 ? -1 : 0);
        return Vector2.Normalize(v);
    }

    /// <summary>
    /// <c>--server-frames [seconds] [players]</c>: the set-up, then that many seconds of frames as fast as
    /// they go (60 unless given), for a profiler attached to this process (its id is printed).
    /// </summary>
    public static int RunFrames(string[] args)
    {
        int index = Array.IndexOf(args, "--server-frames");
        double seconds = index + 1 < args.Length && double.TryParse(args[index + 1], System.Globalization.CultureInfo.InvariantCulture, out double s) ? s : 60;
        int players = index + 2 < args.Length && int.TryParse(args[index + 2], System.Globalization.CultureInfo.InvariantCulture, out int n) ? n : 1000;
        var bench = new GameServerTickBenchmarks { Players = players };
        bench.Setup();
        Console.WriteLine($"// process {Environment.ProcessId}: {seconds:F0} s of frames");
        var watch = Stopwatch.StartNew();
        double cpuStart = ThreadCpuClock.NowMs();
        int frames = 0;
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            bench.OneFrame();
            frames++;
        }
        Console.WriteLine($"// {frames} frames, {watch.Elapsed.TotalMilliseconds / frames:F2} ms each, {(ThreadCpuClock.NowMs() - cpuStart) / frames:F2} ms of processor time");
        return 0;
    }

    [Benchmark(Description = "one second of game server frames (30), walking players on the world map")]
    public void OneSecond()
    {
        for (int i = 0; i < 30; i++)
        {
            OneFrame();
        }
    }

    private void OneFrame()
    {
        // Each player reports every third frame (0.1 s), a third of them in each frame.
        int turn = _frame % 3;
        foreach (Walker w in _walkers)
        {
            if (w.Turn == turn)
            {
                _transport.Receive(w.Connection, w.NextReport());
            }
        }
        _frame++;
        _scene.Step(Frame);
    }

    /// <summary>One player's walk and the bytes of its movement command, written in place each time.</summary>
    private sealed class Walker
    {
        private readonly Vector2[] _points;
        private readonly NetworkWriter _message = new();
        private readonly NetworkWriter _args = new();
        private readonly NetworkWriter _frame = new();
        private readonly uint _netId;
        private readonly byte _component;
        private int _next;

        public Walker(int connection, Player player, Vector2[] points, int turn)
        {
            Connection = connection;
            Player = player;
            Turn = turn;
            _points = points;
            _netId = player.NetId;
            _component = player.GetComponent<NetworkNavMeshAgentRubberbanding2D>()!.ComponentIndex;
        }

        public int Connection { get; }

        public Player Player { get; }

        public int Turn { get; }

        public ArraySegment<byte> NextReport()
        {
            _args.Reset();
            _args.WriteVector2(_points[_next]);
            _next = (_next + 1) % _points.Length;
            NetworkServer.WriteRemoteCall(_message, _netId, _component, NetworkNavMeshAgentRubberbanding2D.CmdMovedCode, _args);
            _frame.Reset();
            _frame.WriteUShort((ushort)_message.Position);
            _frame.WriteBytes(_message.AsSpan());
            return _frame.ToArraySegment();
        }
    }
}

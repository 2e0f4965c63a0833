#pragma warning disable RS0030 // Console: a benchmark prints its measured figure for the run's report
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Networking;

namespace Quorvale.Bench.Networking;

/// <summary>
/// A whole server frame at 30 a second with 500 or 1,000 connected (fake) connections: each player
/// walks (its movement record changes every frame, as reports do), spread over a square of 120
/// units for 500 and as dense for more (each sees several dozen others) or crowded on a 20-unit one
/// (each sees all of them), and the frame runs the receive step, the observer rebuild
/// when due, the send tick when due (records thinned and batched into datagrams) and the flush.
/// One benchmark call is 30 frames: one second of the server, so every periodic step is in it.
/// </summary>
[MemoryDiagnoser]
public class ServerTickBenchmarks
{
    private const double Frame = 1.0 / 30;

    private readonly List<GameObject> _players = [];
    private readonly List<BenchMover> _movers = [];
    private readonly List<Vector3> _heading = [];
    private ManualClock _clock = null!;
    private Scene _scene = null!;
    private CountingServerTransport _transport = null!;
    private NetworkServer _server = null!;

    [Params("spread", "crowd")]
    public string Layout { get; set; } = "spread";

    [Params(500, 1000)]
    public int Players { get; set; } = 500;

    private float Side => Layout == "crowd" ? 20f : 120f * MathF.Sqrt(Players / 500f);

    [GlobalSetup]
    public void Setup()
    {
        TemplateLibrary templates = BenchEntity.Templates();
        _clock = new ManualClock();
        _scene = new Scene(_clock);
        _transport = new CountingServerTransport(Players);
        _server = _scene.AddSystem(new NetworkServer(_transport, templates, new NetworkSettings { ViewRange = 20 }));
        _server.Start();
        _scene.Step(Frame);
        var random = new Random(11);
        foreach (NetworkConnection c in _server.Connections.Values.ToList())
        {
            c.IsReady = true;
            var at = new Vector3(random.NextSingle() * Side, random.NextSingle() * Side, 0);
            GameObject player = templates.Instantiate(_scene, "BenchWalker", at);
            _server.AddPlayerForConnection(c, player);
            _players.Add(player);
            _movers.Add(player.GetComponent<BenchMover>()!);
            float angle = random.NextSingle() * MathF.Tau;
            _heading.Add(new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0) * 3f * (float)Frame);
        }
        // Minutes of walking first: observer sets grow to the largest crowd they meet, after
        // which a frame allocates nothing.
        for (int i = 0; i < (Layout == "crowd" ? 30 : 300) * 30; i++)
        {
            OneFrame();
        }
        double observed = _server.Connections.Values.Average(c => c.Observing.Count);
        long bytes = _transport.Bytes;
        long datagrams = _transport.Datagrams;
        OneSecond();
        Console.WriteLine($"// objects observed per connection: {observed:F1}; per connection per second: {(_transport.Bytes - bytes) / (double)Players:F0} bytes, {(_transport.Datagrams - datagrams) / (double)Players:F1} record datagrams");
    }

    [Benchmark(Description = "one second of server frames (30), walking players")]
    public void OneSecond()
    {
        for (int i = 0; i < 30; i++)
        {
            OneFrame();
        }
    }

    private void OneFrame()
    {
        for (int i = 0; i < _players.Count; i++)
        {
            Transform t = _players[i].Transform;
            Vector3 p = t.Position + _heading[i];
            if (p.X < 0 || p.Y < 0 || p.X > Side || p.Y > Side)
            {
                _heading[i] = -_heading[i];
                p = t.Position;
            }
            t.Position = p;
            _movers[i].Report();
        }
        _scene.Step(Frame);
    }
}

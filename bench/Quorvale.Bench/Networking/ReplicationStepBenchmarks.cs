/*
 * Measures the replication work of a server alone, with a transport that counts bytes in place of
 * a network. Setup fills a square with players and plain objects, collects the entities of all
 * spawned objects into one list, then runs ten ticks to print the traffic figures. Tick dirties a
 * moving window of that list, advances the manual clock and calls the send step directly, so the
 * rest of the scene's frame stays out of the measurement.
 */
#pragma warning disable RS0030 // Console: a benchmark prints its measured figure for the run's report
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Networking;

namespace Quorvale.Bench.Networking;

/// <summary>
/// The server's send step at scale: 2,000 networked objects with a dozen replicated fields,
/// 10% of them changing two fields each tick, 200 connections whose players each see about
/// 100 objects by the proximity rule. One benchmark call is one tick: mark, serialise once,
/// copy the bytes into each observer's batch, flush.
/// </summary>
[MemoryDiagnoser]
public class ReplicationStepBenchmarks
{
    private const int Objects = 2000;
    private const int Players = 200;
    private const float Side = 1000f;

    private readonly List<BenchEntity> _entities = [];
    private NetworkServer _server = null!;
    private CountingServerTransport _transport = null!;
    private ManualClock _clock = null!;
    private Scene _scene = null!;
    private int _tick;

    [GlobalSetup]
    public void Setup()
    {
        TemplateLibrary templates = BenchEntity.Templates();
        // A view range giving each player about 100 of the 2,000 objects on the square.
        float viewRange = Side * MathF.Sqrt(100f / (Objects * MathF.PI));
        // The range comes to 1000 * sqrt(100 / 6283), about 126 units; players near an edge see
        // fewer objects because part of their circle lies outside the square. The huge rebuild
        // interval keeps periodic observer rebuilds out of the measured ticks.
        var settings = new NetworkSettings { ViewRange = viewRange, ObserverRebuildInterval = 1e9f };
        _clock = new ManualClock();
        _scene = new Scene(_clock);
        _transport = new CountingServerTransport(Players);
        _server = _scene.AddSystem(new NetworkServer(_transport, templates, settings));
        _server.Start();
        _scene.Step(0.1);
        var random = new Random(7);
        var connections = _server.Connections.Values.ToList();
        foreach (NetworkConnection c in connections)
        {
            c.IsReady = true;
            GameObject player = templates.Instantiate(_scene, "BenchEntity", RandomPoint(random));
            _server.AddPlayerForConnection(c, player);
        }
        // Player objects count towards the total: 200 players and 1,800 spawned here make the
        // 2,000 entries Tick indexes.
        for (int i = 0; i < Objects - Players; i++)
        {
            _server.Spawn("BenchEntity", RandomPoint(random));
        }
        foreach (NetworkIdentity identity in _server.Spawned.Values)
        {
            BenchEntity e = identity.GameObject.GetComponent<BenchEntity>()!;
            e.SyncInterval = 0;
            _entities.Add(e);
        }
        // This step runs before the byte count is read, so what it sends is not counted in the
        // per-tick figure.
        _scene.Step(0.1);
        double observed = connections.Average(c => c.Observing.Count);
        long before = _transport.Bytes;
        const int ticks = 10;
        for (int i = 0; i < ticks; i++)
        {
            Tick();
        }
        double bytesPerConnectionPerTick = (_transport.Bytes - before) / (double)ticks / Players;
        Console.WriteLine($"// objects observed per connection: {observed:F1}; bytes per connection per tick: {bytesPerConnectionPerTick:F0}; at 10 ticks a second: {bytesPerConnectionPerTick * 10 / 1024:F1} KiB/s");
    }

    [Benchmark(Description = "one tick: 200 of 2,000 objects dirty, 200 connections")]
    public void Tick()
    {
        _tick++;
        // Tick 1 marks entries 200 to 399, tick 9 marks 1800 to 1999 and tick 10 starts again at
        // 0. The 200 must match Objects / 10, or successive windows overlap or leave gaps.
        int start = _tick * 200 % Objects;
        for (int i = 0; i < Objects / 10; i++)
        {
            BenchEntity e = _entities[(start + i) % Objects];
            // The tick number differs from the value written on the previous pass, so both fields
            // really change.
            e.health = _tick;
            e.lastCombatTime = _tick;
        }
        _clock.Advance(0.1);
        _server.Replicate(_clock.Now);
        _server.FlushAll();
    }

    private static Vector3 RandomPoint(Random random) => new(random.NextSingle() * Side, random.NextSingle() * Side, 0);
}

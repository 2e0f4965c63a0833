using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Physics2D;

namespace Quorvale.Bench;

/// <summary>
/// Queries among 10,000 colliders spread over a 1000 x 1000 map (about one per 100 square
/// units, entity-sized), the way monsters, players and scenery fill a big map.
/// </summary>
[MemoryDiagnoser]
public class Physics2DBenchmarks
{
    private const int Colliders = 10_000;
    private const float MapSize = 1000f;

    private readonly Collider2D[] _results = new Collider2D[64];
    private readonly RaycastHit2D[] _hits = new RaycastHit2D[250];
    private readonly Vector2[] _probes = new Vector2[1024];
    private Physics2DWorld _world = null!;
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        var random = new SeededRandom(7);
        var scene = new Scene(new ManualClock(), random);
        _world = scene.AddSystem(new Physics2DWorld());
        for (int i = 0; i < Colliders; i++)
        {
            GameObject obj = scene.CreateObject($"c{i}");
            obj.Transform.Position = new Vector3(random.Range(0f, MapSize), random.Range(0f, MapSize), 0f);
            if (i % 2 == 0)
            {
                obj.AddComponent<CircleCollider2D>().Radius = random.Range(0.3f, 1f);
            }
            else
            {
                obj.AddComponent<BoxCollider2D>().Size = new Vector2(random.Range(0.5f, 2f), random.Range(0.5f, 2f));
            }
        }
        for (int i = 0; i < _probes.Length; i++)
        {
            _probes[i] = new Vector2(random.Range(0f, MapSize), random.Range(0f, MapSize));
        }
    }

    /// <summary>An aggro-sized circle (radius 10) somewhere on the map.</summary>
    [Benchmark]
    public int OverlapCircle()
    {
        Vector2 center = _probes[_next++ & (_probes.Length - 1)];
        return _world.OverlapCircle(center, 10f, _results, Physics2DWorld.AllLayers);
    }

    /// <summary>A line-of-sight sized ray (30 units) into the 250-hit buffer.</summary>
    [Benchmark]
    public int Raycast()
    {
        int i = _next++ & (_probes.Length - 1);
        Vector2 direction = _probes[(i + 1) & (_probes.Length - 1)] - _probes[i];
        return _world.Raycast(_probes[i], direction, 30f, _hits, Physics2DWorld.AllLayers);
    }
}

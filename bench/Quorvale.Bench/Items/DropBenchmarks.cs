using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quorvale.Common;
using Quorvale.Entities;
using Quorvale.Items;
using Quorvale.Items.Drops;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Navigation;
using Quorvale.Platform.Networking;
using Quorvale.Platform.Networking.Transport;
using Quorvale.Platform.Physics2D;
using Quorvale.Players;
using Quorvale.Protocol;

namespace Quorvale.Bench.Items;

/// <summary>
/// A server with 5,000 items on the ground (landed, decaying) spread over 200 × 200 units and 200
/// players among them: one server frame, one decay tick of every drop (what the timers run once a
/// second), and one round of pick-up queries (each player's crowding test and a pick-up request the
/// server refuses for range, so the world stays the same). No allocation per frame is the aim.
/// </summary>
[MemoryDiagnoser]
public class DropBenchmarks
{
    private const int DropCount = 5000;
    private const int PlayerCount = 200;

    private static readonly ScriptableItem s_pebble = new() { name = "Pebble", image = "item_pebble", maxStack = 50, destroyable = true, tradable = true };

    private Scene _scene = null!;
    private readonly List<ItemDrop> _drops = new(DropCount);
    private readonly List<Player> _players = new(PlayerCount);
    private ItemDrop _far = null!;

    [GlobalSetup]
    public void Setup()
    {
        NetworkSerializers.InitReadWriters();
        ComponentTypes.RegisterAssembly(typeof(Entity).Assembly);
        GameLayers.Define();
        ScriptableItem.registry.Use([s_pebble]);
        TemplateLibrary templates = TemplateLibrary.LoadFolder(ContentFolder.Locate().PathOf("templates"));
        _scene = new Scene(new ManualClock(), new SeededRandom(1));
        _scene.AddSystem(new NavSystem(new NavWorld(new NavGrid(420, 420, 0.5f, new Vector2(-5, -5), static (_, _) => true))));
        _scene.AddSystem(new Physics2DWorld());
        NetworkServer server = _scene.AddSystem(new NetworkServer(new MemoryServerTransport(), templates, new NetworkSettings { ViewRange = 0 }));
        server.Start();
        ObjectTemplate template = ItemDrops.Template(_scene)!;
        var random = new Random(7);
        for (int i = 0; i < DropCount; i++)
        {
            var at = new Vector2((float)random.NextDouble() * 200f, (float)random.NextDouble() * 200f);
            ItemDrop drop = ItemDrops.Create(_scene, template, s_pebble, new Item(s_pebble), 1, at, at);
            drop.decayTime = 1e9f;
            ItemDrops.Publish(drop);
            _drops.Add(drop);
        }
        // A drop beyond everyone's reach: every request is checked to the end and refused.
        _far = ItemDrops.Create(_scene, template, s_pebble, new Item(s_pebble), 1, new Vector2(205, 205), new Vector2(205, 205));
        ItemDrops.Publish(_far);
        for (int i = 0; i < PlayerCount; i++)
        {
            GameObject obj = templates.Instantiate(_scene, "Player", new Vector3(10 + i % 20 * 9f, 10 + i / 20 * 18f, 0));
            Player p = obj.GetComponent<Player>()!;
            p.className = "Warrior";
            server.Spawn(obj);
            p.Hide();
            p.health = p.healthMax;
            _players.Add(p);
        }
        for (int i = 0; i < 10; i++)
        {
            ServerFrame();
        }
    }

    [Benchmark]
    public void ServerFrame() => _scene.Step(1.0 / 30);

    [Benchmark]
    public void DecayTickOfEveryDrop()
    {
        for (int i = 0; i < _drops.Count; i++)
        {
            _drops[i].DecayTick();
        }
    }

    [Benchmark]
    public int PickupQueries()
    {
        int found = 0;
        for (int i = 0; i < _players.Count; i++)
        {
            Player p = _players[i];
            if (p.PointIsNotEmpty(p.position, p.pickupRange))
            {
                found++;
            }
            if (p.ItemPickup(_far))
            {
                found += 1000;
            }
        }
        return found;
    }
}

using System.Numerics;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Quorvale.App;
using Quorvale.Common;
using Quorvale.Entities.Monsters;
using Quorvale.Items;
using Quorvale.Movement;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Navigation;
using Quorvale.Platform.Networking;
using Quorvale.Platform.Networking.Transport;
using Quorvale.Platform.Physics2D;
using Quorvale.Players;
using Quorvale.Skills;
using Quorvale.Skills.Effects;

namespace Quorvale.Bench.Monsters;

/// <summary>
/// One server frame of 400 monsters with their aggro areas on an open field among 40 players
/// (who take no damage, so the fights never end): most wander, those near a player chase it and
/// cast their bite in turn. Every monster runs its state machine each frame (they are simulated
/// although nobody observes them). Allocation per frame shows whether the monster step allocates.
/// </summary>
[MemoryDiagnoser]
public class MonsterStepBenchmark
{
    public const int Monsters = 400;
    public const int Players = 40;

    private Scene _scene = null!;

    /// <summary>The server's pacing of fixed steps (trigger areas looked at 10 times a second) or every trigger at every step.</summary>
    [Params(false, true)]
    public bool ServerPacing { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        GameStartup.RegisterNetworking();
        GameLayers.Define();
        ScriptableItem.registry.Use([]);
        ScriptableSkill.registry.Use(
        [
            new TargetDamageSkill { name = "Bite", learnDefault = true, castRange = new(1f, 0f), castTime = new(0.5f, 0f), cooldown = new(1f, 0f), cancelCastIfTargetDied = true },
            new TargetDamageSkill { name = "Slam", learnDefault = true, castRange = new(1.5f, 0f), castTime = new(0.8f, 0f), cooldown = new(4f, 0f) },
        ]);
        var templates = new TemplateLibrary();
        templates.Add(new ObjectTemplate
        {
            Name = "BenchMonster",
            Layer = "Monster",
            Components =
            [
                new() { Type = nameof(NetworkIdentity) },
                new() { Type = nameof(CircleCollider2D), Values = new() { ["Radius"] = JsonSerializer.SerializeToElement(0.35f) } },
                new() { Type = nameof(NavMeshAgent2D), Values = new() { ["speed"] = JsonSerializer.SerializeToElement(2f) } },
                new()
                {
                    Type = nameof(Monster),
                    Values = new()
                    {
                        ["skillTemplates"] = JsonSerializer.SerializeToElement(new[] { "Bite", "Slam" }),
                        ["moveProbability"] = JsonSerializer.SerializeToElement(0.3f),
                        ["followDistance"] = JsonSerializer.SerializeToElement(8f),
                    },
                },
            ],
            Children =
            [
                new()
                {
                    Name = "AggroArea",
                    Layer = "Aggro",
                    Components =
                    [
                        new() { Type = nameof(CircleCollider2D), Values = new() { ["Radius"] = JsonSerializer.SerializeToElement(3f), ["IsTrigger"] = JsonSerializer.SerializeToElement(true) } },
                        new() { Type = nameof(AggroArea) },
                    ],
                },
            ],
        });
        templates.Add(new ObjectTemplate
        {
            Name = "BenchPlayer",
            Components =
            [
                new() { Type = nameof(NetworkIdentity) },
                new() { Type = nameof(CircleCollider2D), Values = new() { ["Radius"] = JsonSerializer.SerializeToElement(0.3f) } },
                new() { Type = nameof(NavMeshAgent2D) },
                new() { Type = nameof(Player) },
                new() { Type = nameof(PlayerSyncToOwner) },
            ],
        });
        _scene = new Scene(new ManualClock(), new SeededRandom(5));
        _scene.AddSystem(new NavSystem(new NavWorld(new NavGrid(200, 200, 0.5f, Vector2.Zero, static (_, _) => true)) { IterationsPerFrame = WorldNavigation.IterationsPerFrame }));
        GameLayers.ConfigureCollisions(_scene.AddSystem(new Physics2DWorld()));
        if (ServerPacing)
        {
            HeadlessServer.PaceFixedSteps(_scene, 30);
        }
        var server = _scene.AddSystem(new NetworkServer(new MemoryServerTransport(), templates, new NetworkSettings { ViewRange = 0 }));
        server.Start();
        for (int i = 0; i < Monsters; i++)
        {
            GameObject m = templates.Instantiate(_scene, "BenchMonster", new Vector3(5 + i % 20 * 4.5f, 5 + i / 20 * 4.5f, 0));
            server.Spawn(m);
            m.GetComponent<Monster>()!.Hide();
        }
        for (int i = 0; i < Players; i++)
        {
            GameObject p = templates.Instantiate(_scene, "BenchPlayer", new Vector3(7 + i % 8 * 11f, 7 + i / 8 * 18f, 0));
            p.Name = "P" + i;
            Player player = p.GetComponent<Player>()!;
            player.invincible = true;
            // Shown (a target hidden by force is dropped), so it takes no steps of its own: a target only.
            server.Spawn(p);
        }
        // Warm up: paths, buffers and the fights reach their steady state.
        for (int i = 0; i < 600; i++)
        {
            _scene.Step(1.0 / 30);
        }
    }

    [Benchmark]
    public void ServerFrame() => _scene.Step(1.0 / 30);
}

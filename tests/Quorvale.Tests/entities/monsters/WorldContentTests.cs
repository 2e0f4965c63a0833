/*
 * Checks the real content folder instead of made-up definitions. The constructor loads the skills
 * and items into the game's statics. One test then builds each monster and character template and
 * looks up the names it uses, and the other runs the world map's spawners on a server and checks
 * where their objects stand. Both end by requiring that nothing was logged at warning level or
 * above, so a content problem that is only logged fails them too.
 */
using System.Numerics;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Quorvale.Common;
using Quorvale.Entities;
using Quorvale.Entities.Monsters;
using Quorvale.Entities.Npcs;
using Quorvale.Items;
using Quorvale.Movement;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Navigation;
using Quorvale.Platform.Networking;
using Quorvale.Platform.Networking.Transport;
using Quorvale.Presentation;
using Quorvale.Skills;
using Quorvale.Tests.Common;
using Quorvale.Tests.Players;

namespace Quorvale.Tests.Entities.Monsters;

/// <summary>The monsters, guards and characters of the content: they load, name what exists, and the map's spawners keep them.</summary>
[Collection(nameof(DefinitionsCollection))]
public sealed class WorldContentTests : IDisposable
{
    private static readonly ContentFolder s_content = ContentFolder.Locate();
    /// <summary>
    /// Field initialisers run before the constructor body, so the capture is already there when the
    /// definitions load and their warnings count as well.
    /// </summary>
    private readonly Log.Capture _log = new();

    public WorldContentTests()
    {
        // The statics are emptied first, so that the lookups below find only what the content
        // folder defines and nothing from an earlier test.
        PlayerTestWorld.ResetGameStatics([], []);
        GameLayers.Define();
        GameDefinitions.Load(s_content);
    }

    public void Dispose()
    {
        _log.Dispose();
        Monster.onlineMonsters.Clear();
        PlayerTestWorld.ClearGameStatics();
    }

    /// <summary>
    /// Gives the names in the form "sheet/frame", as the sprite components use them. The set is
    /// filled before the method returns, because the JSON elements cannot be read once the document
    /// is disposed.
    /// </summary>
    private static HashSet<string> Frames(string sheet)
    {
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(s_content.PathOf("sprites/" + sheet + ".json")));
        return doc.RootElement.GetProperty("frames").EnumerateObject().Select(p => sheet + "/" + p.Name).ToHashSet();
    }

    [Fact]
    public void Every_monster_and_character_template_builds_and_names_skills_items_and_frames_that_exist()
    {
        TemplateLibrary templates = TemplateLibrary.LoadFolder(s_content.PathOf("templates"));
        HashSet<string> frames = [.. Frames("monsters"), .. Frames("characters")];
        var scene = new Scene(new ManualClock());
        // A small grid that is walkable everywhere gives the monsters' agents ground at the
        // origin. The objects are only instantiated here, not spawned on a server.
        scene.AddSystem(new NavSystem(new NavWorld(new NavGrid(10, 10, 1f, new Vector2(-5, -5), static (_, _) => true))));
        var monsters = new List<Monster>();
        foreach (string dir in new[] { "monsters", "npcs" })
        {
            foreach (string file in Directory.EnumerateFiles(s_content.PathOf("templates/" + dir), "*.json"))
            {
                // The file name without its extension is the name the template is instantiated by,
                // and its folder decides which entity kind it must have.
                string name = Path.GetFileNameWithoutExtension(file);
                GameObject obj = templates.Instantiate(scene, name, Vector3.Zero);
                Assert.NotNull(obj.GetComponent<NetworkIdentity>());
                Entity entity = obj.GetComponent<Entity>()!;
                Assert.Equal(dir == "monsters" ? EntityKind.Monster : EntityKind.Npc, entity.kind);
                foreach (string skill in entity.skillTemplates)
                {
                    // These checks use Assert.True with a message, so a failure names both the
                    // template and the missing entry.
                    Assert.True(ScriptableSkill.Find(skill) != null, $"{name}: no skill {skill}");
                }
                if (entity is Monster m)
                {
                    monsters.Add(m);
                    Assert.NotNull(obj.GetComponent<NetworkNavMeshAgent2D>());
                    // Each loot row needs an item that exists and a probability from 0 to 1, both
                    // ends included.
                    foreach (ItemDropChance row in m.dropChances)
                    {
                        Assert.True(ScriptableItem.Find(row.item) != null, $"{name}: no item {row.item}");
                        Assert.InRange(row.probability, 0f, 1f);
                    }
                    Assert.True(m.lootGoldMin <= m.lootGoldMax, name);
                }
                if (entity is Npc npc)
                {
                    Assert.All(npc.saleItems, i => Assert.True(ScriptableItem.Find(i) != null, $"{name} sells no item {i}"));
                }
                if (obj.GetComponent<MonsterSprites>() is { } sprites)
                {
                    foreach (string facing in CharacterSprites.FacingNames)
                    {
                        // Each facing needs all six frames, numbered 0 to 5, so a sheet that lacks
                        // a single one fails.
                        for (int f = 0; f < 6; f++)
                        {
                            Assert.Contains($"monsters/{sprites.kind}_{facing}_{f}", frames);
                        }
                    }
                }
                if (obj.GetComponent<LayeredSprites>() is { } layered)
                {
                    // A layer may name a single frame directly or be the stem of an animated set.
                    // For a set only the first frame facing down is looked up.
                    Assert.All(layered.layers, l => Assert.True(frames.Contains(l) || frames.Contains(l + "_down_0"), $"{name}: no frames {l}"));
                }
            }
        }
        // Levels 1 to 30 across the kinds, at least five kinds and a mini boss, and guards.
        List<Monster> hostile = monsters.Where(m => !m.isGuard).ToList();
        // Guards are left out of this count but mini bosses are in it, so five ordinary kinds and
        // one mini boss are just enough. The highest level must be exactly 30, while the lowest
        // may be 1 to 3.
        Assert.True(hostile.Count >= 6);
        Assert.InRange(hostile.Min(m => m.level), 1, 3);
        Assert.Equal(30, hostile.Max(m => m.level));
        Assert.Contains(hostile, m => m.isMiniBoss);
        Assert.Contains(monsters, m => m.isGuard);
        Assert.DoesNotContain(_log.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void The_maps_spawners_keep_their_monsters_and_characters_alive_on_walkable_ground()
    {
        var clock = new ManualClock();
        // A fixed seed makes the spawn places the same on each run, so a failure can be repeated.
        var scene = new Scene(clock, new SeededRandom(3));
        TemplateLibrary templates = TemplateLibrary.LoadFolder(s_content.PathOf("templates"));
        var map = WorldNavigation.LoadWorldMap(s_content);
        // The map's navigation goes in and the server starts before the spawners are installed,
        // and the first step then fills each spawner up to its count.
        WorldNavigation.Install(scene, map);
        NetworkServer server = scene.AddSystem(new NetworkServer(new MemoryServerTransport(), templates, new NetworkSettings { ViewRange = 0 }));
        server.Start();
        try
        {
            List<MonsterSpawner> spawners = MonsterSpawner.Install(scene, map);
            Assert.Contains(spawners, s => s.template == "Goblin Warlord" && s.count == 1);
            Assert.Contains(spawners, s => s.template == "Merchant");
            scene.Step(0.1);
            NavGrid grid = scene.GetSystem<NavSystem>()!.World.Grid;
            foreach (MonsterSpawner s in spawners)
            {
                Assert.True(s.count == s.Alive.Count, $"{s.GameObject.Name}: {s.Alive.Count} of {s.count}");
                foreach (GameObject o in s.Alive)
                {
                    Assert.True(grid.IsOnMesh(o.Transform.Position2D), $"{o.Name} at {o.Transform.Position2D}");
                    // An object may stand up to 2.01 units outside its spawner's radius.
                    Assert.True(Vector2.Distance(o.Transform.Position2D, s.Transform.Position2D) <= s.radius + 2.01f);
                }
            }
            // Destroying one object tests the refill: 1.1 s after it has gone the count is full
            // again, with a new object in place of the old one.
            GameObject removed = spawners[0].Alive[0];
            server.Destroy(removed);
            scene.Step(0.1); // gone at the end of this frame
            scene.Step(1.1);
            Assert.Equal(spawners[0].count, spawners[0].Alive.Count);
            Assert.DoesNotContain(removed, spawners[0].Alive);
        }
        finally
        {
            // The server is stopped even when a check fails. The log is read afterwards, so
            // warnings logged while stopping count too.
            server.Stop();
        }
        Assert.DoesNotContain(_log.Lines, l => l.Level >= LogLevel.Warning);
    }
}

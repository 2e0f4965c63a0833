using System.Numerics;
using System.Text.Json;
using Quorvale.App;
using Quorvale.Common;
using Quorvale.Entities;
using Quorvale.Entities.Monsters;
using Quorvale.Items;
using Quorvale.Login;
using Quorvale.Movement;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Navigation;
using Quorvale.Platform.Networking;
using Quorvale.Platform.Networking.Transport;
using Quorvale.Players;
using Quorvale.Skills;

namespace Quorvale.Tests.Players;

/// <summary>A random source that hands out the values a test scripts, then a fixed fallback.</summary>
public sealed class ScriptedRandom : IRandomSource
{
    private readonly Queue<float> _values = new();

    public float Fallback { get; set; } = 0.5f;

    public int Drawn { get; private set; }

    public void Push(params float[] values)
    {
        foreach (float v in values)
        {
            _values.Enqueue(v);
        }
    }

    public float Value
    {
        get
        {
            Drawn++;
            return _values.Count > 0 ? _values.Dequeue() : Fallback;
        }
    }

    public float Range(float min, float max) => min + (max - min) * Value;

    public int Range(int min, int max) => min;

    public int Index(int count) => 0;

    /// <summary>The point every draw inside the unit circle gives.</summary>
    public Vector2 Circle { get; set; }

    public Vector2 InsideUnitCircle => Circle;
}

/// <summary>A monster-like entity for the rules: its kind, mini-boss flag, a state machine that only dies, and as a chest whom it lets open it.</summary>
public sealed class TestMonster : Entity, Quorvale.UI.Hud.IInteractChest
{
    public EntityKind testKind = EntityKind.Monster;
    public bool miniBoss;

    public override EntityKind kind => testKind;

    /// <summary>As a chest: who may open it (nobody when unset).</summary>
    public Func<Player, bool>? openableBy;

    public bool CanBeOpenedBy(Player player) => openableBy?.Invoke(player) == true;

    public override bool isMiniBoss
    {
        get => miniBoss;
        set => miniBoss = value;
    }

    /// <summary>Hears every aggression the monster notices.</summary>
    public Action<Entity>? aggro;

    public override void OnAggro(Entity entity) => aggro?.Invoke(entity);

    protected override string UpdateServer() => health == 0 ? DEAD : state;

    protected override void UpdateClient()
    {
    }
}

/// <summary>
/// Definitions for the combat, casting and attribute tests: a strike skill whose effect hits the
/// caster's target through the combat rules, passive and buff bonuses, and equipment.
/// </summary>
public sealed class StrikeSkill : ScriptableSkill
{
    public LinearInt strikeDamage = new(10, 0);
    public bool effectTakes = true;
    public bool needsTarget = true;
    public int applied;

    public override bool CheckTarget(ISkillEntity caster) => !needsTarget || (caster.target is { } t && caster.CanAttack(t));

    public override bool CheckDistance(ISkillEntity caster, int skillLevel, out Vector2 destination)
    {
        destination = caster.position;
        return true;
    }

    public override bool Apply(ISkillEntity caster, int skillLevel, ISkillEntity? specificTarget)
    {
        applied++;
        if (effectTakes && caster is Entity self && self.target is { } t)
        {
            self.DealDamageAt(t, self.damage + strikeDamage.Get(skillLevel));
        }
        return effectTakes;
    }
}

/// <summary>
/// A headless server scene on a manual clock with a scripted random source, the Player template
/// and a monster template. Tests that use it touch process-wide state (the server flag, the
/// registries, the online table) and run in the definitions collection.
/// </summary>
public sealed class PlayerTestWorld : IDisposable
{
    public const double Frame = 1.0 / 30;

    public PlayerTestWorld(IEnumerable<ScriptableItem>? items = null, IEnumerable<ScriptableSkill>? skills = null)
    {
        ResetGameStatics(items ?? [], skills ?? []);
        Templates = MakeTemplates();
        Scene = new Scene(Clock, Random);
        // An open field around the origin to walk on.
        Scene.AddSystem(new NavSystem(new NavWorld(new NavGrid(200, 200, 0.5f, new Vector2(-50, -50), static (_, _) => true))));
        Server = Scene.AddSystem(new NetworkServer(Transport, Templates, Settings));
        Server.Start();
    }

    public ManualClock Clock { get; } = new();

    /// <summary>The server's in-memory transport (a test's client connects through it).</summary>
    public MemoryServerTransport Transport { get; } = new();

    /// <summary>Everybody sees everything that is not hidden (view range 0).</summary>
    public NetworkSettings Settings { get; } = new() { ViewRange = 0 };

    public ScriptedRandom Random { get; } = new();

    public Scene Scene { get; }

    public NetworkServer Server { get; }

    public TemplateLibrary Templates { get; }

    public static TemplateLibrary MakeTemplates()
    {
        TemplateLibrary templates = TemplateLibrary.LoadFolder(ContentFolder.Locate().PathOf("templates"));
        templates.Add(new ObjectTemplate
        {
            Name = "TestMonster",
            Components = [new() { Type = nameof(NetworkIdentity) }, new() { Type = "CircleCollider2D" }, new() { Type = nameof(TestMonster) }],
        });
        templates.Add(new ObjectTemplate
        {
            Name = "Monster",
            Tag = "Monster",
            Components =
            [
                new() { Type = nameof(NetworkIdentity) },
                new() { Type = "CircleCollider2D", Values = new() { ["Radius"] = JsonSerializer.SerializeToElement(0.3f) } },
                new() { Type = nameof(NavMeshAgent2D), Values = new() { ["speed"] = JsonSerializer.SerializeToElement(3f) } },
                new() { Type = nameof(Monster) },
            ],
        });
        return templates;
    }

    /// <summary>A spawned player at full health and mana, with no equipment slots unless given.</summary>
    public Player SpawnPlayer(string name, string className = "Warrior", int level = 1, Vector2 at = default, NetworkConnection? owner = null, bool hidden = true)
    {
        GameObject obj = Templates.Instantiate(Scene, "Player", new Vector3(at, 0));
        obj.Name = name;
        Player p = obj.GetComponent<Player>()!;
        p.className = className;
        p.level = level;
        Server.Spawn(obj, owner);
        // Nobody observes in this world; hidden objects are still simulated every frame (but others
        // drop a target hidden by force: a player meant as a target stays shown and idle).
        if (hidden)
        {
            p.Hide();
        }
        p.health = p.healthMax;
        p.mana = p.manaMax;
        return p;
    }

    public TestMonster SpawnMonster(int level = 1, Vector2 at = default, Action<TestMonster>? before = null)
    {
        GameObject obj = Templates.Instantiate(Scene, "TestMonster", new Vector3(at, 0));
        TestMonster m = obj.GetComponent<TestMonster>()!;
        m.level = level;
        before?.Invoke(m);
        Server.Spawn(obj);
        m.Hide();
        m.health = m.healthMax;
        m.mana = m.manaMax;
        return m;
    }

    public void Step(double seconds)
    {
        int frames = (int)Math.Round(seconds / Frame);
        for (int i = 0; i < frames; i++)
        {
            Scene.Step(Frame);
        }
    }

    public void Dispose()
    {
        Server.Stop();
        ClearGameStatics();
    }

    /// <summary>
    /// The process-wide state a player test starts from: wire serializers and component types
    /// known, no hooks, only the given definitions, nobody online and no local player.
    /// </summary>
    public static void ResetGameStatics(IEnumerable<ScriptableItem> items, IEnumerable<ScriptableSkill> skills)
    {
        GameStartup.RegisterNetworking();
        ComponentTypes.Register(typeof(TestMonster));
        Hooks.Clear();
        ScriptableItem.registry.Use(items);
        ScriptableSkill.registry.Use(skills);
        ScriptableLoots.registry.Use([]);
        Player.onlinePlayers.Clear();
        Player.localPlayer = null;
    }

    /// <summary>Undoes <see cref="ResetGameStatics"/> so the next test class finds no definitions, hooks or players.</summary>
    public static void ClearGameStatics()
    {
        ScriptableItem.registry.Reset();
        ScriptableSkill.registry.Reset();
        ScriptableLoots.registry.Reset();
        Hooks.Clear();
        Player.onlinePlayers.Clear();
        Player.localPlayer = null;
        NetworkManagerKel.footballManager = null;
        NetworkManagerKel.ctfManager = null;
    }
}

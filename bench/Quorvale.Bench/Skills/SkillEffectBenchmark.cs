using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quorvale.App;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Navigation;
using Quorvale.Platform.Networking;
using Quorvale.Platform.Networking.Transport;
using Quorvale.Platform.Physics2D;
using Quorvale.Players;
using Quorvale.Skills;
using Quorvale.Skills.Effects;

namespace Quorvale.Bench.Skills;

/// <summary>
/// The per-step work of the skill effects on a server: 50 homing projectiles in flight toward a
/// far target (put back at the start before each step, so none arrives), 20 buff auras following
/// their carriers, 10 ground fields; and one ground-field damage tick over 10 entities in reach
/// (the hits themselves included). Should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class SkillEffectBenchmark
{
    private Scene _scene = null!;
    private NetworkServer _server = null!;
    private readonly List<ProjectileSkillEffect> _shots = [];
    private GroundDamageSkillEffect _field = null!;
    private Player _caster = null!;
    private readonly List<Player> _victims = [];

    [GlobalSetup]
    public void Setup()
    {
        GameStartup.RegisterNetworking();
        var aura = new TargetBuffSkill { name = "Aura", buffTime = new(-1f, 0f), effect = "Aura" };
        ScriptableSkill.registry.Use([aura]);
        var templates = new TemplateLibrary();
        templates.Add(new ObjectTemplate
        {
            Name = "BenchPlayer",
            Components = [new() { Type = nameof(NetworkIdentity) }, new() { Type = "CircleCollider2D" }, new() { Type = nameof(Player) }, new() { Type = nameof(PlayerSyncToOwner) }],
        });
        foreach ((string name, string type) in new[] { ("Aura", nameof(BuffSkillEffect)), ("Field", nameof(GroundDamageSkillEffect)), ("Shot", nameof(ProjectileSkillEffect)) })
        {
            templates.Add(new ObjectTemplate { Name = name, Components = [new() { Type = nameof(NetworkIdentity) }, new() { Type = type }] });
        }
        _scene = new Scene(new ManualClock(), new SeededRandom(3));
        _scene.AddSystem(new NavSystem(new NavWorld(new NavGrid(400, 400, 0.5f, new Vector2(-100, -100), static (_, _) => true))));
        _scene.AddSystem(new Physics2DWorld());
        _server = _scene.AddSystem(new NetworkServer(new MemoryServerTransport(), templates, new NetworkSettings { ViewRange = 0 }));
        _server.Start();

        _caster = Make(templates, "Caster", new Vector2(0, 0));
        _caster.inPvpZone = true;
        Player far = Make(templates, "Far", new Vector2(90, 90));
        for (int i = 0; i < 20; i++)
        {
            Player carrier = Make(templates, "Carrier" + i, new Vector2(-50 + i, -50));
            aura.GiveTo(carrier, carrier, 1);
        }
        for (int i = 0; i < 50; i++)
        {
            ProjectileSkillEffect shot = SkillEffect.Create<ProjectileSkillEffect>("Shot", Vector2.Zero, _caster, far)!;
            SkillEffect.Publish(shot);
            _shots.Add(shot);
        }
        for (int i = 0; i < 10; i++)
        {
            GroundDamageSkillEffect field = SkillEffect.Create<GroundDamageSkillEffect>("Field", new Vector2(30 + i, 30), null, null)!;
            (field.caster, field.damage, field.range, field.time) = (_caster, 5, 3f, float.MaxValue);
            SkillEffect.Publish(field);
            _field = field;
        }
        // Ten in reach of the last field, open to attack by the caster.
        for (int i = 0; i < 10; i++)
        {
            Player victim = Make(templates, "Victim" + i, new Vector2(39 + i * 0.2f, 30));
            victim.inPvpZone = true;
            victim.lastRespawnTime = -100;
            victim.healthRecovery = false;
            _victims.Add(victim);
        }
        _scene.Step(0);
        _scene.Step(0.02);
        _caster.lastRespawnTime = -100;
    }

    private Player Make(TemplateLibrary templates, string name, Vector2 at)
    {
        GameObject obj = templates.Instantiate(_scene, "BenchPlayer", new Vector3(at, 0));
        obj.Name = name;
        Player p = obj.GetComponent<Player>()!;
        p.className = "Warrior";
        _server.Spawn(obj);
        p.health = p.healthMax;
        return p;
    }

    [GlobalCleanup]
    public void Cleanup() => _server.Stop();

    /// <summary>One server frame of one fixed step with the 80 effects at work.</summary>
    [Benchmark]
    public void EffectsStep()
    {
        for (int i = 0; i < _shots.Count; i++)
        {
            _shots[i].Transform.Position = Vector3.Zero;
        }
        _scene.Step(0.02);
    }

    /// <summary>One ground-field tick: the search, the filter and ten hits.</summary>
    [Benchmark]
    public int GroundFieldTick()
    {
        for (int i = 0; i < _victims.Count; i++)
        {
            _victims[i].health = 1_000_000;
        }
        _field.DealDamage();
        return _victims[0].health;
    }
}

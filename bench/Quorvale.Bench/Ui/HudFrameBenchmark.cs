using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quorvale.App;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Navigation;
using Quorvale.Platform.Networking;
using Quorvale.Platform.Networking.Transport;
using Quorvale.Platform.Physics2D;
using Quorvale.Platform.UI;
using Quorvale.Players;
using Quorvale.Skills;
using Quorvale.UI;
using Quorvale.UI.Hud;

namespace Quorvale.Bench.Ui;

/// <summary>
/// The heads-up display in steady state: a local player with four buffs running, five skills on
/// its bar (one cooling down), a target with three buffs, the skills window open; each frame the
/// world steps (network time moves, so the buff and cooldown bars move) and the interface runs
/// every element and draws with the headless painter. The HUD should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class HudFrameBenchmark
{
    private Scene _scene = null!;
    private NetworkServer _server = null!;
    private UiRoot _root = null!;
    private ManualClock _uiClock = null!;

    [GlobalSetup]
    public void Setup()
    {
        GameStartup.RegisterNetworking();
        var skills = new List<ScriptableSkill>();
        for (int i = 0; i < 5; i++)
        {
            skills.Add(new TargetDamageSkill { name = "Strike" + i, learnDefault = true, image = "skill_cleave", castRange = new(50f, 0f), cooldown = new(600f, 0f) });
        }
        var buffs = new List<TargetBuffSkill>();
        for (int i = 0; i < 4; i++)
        {
            buffs.Add(new TargetBuffSkill { name = "Buff" + i, image = "skill_heal", buffTime = new(i == 3 ? -1f : 600f, 0f) });
        }
        ScriptableSkill.registry.Use([.. skills, .. buffs]);
        var templates = new TemplateLibrary();
        templates.Add(new ObjectTemplate
        {
            Name = "BenchPlayer",
            Components = [new() { Type = nameof(NetworkIdentity) }, new() { Type = "CircleCollider2D" }, new() { Type = nameof(Player) }, new() { Type = nameof(PlayerSyncToOwner) }],
        });
        _scene = new Scene(new ManualClock(), new SeededRandom(3));
        _scene.AddSystem(new NavSystem(new NavWorld(new NavGrid(100, 100, 0.5f, new Vector2(-25, -25), static (_, _) => true))));
        _scene.AddSystem(new Physics2DWorld());
        _server = _scene.AddSystem(new NetworkServer(new MemoryServerTransport(), templates, new NetworkSettings { ViewRange = 0 }));
        _server.Start();
        Player me = Make(templates, "Me", Vector2.Zero);
        Player target = Make(templates, "Target", new Vector2(2, 0));
        me.PrepareCharacterState(newCharacter: true);
        for (int i = 0; i < skills.Count; i++)
        {
            me.skills.Add(new Skill(skills[i], 0));
            me.skillbar[i].reference = skills[i].name;
        }
        for (int i = 0; i < buffs.Count; i++)
        {
            buffs[i].GiveTo(me, me, 1);
            if (i < 3)
            {
                buffs[i].GiveTo(me, target, 1);
            }
        }
        me.target = target;
        Skill cooling = me.skills[1];
        cooling.cooldownEnd = 600;
        me.skills[1] = cooling;
        Player.localPlayer = me;

        _uiClock = new ManualClock();
        _root = new UiRoot(new NullUiPainter(), new ManualUiInput(), new HeadlessScreenHost(1280, 720), _uiClock);
        UiSprite picture = _root.Theme.Slot;
        UIIcons.Of(_root).lookup = _ => picture;
        HudScreen.Built hud = HudScreen.Build(_root.Node, _root.Theme, _scene);
        hud.Skills.panel!.SetActive(true);
        for (int i = 0; i < 120; i++)
        {
            Frame();
        }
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
    public void Cleanup()
    {
        Player.localPlayer = null;
        _server.Stop();
    }

    /// <summary>One world step (the clock the bars read) alone.</summary>
    [Benchmark(Baseline = true)]
    public void WorldStep() => _scene.Step(1.0 / 60);

    /// <summary>One world step and one interface frame with the whole HUD.</summary>
    [Benchmark]
    public void Frame()
    {
        _scene.Step(1.0 / 60);
        _uiClock.Advance(1.0 / 60);
        _root.Frame();
    }
}

using System.Numerics;
using System.Text.Json;
using Quorvale.Common;
using Quorvale.Entities;
using Quorvale.Items;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Navigation;
using Quorvale.Platform.Networking;
using Quorvale.Platform.Networking.Transport;
using Quorvale.Platform.Physics2D;
using Quorvale.Players;
using Quorvale.Skills;
using Quorvale.Skills.Effects;
using Quorvale.Tests.Players;

namespace Quorvale.Tests.Skills;

/// <summary>
/// The player test world with physics: a headless server scene where skills search colliders,
/// four small effect templates ("Flash", "Aura", "Field", "Shot"), a record of every resolved
/// hit (attacker, target, the amount after damage buffs) through the hit hook, and on demand a
/// watching client that shows the flashes (<see cref="Watch"/>, <see cref="Flashes"/>).
/// </summary>
internal sealed class SkillWorld : IDisposable
{
    private Scene? _watcherScene;
    private NetworkClient? _watcher;

    public SkillWorld(params ScriptableSkill[] skills)
        : this([], skills)
    {
    }

    public SkillWorld(IEnumerable<ScriptableItem> items, params ScriptableSkill[] skills)
    {
        World = new PlayerTestWorld(items, skills);
        Physics = World.Scene.AddSystem(new Physics2DWorld());
        World.Templates.Add(new ObjectTemplate { Name = "Flash", Components = [new() { Type = nameof(OneTimeTargetSkillEffect), Values = new() }] });
        Effect("Aura", nameof(BuffSkillEffect));
        Effect("Field", nameof(GroundDamageSkillEffect));
        Effect("Shot", nameof(ProjectileSkillEffect));
        Hooks.Register<Entity, Entity, int>(typeof(Entity), "DealDamageAt_Record", (attacker, target, amount) => Hits.Add((attacker, target, amount)));
    }

    public PlayerTestWorld World { get; }

    public Physics2DWorld Physics { get; }

    public List<(Entity Attacker, Entity Target, int Amount)> Hits { get; } = [];

    public NetworkServer Server => World.Server;

    public Scene Scene => World.Scene;

    public Player Player(string name = "Caster", Vector2 at = default, string className = "Warrior") => World.SpawnPlayer(name, className, at: at);

    public TestMonster Monster(Vector2 at, Action<TestMonster>? before = null) => World.SpawnMonster(at: at, before: before);

    /// <summary>Hits dealt to one entity.</summary>
    public int HitsOn(Entity target) => Hits.Count(h => ReferenceEquals(h.Target, target));

    /// <summary>
    /// Shows entities (the world hides what it spawns) to a watching client, made on the first
    /// call in a scene of its own, and steps until it holds their copies.
    /// </summary>
    public void Watch(params Entity[] entities)
    {
        if (_watcher == null)
        {
            _watcherScene = new Scene(new ManualClock());
            _watcherScene.AddSystem(new NavSystem(new NavWorld(new NavGrid(200, 200, 0.5f, new Vector2(-50, -50), static (_, _) => true))));
            _watcher = _watcherScene.AddSystem(new NetworkClient(new MemoryClientTransport(World.Transport), World.Templates, World.Settings));
            _watcher.Connect();
            WatchedFrames(2);
            _watcher.Ready();
            WatchedFrames(2);
        }
        foreach (Entity e in entities)
        {
            e.Show();
        }
        WatchedFrames(3);
        foreach (Entity e in entities)
        {
            Assert.NotNull(_watcher.Find(e.NetId));
        }
    }

    /// <summary>
    /// The one-time flashes the watching client shows after two more frames: the server-side
    /// entity each stands on (none for a flash on an entity the server does not have).
    /// </summary>
    public List<Entity?> Flashes()
    {
        WatchedFrames(2);
        return _watcherScene!.FindObjectsOfType<OneTimeTargetSkillEffect>()
            .Select(f => f.target is { } copy ? Server.Find(copy.NetId)?.GameObject.GetComponent<Entity>() : null)
            .ToList();
    }

    private void WatchedFrames(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Frame();
            _watcherScene!.Step(PlayerTestWorld.Frame);
        }
    }

    /// <summary>The spawned effects of a kind, in spawn order.</summary>
    public List<T> Effects<T>() where T : SkillEffect =>
        Server.Spawned.Values.Select(i => i.GameObject.GetComponent<T>()).OfType<T>().ToList();

    /// <summary>A static box (scenery: it blocks sight).</summary>
    public void Wall(Vector2 centre, Vector2 size)
    {
        GameObject wall = Scene.CreateObject("Wall");
        wall.IsStatic = true;
        wall.Transform.Position = new Vector3(centre, 0f);
        wall.AddComponent<BoxCollider2D>().Size = size;
    }

    public void Step(double seconds) => World.Step(seconds);

    /// <summary>A frame of no time: objects made since the last frame start (so their fixed steps run from the next one).</summary>
    public void StartNew() => Scene.Step(0);

    public void Frame() => Scene.Step(PlayerTestWorld.Frame);

    public void Dispose()
    {
        _watcher?.Disconnect();
        World.Dispose();
    }

    private void Effect(string name, string type) => World.Templates.Add(new ObjectTemplate
    {
        Name = name,
        Components = [new() { Type = nameof(NetworkIdentity) }, new() { Type = type, Values = new() }],
    });

    public static JsonElement Json<T>(T value) => JsonSerializer.SerializeToElement(value);
}

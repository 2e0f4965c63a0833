using System.Numerics;
using Quorvale.Common;
using Quorvale.Entities.Monsters;
using Quorvale.Items;
using Quorvale.Platform.Engine;
using Quorvale.Players;
using Quorvale.Skills;
using Quorvale.Tests.Players;

namespace Quorvale.Tests.Entities.Monsters;

/// <summary>
/// The player test world (whose "Monster" template has a collider, an agent and the monster) with three monster skills: a bite of reach 1 (1 s cooldown), a slam of reach 3 (5 s cooldown)
/// and a strike that always reaches. Items "Jelly" and "Fang" for the loot.
/// </summary>
internal sealed class MonsterWorld : IDisposable
{
    public static readonly TargetDamageSkill Bite = new() { name = "Bite", learnDefault = true, castRange = new(1f, 0f), castTime = new(0.5f, 0f), cooldown = new(1f, 0f), cancelCastIfTargetDied = true };
    public static readonly TargetDamageSkill Slam = new() { name = "Slam", learnDefault = true, castRange = new(3f, 0f), castTime = new(0.5f, 0f), cooldown = new(5f, 0f) };
    public static readonly StrikeSkill Strike = new() { name = "Strike", learnDefault = true, castTime = new(0.5f, 0f), cooldown = new(1f, 0f) };
    public static readonly ScriptableItem Jelly = new() { name = "Jelly", maxStack = 10 };
    public static readonly ScriptableItem Fang = new() { name = "Fang", maxStack = 10 };

    public MonsterWorld(IEnumerable<ScriptableSkill>? extraSkills = null)
    {
        World = new PlayerTestWorld([Jelly, Fang], new ScriptableSkill[] { Bite, Slam, Strike }.Concat(extraSkills ?? []));
    }

    public PlayerTestWorld World { get; }

    public ScriptedRandom Random => World.Random;

    public double Now => Platform.Networking.NetworkTime.Time;

    /// <summary>A spawned monster (simulated although nobody observes it) with the given skills and settings.</summary>
    public Monster Spawn(Vector2 at = default, Action<Monster>? before = null, params string[] skills)
    {
        GameObject obj = World.Templates.Instantiate(World.Scene, "Monster", new Vector3(at, 0));
        Monster m = obj.GetComponent<Monster>()!;
        m._stamina = new LinearInt(0, 0);
        m._healthMax = new LinearInt(100, 0);
        m.skillTemplates = skills;
        before?.Invoke(m);
        World.Server.Spawn(obj);
        m.Hide();
        // The start step (which notes the start position) runs with the next frame.
        World.Scene.Step(PlayerTestWorld.Frame);
        return m;
    }

    /// <summary>A player that stays shown (so monsters keep it as a target); it takes no steps of its own.</summary>
    public Player Player(string name = "Hero", Vector2 at = default, int level = 1) => World.SpawnPlayer(name, level: level, at: at, hidden: false);

    public void Frame(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            World.Scene.Step(PlayerTestWorld.Frame);
        }
    }

    public void Step(double seconds) => World.Step(seconds);

    public void Dispose()
    {
        Monster.onlineMonsters.Clear();
        World.Dispose();
    }
}

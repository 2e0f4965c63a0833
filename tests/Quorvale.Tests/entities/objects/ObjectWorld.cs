using System.Numerics;
using System.Text.Json;
using Quorvale.Common;
using Quorvale.Entities;
using Quorvale.Entities.Objects;
using Quorvale.Items;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Networking;
using Quorvale.Players;
using Quorvale.Skills;
using Quorvale.Tests.Players;

namespace Quorvale.Tests.Entities.Objects;

/// <summary>
/// The player test world with a chest, an interactable and a trap template (each a collider of
/// radius 0.3), items "Gold" and "Gem" that can drop and "Ghost" that cannot (no picture), the
/// chest-opening skill (1 s cast), the shrine's buff and the player-versus-player status buff.
/// Every drop thrown out is recorded instead of spawned.
/// </summary>
internal sealed class ObjectWorld : IDisposable
{
    public static readonly ScriptableItem Gold = new() { name = "Gold", maxStack = 1, image = "gold" };
    public static readonly ScriptableItem Gem = new() { name = "Gem", maxStack = 10, image = "gem" };
    public static readonly ScriptableItem Ghost = new() { name = "Ghost", maxStack = 10 };
    public static readonly OpenChestSkill Opening = new() { name = Entity.OpenChestSkill, learnDefault = true, castTime = new(1f, 0f), cooldown = new(5f, 0f) };
    public static readonly TargetBuffSkill Blessing = new() { name = "Blessing", learnDefault = true, buffTime = new(60f, 0f) };
    public static readonly TargetBuffSkill PvpMode = new() { name = "PvpMode", buffTime = new(-1f, 0f) };

    public sealed record Thrown(Entity From, string Item, int Amount, Vector2 Landing, uint ReservedFor);

    public ObjectWorld()
    {
        World = new PlayerTestWorld([Gold, Gem, Ghost], [Opening, Blessing, PvpMode]);
        World.Scene.AddSystem(new Platform.Physics2D.Physics2DWorld());
        foreach (string kind in new[] { nameof(Chest), nameof(Interactable), nameof(Trap) })
        {
            World.Templates.Add(new ObjectTemplate
            {
                Name = "Test" + kind,
                Components =
                [
                    new() { Type = nameof(NetworkIdentity) },
                    new() { Type = "CircleCollider2D", Values = new() { ["Radius"] = JsonSerializer.SerializeToElement(0.3f) } },
                    new() { Type = kind },
                ],
            });
        }
        WorldDrops drops = WorldDrops.In(World.Scene);
        drops.Available = null;
        drops.Drop = (from, item, amount, landing, reservedFor) => Drops.Add(new Thrown(from, item.name, amount, landing, reservedFor));
    }

    public PlayerTestWorld World { get; }

    public ScriptedRandom Random => World.Random;

    public List<Thrown> Drops { get; } = [];

    public double Now => NetworkTime.Time;

    /// <summary>A spawned object of that kind, set up before its server start; its start step has run.</summary>
    public T Spawn<T>(Vector2 at = default, Action<T>? before = null, string? name = null)
        where T : WorldObject
    {
        GameObject obj = World.Templates.Instantiate(World.Scene, "Test" + typeof(T).Name, new Vector3(at, 0));
        if (name != null)
        {
            obj.Name = name;
        }
        T o = obj.GetComponent<T>()!;
        o._healthMax = new LinearInt(1, 0);
        before?.Invoke(o);
        World.Server.Spawn(obj);
        o.Hide();
        Frame();
        return o;
    }

    /// <summary>A living player (hidden, so its own machine runs although nobody observes it) with the chest-opening skill learned.</summary>
    public Player Player(string name = "Hero", Vector2 at = default, int level = 1)
    {
        Player p = World.SpawnPlayer(name, level: level, at: at);
        p.pvpBuff = PvpMode.name;
        while (p.skillLevelList.Count < (int)Quorvale.Protocol.ExperienceType.MAX)
        {
            p.skillLevelList.Add(0);
        }
        p.skills.Add(new Skill(Opening, Now));
        return p;
    }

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
        Chest.onlineChests.Clear();
        World.Dispose();
    }
}

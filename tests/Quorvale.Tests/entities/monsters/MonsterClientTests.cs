using System.Numerics;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Quorvale.Entities.Monsters;
using Quorvale.Movement;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Networking;
using Quorvale.Presentation;
using Quorvale.Tests.Common;

namespace Quorvale.Tests.Entities.Monsters;

/// <summary>The monster on clients: the mini-boss scale, the late step's report of a missing skill.</summary>
[Collection(nameof(DefinitionsCollection))]
public sealed class MonsterClientTests : IDisposable
{
    private readonly EntityWorld _world;

    public MonsterClientTests()
    {
        Players.PlayerTestWorld.ResetGameStatics([], []);
        _world = new EntityWorld(host: true, templates: t =>
        {
            // Kinds are reported once per process: each test here uses kinds of its own.
            foreach (string name in new[] { "Ghoul", "Wraith", "Lich", "Shade" })
            {
                t.Add(new ObjectTemplate
                {
                    Name = name,
                    Components =
                    [
                        new() { Type = nameof(NetworkIdentity) },
                        new() { Type = nameof(NavMeshAgent2D) },
                        new() { Type = nameof(Monster), Values = new() { ["skillTemplates"] = JsonSerializer.SerializeToElement(new[] { "No such skill" }) } },
                        new() { Type = nameof(Animator) },
                    ],
                });
            }
        });
    }

    public void Dispose()
    {
        _world.Dispose();
        Monster.onlineMonsters.Clear();
        Players.PlayerTestWorld.ClearGameStatics();
    }

    private Monster Spawn(string template, Vector2 at, bool miniBoss = false)
    {
        GameObject obj = _world.Templates.Instantiate(_world.ServerScene, template, new Vector3(at, 0));
        Monster m = obj.GetComponent<Monster>()!;
        m.isMiniBoss = miniBoss;
        _world.Server.Spawn(obj);
        return m;
    }

    [Fact]
    public void A_missing_skill_definition_is_reported_once_per_monster_kind_not_every_frame()
    {
        using var log = new Log.Capture();
        Spawn("Ghoul", new Vector2(5, 5));
        Spawn("Ghoul", new Vector2(7, 5));
        Spawn("Wraith", new Vector2(9, 5));
        _world.Step(30);
        string[] lines = log.Lines.Where(l => l.Level == LogLevel.Information && l.Text.StartsWith("No hash skill found for monster ", StringComparison.Ordinal))
            .Select(l => l.Text).ToArray();
        Assert.Equal(["No hash skill found for monster Ghoul", "No hash skill found for monster Wraith"], lines.Order());
    }

    [Fact]
    public void A_mini_boss_is_drawn_half_again_as_large_once_its_flag_arrives()
    {
        Monster boss = Spawn("Lich", new Vector2(5, 5), miniBoss: true);
        Monster plain = Spawn("Shade", new Vector2(9, 5));
        _world.Step(EntityWorld.SyncFrames);
        Assert.Equal(new Vector3(1.5f, 1.5f, 1f), boss.Transform.LocalScale);
        Assert.Equal(Vector3.One, plain.Transform.LocalScale);
        boss.isMiniBoss = false;
        _world.Step(EntityWorld.SyncFrames);
        Assert.Equal(Vector3.One, boss.Transform.LocalScale);
    }
}

/*
 * Runs monsters in a host world, where one object plays both server and client, and checks what
 * the client side makes of their state. The constructor registers two skills and then builds the
 * templates: four kinds that name a skill nobody registered, and one, Biter, that knows both
 * skills but whose animator declares a flag for only one. Each test spawns from these templates,
 * changes server state directly and steps frames until the client step has acted on it.
 */
using System.Numerics;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Quorvale.Entities.Monsters;
using Quorvale.Movement;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Networking;
using Quorvale.Presentation;
using Quorvale.Skills;
using Quorvale.Tests.Common;

namespace Quorvale.Tests.Entities.Monsters;

/// <summary>The monster on clients: the mini-boss scale, the late step's report of a missing skill, the skills' animator flags.</summary>
[Collection(nameof(DefinitionsCollection))]
public sealed class MonsterClientTests : IDisposable
{
    private readonly EntityWorld _world;
    private readonly TargetDamageSkill _bite = new() { name = "Bite" };
    private readonly TargetDamageSkill _howl = new() { name = "Howl" };

    public MonsterClientTests()
    {
        // Must run before any monster is spawned, because the templates refer to skills by name
        // and those names are looked up among the definitions registered here.
        Players.PlayerTestWorld.ResetGameStatics([], [_bite, _howl]);
        _world = new EntityWorld(host: true, templates: t =>
        {
            // Kinds are reported once per process: each test here uses kinds of its own.
            foreach (string name in new[] { "Ghoul", "Wraith", "Lich", "Shade" })
            {
                // The skill name matches neither Bite nor Howl, so the lookup behind the report
                // fails for these kinds.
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
            // Bite takes slot 0 and Howl slot 1. Only Bite has an animator parameter, so Howl
            // covers a skill without a flag.
            t.Add(new ObjectTemplate
            {
                Name = "Biter",
                Components =
                [
                    new() { Type = nameof(NetworkIdentity) },
                    new() { Type = nameof(NavMeshAgent2D) },
                    new() { Type = nameof(Monster), Values = new() { ["skillTemplates"] = JsonSerializer.SerializeToElement(new[] { "Bite", "Howl" }) } },
                    new()
                    {
                        Type = nameof(Animator),
                        Values = new() { ["parameters"] = JsonSerializer.SerializeToElement(new[] { new AnimatorParameter("Bite", AnimatorParameterType.Bool) }) },
                    },
                ],
            });
        });
    }

    public void Dispose()
    {
        // The world goes first, so its monsters are torn down while the static lists and
        // definitions they use are still filled.
        _world.Dispose();
        Monster.onlineMonsters.Clear();
        Players.PlayerTestWorld.ClearGameStatics();
    }

    private Monster Spawn(string template, Vector2 at, bool miniBoss = false)
    {
        GameObject obj = _world.Templates.Instantiate(_world.ServerScene, template, new Vector3(at, 0));
        Monster m = obj.GetComponent<Monster>()!;
        // Set before the spawn, so the flag is part of the state the monster enters the world
        // with.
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
        // Thirty frames over three monsters would give about ninety lines if each frame reported,
        // and three if each monster did; one per kind gives two.
        _world.Step(30);
        string[] lines = log.Lines.Where(l => l.Level == LogLevel.Information && l.Text.StartsWith("No hash skill found for monster ", StringComparison.Ordinal))
            .Select(l => l.Text).ToArray();
        // Sorted because the order in which the monsters are updated is not under test.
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
        // Clearing the flag must bring the scale back to one, so the enlargement cannot be a step
        // applied once at spawn.
        boss.isMiniBoss = false;
        _world.Step(EntityWorld.SyncFrames);
        Assert.Equal(Vector3.One, boss.Transform.LocalScale);
    }

    [Fact]
    public void A_skill_with_an_animator_flag_of_its_name_raises_it_while_its_cast_runs_whichever_slot_it_is_in()
    {
        Monster m = Spawn("Biter", new Vector2(5, 5));
        _world.Step(EntityWorld.SyncFrames);
        Animator animator = m.GameObject.GetComponent<Animator>()!;
        Assert.False(animator.GetBool("Bite"));

        // A cast counts as running while its end time lies ahead, so moving the end half a second
        // on is enough; no target or real cast is needed.
        m.skills[0] = m.skills[0] with { castTimeEnd = NetworkTime.Time + 0.5 };
        _world.Step(2);
        Assert.True(animator.GetBool("Bite"));
        // These frames carry the clock past the half second, and the flag has to drop without
        // anyone changing the skill again.
        _world.Step(20);
        Assert.False(animator.GetBool("Bite"));

        // The slots change definitions: the flag follows the skill, not the slot.
        double now = NetworkTime.Time;
        // Howl now casts in the slot where Bite used to be, while Bite sits idle in slot 1. A flag
        // bound to slot 0 would be raised here by the wrong skill.
        m.skills[0] = new Skill(_howl, now) { castTimeEnd = now + 0.5 };
        m.skills[1] = new Skill(_bite, now);
        _world.Step(2);
        Assert.False(animator.GetBool("Bite"));
        m.skills[1] = m.skills[1] with { castTimeEnd = NetworkTime.Time + 0.5 };
        _world.Step(2);
        Assert.True(animator.GetBool("Bite"));
        Assert.False(animator.GetBool("Howl"));
    }
}

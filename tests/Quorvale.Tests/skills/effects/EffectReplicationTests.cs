/*
 * Runs a server and a client side in one EntityWorld and compares the client's effect objects with
 * the client's own entity copies. Auras and projectiles are spawned on the server and found on the
 * client by NetId, so a test must step the world before it looks for them. The cast animation
 * takes another path: OnCastStarted is called on the client's copy and creates the animation in
 * the client's scene only. SpawnSeenByNewClient supplies the server entity together with its copy.
 */
using System.Numerics;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Networking;
using Quorvale.Presentation;
using Quorvale.Skills;
using Quorvale.Skills.Effects;
using Quorvale.Tests.Common;
using Quorvale.Tests.Entities;

namespace Quorvale.Tests.Skills.Effects;

/// <summary>What a client sees of the effects: its copies follow its own copies of the entities, and only the server ends them; the cast animation is the client's own.</summary>
[Collection(nameof(DefinitionsCollection))]
public sealed class EffectReplicationTests : TestDefinitions
{
    /// <summary>
    /// The effect is the name of a template from Templates, and the 2 seconds are what the aura's
    /// end is waited for.
    /// </summary>
    private readonly TargetBuffSkill _ward = new() { name = "Ward", buffTime = new(2f, 0f), effect = "Aura" };
    private readonly TargetBuffSkill _cast = new() { name = "Cast", castAnim = "Anim", castSound = "cast" };

    protected override IEnumerable<ScriptableSkill> Skills() => [_ward, _cast];

    private static void Templates(TemplateLibrary t)
    {
        t.Add(new ObjectTemplate { Name = "Aura", Components = [new() { Type = nameof(NetworkIdentity) }, new() { Type = nameof(BuffSkillEffect) }] });
        t.Add(new ObjectTemplate { Name = "Shot", Components = [new() { Type = nameof(NetworkIdentity) }, new() { Type = nameof(ProjectileSkillEffect) }] });
        // No NetworkIdentity here, unlike the two templates above: this object is made locally and
        // not spawned over the network. The long clip of 5 seconds keeps it from ending by itself
        // during the test.
        t.Add(new ObjectTemplate
        {
            Name = "Anim",
            Components = [new() { Type = nameof(AnimationEffect), Values = new() { ["clipSeconds"] = System.Text.Json.JsonSerializer.SerializeToElement(5f) } }, new()
                {
                    Type = nameof(Animator),
                    Values = new() { ["parameters"] = System.Text.Json.JsonSerializer.SerializeToElement(new[] { new AnimatorParameter("LookX", AnimatorParameterType.Float), new AnimatorParameter("LookY", AnimatorParameterType.Float) }) },
                },
            ],
        });
    }

    [Fact]
    public void A_clients_aura_follows_its_copy_of_the_carrier_and_leaves_when_the_server_ends_it()
    {
        using var world = new EntityWorld(templates: Templates);
        (EntityWorld.Side client, StepEntity carrier, StepEntity copy) = world.SpawnSeenByNewClient(e => e.health = 50);
        _ward.GiveTo(carrier, carrier, 1);
        // The spawn needs a sync interval to reach the client; before that Find would have nothing
        // to return.
        world.Step(EntityWorld.SyncFrames);
        BuffSkillEffect aura = world.Server.Spawned.Values.Select(i => i.GameObject.GetComponent<BuffSkillEffect>()).OfType<BuffSkillEffect>().Single();
        BuffSkillEffect seen = client.Client.Find(aura.NetId)!.GameObject.GetComponent<BuffSkillEffect>()!;
        Assert.Equal("Ward", seen.buffName);
        // Reference equality matters: the effect must point at the client's copies, not at the
        // server's entities in the same process.
        Assert.Same(copy, seen.target);
        Assert.Same(copy, seen.caster);

        carrier.agent!.Warp(new Vector2(7, 3));
        // The new position must first reach the carrier's copy, which the aura then follows, hence
        // several sync intervals.
        world.Step(EntityWorld.SyncFrames * 3);
        Assert.Equal(copy.position, seen.Transform.Position2D);

        // Long enough for the buff of 2 seconds to run out on the server, whose removal of the
        // aura takes the client's copy away too.
        world.Step(90);
        Assert.Null(client.Client.Find(aura.NetId));
    }

    [Fact]
    public void A_clients_projectile_starts_at_its_caster_and_flies_toward_its_copy_of_the_target()
    {
        using var world = new EntityWorld(templates: Templates);
        (EntityWorld.Side client, StepEntity caster, StepEntity casterCopy) = world.SpawnSeenByNewClient(e => e.health = 50);
        // Far enough that at speed 3 the flight would take about 10 seconds, so the shot is still
        // in the air at the end.
        StepEntity target = world.Spawn(at: new Vector2(30, 0), before: e => e.health = 50);
        world.Step(EntityWorld.SyncFrames);
        // Created well away from its caster on purpose: a copy that starts within 0.5 of the
        // caster cannot have taken its place from this position.
        ProjectileSkillEffect shot = SkillEffect.Create<ProjectileSkillEffect>("Shot", new Vector2(-5, -5), caster, target)!;
        // Set between Create and Publish, so the speed is in place before the shot goes out to
        // clients.
        shot.speed = 3f;
        SkillEffect.Publish(shot);
        world.Step(1);
        ProjectileSkillEffect seen = client.Client.Find(shot.NetId)!.GameObject.GetComponent<ProjectileSkillEffect>()!;
        float startGap = Vector2.Distance(seen.Transform.Position2D, casterCopy.position);
        Assert.True(startGap < 0.5f, $"the copy started {startGap} from its caster");
        world.Step(30);
        Assert.True(seen.Transform.Position2D.X > 1.5f);
        Assert.Equal(0f, seen.Transform.Position2D.Y, 2);
    }

    [Fact]
    public void The_cast_sound_plays_and_the_cast_animation_stands_on_its_caster_goes_behind_it_facing_up_and_ends_when_the_caster_dies()
    {
        using var world = new EntityWorld(templates: Templates);
        (EntityWorld.Side client, StepEntity _, StepEntity copy) = world.SpawnSeenByNewClient(e => e.health = 50);
        // Added before the cast starts, so that the sound has a player to reach; the silent device
        // still records LastPlayed.
        GameSounds sounds = client.Scene.AddSystem(new GameSounds(Platform.Rendering.AudioDevice.Silent(), "none"));
        _cast.OnCastStarted(copy);
        Assert.Equal("cast", sounds.LastPlayed);
        AnimationEffect anim = client.Scene.FindObjectsOfType<AnimationEffect>().Single();
        // The template has no renderer, so the test supplies the one whose SortingOrder the effect
        // changes.
        anim.sortingGroup = anim.GameObject.AddComponent<Platform.Rendering.SpriteRenderer>();
        Assert.Same(copy, anim.target);
        Assert.Equal(copy.position, anim.Transform.Position2D);

        // Facing up puts the animation behind the caster (−3), any change showing only after a
        // frame; facing sideways brings it back to 0.
        copy.lookDirection = new Vector2(0, 1);
        client.Scene.Step(EntityWorld.Frame);
        Assert.Equal(-3, anim.sortingGroup.SortingOrder);
        copy.lookDirection = new Vector2(1, 0);
        client.Scene.Step(EntityWorld.Frame);
        Assert.Equal(0, anim.sortingGroup.SortingOrder);
        Assert.Equal(1f, anim.animator!.GetFloat("LookX"));

        // The clip still has most of its 5 seconds left, so it is the caster's death that ends the
        // animation.
        copy.health = 0;
        client.Scene.Step(EntityWorld.Frame);
        Assert.Empty(client.Scene.FindObjectsOfType<AnimationEffect>());
    }
}

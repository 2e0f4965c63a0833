/*
 * Checks that the authored content agrees with itself: the player template's skill lists and
 * markers, the skills, the effect templates and the sprite sheet. The constructor registers
 * component types, loads the skills into the static ScriptableSkill registry and loads the
 * templates. Three tests then follow names from player to skill or marker, from skill to template
 * and from template to sprite, while the last builds the effect templates and reads the log.
 * Because the registry is shared, Dispose resets it after each test.
 */
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Quorvale.Platform.Engine;
using Quorvale.Skills;
using Quorvale.Skills.Effects;
using Quorvale.Tests.Common;

namespace Quorvale.Tests.Skills;

/// <summary>The authored skills of the three classes: every one loads, and every effect it names exists as the right kind with a drawn sprite.</summary>
[Collection(nameof(DefinitionsCollection))]
public sealed class SkillContentTests : IDisposable
{
    private readonly ContentFolder _content = ContentFolder.Locate();
    private readonly TemplateLibrary _templates;

    /// <summary>
    /// Templates name their components as text, so the types are registered before any template is
    /// loaded or built.
    /// </summary>
    public SkillContentTests()
    {
        ComponentTypes.RegisterAssembly(typeof(SkillEffect).Assembly);
        ScriptableSkill.registry.Load(_content);
        _templates = TemplateLibrary.LoadFolder(_content.PathOf("templates"));
    }

    public void Dispose() => ScriptableSkill.registry.Reset();

    [Fact]
    public void Each_class_has_a_normal_attack_an_area_or_slash_a_projectile_a_heal_or_buff_and_a_stun()
    {
        JsonElement player = JsonDocument.Parse(File.ReadAllText(_content.PathOf("templates/Player.json"))).RootElement
            .GetProperty("components").EnumerateArray().Single(c => c.GetProperty("type").GetString() == "Player").GetProperty("values");
        foreach (string list in new[] { "skillTemplatesWarrior", "skillTemplatesRogue", "skillTemplatesMage" })
        {
            // Find gives null for a name that did not load; that becomes a failure naming the
            // list, before any kind is checked.
            List<ScriptableSkill> skills = player.GetProperty(list).EnumerateArray().Select(e => ScriptableSkill.Find(e.GetString()!)).Select(s => s ?? throw new Xunit.Sdk.XunitException($"{list} names a skill that did not load")).ToList();
            // Each of these lines needs one match, and one skill may serve several: a normal
            // attack that also stuns can satisfy this line and the last.
            Assert.Contains(skills, s => s is TargetDamageSkill { learnDefault: true, followupDefaultAttack: true });
            Assert.Contains(skills, s => s is AreaDamageSkill or SlashDamageSkill);
            Assert.Contains(skills, s => s is TargetProjectileSkill { projectile.Length: > 0 });
            Assert.Contains(skills, s => s is HealSkill or BuffSkill { effect.Length: > 0 });
            // Both parts must hold for the same skill at level 1: a stun chance of 0.5 with a stun
            // time of 0 does not count.
            Assert.Contains(skills, s => s is DamageSkill d && d.stunChance.Get(1) >= 0.5f && d.stunTime.Get(1) > 0f);
        }
    }

    [Fact]
    public void Each_class_aims_its_projectile_and_the_player_names_aim_markers_that_draw()
    {
        JsonElement player = JsonDocument.Parse(File.ReadAllText(_content.PathOf("templates/Player.json"))).RootElement
            .GetProperty("components").EnumerateArray().Single(c => c.GetProperty("type").GetString() == "Player").GetProperty("values");
        foreach (string list in new[] { "skillTemplatesWarrior", "skillTemplatesRogue", "skillTemplatesMage" })
        {
            Assert.Contains(player.GetProperty(list).EnumerateArray().Select(e => ScriptableSkill.Find(e.GetString()!)),
                s => s is TargetProjectileSkill { selectDragTarget: true });
        }
        // field, the components its object (or a child) carries
        (string Field, string[] Components)[] markers =
        [
            ("lineMarkerTemplate", ["LineRenderer"]),
            ("circleMarkerTemplate", ["LineRenderer", "CircleRenderer"]),
            ("targetFollowerTemplate", ["TargetFollower", "LineRenderer", "CircleRenderer"]),
        ];
        foreach ((string field, string[] components) in markers)
        {
            string name = player.GetProperty(field).GetString()!;
            Assert.True(_templates.TryGet(name, out ObjectTemplate template), $"{field} names no template: {name}");
            var carried = new List<string>();
            // Walks the template and its children, gathering component types from every level into
            // one list; which object carries which component is not kept.
            void Collect(ObjectTemplate t)
            {
                carried.AddRange(t.Components.Select(c => c.Type));
                foreach (ObjectTemplate child in t.Children)
                {
                    Collect(child);
                }
            }
            Collect(template);
            Assert.All(components, c => Assert.Contains(c, carried));
        }
    }

    [Fact]
    public void Every_effect_a_skill_names_is_a_template_of_that_kind_whose_sprites_are_drawn()
    {
        var frames = JsonDocument.Parse(File.ReadAllText(_content.PathOf("sprites/effects.json"))).RootElement.GetProperty("frames");
        var named = new List<(string Skill, string Template, string Kind)>();
        foreach (ScriptableSkill s in ScriptableSkill.dict.Values)
        {
            // An empty name means the skill has no such effect and is left out; other names are
            // queued with the component kind their template must have.
            void Need(string template, string kind)
            {
                if (template.Length > 0)
                {
                    named.Add((s.name, template, kind));
                }
            }
            Need(s.castAnim, nameof(AnimationEffect));
            switch (s)
            {
                case AreaDamageSkill a:
                    Need(a.groundDamageSkillEffect, nameof(GroundDamageSkillEffect));
                    break;
                case TargetProjectileSkill p:
                    Need(p.projectile, nameof(ProjectileSkillEffect));
                    break;
                case BuffSkill b:
                    Need(b.effect, nameof(BuffSkillEffect));
                    break;
                case HealSkill h:
                    Need(h.effect, nameof(OneTimeTargetSkillEffect));
                    break;
                case TeleportationSkill t:
                    Need(t.effectCaster, nameof(OneTimeTargetSkillEffect));
                    break;
            }
            // Kept apart from the switch because a switch runs only one case: a skill already
            // matched there can still be a DamageSkill with caster and target effects to check.
            if (s is DamageSkill d)
            {
                Need(d.effectCaster, nameof(OneTimeTargetSkillEffect));
                Need(d.effectTarget, nameof(OneTimeTargetSkillEffect));
            }
        }
        // Without this floor the loop below would pass on an empty list. Names are counted per
        // use, so a template shared by two skills counts twice.
        Assert.True(named.Count >= 15, $"only {named.Count} effects named");
        foreach ((string skill, string name, string kind) in named)
        {
            Assert.True(_templates.TryGet(name, out ObjectTemplate template), $"{skill} names the missing template {name}");
            // The kind must sit on the template's own object, while sprites are also gathered from
            // its children.
            Assert.Contains(template.Components, c => c.Type == kind);
            string[] sprites = Sprites(template).ToArray();
            Assert.NotEmpty(sprites);
            // The 8 characters of "effects/" are cut off because the sheet's keys lack them:
            // "effects/spark" would be looked up as "spark".
            Assert.All(sprites, sprite => Assert.True(frames.TryGetProperty(sprite["effects/".Length..], out _), $"{name} shows {sprite}, which the effects sheet lacks"));
        }
    }

    [Fact]
    public void Every_effect_template_builds_without_an_error_line()
    {
        using var capture = new Log.Capture();
        var scene = new Scene(new ManualClock());
        // Chosen by component name rather than through the skills, so effects that no skill
        // mentions are built too.
        var built = _templates.All.Where(t => t.Components.Any(c => c.Type.EndsWith("Effect", StringComparison.Ordinal))).ToList();
        Assert.True(built.Count >= 15);
        foreach (ObjectTemplate template in built)
        {
            TemplateLibrary.Instantiate(scene, template);
        }
        // Warnings count as well as errors, and the texts are joined so that one failure shows
        // them all.
        string[] problems = capture.Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Text).ToArray();
        Assert.True(problems.Length == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// Yields a template's own sprites before those of its children. A component may give a single
    /// SpriteName, a list of frames or both; one with neither adds nothing, and repeated names are
    /// kept.
    /// </summary>
    private static IEnumerable<string> Sprites(ObjectTemplate t)
    {
        foreach (ComponentTemplate c in t.Components)
        {
            if (c.Values.TryGetValue("SpriteName", out JsonElement sprite))
            {
                yield return sprite.GetString()!;
            }
            if (c.Values.TryGetValue("frames", out JsonElement clip))
            {
                foreach (JsonElement f in clip.EnumerateArray())
                {
                    yield return f.GetString()!;
                }
            }
        }
        foreach (ObjectTemplate child in t.Children)
        {
            foreach (string s in Sprites(child))
            {
                yield return s;
            }
        }
    }
}

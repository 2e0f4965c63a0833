/*
 * Casts area, slash and single-target damage skills in a small test world and checks who is hit,
 * for how much, and which stuns, buffs, flashes and ground fields follow. Most tests call Apply
 * directly with a skill level, then read the hits and effects recorded by SkillWorld. The last one
 * instead requests a cast and steps time, so the player's own state machine carries it through.
 * xUnit creates a new instance per test case, so changes to a skill field do not reach other
 * cases.
 */
using System.Numerics;
using Quorvale.Entities;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Physics2D;
using Quorvale.Players;
using Quorvale.Skills;
using Quorvale.Skills.Effects;
using Quorvale.Tests.Common;
using Quorvale.Tests.Players;

namespace Quorvale.Tests.Skills;

/// <summary>The damage kinds on a small field: who each one hits, with what, and what it leaves behind.</summary>
[Collection(nameof(DefinitionsCollection))]
public sealed class DamageSkillKindTests : IDisposable
{
    /// <summary>
    /// In these pairs the first number is the value at level 1 and the second is added per further
    /// level: damage (7, 2) gives 9 at level 2. A stun chance of 1 takes luck out of the test.
    /// </summary>
    private readonly AreaDamageSkill _nova = new() { name = "Nova", castRange = new(3f, 0f), damage = new(7, 2), stunChance = new(1f, 0f), stunTime = new(2f, 0f), effectCaster = "Flash" };
    /// <summary>
    /// Has no flat damage, so its hits show the percentage share alone.
    /// </summary>
    private readonly AreaDamageSkill _quake = new() { name = "Quake", castRange = new(3f, 0f), damagePct = 0.1f };
    private readonly AreaDamageSkill _fire = new() { name = "Fire", castRange = new(2f, 0f), damage = new(4, 0), groundDamageSkillEffect = "Field", groundDamageTime = 2.5f };
    /// <summary>
    /// Reach grows with level: 1 at level 1 and 1 + 2 = 3 at level 2.
    /// </summary>
    private readonly SlashDamageSkill _slash = new() { name = "Slash", castRange = new(1f, 2f), damage = new(5, 0) };
    /// <summary>
    /// Refers to its buff and its flash by name, so the Sunder skill below has to be part of the
    /// same world.
    /// </summary>
    private readonly TargetDamageSkill _strike = new() { name = "Strike", castRange = new(1f, 0f), damage = new(6, 0), damageStrenghtPct = new(0.5f, 0f), stunChance = new(1f, 0f), stunTime = new(3f, 0f), applyBuffOnTarget = "Sunder", effectTarget = "Flash" };
    private readonly TargetBuffSkill _sunder = new() { name = "Sunder", buffTime = new(10f, 0f) };
    private readonly SkillWorld _w;

    public DamageSkillKindTests() => _w = new SkillWorld(_nova, _quake, _fire, _slash, _strike, _sunder);

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Area_damage_hits_living_attackable_entities_in_reach_and_in_sight_with_caster_damage_plus_its_own()
    {
        Player caster = _w.Player(at: new Vector2(0, 0));
        TestMonster near = _w.Monster(new Vector2(2, 0));
        // Five units away, beyond the reach of 3.
        TestMonster far = _w.Monster(new Vector2(5, 0));
        TestMonster dead = _w.Monster(new Vector2(0, 2));
        dead.health = 0;
        TestMonster hidden = _w.Monster(new Vector2(-2.5f, 0));
        // Stands between the caster and the monster at x = -2.5. That monster is within reach, so
        // only the blocked sight can spare it.
        _w.Wall(new Vector2(-1.2f, 0), new Vector2(0.2f, 3f));
        // Near enough and in plain sight, yet spared because this player is not attackable for the
        // caster.
        Player otherPlayer = _w.Player("Bystander", new Vector2(0, -2));
        _w.Watch(caster, near);

        Assert.True(_nova.Apply(caster, 2, null));

        // Cast at level 2, so the skill adds 7 + 2 = 9 to the caster's damage. Comparing the whole
        // list also rules out a second hit on the same monster.
        Assert.Equal([(caster, near, caster.damage + 9)], _w.Hits.Select(h => (h.Attacker, h.Target, h.Amount)));
        Assert.True(near.stunTimeEnd > _w.Server.Time);
        Assert.Equal(0, _w.HitsOn(far) + _w.HitsOn(dead) + _w.HitsOn(hidden) + _w.HitsOn(otherPlayer));
        Assert.Equal([caster], _w.Flashes());
    }

    [Fact]
    public void Area_damage_by_percentage_deals_that_share_of_each_maximum_and_counts_as_done_with_nobody_around()
    {
        Player caster = _w.Player();
        _w.Watch(caster);
        // An area skill reports success even when it finds nobody, unlike the slash.
        Assert.True(_quake.Apply(caster, 1, null));
        Assert.Empty(_w.Hits);
        // Nobody around: the caster's flash and the ground field come all the same.
        Assert.True(_fire.Apply(caster, 1, null) && _nova.Apply(caster, 1, null));
        Assert.Single(_w.Effects<GroundDamageSkillEffect>());
        Assert.Equal([caster], _w.Flashes());

        // Stamina is set to zero so that the maximum health is just the number given. A tenth of
        // 1005 is 100.5 and is dealt as 100; a tenth of 200 is 20. The caster's damage is not
        // added.
        TestMonster big = _w.Monster(new Vector2(1, 0), m => (m._healthMax, m._stamina) = (new(1005, 0), new(0, 0)));
        TestMonster small = _w.Monster(new Vector2(0, 1), m => (m._healthMax, m._stamina) = (new(200, 0), new(0, 0)));
        Assert.True(_quake.Apply(caster, 1, null));
        Assert.Equal(100, _w.Hits.Single(h => h.Target == big).Amount);
        Assert.Equal(20, _w.Hits.Single(h => h.Target == small).Amount);
    }

    [Theory]
    [InlineData(1f, 1)]
    [InlineData(2.5f, 2)]
    public void Area_damage_leaves_a_ground_field_with_its_damage_fixed_at_the_cast_that_ticks_once_per_whole_second(float seconds, int ticks)
    {
        // Must be set before the cast, because the field receives its duration when it is created.
        _fire.groundDamageTime = seconds;
        Player caster = _w.Player();
        TestMonster m = _w.Monster(new Vector2(1.5f, 0));
        Assert.True(_fire.Apply(caster, 1, null));
        int castHit = caster.damage + 4;
        GroundDamageSkillEffect field = Assert.Single(_w.Effects<GroundDamageSkillEffect>());
        Assert.Equal((castHit, 2f, seconds, 1), (field.damage, field.range, field.time, field.skillLevel));
        Assert.Same(caster, field.caster);
        // The field is bound to no target; it damages what stands within its range.
        Assert.Null(field.target);
        // Drops the hit made by the cast itself, so that only the field's ticks are counted below.
        _w.Hits.Clear();

        // Five seconds outlast both durations. A field of 2.5 seconds ticks twice, as the last
        // half second is not a whole one, and is gone afterwards.
        _w.Step(5);
        Assert.Equal(ticks, _w.HitsOn(m));
        Assert.All(_w.Hits, h => Assert.Equal(castHit, h.Amount));
        Assert.Empty(_w.Effects<GroundDamageSkillEffect>());
    }

    [Theory]
    [InlineData(1f, 0f, 0f, 1.5f)] // reach 1: a 1.5 square on the caster
    [InlineData(3f, 0f, -1f, 3.5f)] // reach 3 facing down: a 3.5 square centred one unit ahead
    public void The_slash_square_lies_ahead_of_the_caster(float reach, float centreX, float centreY, float side)
    {
        (Vector2 centre, Vector2 size) = SlashDamageSkill.SweptBox(new Vector2(0, 0), new Vector2(0, -1), reach);
        // Both cases fit a side of reach + 0.5 and a centre (reach - 1) / 2 ahead: reach 3 gives
        // 3.5 and 1, reach 1 gives 1.5 and 0.
        Assert.Equal(new Vector2(centreX, centreY), centre);
        Assert.Equal(new Vector2(side, side), size);
    }

    [Fact]
    public void The_slash_hits_what_stands_in_front_once_each_even_with_two_colliders_in_the_square()
    {
        Player caster = _w.Player();
        // Facing down at level 2 (reach 3): the square spans y from -2.75 to 0.75.
        TestMonster front = _w.Monster(new Vector2(0, -2));
        TestMonster twoColliders = _w.Monster(new Vector2(1, -1));
        // A child object with its own collider, centred at (1.3, -1) and so also inside the
        // square. The monster is found through two colliders but must be hit once.
        GameObject part = _w.Scene.CreateObject("Arm", twoColliders.Transform);
        part.Transform.LocalPosition = new Vector3(0.3f, 0, 0);
        part.AddComponent<CircleCollider2D>().Radius = 0.2f;
        // At y = 3 it is well past the square's rear edge at 0.75.
        TestMonster behind = _w.Monster(new Vector2(0, 3));

        Assert.True(_slash.Apply(caster, 2, null));

        Assert.Equal(1, _w.HitsOn(front));
        Assert.Equal(1, _w.HitsOn(twoColliders));
        Assert.Equal(0, _w.HitsOn(behind));
        Assert.All(_w.Hits, h => Assert.Equal(caster.damage + 5, h.Amount));
    }

    [Fact]
    public void A_slash_into_nothing_does_not_take_effect()
    {
        Player caster = _w.Player();
        _w.Player("Friend", new Vector2(0, -1));
        // A player who is not attackable does not count as a hit, so the slash reports that it had
        // no effect.
        Assert.False(_slash.Apply(caster, 1, null));
        Assert.Empty(_w.Hits);
    }

    [Fact]
    public void The_single_target_hit_deals_caster_damage_plus_its_own_stuns_buffs_and_flashes_its_target()
    {
        Player caster = _w.Player();
        // The centres are 1.5 apart although the reach is 1, so the check is not a plain
        // comparison of centre distance with reach.
        TestMonster m = _w.Monster(new Vector2(0, -1.5f));
        _w.Watch(caster, m);
        // The skill takes its victim from the caster's target, not from an argument to Apply.
        caster.target = m;
        Assert.True(_strike.Apply(caster, 1, null));
        // Skill damage: trunc(1 × (0.5 × strength + 6)).
        Assert.Equal([(caster, m, caster.damage + (int)(0.5f * caster.strength + 6f))], _w.Hits.Select(h => (h.Attacker, h.Target, h.Amount)));
        // The stun lasts 3 seconds; 2.9 leaves room for small timing differences.
        Assert.True(m.stunTimeEnd > _w.Server.Time + 2.9);
        Assert.Equal(0, m.GetBuffIndexByName("Sunder"));
        // effectTarget places the flash on the victim, whereas effectCaster in the area skills
        // places it on the caster.
        Assert.Equal([m], _w.Flashes());
    }

    /// <summary>
    /// Each situation breaks one condition of the strike: having a target, that it lives, that it
    /// may be attacked, or that it is near enough.
    /// </summary>
    public static TheoryData<string> RefusedStrikes => ["no target", "dead", "friend", "out of reach"];

    [Theory]
    [MemberData(nameof(RefusedStrikes))]
    public void The_single_target_hit_checks_target_and_reach_itself_since_any_player_passes_the_range_check(string situation)
    {
        Player caster = _w.Player();
        Entity target = situation switch
        {
            "friend" => _w.Player("Friend", new Vector2(0, -1)),
            "out of reach" => _w.Monster(new Vector2(0, -3f)),
            _ => _w.Monster(new Vector2(0, -1)),
        };
        if (situation == "dead")
        {
            target.health = 0;
        }
        _w.Watch(caster, target);
        caster.target = situation == "no target" ? null : target;
        // The range check passes in all four situations, even without a target, so the refusal
        // below must come from Apply itself.
        Assert.True(_strike.CheckDistance(caster, 1, out _));
        Assert.False(_strike.Apply(caster, 1, null));
        Assert.Empty(_w.Hits);
        Assert.Empty(_w.Flashes());
    }

    [Fact]
    public void The_single_target_hit_works_for_a_monster_caster_too()
    {
        Player victim = _w.Player();
        // A monster may strike a player, although one player may not strike another in the friend
        // case above.
        TestMonster m = _w.Monster(new Vector2(1.2f, 0));
        m.target = victim;
        Assert.True(_strike.Apply(m, 1, null));
        Assert.Equal(1, _w.HitsOn(victim));
    }

    [Fact]
    public void A_players_requested_cast_runs_through_its_state_machine_hits_pays_and_leaves_its_field()
    {
        var circle = new AreaDamageSkill { name = "Circle", castTime = new(0.5f, 0f), manaCosts = new(20, 0), castRange = new(2f, 0f), damage = new(3, 0), groundDamageSkillEffect = "Field", groundDamageTime = 1f };
        // The skill entry stores a hash and looks its definition up, so Circle must be registered
        // before the entry is used.
        Quorvale.Skills.ScriptableSkill.registry.Use([circle]);
        Player caster = _w.Player();
        // Without recovery, the mana lost is exactly the cost of the skill.
        caster._manaRecoveryRate = new(0, 0);
        TestMonster m = _w.Monster(new Vector2(1, 0));
        caster.skills.Add(new Skill(circle, _w.Server.Time) { level = 1 });
        int mana = caster.mana;
        // Selecting the skill by its index in the list is the request; the state machine does the
        // rest as time is stepped.
        caster.currentSkill = 0;
        // At 0.3 seconds the cast of 0.5 is still running, so nothing may be hit yet.
        _w.Step(0.3);
        Assert.Equal(Entity.CASTING, caster.state);
        Assert.Empty(_w.Hits);
        // Now 0.7 seconds have passed and the cast is complete. The field is younger than one
        // second and has not ticked, which is why exactly one hit is expected and the field is
        // still there.
        _w.Step(0.4);
        Assert.Equal(1, _w.HitsOn(m));
        Assert.Equal(mana - 20, caster.mana);
        Assert.Single(_w.Effects<GroundDamageSkillEffect>());
    }
}

/*
 * Tests casting, cooldowns, recovery and timed buffs by letting a simulated server run for chosen
 * spans. The constructor builds a world that knows the six skills below; each test spawns its
 * entities there, sets their values, steps the clock and reads the values back. xUnit makes a new
 * instance for each test, so the applied counters of the skills start afresh. Recovery and buffs
 * act on one-second ticks, so the step lengths decide how many ticks fall between two assertions.
 */
using Quorvale.Entities;
using Quorvale.Players;
using Quorvale.Skills;
using Quorvale.Tests.Common;
using Quorvale.Tests.Players;


namespace Quorvale.Tests.Entities;

/// <summary>
/// The skill registry is static, so classes that fill it share one collection, which xUnit runs one
/// class after another.
/// </summary>
[Collection(nameof(DefinitionsCollection))]
public sealed class CastingAndTickTests : IDisposable
{
    private readonly StrikeSkill _costly = new() { name = "Costly", needsTarget = false, learnDefault = true, manaCosts = new(10, 0), manaCostPct = 5, castTime = new(2f, 0f), cooldown = new(3f, 0f) };
    private readonly StrikeSkill _dud = new() { name = "Dud", needsTarget = false, learnDefault = true, effectTakes = false, manaCosts = new(10, 0), cooldown = new(3f, 0f) };
    private readonly TargetBuffSkill _regen = new() { name = "Regen", healthPerSecondBonus = new(5, 0), buffTime = new(2.5f, 0f) };
    /// <summary>
    /// A buffTime of -1 makes a buff endless: time alone does not end it, as the cleanup test
    /// shows.
    /// </summary>
    private readonly TargetBuffSkill _poison = new() { name = "Poison", healthPerSecondBonus = new(-7, 0), buffTime = new(-1f, 0f) };
    private readonly TargetBuffSkill _heal10 = new() { name = "Heal10", healthPercentPerSecondBonus = new(0.1f, 0f), buffTime = new(-1f, 0f) };
    private readonly TargetBuffSkill _lasting = new() { name = "Lasting", healthPerSecondBonus = new(5, 0), buffTime = new(-1f, 0f), remainAfterDeath = true };
    private readonly PlayerTestWorld _world;

    public CastingAndTickTests()
    {
        _world = new PlayerTestWorld([], [_costly, _dud, _regen, _poison, _heal10, _lasting]);
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_requested_cast_runs_its_time_then_applies_pays_mana_and_cools_down()
    {
        Player p = _world.SpawnPlayer("Caster", level: 20);
        p.skills.Add(new Skill(_costly, 0));
        // Recovery is switched off because ticks fall inside the 2.1 s stepped below and would
        // blur the mana left after paying.
        p._manaRecoveryRate = new(0, 0);
        p.healthRecovery = false;
        p.mana = 100;
        p.currentSkill = 0;
        _world.Step(0.1);
        Assert.Equal(Entity.CASTING, p.state);
        Assert.Equal(0, _costly.applied);
        _world.Step(2.0);
        Assert.Equal(Entity.IDLE, p.state);
        Assert.Equal(1, _costly.applied);
        Assert.Equal(-1, p.currentSkill);
        // 10, then trunc(0.05 × (20 × 10 + 90)) = 14.
        Assert.Equal(76, p.mana);
        Assert.True(p.skills[0].IsOnCooldown(_world.Server.Time));
    }

    [Fact]
    public void Finish_pays_through_the_setter_and_an_effect_that_does_not_take_costs_nothing_but_cools_down()
    {
        Player p = _world.SpawnPlayer("Caster", level: 20);
        p.skills.Add(new Skill(_costly, 0));
        p.skills.Add(new Skill(_dud, 0));
        // 24 is the exact cost at level 20, 10 flat plus 14 from the percentage, so a cost equal
        // to the mana passes the check and leaves 0.
        p.mana = 24;
        p.currentSkill = 0;
        // Calling the finish directly skips the cast time; currentSkill must be set first, as it
        // would be during a real cast.
        p.FinishCastSkill(p.skills[0]);
        Assert.Equal(0, p.mana);

        p.mana = 50;
        p.currentSkill = 1;
        p.FinishCastSkill(p.skills[1]);
        Assert.Equal(50, p.mana);
        Assert.True(p.skills[1].IsOnCooldown(_world.Server.Time));
    }

    [Fact]
    public void A_cast_whose_checks_fail_at_the_end_costs_nothing_and_starts_no_cooldown()
    {
        Player p = _world.SpawnPlayer("Caster");
        p.skills.Add(new Skill(_costly, 0));
        p.mana = 5; // below the cost: the self check fails
        p.currentSkill = 0;
        p.FinishCastSkill(p.skills[0]);
        Assert.Equal(-1, p.currentSkill);
        Assert.Equal(5, p.mana);
        Assert.False(p.skills[0].IsOnCooldown(_world.Server.Time));
    }

    /// <summary>
    /// Without a cast, cancelling leaves currentSkill at -1. With one, the request goes through
    /// cmdEvents and takes effect in the next step, before the effect is applied.
    /// </summary>
    [Fact]
    public void Cancel_puts_the_cast_end_in_the_past_and_does_nothing_without_a_cast()
    {
        Player p = _world.SpawnPlayer("Caster");
        p.skills.Add(new Skill(_costly, 0));
        p.CancelCastSkill();
        Assert.Equal(-1, p.currentSkill);
        p.currentSkill = 0;
        _world.Step(0.5);
        Assert.Equal(Entity.CASTING, p.state);
        p.cmdEvents.Add(Player.EventCancelActionName); // what the cancel command adds
        _world.Step(0.1);
        Assert.Equal(Entity.IDLE, p.state);
        Assert.Equal(-1, p.currentSkill);
        double now = _world.Server.Time;
        // The end lands one full cast time, 2 s, before the cancel. The cast had run for about 0.5
        // s, so its untouched end would still lie some 1.4 s ahead.
        Assert.InRange(p.skills[0].castTimeEnd, now - 2.1, now - 1.9);
        Assert.Equal(0, _costly.applied);
    }

    /// <summary>
    /// The steps stop at 0.9, 1.1 and 2.1 s, on either side of the ticks at 1 and 2 s, so mana goes
    /// 10, 11, 12 while health stays at 50.
    /// </summary>
    [Fact]
    public void A_monster_regains_only_mana_first_one_second_after_start_then_every_second()
    {
        TestMonster m = _world.SpawnMonster();
        m.mana = 10;
        m.health = 50;
        _world.Step(0.9);
        Assert.Equal(10, m.mana);
        _world.Step(0.2);
        Assert.Equal(11, m.mana);
        _world.Step(1.0);
        Assert.Equal(12, m.mana);
        Assert.Equal(50, m.health);
    }

    [Fact]
    public void A_player_out_of_combat_regains_a_thirtieth_of_its_maxima_plus_its_rates()
    {
        Player p = _world.SpawnPlayer("Resting", level: 1);
        p._healthMax = new(290, 0); // + stamina 1 × 10 = 300
        p._healthRecoveryRate = new(2, 0);
        p._manaRecoveryRate = new(1, 0);
        _world.Step(10.5); // out of the combat window of the start
        // Health and mana are set after the long step because its ticks would have changed them.
        // From 10.5 to 11.5 s exactly one tick falls: 300 / 30 = 10 plus the rate of 2 gives 112
        // health, and 100 / 30 = 3 plus 1 gives 14 mana.
        p.health = 100;
        p.mana = 10;
        int manaMax = p.manaMax; // 100 at level 1
        _world.Step(1.0);
        Assert.Equal(100 + 10 + 2, p.health);
        Assert.Equal(10 + 1 + manaMax / 30, p.mana);
    }

    [Theory]
    [InlineData("Warrior", 1)]
    [InlineData("Mage", 3)]
    public void In_combat_a_player_regains_only_its_rates_a_mage_two_more_mana(string className, int manaGain)
    {
        Player p = _world.SpawnPlayer("Fighter", className);
        p._manaRecoveryRate = new(1, 0);
        p._healthRecoveryRate = new(1, 0);
        // Half a second of offset puts a single tick in the middle of the one-second step below,
        // away from its edges.
        _world.Step(0.5);
        p.health = 50;
        p.mana = 10;
        p.lastCombatTime = _world.Server.Time;
        _world.Step(1.0);
        Assert.Equal(51, p.health);
        Assert.Equal(10 + manaGain, p.mana);
    }

    [Fact]
    public void Reading_the_health_recovery_rate_has_no_side_effect_and_the_heal_numbers_come_from_the_tick()
    {
        Player p = _world.SpawnPlayer("Healed");
        p.buffs.Add(new Buff(0, _heal10, 1, 0));
        p.buffs.Add(new Buff(0, _heal10, 1, 0));
        int rate = p.healthRecoveryRate;
        int again = p.healthRecoveryRate;
        Assert.Equal(rate, again);
        // Each buff's share is rounded on its own and then added to the base rate of 1; rounding
        // the sum of both shares could give another number.
        Assert.Equal(1 + 2 * Entity.Nearest(0.1f * p.healthMax), rate);
    }

    /// <summary>
    /// The buff lasts 2.5 s, so it heals at the ticks at 1 and 2 s, 5 each. By the third tick it
    /// has ended, and health stays at 110.
    /// </summary>
    [Fact]
    public void A_heal_over_time_heals_each_second_until_it_expires()
    {
        TestMonster m = _world.SpawnMonster(before: x => x._healthMax = new(1000, 0));
        m.health = 100;
        m.buffs.Add(new Buff(0, _regen, 1, _world.Server.Time));
        _world.Step(1.05);
        Assert.Equal(105, m.health);
        _world.Step(1.0);
        Assert.Equal(110, m.health);
        _world.Step(1.0);
        Assert.Empty(m.buffs);
        Assert.Equal(110, m.health);
    }

    [Fact]
    public void An_endless_poison_hurts_through_its_giver_in_reach_and_ends_when_the_giver_is_far()
    {
        TestMonster victim = _world.SpawnMonster(before: x =>
        {
            x._healthMax = new(1000, 0);
            x._defense = new(0, 0);
            x.testKind = EntityKind.Other;
        });
        TestMonster giver = _world.SpawnMonster(at: new(5, 0));
        // The buff carries the giver's NetId, which lets the tick find the giver and deal the
        // damage in its name.
        victim.buffs.Add(new Buff(giver.NetId, _poison, 1, _world.Server.Time));
        int before = victim.health;
        _world.Random.Fallback = 0.5f; // spread 1.0, never critical (a damage-over-time hit cannot be)
        _world.Step(1.05);
        Assert.True(victim.health < before);
        Assert.Single(victim.buffs);

        // From x = 9 the giver is out of reach: the next tick does no damage, and the buff is gone
        // by 0.1 s later.
        giver.Transform.LocalPosition = new(9, 0, 0);
        int mid = victim.health;
        _world.Step(1.0);
        Assert.Equal(mid, victim.health);
        _world.Step(0.1);
        Assert.Empty(victim.buffs);
    }

    /// <summary>
    /// The buff survives death and would give 5 at each of the two ticks stepped over, so health
    /// staying at 0 shows that the tick itself leaves the dead alone.
    /// </summary>
    [Fact]
    public void The_buff_tick_neither_heals_nor_hurts_a_dead_entity_even_with_a_buff_that_outlasts_death()
    {
        TestMonster m = _world.SpawnMonster();
        m.buffs.Add(new Buff(0, _lasting, 1, _world.Server.Time));
        m.health = 0;
        _world.Step(2.05);
        Assert.Equal(0, m.health);
    }

    [Fact]
    public void Cleanup_removes_every_ended_buff_in_one_call_and_keeps_endless_ones()
    {
        TestMonster m = _world.SpawnMonster();
        double now = _world.Server.Time;
        // The two regens ended 7.5 s and 2.5 s ago and have a living buff between them, so a
        // removal that shifts the list must not skip an entry. Adding -1 to the start of the
        // endless ones would also give a past time, yet they stay, in their old order.
        m.buffs.Add(new Buff(0, _regen, 1, now - 10));
        m.buffs.Add(new Buff(0, _poison, 1, now));
        m.buffs.Add(new Buff(0, _regen, 1, now - 5));
        m.buffs.Add(new Buff(0, _heal10, 1, now - 5));
        m.CleanupBuffs();
        Assert.Equal(["Poison", "Heal10"], m.buffs.Select(b => b.name).ToArray());
    }
}

/*
 * Pins down the numbers and side effects of a hit: buffs, defense, level gap, miss, block,
 * critical, stun, kill credit and what death clears. Most tests queue random rolls with Push, call
 * DealDamageAt directly and compare the health lost. A hit draws its rolls in a fixed order, which
 * is miss, spread, critical, stun, with a block roll in front when the target can block. The
 * queued values must follow that order, and Drawn tells how far a hit got. Fallback answers draws
 * for which nothing is queued.
 */
using Quorvale.Common;
using Quorvale.Entities;
using Quorvale.Items;
using Quorvale.Players;
using Quorvale.Skills;
using Quorvale.Tests.Common;
using Quorvale.Tests.Players;

namespace Quorvale.Tests.Entities;

/// <summary>
/// These tests change the static skill registry and register hooks on Entity, so they must not run
/// beside other classes that use the same definitions.
/// </summary>
[Collection(nameof(DefinitionsCollection))]
public sealed class CombatTests : IDisposable
{
    private readonly TargetBuffSkill _rage20 = new() { name = "Rage20", damagePctBonus = new(20, 0), buffTime = new(-1f, 0f) };
    private readonly TargetBuffSkill _rage30 = new() { name = "Rage30", damagePctBonus = new(30, 0), buffTime = new(-1f, 0f) };
    private readonly StrikeSkill _openChest = new() { name = Entity.OpenChestSkill, needsTarget = false, castTime = new(5f, 0f), learnDefault = true };
    private readonly StrikeSkill _other = new() { name = "Other", needsTarget = false, castTime = new(5f, 0f), learnDefault = true };
    private readonly EquipmentItem _shield = new() { name = "Shield", maxStack = 1, category = "Shield", minLevel = 1, blockChanceBonus = 0.25f };
    private readonly PlayerTestWorld _world;

    public CombatTests()
    {
        _world = new PlayerTestWorld([_shield], [_rage20, _rage30, _openChest, _other]);
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Reads the damage from inside the hit: the hook receives the amount after buffs and the
    /// mini-boss factor, before the spread changes it. The result stays -1 if the hook never runs.
    /// </summary>
    private int CaptureBuffedDamage(Entity attacker, Entity target, int amount)
    {
        int captured = -1;
        Hooks.Register<Entity, Entity, int>(typeof(Entity), "DealDamageAt_Capture", (_, _, d) => captured = d);
        attacker.DealDamageAt(target, amount);
        return captured;
    }

    /// <summary>
    /// The bonuses are summed before they are applied: 20 + 30 = 50 % turns 100 into 150, where
    /// multiplying them one after the other would give 156. The mini boss then triples that to 450.
    /// </summary>
    [Theory]
    [InlineData(false, 150)]
    [InlineData(true, 450)]
    public void Damage_buffs_add_their_percentages_and_a_mini_boss_triples(bool miniBoss, int expected)
    {
        TestMonster boss = _world.SpawnMonster(before: m => m.miniBoss = miniBoss);
        boss.buffs.Add(new Buff(0, _rage20, 1, 0));
        boss.buffs.Add(new Buff(0, _rage30, 1, 0));
        TestMonster victim = _world.SpawnMonster(before: m => m.testKind = EntityKind.Other);
        _world.Random.Fallback = 0.99f;
        Assert.Equal(expected, CaptureBuffedDamage(boss, victim, 100));
    }

    // A player's hit on a monster: defense, the 1.4 bonus, the level-gap factor, the spread.
    [Theory]
    [InlineData(20, 25, 145)] // gap 5: no factor; 140 × 1.04
    [InlineData(10, 25, 116)] // monster 15 levels above: × 0.8
    [InlineData(40, 25, 174)] // player 15 levels above: × 1.2
    [InlineData(70, 10, 291)] // gap 60: factor capped at 1, × 2
    public void Player_hit_on_a_monster_follows_the_level_gap(int playerLevel, int monsterLevel, int expected)
    {
        Player p = _world.SpawnPlayer("Hero", level: playerLevel);
        TestMonster m = _world.SpawnMonster(monsterLevel, before: x =>
        {
            x._defense = new(0, 0);
            // The health pool is far above the largest expected hit, 291, so the loss is not cut
            // short at zero.
            x._healthMax = new(1000, 0);
        });
        int before = m.health;
        _world.Random.Push(0.9f, 0.7f, 0.99f, 0.99f); // no miss, spread 1.04, no critical, no stun
        p.DealDamageAt(m, 100);
        // Fractions are dropped: 140 × 1.04 = 145.6 counts as 145, and 140 × 0.8 × 1.04 = 116.48
        // as 116.
        Assert.Equal(expected, before - m.health);
    }

    /// <summary>
    /// A defense of 30 outweighs the damage of 20, so the result would fall below zero; the floor
    /// of 1 applies instead.
    /// </summary>
    [Fact]
    public void A_hit_that_reaches_the_damage_step_deals_at_least_one()
    {
        Player p = _world.SpawnPlayer("Hero");
        TestMonster m = _world.SpawnMonster(before: x => x._defense = new(30, 0));
        int before = m.health;
        _world.Random.Push(0.9f, 0.5f, 0.99f, 0.99f);
        p.DealDamageAt(m, 20);
        Assert.Equal(before - 1, m.health);
    }

    /// <summary>
    /// Fractions are dropped after each factor, not just at the end. In the player row 50 × 0.75 =
    /// 37.5 becomes 37, and 37 × 1.04 = 38.48 becomes 38; carrying the half along would have given
    /// 39.
    /// </summary>
    [Theory]
    [InlineData(EntityKind.Other, 42)] // 40 + 20 − 10 / 2 = 55, × 0.75 = 41, × 1.04
    [InlineData(EntityKind.Player, 38)] // 40 + 20 − 10 = 50, × 0.75 = 37, × 1.04
    public void A_monster_adds_its_strength_and_hits_non_players_through_half_their_defense(EntityKind targetKind, int expected)
    {
        TestMonster attacker = _world.SpawnMonster(before: x => x._strenght = new(20, 0));
        Entity target = targetKind == EntityKind.Player
            ? _world.SpawnPlayer("Target")
            : _world.SpawnMonster(before: x =>
            {
                x.testKind = EntityKind.Other;
                x._defense = new(10, 0);
            });
        if (target is Player tp)
        {
            tp._defense = new(10, 0);
        }
        int before = target.health;
        _world.Random.Push(0.9f, 0.7f, 0.99f, 0.99f);
        attacker.DealDamageAt(target, 50);
        // The halving for non-players happens inside the damage formula; the target's own defense
        // must still read 10 afterwards.
        Assert.Equal(10, target.defense);
        Assert.Equal(expected, before - target.health);
    }

    /// <summary>
    /// The chance in percent is the target's agility plus 5 minus the attacker's, held between 1
    /// and 50. The first rows have 10 + 5 − 40 = −25, raised to 1, so even a far more agile
    /// attacker can miss.
    /// </summary>
    [Theory]
    [InlineData(40, 10, 0.01f, true)] // 15 − 40 clamps to 1: a roll of exactly 1 % misses
    [InlineData(40, 10, 0.011f, false)]
    [InlineData(0, 100, 0.5f, true)] // 105 clamps to 50
    [InlineData(0, 100, 0.51f, false)]
    [InlineData(1, 1, 0.05f, true)] // 6 − 1 = 5: a roll of exactly M / 100 misses
    public void Miss_chance_is_clamped_and_a_roll_equal_to_it_misses(int attackerAgility, int targetAgility, float roll, bool missed)
    {
        TestMonster attacker = _world.SpawnMonster(before: x => x._agility = new(attackerAgility, 0));
        TestMonster target = _world.SpawnMonster(before: x =>
        {
            x.testKind = EntityKind.Other;
            x._agility = new(targetAgility, 0);
            x._defense = new(0, 0);
        });
        int before = target.health;
        _world.Random.Push(roll, 0.7f, 0.99f, 0.99f);
        attacker.DealDamageAt(target, 50);
        Assert.Equal(missed, target.health == before);
        // A miss ends the hit after its first roll, so the three other queued values stay unused;
        // a hit that lands draws four.
        Assert.Equal(missed ? 1 : 4, _world.Random.Drawn);
    }

    /// <summary>
    /// Twenty levels between the attacker and the shield's minLevel cost nothing. Here the gap is
    /// 30, and the ten levels beyond lower 0.25 to 0.15, so 0.149 blocks and 0.151 does not.
    /// </summary>
    [Theory]
    [InlineData(0.149f, true)]
    [InlineData(0.151f, false)]
    public void Slot_17_blocks_with_its_chance_lowered_past_twenty_levels(float roll, bool blocked)
    {
        Player target = _world.SpawnPlayer("Guard");
        // Index 17 must exist before the shield can be put there, so the list is first filled with
        // 18 empty slots.
        for (int i = 0; i < 18; i++)
        {
            target.equipment.Add(default);
        }
        target.equipment[17] = new ItemSlot(new Item(_shield), 1);
        TestMonster attacker = _world.SpawnMonster(31); // 30 levels above the shield: 0.25 − 0.10
        int before = target.health;
        // The block roll comes first. When it succeeds the hit ends and the other four values are
        // not needed.
        _world.Random.Push(roll, 0.9f, 0.7f, 0.99f, 0.99f);
        attacker.DealDamageAt(target, 50);
        Assert.Equal(blocked, target.health == before);
    }

    [Fact]
    public void An_equipment_list_shorter_than_18_slots_never_blocks()
    {
        Player target = _world.SpawnPlayer("Guard");
        target.equipment.Add(new ItemSlot(new Item(_shield), 1));
        TestMonster attacker = _world.SpawnMonster();
        _world.Random.Push(0.9f, 0.7f, 0.99f, 0.99f);
        int before = target.health;
        attacker.DealDamageAt(target, 50);
        Assert.True(target.health < before);
        Assert.Equal(4, _world.Random.Drawn); // miss, spread, critical, stun: no block roll
    }

    /// <summary>
    /// Neither the 5 passed in, nor the defense of 999, nor the player's bonus counts: the hit is
    /// 10 % of the maximum health, 500 × 0.1 = 50, and × 1.04 = 52.
    /// </summary>
    [Fact]
    public void Static_percent_damage_replaces_everything_and_a_critical_doubles()
    {
        Player p = _world.SpawnPlayer("Hero");
        p._criticalChance = new(0.5f, 0f);
        TestMonster m = _world.SpawnMonster(before: x =>
        {
            x.getStaticPercentDamage = 0.1f;
            x._healthMax = new(500, 0);
            // Stamina adds to the maximum health, so it is zeroed to make healthMax exactly 500.
            x._stamina = new(0, 0);
            x._defense = new(999, 0);
        });
        Assert.Equal(500, m.healthMax);
        _world.Random.Push(0.9f, 0.7f, 0.99f, 0.99f);
        p.DealDamageAt(m, 5);
        Assert.Equal(500 - 52, m.health);
        // The roll of 0.4 is below the critical chance of 0.5, so 52 doubles to 104. The share is
        // still taken from the maximum of 500, not from the 448 left.
        _world.Random.Push(0.9f, 0.7f, 0.4f, 0.99f);
        p.DealDamageAt(m, 5);
        Assert.Equal(500 - 52 - 104, m.health);
    }

    [Fact]
    public void Immune_targets_lose_nothing_and_draw_no_roll_but_count_as_combat()
    {
        Player p = _world.SpawnPlayer("Hero");
        TestMonster m = _world.SpawnMonster(before: x => x.invincible = true);
        int before = m.health;
        _world.Step(1);
        p.DealDamageAt(m, 100);
        Assert.Equal(before, m.health);
        // Immunity is decided before the miss roll, so nothing is drawn, yet both sides are marked
        // as in combat.
        Assert.Equal(0, _world.Random.Drawn);
        Assert.True(m.InCombatTimer());
        Assert.True(p.InCombatTimer());
    }

    [Fact]
    public void Stuns_extend_and_never_shorten_and_a_player_stuns_a_player_for_half()
    {
        TestMonster a = _world.SpawnMonster();
        TestMonster t = _world.SpawnMonster(before: x => x.testKind = EntityKind.Other);
        _world.Random.Fallback = 0.5f;
        _world.Random.Push(0.9f, 0.7f, 0.99f, 0f);
        a.DealDamageAt(t, 5, stunChance: 1f, stunTime: 5f);
        double first = t.stunTimeEnd;
        // One second later a 3 s stun would end 4 s after the first hit, earlier than the 5 s
        // already set, so the later end is kept.
        _world.Step(1);
        _world.Random.Push(0.9f, 0.7f, 0.99f, 0f);
        a.DealDamageAt(t, 5, stunChance: 1f, stunTime: 3f);
        Assert.Equal(first, t.stunTimeEnd);

        Player p1 = _world.SpawnPlayer("One");
        Player p2 = _world.SpawnPlayer("Two");
        double now = _world.Server.Time;
        _world.Random.Push(0.9f, 0.7f, 0.99f, 0f);
        p1.DealDamageAt(p2, 5, stunChance: 1f, stunTime: 4f);
        // Between players the 4 s are halved, so the stun ends 2 s from now.
        Assert.Equal(now + 2, p2.stunTimeEnd, 6);
    }

    [Fact]
    public void Kill_credit_goes_to_the_attacker_and_a_hit_between_players_starts_both_pvp_timers()
    {
        Player p1 = _world.SpawnPlayer("One");
        Player p2 = _world.SpawnPlayer("Two");
        // With 1 health left the 500 damage is sure to kill; health stops at 0 instead of going
        // negative.
        p2.health = 1;
        _world.Random.Push(0.9f, 0.7f, 0.99f, 0.99f);
        p1.DealDamageAt(p2, 500);
        Assert.Equal(0, p2.health);
        Assert.Equal(p1.NetId, p2.killerNetID);
        Assert.True(p1.InPvPTimer());
        Assert.True(p2.InPvPTimer());
    }

    [Theory]
    [InlineData(Entity.OpenChestSkill, true)]
    [InlineData("Other", false)]
    public void A_hit_interrupts_opening_a_chest_only(string skillName, bool interrupted)
    {
        Player p = _world.SpawnPlayer("Opener");
        p.skills.Add(new Skill(_openChest, 0));
        p.skills.Add(new Skill(_other, 0));
        p.currentSkill = p.GetSkillIndexByName(skillName);
        _world.Step(0.1);
        Assert.Equal(Entity.CASTING, p.state);
        TestMonster m = _world.SpawnMonster();
        m.DealDamageAt(p, 5);
        // The hit does not end the cast itself but adds the cancel event to cmdEvents, which a
        // later step handles. The check therefore comes before any further step.
        Assert.Equal(interrupted, p.cmdEvents.Contains(Player.EventCancelActionName));
    }

    /// <summary>
    /// Half of 101 is 50.5, which rounds to the even 50; rounding halves up would give 51. A
    /// revived mage gets full mana, while the warrior starts at 0.
    /// </summary>
    [Theory]
    [InlineData(101, 0.5f, 50)]
    [InlineData(100, 1f, 100)]
    public void Revive_rounds_half_to_even_and_sets_mana_by_class(int maxHealth, float fraction, int expected)
    {
        Player warrior = _world.SpawnPlayer("W");
        Player mage = _world.SpawnPlayer("M", "Mage");
        foreach (Player p in new[] { warrior, mage })
        {
            p._healthMax = new(maxHealth - 10, 0); // stamina 1 × 10 on top
            p.health = 0;
            p.Revive(fraction);
            Assert.Equal(expected, p.health);
        }
        Assert.Equal(0, warrior.mana);
        Assert.Equal(mage.manaMax, mage.mana);
    }

    [Fact]
    public void Death_drops_target_cast_and_buffs_that_do_not_outlast_it()
    {
        var keep = new TargetBuffSkill { name = "Keep", remainAfterDeath = true, buffTime = new(-1f, 0f) };
        // Keep exists only in this test, so the registry is given it, together with the two other
        // skills used here, before the buffs are created.
        ScriptableSkill.registry.Use([_rage20, keep, _other]);
        TestMonster m = _world.SpawnMonster();
        m.buffs.Add(new Buff(0, _rage20, 1, 0));
        m.buffs.Add(new Buff(0, keep, 1, 0));
        m.skills.Add(new Skill(_other, 0));
        m.currentSkill = 0;
        m.OnDeath();
        Assert.Equal(-1, m.currentSkill);
        Assert.Single(m.buffs);
        Assert.Equal("Keep", m.buffs[0].name);
    }
}

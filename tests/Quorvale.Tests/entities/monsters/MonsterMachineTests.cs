/*
 * Drives single monsters through their server state machine and checks state, target, skills and
 * agent after each stretch of frames. A test spawns a monster in a MonsterWorld, gives it a target
 * through OnAggro, advances time with Frame or Step and reads the fields the machine has written.
 * Frame counts matter: after an aggro one frame chooses the skill and the next one starts the
 * chase or the cast. Random draws are scripted, so wandering happens only where a test allows it.
 * Definitions and the list of online monsters are static, so the tests share one xUnit collection
 * and do not run side by side.
 */
using System.Numerics;
using Quorvale.Common;
using Quorvale.Entities;
using Quorvale.Entities.Monsters;
using Quorvale.Players;
using Quorvale.Skills;
using Quorvale.Tests.Common;

namespace Quorvale.Tests.Entities.Monsters;

/// <summary>The monster's server state machine, step by step.</summary>
[Collection(nameof(DefinitionsCollection))]
public sealed class MonsterMachineTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so every case starts with its
    /// own world. Disposing it also empties the static Monster.onlineMonsters.
    /// </summary>
    private readonly MonsterWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void An_idle_monster_wanders_inside_its_circle_when_the_draw_allows_and_comes_back_to_idle()
    {
        // The wander goal is the start position plus the drawn circle point times moveDistance:
        // (5, 5) + 3 × (0.5, -0.5) = (6.5, 3.5).
        Monster m = _w.Spawn(new Vector2(5, 5), x => x.moveDistance = 3f);
        _w.Random.Circle = new Vector2(0.5f, -0.5f);
        _w.Random.Push(0.9f); // above 0.1 × one frame: no wander
        _w.Frame();
        Assert.Equal(Entity.IDLE, m.state);

        _w.Random.Push(0.001f);
        _w.Frame();
        Assert.Equal(Entity.MOVING, m.state);
        Assert.Equal(new Vector2(6.5f, 3.5f), m.agent!.destination);
        Assert.Equal(0f, m.agent.stoppingDistance);

        _w.Random.Fallback = 1f; // no new wander once it stands again
        _w.Step(3);
        Assert.Equal(Entity.IDLE, m.state);
        Assert.True(Vector2.Distance(new Vector2(6.5f, 3.5f), m.position) < 0.05f);
    }

    [Fact]
    public void An_attacker_becomes_the_target_and_the_hooks_run_each_time()
    {
        Monster m = _w.Spawn();
        Player p = _w.Player(at: new Vector2(0.5f, 0));
        int hooks = 0;
        // The counter shows that hooks run for each call, even when the second call leaves the
        // target as it was.
        Hooks.Register<Monster, Entity>(typeof(Monster), "OnAggro_Count", (_, _) => hooks++);
        m.OnAggro(p);
        m.OnAggro(p);
        Assert.Same(p, m.target);
        Assert.Equal(2, hooks);
    }

    [Fact]
    public void Monsters_and_other_kinds_never_become_a_monsters_target()
    {
        Monster m = _w.Spawn();
        Monster other = _w.Spawn(new Vector2(1, 0));
        m.OnAggro(other);
        Assert.Null(m.target);
        Assert.False(m.CanAttack(other));
    }

    // A second aggressor takes over only when the current target is farther than 0.8 × its distance.
    [Theory]
    [InlineData(7f, true)]
    [InlineData(7.99f, true)]
    [InlineData(8f, false)]
    [InlineData(9f, false)]
    public void A_clearly_closer_aggressor_takes_over(float newDistance, bool takesOver)
    {
        // Both distances are measured from the monster at the origin. The first player stands 10
        // away, so the limit is 0.8 × 10 = 8: at 7.99 the newcomer wins, at exactly 8 the old
        // target stays.
        Monster m = _w.Spawn(before: x => x.followDistance = 50f);
        Player far = _w.Player("Far", new Vector2(10, 0));
        Player near = _w.Player("Near", new Vector2(-newDistance, 0));
        m.OnAggro(far);
        m.OnAggro(near);
        Assert.Same(takesOver ? near : far, m.target);
    }

    // A chase decided in IDLE stops at 0.2 × the cast range, one decided while moving at 0.8 ×.
    [Fact]
    public void A_target_out_of_range_is_chased_to_a_fifth_of_the_range_from_idle_and_four_fifths_while_moving()
    {
        // Slam reaches 3, so a player at 10 is out of reach for all three frames. The stopping
        // distance is 3 × 0.2 = 0.6 when the chase starts from IDLE and 3 × 0.8 = 2.4 once the
        // monster is MOVING.
        Monster m = _w.Spawn(before: x => x.followDistance = 50f, skills: "Slam");
        Player p = _w.Player(at: new Vector2(10, 0));
        m.OnAggro(p);
        _w.Frame(); // aggro: the next skill is chosen
        Assert.Equal(0, m.currentSkill);
        _w.Frame(); // out of reach: chase from IDLE
        Assert.Equal(Entity.MOVING, m.state);
        Assert.Equal(3f * 0.2f, m.agent!.stoppingDistance, 4);
        // The chase aims at the nearest point of the target's collider, not at its centre.
        Assert.Equal(p.collider!.ClosestPointOnBounds(m.position), m.agent.destination);
        _w.Frame(); // still out of reach: chase from MOVING
        Assert.Equal(3f * 0.8f, m.agent.stoppingDistance, 4);
    }

    [Fact]
    public void In_reach_the_monster_casts_its_skill_and_goes_back_to_idle_with_the_skill_as_the_last_one()
    {
        Monster m = _w.Spawn(skills: "Slam");
        Player p = _w.Player(at: new Vector2(2, 0));
        m.OnAggro(p);
        // One frame chooses Slam, the next starts the cast, as a target at 2 is within its reach
        // of 3.
        _w.Frame(2);
        Assert.Equal(Entity.CASTING, m.state);
        // 0.6 s outlasts the cast time of 0.5 s but not the cooldown of 5 s, so the skill is
        // finished and still cooling down. Finishing moves its index from currentSkill to
        // lastSkill, where NextSkill starts its round.
        _w.Step(0.6);
        Assert.Equal(Entity.IDLE, m.state);
        Assert.Equal(0, m.lastSkill);
        Assert.Equal(-1, m.currentSkill);
        Assert.True(m.skills[0].IsOnCooldown(_w.Now));
    }

    [Fact]
    public void A_target_beyond_the_leash_is_dropped_and_the_monster_walks_home()
    {
        // The leash runs from the start position to the target, not from the monster to the
        // target. The player ends at 6 and the monster at 2: only 4 lie between them, but 6 from
        // the start exceeds the followDistance of 5.
        Monster m = _w.Spawn(new Vector2(0, 0), x => x.followDistance = 5f, "Slam");
        Player p = _w.Player(at: new Vector2(4, 0));
        m.OnAggro(p);
        _w.Frame();
        p.agent!.Warp(new Vector2(6, 0));
        p.Transform.Position = new Vector3(6, 0, 0);
        m.agent!.Warp(new Vector2(2, 0));
        _w.Frame();
        Assert.Null(m.target);
        Assert.Equal(-1, m.currentSkill);
        Assert.Equal(Entity.MOVING, m.state);
        // Home is the start position, and a stopping distance of 0 makes the monster walk all the
        // way instead of halting at a chase distance.
        Assert.Equal(Vector2.Zero, m.agent.destination);
        Assert.Equal(0f, m.agent.stoppingDistance);
        _w.Random.Fallback = 1f;
        _w.Step(3);
        Assert.Equal(Entity.IDLE, m.state);
        Assert.True(m.position.Length() < 0.05f);
    }

    [Theory]
    [InlineData(Entity.IDLE)]
    [InlineData(Entity.MOVING)]
    [InlineData(Entity.CASTING)]
    public void A_target_that_enters_a_safe_zone_sends_the_monster_dead_for_its_respawn_time(string stateAtEntry)
    {
        // Bite reaches 1. A player at 8 therefore has the monster MOVING after two frames and one
        // at 0.5 has it CASTING, while no frame at all leaves it IDLE.
        Monster m = _w.Spawn(before: x => { x.followDistance = 50f; x.respawnTime = 10f; }, skills: "Bite");
        Player p = _w.Player(at: new Vector2(stateAtEntry == Entity.MOVING ? 8 : 0.5f, 0));
        m.OnAggro(p);
        _w.Frame(stateAtEntry == Entity.IDLE ? 0 : 2);
        Assert.Equal(stateAtEntry, m.state);
        // In reach (a target out of reach is chased first, safe zone or not).
        p.agent!.Warp(m.position + new Vector2(0.5f, 0));
        // Health above zero shows that the safe zone itself leads to DEAD, and that only the
        // respawn fills health up again.
        m.health = 40;
        p.inSafeZone = true;
        _w.Frame();
        Assert.Equal(Entity.DEAD, m.state);
        Assert.Equal(40, m.health);
        Assert.Null(m.target);
        Assert.Equal(0, m.gold); // no loot for giving up

        // 9.8 s is just short of the respawn time of 10 s, and the further 0.3 s passes it. The
        // monster then stands at its start position again, wherever the chase had taken it.
        _w.Step(9.8);
        Assert.Equal(Entity.DEAD, m.state);
        _w.Step(0.3);
        Assert.Equal(Entity.IDLE, m.state);
        Assert.Equal(m.healthMax, m.health);
        Assert.Equal(Vector2.Zero, m.position);
        Assert.Null(m.target);
    }

    [Fact]
    public void A_cast_whose_skill_goes_on_after_the_target_died_ignores_a_safe_zone()
    {
        Monster m = _w.Spawn(skills: "Slam"); // Slam does not cancel
        Player p = _w.Player(at: new Vector2(1, 0));
        m.OnAggro(p);
        _w.Frame(2);
        Assert.Equal(Entity.CASTING, m.state);
        // Bite sets cancelCastIfTargetDied and Slam does not. With the same safe zone a Bite cast
        // ends in DEAD, while this one goes on.
        p.inSafeZone = true;
        _w.Frame();
        Assert.Equal(Entity.CASTING, m.state);
    }

    [Fact]
    public void A_monster_that_does_not_respawn_is_removed_on_the_step_after_a_safe_zone_death()
    {
        Monster m = _w.Spawn(before: x => x.respawn = false, skills: "Bite");
        Player p = _w.Player(at: new Vector2(0.5f, 0));
        m.OnAggro(p);
        // The zone is set before any frame has chosen a skill, so the first frame already leads to
        // DEAD. With respawn off, the following frames destroy the object and take it out of the
        // static list.
        p.inSafeZone = true;
        _w.Frame();
        Assert.Equal(Entity.DEAD, m.state);
        _w.Frame(2);
        Assert.True(m.GameObject.IsDestroyed);
        Assert.DoesNotContain(m, Monster.onlineMonsters);
    }

    [Fact]
    public void A_guard_ignores_players_who_are_not_murderers_and_takes_murderers()
    {
        var murderer = new TargetBuffSkill { name = "Murderer", buffTime = new(60f, 0f) };
        // The buff has to be among the loaded skills, so this test builds a world of its own
        // beside _w.
        using var w = new MonsterWorld([murderer]);
        Monster guard = w.Spawn(before: x => x.isGuard = true);
        Player innocent = w.Player("Innocent", new Vector2(1, 0));
        Player killer = w.Player("Killer", new Vector2(2, 0));
        killer.murdererBuff = "Murderer";
        // Both players know the buff's name, so the name alone marks nobody. Only StartMurderer,
        // called for the killer, makes the guard accept a target.
        innocent.murdererBuff = "Murderer";
        int hooks = 0;
        Hooks.Register<Monster, Entity>(typeof(Monster), "OnAggro_Count", (_, _) => hooks++);
        guard.OnAggro(innocent);
        Assert.Null(guard.target);
        // A refused aggressor does not reach the hooks either.
        Assert.Equal(0, hooks);
        killer.StartMurderer();
        guard.OnAggro(killer);
        Assert.Same(killer, guard.target);
        Assert.Equal(1, hooks);
    }

    [Fact]
    public void A_guard_killed_while_the_village_is_attacked_waits_in_steps_of_its_respawn_time()
    {
        Monster guard = _w.Spawn(before: x => { x.isGuard = true; x.respawnTime = 10f; });
        bool attacked = true;
        // The delegate reads the local variable on each call, so setting attacked to false later
        // ends the attack for the guard.
        FeatureHooks.In(_w.World.Scene).VillageUnderAttack = () => attacked;
        guard.health = 0;
        _w.Frame();
        Assert.Equal(Entity.DEAD, guard.state);
        // When the 10 s are over and the village is still attacked, the guard gets another respawn
        // time instead of standing up. About 9.9 s are then left, hence the check for more than 9.
        _w.Step(10.1);
        Assert.Equal(Entity.DEAD, guard.state);
        Assert.True(guard.respawnTimeEnd > _w.Now + 9);
        attacked = false;
        _w.Step(10.1);
        Assert.Equal(Entity.IDLE, guard.state);
    }

    // Round robin after the last skill cast: the first ready skill from the one after it.
    [Theory]
    [InlineData(-1, new[] { true, true, true }, 0)]
    [InlineData(0, new[] { true, true, true }, 1)]
    [InlineData(2, new[] { true, true, true }, 0)]
    [InlineData(1, new[] { true, false, false }, 0)]
    [InlineData(1, new[] { false, true, false }, 1)]
    [InlineData(0, new[] { false, false, false }, -1)]
    public void NextSkill_goes_round_from_the_last_skill_cast_to_the_first_ready_one(int lastSkill, bool[] ready, int expected)
    {
        // The search starts at lastSkill + 1, wraps at the end and tries the last skill itself at
        // the very end. With lastSkill 1 and only skill 0 ready it looks at 2, then 0; with only
        // skill 1 ready it comes round to 1. When none is ready the result is -1.
        Monster m = _w.Spawn(skills: ["Strike", "Bite", "Slam"]);
        for (int i = 0; i < ready.Length; i++)
        {
            if (!ready[i])
            {
                // The entry is taken out, changed and stored back through the indexer, so that the
                // list itself holds the new cooldown end.
                Skill s = m.skills[i];
                s.cooldownEnd = _w.Now + 100;
                m.skills[i] = s;
            }
        }
        m.lastSkill = lastSkill;
        Assert.Equal(expected, m.NextSkill());
    }

    [Fact]
    public void A_monster_without_skills_keeps_its_target_in_idle_and_casts_nothing()
    {
        Monster m = _w.Spawn();
        Player p = _w.Player(at: new Vector2(1, 0));
        m.OnAggro(p);
        _w.Frame(5);
        Assert.Equal(Entity.IDLE, m.state);
        Assert.Equal(-1, m.currentSkill);
        Assert.Same(p, m.target);
    }

    [Fact]
    public void A_stun_stops_the_cast_and_the_monster_goes_back_to_idle_when_it_ends()
    {
        Monster m = _w.Spawn(skills: "Slam");
        Player p = _w.Player(at: new Vector2(1, 0));
        m.OnAggro(p);
        _w.Frame(2);
        Assert.Equal(Entity.CASTING, m.state);
        m.stunTimeEnd = _w.Now + 1;
        _w.Frame();
        Assert.Equal(Entity.STUNNED, m.state);
        Assert.Equal(-1, m.currentSkill);
        _w.Step(1.1);
        // Only the end of the stun is checked, because a monster that still has its target may
        // already be past IDLE on its way to the next cast.
        Assert.NotEqual(Entity.STUNNED, m.state);
    }

    [Fact]
    public void A_target_that_dies_mid_cast_cancels_a_skill_that_says_so()
    {
        Monster m = _w.Spawn(skills: "Bite");
        Player p = _w.Player(at: new Vector2(0.5f, 0));
        m.OnAggro(p);
        _w.Frame(2);
        Assert.Equal(Entity.CASTING, m.state);
        p.health = 0;
        _w.Frame();
        Assert.Equal(Entity.IDLE, m.state);
        Assert.Null(m.target);
        // A cancelled cast starts no cooldown, so Bite can be used at once on the next target.
        Assert.False(m.skills[0].IsOnCooldown(_w.Now));
    }

    [Fact]
    public void A_monster_with_a_target_is_half_again_as_fast()
    {
        Monster m = _w.Spawn();
        float alone = m.speed;
        m.OnAggro(_w.Player(at: new Vector2(1, 0)));
        Assert.Equal(alone * 1.5f, m.speed);
    }

    [Fact]
    public void The_reward_owner_lapses_ten_seconds_after_the_last_hit()
    {
        // The large health pool keeps the monster alive through both hits, since a death would end
        // the ownership for another reason.
        Monster m = _w.Spawn(before: x => { x.hasRewardOwner = true; x._healthMax = new(10000, 0); x.followDistance = 50; });
        Player first = _w.Player("First", new Vector2(1, 0));
        Player second = _w.Player("Second", new Vector2(-1, 0));
        _w.Random.Fallback = 0.99f;
        first.DealDamageAt(m, 10);
        Assert.Equal("First", m.rewardOwner);
        // 9.5 s is inside the ten seconds and 9.5 + 0.6 = 10.1 s is past them. Only then does a
        // hit by another player make that player the owner.
        _w.Step(9.5);
        Assert.Equal("First", m.rewardOwner);
        _w.Step(0.6);
        Assert.Null(m.rewardOwner);
        second.DealDamageAt(m, 10);
        Assert.Equal("Second", m.rewardOwner);
    }

    [Theory]
    [InlineData(2f, true)]
    [InlineData(8f, false)]
    public void A_buff_whose_giver_stands_outside_the_leash_is_removed(float giverX, bool stays)
    {
        // A buff time of 60 s rules out expiry, so after one frame only the giver's place can have
        // removed it: 2 is within the leash of 5, 8 is not.
        var slow = new TargetBuffSkill { name = "Slow", buffTime = new(60f, 0f) };
        using var w = new MonsterWorld([slow]);
        Monster m = w.Spawn(before: x => x.followDistance = 5f);
        Player giver = w.Player(at: new Vector2(giverX, 0));
        m.buffs.Add(new Buff(giver.NetId, slow, 1, w.Now));
        w.Frame();
        Assert.Equal(stays, m.GetBuffIndexByName("Slow") != -1);
    }

    [Theory]
    [InlineData(9, 10)]
    [InlineData(10, 20)]
    [InlineData(25, 40)]
    [InlineData(99, 5120)]
    public void ExperienceGeneric_doubles_every_ten_levels(int level, int expected)
    {
        // The value is 10 doubled once for each full ten levels: level 9 gives 10, level 25 gives
        // 10 × 2 × 2 = 40, and level 99 has nine full tens, so 10 × 512 = 5120.
        Monster m = _w.Spawn(before: x => x.level = level);
        Assert.Equal(expected, m.ExperienceGeneric());
    }
}

/*
 * Covers a monster from the killing blow to its return or removal, along with who may take what it
 * leaves. Most tests build a monster with Lootable, end it with Kill and then call the bodies of
 * the loot commands directly, without a network in between. Chance comes from a scripted random
 * whose pushed draws are used up in order, so the pushes must match the order in which the hit and
 * then the drop rows ask for them. The loot is rolled in the frame after the blow, not by the
 * damage itself.
 */
using System.Numerics;
using Quorvale.Entities;
using Quorvale.Entities.Monsters;
using Quorvale.Items;
using Quorvale.Platform.Engine;
using Quorvale.Players;
using Quorvale.Protocol;
using Quorvale.Tests.Common;
using Quorvale.Tests.Players;

namespace Quorvale.Tests.Entities.Monsters;

/// <summary>A monster's death by damage, its loot, the take-loot commands and its return.</summary>
[Collection(nameof(DefinitionsCollection))]
public sealed class MonsterLootTests : IDisposable
{
    private readonly MonsterWorld _w = new();

    public void Dispose() => _w.Dispose();

    private Monster Lootable(Action<Monster>? more = null) => _w.Spawn(before: m =>
    {
        m._healthMax = new(5, 0);
        m.lootGoldMin = 7;
        m.lootGoldMax = 30;
        m.dropChances = [new() { item = "Jelly", probability = 1f }, new() { item = "Fang", probability = 0.25f }];
        // Runs last, still before the spawn, so a test can override any of the values above.
        more?.Invoke(m);
    });

    /// <summary>
    /// The loot draws are taken one per drop row in the order of dropChances: 0.5 and 0.2 give
    /// Jelly (0.5 ≤ 1) and Fang (0.2 ≤ 0.25), while 0.5 and 0.9 give Jelly only.
    /// </summary>
    private void Kill(Player killer, Monster m, params float[] lootDraws)
    {
        _w.Random.Push(0.9f, 0.5f, 0.99f, 0.99f); // the hit: no miss, plain spread, no critical, no stun
        killer.DealDamageAt(m, 1000);
        Assert.Equal(0, m.health);
        // Queued after the blow, so the hit uses its own four draws first; the following frame
        // then moves the monster to its dead state and rolls the loot.
        _w.Random.Push(lootDraws);
        _w.Frame();
    }

    [Fact]
    public void A_monster_killed_by_damage_stays_dead_with_its_loot_and_comes_back_after_its_respawn_time()
    {
        Monster m = Lootable(x => x.respawnTime = 10f);
        Player p = _w.Player(at: new Vector2(0.5f, 0));
        Kill(p, m, 0.5f, 0.2f); // Jelly (always), Fang (0.2 ≤ 0.25)
        Assert.Equal(Entity.DEAD, m.state);
        Assert.Equal(_w.Now + 10, m.respawnTimeEnd, 2);
        Assert.Equal(_w.Now + 30, m.deathTimeEnd, 2);
        Assert.Equal(7, m.gold); // the scripted random's integer draw is the lower bound
        Assert.Equal(["Jelly", "Fang"], m.inventory.Select(s => s.item.name));
        Assert.True(m.HasLoot());
        Assert.Equal("Hero", m.lootOwner);

        _w.Frame(5); // no revival on the next steps
        Assert.Equal(Entity.DEAD, m.state);
        Assert.Equal(0, m.health);
        // Moves the body away from its spawn point, so that the position check at the end proves
        // the return to the start.
        m.agent!.Warp(new Vector2(3, 3));
        _w.Step(10);
        Assert.Equal(Entity.IDLE, m.state);
        Assert.Equal(m.healthMax, m.health);
        Assert.Equal(0, m.gold);
        Assert.Empty(m.inventory);
        Assert.Null(m.lootOwner);
        Assert.Equal(0u, m.killerNetID);
        Assert.Equal(Vector2.Zero, m.position);
    }

    [Fact]
    public void A_monster_that_does_not_respawn_is_removed_after_its_death_time()
    {
        Monster m = Lootable(x => { x.respawn = false; x.deathTime = 30f; });
        Player p = _w.Player(at: new Vector2(0.5f, 0));
        Kill(p, m, 0.5f, 0.9f);
        // Just short of the 30 seconds of death time; the next step brings the total to 30.1.
        _w.Step(29.5);
        Assert.False(m.GameObject.IsDestroyed);
        _w.Step(0.6);
        Assert.True(m.GameObject.IsDestroyed);
    }

    [Fact]
    public void The_death_runs_the_death_hooks_of_the_entity_and_of_the_monster()
    {
        Monster m = Lootable();
        var seen = new List<string>();
        // Both hooks write to one list, so the final check covers their order as well as that each
        // ran once.
        Quorvale.Common.Hooks.Register<Entity>(typeof(Entity), "OnDeath_Test", _ => seen.Add("entity"));
        Quorvale.Common.Hooks.Register<Monster>(typeof(Monster), "OnDeath_Test", _ => seen.Add("monster"));
        Kill(_w.Player(at: new Vector2(0.5f, 0)), m, 0.5f, 0.9f);
        Assert.Equal(["entity", "monster"], seen);
    }

    [Fact]
    public void Gold_is_rolled_between_both_bounds_included()
    {
        Monster m = Lootable(x => x.dropChances = []);
        var random = new SeededRandom(7);
        var seen = new HashSet<long>();
        for (int i = 0; i < 2000; i++)
        {
            // Rolled again and again on the same living monster: each roll has to replace the
            // gold, as adding up would push the maximum past 30.
            m.RollLoot(random);
            seen.Add(m.gold);
        }
        Assert.Equal(7, seen.Min());
        Assert.Equal(30, seen.Max());
        // From 7 to 30 with both ends included there are 30 - 7 + 1 = 24 amounts, and the fixed
        // seed makes the outcome repeatable.
        Assert.Equal(24, seen.Count);
    }

    [Theory]
    [InlineData(0f, 0f, false)]   // probability 0 never drops, whatever the draw
    [InlineData(0.5f, 0.5f, true)]
    [InlineData(0.5f, 0.51f, false)]
    [InlineData(1f, 1f, true)]    // probability 1 always drops, even on a draw of 1
    public void Each_drop_row_falls_by_its_chance(float probability, float draw, bool drops)
    {
        Monster m = Lootable(x => x.dropChances = [new() { item = "Fang", probability = probability }]);
        // One row takes one draw. A draw equal to the probability drops, so probability 0 needs a
        // rule of its own: 0 ≤ 0 would otherwise let the item fall.
        _w.Random.Push(draw);
        m.RollLoot(_w.Random);
        Assert.Equal(drops ? 1 : 0, m.inventory.Count);
    }

    [Fact]
    public void Taking_the_gold_and_an_item_moves_them_to_the_player()
    {
        Monster m = Lootable();
        Player p = _w.Player(at: new Vector2(0.5f, 0));
        // The only slot the player has, so the first item taken fills the bag.
        p.inventory.Add(new ItemSlot());
        Kill(p, m, 0.5f, 0.2f);
        p.target = m;
        p.CmdTakeLootGoldBody();
        Assert.Equal(7, p.gold);
        Assert.Equal(0, m.gold);
        p.CmdTakeLootItemBody(1);
        Assert.Equal("Fang", p.inventory[0].item.name);
        // The emptied slot stays in the list with amount 0, which keeps Jelly at index 0 for the
        // next command.
        Assert.Equal(0, m.inventory[1].amount);
        // The slot that does not fit stays with the monster.
        p.CmdTakeLootItemBody(0);
        Assert.Equal(1, m.inventory[0].amount);
        Assert.True(m.HasLoot());
    }

    /// <summary>
    /// Each entry breaks one condition of a setup that is otherwise fit for looting.
    /// </summary>
    public static TheoryData<string, Action<Player, Monster>> Refusals => new()
    {
        { "alive", (p, m) => m.Revive(1f) },
        { "out of reach", (p, m) => p.agent!.Warp(new Vector2(3, 0)) },
        { "no target", (p, m) => p.target = null },
        { "dead player", (p, m) => p.health = 0 },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Loot_is_refused_unless_the_target_is_a_dead_monster_within_reach(string why, Action<Player, Monster> spoil)
    {
        Monster m = Lootable();
        Player p = _w.Player(at: new Vector2(0.5f, 0));
        p.inventory.Add(new ItemSlot());
        Kill(p, m, 0.5f, 0.9f);
        p.target = m;
        spoil(p, m);
        if (p.health == 0)
        {
            p.Hide(); // simulated from now on: its machine takes it to DEAD
            _w.Frame();
            Assert.Equal(Entity.DEAD, p.state);
        }
        p.CmdTakeLootGoldBody();
        p.CmdTakeLootItemBody(0);
        Assert.True(p.gold == 0 && p.inventory[0].amount == 0, why);
    }

    [Fact]
    public void The_loot_of_a_kill_is_reserved_for_the_killer_and_its_party()
    {
        Monster m = Lootable();
        Player killer = _w.Player("Killer", new Vector2(0.5f, 0));
        Player stranger = _w.Player("Stranger", new Vector2(-0.5f, 0));
        Player mate = _w.Player("Mate", new Vector2(0, 0.5f));
        Kill(killer, m, 0.5f, 0.9f);
        // The stranger stands as near as the killer, so distance cannot be the reason for the
        // refusal.
        stranger.target = m;
        stranger.CmdTakeLootGoldBody();
        Assert.Equal(0, stranger.gold);
        // The party is formed after the kill, so membership has to be judged when the loot is
        // taken, not when the monster died.
        var party = new Party { partyId = 3, members = ["Killer", "Mate"] };
        killer.party = party;
        mate.party = party;
        mate.target = m;
        mate.CmdTakeLootGoldBody();
        Assert.Equal(7, mate.gold);
    }

    // Party gold: floor(gold / n) to each member in proximity, the remainder to the looter.
    [Theory]
    [InlineData(10L, 3, 3L, 4L)]
    [InlineData(2L, 3, 0L, 2L)]
    [InlineData(9L, 3, 3L, 3L)]
    [InlineData(long.MaxValue, 2, long.MaxValue / 2, long.MaxValue / 2 + 1)]
    public void Shared_gold_never_hands_out_more_than_the_monster_had(long gold, int members, long each, long looter)
    {
        (long e, long r) = Quorvale.Entities.Rewards.KillRewards.ShareGold(gold, members);
        Assert.Equal(each, e);
        // The looter's column holds share plus remainder: 10 gold among 3 gives 3 each, remainder
        // 1, so the looter ends with 4. With 2 among 3 the share is 0 and the looter keeps both.
        Assert.Equal(looter - each, r);
        Assert.Equal(gold, e * members + r);
    }
}

/*
 * Checks what a touch on an interactable object sets off, and how a trap kills by turns. Shrine
 * builds the object and Touch runs the body of the player's command, whose effects (reaction, buff
 * and possible drop) are there at once, without a frame. Returning to rest, dying and the trap's
 * turns depend on time, so those tests step the world and set the scripted Random to fix the
 * waits. A trap needs no command: it acts on whoever is in its circle when a turn comes, and one
 * test stops that schedule to run a single turn by hand.
 */
using System.Numerics;
using Quorvale.Entities;
using Quorvale.Entities.Objects;
using Quorvale.Players;
using Quorvale.Tests.Common;
using Quorvale.Tests.Players;

namespace Quorvale.Tests.Entities.Objects;

/// <summary>Touching an interactable object (reaction, drop, buff, rest) and the trap's loop.</summary>
[Collection(nameof(DefinitionsCollection))]
public sealed class InteractableAndTrapTests : IDisposable
{
    private readonly ObjectWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Like a client's request, this carries only the object's net id; the command is found by its
    /// signature text, which must match the method exactly.
    /// </summary>
    private static void Touch(Player p, Entity shrine) =>
        CommandBodies.Run(p, "void Player::CmdInteractWithInteractable(NetworkIdentity)", w => w.WriteNetId(shrine.NetId));

    /// <summary>
    /// The name of the buff to give is held in swordOfLegacyDamage. Called without rows, it builds
    /// an object that gives the buff but has nothing to drop.
    /// </summary>
    private Interactable Shrine(params (string Item, float Chance)[] rows) => _w.Spawn<Interactable>(before: s =>
    {
        s.swordOfLegacyDamage = ObjectWorld.Blessing.name;
        s.lootGoldMin = 5;
        s.lootGoldMax = 50;
        s.dropChances = rows.Select(r => new Quorvale.Items.ItemDropChance { item = r.Item, probability = r.Chance }).ToArray();
    });

    /// <summary>
    /// The levels sit on both sides of each border: up to 90 gives reaction 1, 91 to 105 gives 2,
    /// 106 to 130 gives 3, and from 131 it is 4.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(90, 1)]
    [InlineData(91, 2)]
    [InlineData(105, 2)]
    [InlineData(106, 3)]
    [InlineData(130, 3)]
    [InlineData(131, 4)]
    public void A_touch_shows_the_reaction_of_the_players_level_band(int level, byte reaction)
    {
        Interactable s = Shrine();
        Touch(_w.Player(at: new Vector2(1, 0), level: level), s);
        Assert.Equal(reaction, s.stateInteractable);
    }

    [Fact]
    public void A_touch_gives_the_buff_and_the_object_ignores_touches_until_it_rests_again()
    {
        Interactable s = Shrine();
        Player p = _w.Player(at: new Vector2(1, 0));
        Player q = _w.Player("Second", new Vector2(-1, 0));
        Touch(p, s);
        int buff = p.GetBuffIndexByName(ObjectWorld.Blessing.name);
        Assert.True(buff >= 0);
        Assert.Equal(1, p.buffs[buff].level);
        Assert.Equal(s.NetId, p.buffs[buff].giverEntity);

        // One second is short of the 2 s reaction, and the further 1.1 s takes the clock to 2.1 s,
        // past its end. The second player has not been blessed before, so a buff on that player
        // can only come from the touch just made.
        _w.Step(1);
        Touch(q, s); // still reacting: ignored, no buff
        Assert.Equal(-1, q.GetBuffIndexByName(ObjectWorld.Blessing.name));
        _w.Step(1.1); // the scripted whole-second draw is the lowest, 2 s
        Assert.Equal(0, s.stateInteractable);
        Touch(q, s);
        Assert.True(q.GetBuffIndexByName(ObjectWorld.Blessing.name) >= 0);
        Assert.Equal(1, s.stateInteractable);
    }

    // One row drawn; it drops when the draw is at most its chance, reserved for the toucher, 1 unit away.
    [Theory]
    [InlineData("Gem", 0.5f, 0.5f, "Gem", 1)]
    [InlineData("Gem", 0.5f, 0.6f, null, 0)]
    [InlineData("Gold", 1f, 0.3f, "Gold", 5)] // a rolled amount (the scripted draw is the lower bound), not the object's own gold
    [InlineData("Ghost", 1f, 0f, null, 0)] // no picture: nothing to throw out
    public void A_touch_may_throw_out_one_drop_for_the_toucher(string item, float chance, float draw, string? dropped, int amount)
    {
        Interactable s = Shrine((item, chance));
        // The object holds no gold of its own, so the 5 in the Gold case must come from the roll
        // between lootGoldMin and lootGoldMax.
        Assert.Equal(0, s.gold);
        Player p = _w.Player(at: new Vector2(1, 0));
        // This draw has length 0.5 and is stretched to length 1, which gives the landing point
        // (0.6, 0.8).
        _w.Random.Circle = new Vector2(0.3f, 0.4f);
        _w.Random.Push(draw);
        Touch(p, s);
        if (dropped == null)
        {
            Assert.Empty(_w.Drops);
        }
        else
        {
            ObjectWorld.Thrown d = Assert.Single(_w.Drops);
            Assert.Equal((dropped, amount, p.NetId), (d.Item, d.Amount, d.ReservedFor));
            Assert.Equal(new Vector2(0.6f, 0.8f), d.Landing);
        }
        Assert.True(p.GetBuffIndexByName(ObjectWorld.Blessing.name) >= 0); // the buff either way
    }

    /// <summary>
    /// The gap between the two colliders of radius 0.3 counts: 0.9 at distance 1.5, and 1.1 at 1.7,
    /// beyond the reach of 1. A refused touch must leave out both the reaction and the buff.
    /// </summary>
    [Theory]
    [InlineData(1.5f, "alive", true)]
    [InlineData(1.7f, "alive", false)]
    [InlineData(1f, "dead", false)]
    public void Only_a_living_player_within_reach_touches_an_object(float distance, string how, bool touches)
    {
        Interactable s = Shrine();
        Player p = _w.Player(at: new Vector2(distance, 0));
        if (how == "dead")
        {
            p.health = 0;
            _w.Frame();
        }
        Touch(p, s);
        Assert.Equal(touches ? 1 : 0, s.stateInteractable);
        Assert.Equal(touches, p.GetBuffIndexByName(ObjectWorld.Blessing.name) >= 0);
    }

    [Fact]
    public void An_interactable_that_dies_stands_again_at_once_and_one_that_does_not_respawn_is_removed()
    {
        Interactable back = Shrine();
        Interactable gone = _w.Spawn<Interactable>(before: s => s.respawn = false);
        back.health = 0;
        gone.health = 0;
        // One frame brings the DEAD state and the next the return, with none of the 30 and 40 s
        // waits a chest has.
        _w.Frame(); // the entity's death only: no loot, no timers
        Assert.Equal(Entity.DEAD, back.state);
        Assert.Empty(back.inventory);
        _w.Frame();
        Assert.Equal(Entity.IDLE, back.state);
        Assert.Equal(back.healthMax, back.health);
        Assert.True(gone.GameObject.IsDestroyed);
    }

    // ----- trap -----

    [Fact]
    public void A_trap_kills_a_player_standing_on_it_who_dies_and_respawns()
    {
        Player p = _w.Player(at: new Vector2(0.5f, 0));
        _w.Random.Fallback = 0f; // every turn after the shortest wait, 1.2 s
        Trap t = _w.Spawn<Trap>();
        // The first turn comes 1.2 s after the start: nothing has happened at 1.0 s, and at 1.3 s
        // the trap has struck.
        _w.Step(1.0);
        Assert.Equal(0, t.stateTrap);
        Assert.True(p.health > 0);
        _w.Step(0.3);
        Assert.Equal(0, p.health);
        Assert.Equal(1, t.stateTrap);
        // The turn only takes the health; the player's own update needs another frame to reach
        // DEAD, the state from which the respawn is then asked for.
        _w.Frame();
        Assert.Equal(Entity.DEAD, p.state);
        _w.Step(1);
        Assert.Equal(0, t.stateTrap); // sprung for one second

        CommandBodies.Run(p, "void Player::CmdRespawn()");
        _w.Frame(2);
        Assert.Equal(Entity.IDLE, p.state);
        Assert.Equal(p.healthMax, p.health);
    }

    // Who a turn kills: a living, non-invincible player whose collider reaches into the 0.8 circle.
    [Theory]
    [InlineData(1.05f, "player", true)] // its centre farther than 0.8, its collider (0.3) within
    [InlineData(1.2f, "player", false)]
    [InlineData(0.2f, "invincible", false)]
    [InlineData(0.2f, "dead", false)]
    [InlineData(0.2f, "monster", false)]
    public void A_trap_turn_kills_only_living_vulnerable_players_in_its_circle(float distance, string who, bool killed)
    {
        Trap t = _w.Spawn<Trap>();
        // Without this, the scheduled turns could run as well, and the result would no longer
        // belong to the single call below.
        t.CancelInvoke(); // turns by hand
        Entity e = who == "monster" ? _w.World.SpawnMonster(at: new Vector2(distance, 0)) : _w.Player(at: new Vector2(distance, 0));
        e.invincible = who == "invincible";
        if (who == "dead")
        {
            e.health = 0;
        }
        int before = e.health;
        t.TrapLoop();
        Assert.Equal(killed ? 0 : before, e.health);
        // The trap springs whether or not its turn found anyone to kill.
        Assert.Equal(1, t.stateTrap);
    }

    [Fact]
    public void A_trap_whose_health_its_dead_timer_took_stays_idle_and_keeps_killing()
    {
        _w.Random.Fallback = 0f;
        // The timer empties the trap's health at 0.5 s, yet its state stays IDLE. The player
        // arrives after that, so the kill must come from a trap without health.
        Trap t = _w.Spawn<Trap>(before: x => x.deadInTimer = 0.5f);
        _w.Step(1.0);
        Assert.Equal(0, t.health);
        Assert.Equal(Entity.IDLE, t.state);
        Player p = _w.Player(at: new Vector2(0.5f, 0));
        _w.Step(1.5);
        Assert.Equal(0, p.health);
        // CanAttack refuses even though the trap has just killed this player: its turns do not
        // depend on that check.
        Assert.False(t.CanAttack(p));
    }
}

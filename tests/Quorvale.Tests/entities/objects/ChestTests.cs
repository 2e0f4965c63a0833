/*
 * Checks how a chest opens, what loot it rolls and drops, how it closes again and which players it
 * obeys. Tests build the chest with Loaded, add a player where one is needed, and send the request
 * through Open, which runs the command's body directly. Opening takes the chest's health to zero
 * and notes the opener; the DEAD state and the drops are looked for only after a further frame, so
 * a test must step the world in between. Step moves the clock past the chest's timers, the
 * scripted Random settles the draws, and thrown drops land in the world's Drops list unless a test
 * swaps in the real ones.
 */
using System.Numerics;
using Quorvale.Entities;
using Quorvale.Entities.Objects;
using Quorvale.Items;
using Quorvale.Items.Drops;
using Quorvale.Players;
using Quorvale.Protocol;
using Quorvale.Tests.Common;
using Quorvale.Tests.Players;

namespace Quorvale.Tests.Entities.Objects;

/// <summary>A chest's opening, its loot and drops, its return, and who may open it from where.</summary>
[Collection(nameof(DefinitionsCollection))]
public sealed class ChestTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each case, so no case sees another's objects, clock
    /// position or recorded drops.
    /// </summary>
    private readonly ObjectWorld _w = new();

    /// <summary>
    /// The world's Dispose also empties the static Chest.onlineChests, which would otherwise carry
    /// chests over into the next test.
    /// </summary>
    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Finds the command by its full signature text, so renaming it or changing its parameters
    /// means changing this string too. Only the net id is written, as a client would send it; the
    /// parameter is an Entity so that a test can also name something that is not a chest.
    /// </summary>
    private static void Open(Player p, Entity chest) =>
        CommandBodies.Run(p, "void Player::CmdChestOpen(NetworkIdentity)", w => w.WriteNetId(chest.NetId));

    /// <summary>
    /// Runs before the server start, so the chest starts with these values. The caller's changes
    /// come last and can replace the defaults, for example the two Gem rows. With a lower bound of
    /// 4, gold is part of the loot whenever it can drop.
    /// </summary>
    private Chest Loaded(Action<Chest>? more = null, string? name = null) => _w.Spawn<Chest>(before: c =>
    {
        c.lootGoldMin = 4;
        c.lootGoldMax = 20;
        c.dropChances = [new() { item = "Gem", probability = 0.5f }, new() { item = "Gem", probability = 0.1f }];
        more?.Invoke(c);
    }, name: name);

    /// <summary>
    /// Follows one full cycle: opened, DEAD with its drops thrown, hidden after 30 s, closed and
    /// full again after 40 s.
    /// </summary>
    [Fact]
    public void An_opened_chest_throws_out_its_loot_for_the_opener_then_hides_and_stands_closed_again()
    {
        Chest c = Loaded();
        Player p = _w.Player(at: new Vector2(1, 0));
        // The landing point uses only the direction of this draw: (0, -0.5) has length 0.5 and is
        // stretched to (0, -1), seen from a chest at the origin.
        _w.Random.Circle = new Vector2(0, -0.5f);
        _w.Random.Push(0.5f, 0.2f); // first row in (0.5 ≤ 0.5), second out (0.2 > 0.1)
        Open(p, c);
        Assert.Equal(0, c.health);
        Assert.Equal(p.NetId, c.killerNetID);
        _w.Frame();

        Assert.Equal(Entity.DEAD, c.state);
        Assert.Equal(4, c.gold); // the scripted integer draw is the lower bound
        // Gold lies in the inventory as an item beside the Gem, while its amount is kept in the
        // chest's gold field; the Gold drop takes its 4 from there.
        Assert.Equal(["Gem", "Gold"], c.inventory.Select(s => s.item.name));
        Assert.Equal([("Gem", 1), ("Gold", 4)], _w.Drops.Select(d => (d.Item, d.Amount)));
        Assert.All(_w.Drops, d => Assert.Equal(p.NetId, d.ReservedFor));
        Assert.All(_w.Drops, d => Assert.Equal(new Vector2(0, -1), d.Landing)); // exactly 1 unit away
        Assert.Equal(_w.Now + 30, c.deathTimeEnd, 2);
        Assert.Equal(_w.Now + 40, c.respawnTimeEnd, 2);

        // The steps straddle both timers: 29 s is short of the death time at 30, 31 s is past it,
        // and 41 s is past the respawn time at 40. Hiding does not change the state, which stays
        // DEAD until the respawn.
        _w.Step(29);
        Assert.Equal(Entity.DEAD, c.state);
        _w.Step(2);
        Assert.True(c.IsHidden());
        Assert.Equal(Entity.DEAD, c.state);
        _w.Step(10);
        Assert.Equal(Entity.IDLE, c.state);
        Assert.False(c.IsHidden());
        Assert.Equal(c.healthMax, c.health);
        Assert.Equal(0, c.gold);
        Assert.Empty(c.inventory);
        Assert.Equal(0u, c.killerNetID);
        Assert.Equal(2, _w.Drops.Count); // nothing more on the way back
    }

    /// <summary>
    /// Swaps the recorder for the real drop code, so the result is looked up as ItemDrop objects in
    /// the scene and the recorder must stay empty. The drops are sorted by name because the order
    /// in which the scene returns them is no part of the rule.
    /// </summary>
    [Fact]
    public void With_the_dropped_items_the_loot_lies_on_the_ground_reserved_for_the_opener()
    {
        WorldDrops.In(_w.World.Scene).Drop = WorldDrops.OnTheGround; // the real drops instead of the recorder
        WorldDrops.In(_w.World.Scene).Available = WorldDrops.HasTemplate;
        Chest c = Loaded(x => x.dropChances = [new() { item = "Gem", probability = 1f }]);
        Player p = _w.Player(at: new Vector2(1, 0));
        Open(p, c);
        _w.Frame();
        List<ItemDrop> drops = _w.World.Scene.FindObjectsOfType<ItemDrop>();
        Assert.Equal([("Gem", 1), ("Gold", 4)], drops.Select(d => (d.name, d.amount)).OrderBy(d => d.Item1));
        Assert.All(drops, d => Assert.Equal(p.NetId, d.playerAttribution));
        Assert.All(drops, d => Assert.True(d.IsServer && d.NetId != 0));
        Assert.Empty(_w.Drops);
    }

    /// <summary>
    /// With respawn off, the death time ends the chest instead of hiding it: it still exists at 29
    /// s and is destroyed by 31 s. Leaving the static list matters because a destroyed chest would
    /// otherwise still be found there.
    /// </summary>
    [Fact]
    public void A_chest_that_does_not_respawn_is_removed_at_its_death_time_and_leaves_the_list()
    {
        Chest c = Loaded(x => x.respawn = false);
        Assert.Contains(c, Chest.onlineChests);
        Player p = _w.Player(at: new Vector2(1, 0));
        Open(p, c);
        _w.Step(29);
        Assert.False(c.GameObject.IsDestroyed);
        _w.Step(2);
        Assert.True(c.GameObject.IsDestroyed);
        Assert.DoesNotContain(c, Chest.onlineChests);
    }

    /// <summary>
    /// The 2 s timer has not run out at 1.5 s and has at 2.5 s. With no opener the drops carry the
    /// id 0.
    /// </summary>
    [Fact]
    public void A_chest_that_opens_by_itself_reserves_its_drops_for_nobody_and_does_so_once()
    {
        Chest c = Loaded(x => x.deadInTimer = 2f);
        _w.Step(1.5);
        Assert.Equal(Entity.IDLE, c.state);
        _w.Step(1);
        Assert.Equal(Entity.DEAD, c.state);
        Assert.NotEmpty(_w.Drops);
        Assert.All(_w.Drops, d => Assert.Equal(0u, d.ReservedFor));
        // Brings the clock to about 47.5 s. The chest is back about 42 s in, 40 s after its death,
        // so it has then stood closed for longer than the 2 s timer: the timer does not start
        // again.
        _w.Step(45);
        Assert.Equal(Entity.IDLE, c.state);
        Assert.Equal(c.healthMax, c.health);
    }

    // Loot that could not drop would stay in a chest nobody can empty: it is never rolled.
    [Theory]
    [InlineData("drops", "Gem,Gold", 4)]
    [InlineData("no gold item", "Gem", 0)]
    [InlineData("no drop template", "", 0)]
    public void Only_loot_that_can_drop_is_rolled(string world, string loot, int gold)
    {
        if (world == "no gold item")
        {
            ScriptableItem.registry.Use([ObjectWorld.Gem, ObjectWorld.Ghost]);
        }
        if (world == "no drop template")
        {
            WorldDrops.In(_w.World.Scene).Drop = null;
        }
        // The three rows differ only in whether the item can drop: Ghost has no picture, Nowhere
        // is no known item, and Gem is fine. A chance of 1 on each leaves the item itself as the
        // only reason for a row to be missing.
        Chest c = Loaded(x => x.dropChances = [new() { item = "Ghost", probability = 1f }, new() { item = "Gem", probability = 1f }, new() { item = "Nowhere", probability = 1f }]);
        c.RollLoot(_w.Random);
        Assert.Equal(loot, string.Join(",", c.inventory.Select(s => s.item.name)));
        Assert.Equal(gold, c.gold);
    }

    [Theory]
    [InlineData(true)] // one row, its probability not consulted
    [InlineData(false)] // no rows: gold only
    public void One_loot_rolls_a_single_row_whatever_its_chance(bool hasRow)
    {
        Chest c = Loaded(x =>
        {
            x.onlyOneLoot = true;
            x.dropChances = hasRow ? [new() { item = "Gem", probability = 0f }] : [];
        });
        // Unscripted draws now give 1, which is above the row's chance of 0. Under the usual rule,
        // draw at most chance, the Gem would stay out, so its presence shows that the chance was
        // skipped.
        _w.Random.Fallback = 1f;
        c.RollLoot(_w.Random);
        Assert.Equal(hasRow ? ["Gem", "Gold"] : ["Gold"], c.inventory.Select(s => s.item.name));
    }

    // Where and how the opener stands: only a living player, idle or moving, whose collider is
    // within the interaction range (1) of the chest's opens it.
    [Theory]
    [InlineData(1.5f, "alive", true)]
    [InlineData(1.7f, "alive", false)]
    [InlineData(40f, "alive", false)]
    [InlineData(1f, "dead", false)]
    [InlineData(1f, "stunned", false)]
    public void Only_a_living_player_within_reach_opens_a_chest(float distance, string how, bool opens)
    {
        Chest c = Loaded();
        Player p = _w.Player(at: new Vector2(distance, 0));
        if (how == "dead")
        {
            p.health = 0;
            // The frame lets the player's own state catch up with the changed health before the
            // request arrives.
            _w.Frame();
        }
        if (how == "stunned")
        {
            p.stunTimeEnd = _w.Now + 10;
            _w.Frame();
            Assert.Equal(Entity.STUNNED, p.state);
        }
        Open(p, c);
        Assert.Equal(opens, c.health == 0);
        Assert.Equal(opens ? p.NetId : 0u, c.killerNetID);
    }

    [Fact]
    public void A_second_open_of_an_open_chest_and_requests_naming_other_objects_change_nothing()
    {
        // The second player also stands within reach, so only the chest being open already can
        // turn that request down.
        Chest c = Loaded();
        Player p = _w.Player(at: new Vector2(1, 0));
        Player other = _w.Player("Other", new Vector2(-1, 0));
        Open(p, c);
        _w.Frame();
        int drops = _w.Drops.Count;
        Open(other, c);
        Assert.Equal(p.NetId, c.killerNetID);
        Open(p, other);
        // An id that belongs to no spawned object must be ignored without an exception.
        CommandBodies.Run(p, "void Player::CmdChestOpen(NetworkIdentity)", w => w.WriteNetId(987_654u));
        _w.Frame();
        Assert.Equal(drops, _w.Drops.Count);
        Assert.Equal(other.healthMax, other.health);
    }

    // The chest's own rules (the refusals' texts: ChestRefusalTests).
    [Theory]
    [InlineData("pvp", "", false)]
    [InlineData("pvp", "pvp on", true)]
    [InlineData("jeweler 3", "jeweler 2", false)]
    [InlineData("jeweler 3", "jeweler 3", true)]
    [InlineData("quest", "", false)]
    [InlineData("quest", "holds quest", true)]
    [InlineData("quest", "holds quest in another world", false)]
    [InlineData("owner Hero", "", true)]
    [InlineData("owner Planter", "", false)]
    public void A_chest_opens_only_for_a_player_who_meets_its_rules(string chestRule, string player, bool opens)
    {
        Chest c = Loaded(x =>
        {
            x.pvpOn = chestRule == "pvp";
            x.levelMinJeweler = chestRule == "jeweler 3" ? (byte)3 : (byte)0;
            x.canOpenOnlyWithQuest = chestRule == "quest" ? "Lost Key" : "";
            // "owner " is six characters long, so the rest of the text is the name. The test
            // player is called Hero by default, which makes "owner Hero" the matching case.
            x.ownerName = chestRule.StartsWith("owner ", StringComparison.Ordinal) ? chestRule[6..] : "";
        });
        Player p = _w.Player(at: new Vector2(1, 0));
        if (player == "pvp on")
        {
            p.AddOrRefreshBuff(new Buff(0, ObjectWorld.PvpMode, 1, _w.Now));
        }
        if (player.StartsWith("jeweler ", StringComparison.Ordinal))
        {
            p.skillLevelList[(int)ExperienceType.Jeweler] = byte.Parse(player[8..]);
        }
        // The quests answer for the world they were given to, and only for it.
        Platform.Engine.Scene questWorld = player == "holds quest in another world" ? new Platform.Engine.Scene() : _w.World.Scene;
        // The hook would say yes in both "holds quest" cases, since both texts start that way;
        // only the scene it is installed in tells them apart.
        FeatureHooks.In(questWorld).HoldsQuest = (who, quest) => player.StartsWith("holds quest", StringComparison.Ordinal) && who == p && quest == "Lost Key";
        Open(p, c);
        Assert.Equal(opens, c.health == 0);
    }

    [Theory]
    [InlineData("PvpChest", true)]
    [InlineData("PvpChest (2)", true)]
    [InlineData("Chest", false)]
    public void A_chest_named_as_a_player_versus_player_chest_advances_those_quests(string name, bool counts)
    {
        Chest c = Loaded(name: name);
        Player p = _w.Player(at: new Vector2(1, 0));
        int heard = 0;
        // A call for the wrong player adds 100, so it cannot pass for the single expected call.
        FeatureHooks.In(_w.World.Scene).QuestsOnChestPvp = who => heard += who == p ? 1 : 100;
        Open(p, c);
        Assert.Equal(counts ? 1 : 0, heard);
    }

    [Fact]
    public void A_chest_that_needs_a_cast_opens_only_when_the_cast_ends()
    {
        // The opening skill casts for 1 s, so the chest is still full when the cast begins and
        // open after the 1.2 s step.
        Chest c = Loaded(x => x.needCast = true);
        Player p = _w.Player(at: new Vector2(1, 0));
        p.OpenChest(c); // the plain opening does not open it
        Assert.Equal(c.healthMax, c.health);

        Open(p, c);
        Assert.Equal(c.healthMax, c.health);
        _w.Frame();
        Assert.Equal(Entity.CASTING, p.state);
        _w.Step(1.2);
        Assert.Equal(0, c.health);
        Assert.Equal(p.NetId, c.killerNetID);
        _w.Frame();
        Assert.Equal(Entity.DEAD, c.state);
        Assert.All(_w.Drops, d => Assert.Equal(p.NetId, d.ReservedFor));
    }

    [Theory]
    [InlineData("unlearned")]
    [InlineData("cooling down")]
    [InlineData("missing")]
    public void A_cast_that_cannot_start_neither_casts_nor_sends_the_mount_away(string skill)
    {
        Chest c = Loaded(x => x.needCast = true);
        Player p = _w.Player(at: new Vector2(1, 0));
        int index = p.GetSkillIndexByName(Entity.OpenChestSkill);
        Quorvale.Skills.Skill s = p.skills[index];
        if (skill == "unlearned")
        {
            s.level = 0;
        }
        if (skill == "cooling down")
        {
            s.cooldownEnd = _w.Now + 100;
        }
        // The edited skill is put back before the "missing" case removes the entry, because
        // afterwards the index would point at another skill or past the end.
        p.skills[index] = s;
        if (skill == "missing")
        {
            p.skills.RemoveAt(index);
        }
        TestMonster mount = _w.World.SpawnMonster(before: m => m.testKind = EntityKind.Mount);
        p.activeMount = mount;
        Open(p, c);
        // Two seconds are longer than the 1 s cast, so a cast started by mistake would have opened
        // the chest by now.
        _w.Step(2);
        Assert.Equal(-1, p.currentSkill);
        Assert.Equal(c.healthMax, c.health);
        Assert.False(mount.GameObject.IsDestroyed);
    }

    /// <summary>
    /// The counterpart to the test above: the mount goes only once the cast can really start, here
    /// within one frame.
    /// </summary>
    [Fact]
    public void A_mounted_player_whose_cast_can_start_leaves_the_mount()
    {
        Chest c = Loaded(x => x.needCast = true);
        Player p = _w.Player(at: new Vector2(1, 0));
        TestMonster mount = _w.World.SpawnMonster(before: m => m.testKind = EntityKind.Mount);
        p.activeMount = mount;
        Open(p, c);
        _w.Frame();
        Assert.True(mount.GameObject.IsDestroyed);
    }

    [Fact]
    public void The_interact_button_asks_the_chest_rule_and_refuses_locally()
    {
        // Calls the rule directly, with no command sent; the same chest and player change from
        // refused to allowed through the buff alone.
        Chest c = Loaded(x => x.pvpOn = true);
        Player p = _w.Player(at: new Vector2(1, 0));
        Assert.False(c.CanBeOpenedBy(p));
        p.AddOrRefreshBuff(new Buff(0, ObjectWorld.PvpMode, 1, _w.Now));
        Assert.True(c.CanBeOpenedBy(p));
    }

    [Fact]
    public void A_chest_never_attacks_and_hits_do_not_hurt_it()
    {
        Chest c = Loaded(x => x._healthMax = new(50, 0));
        Player p = _w.Player(at: new Vector2(1, 0));
        Assert.False(c.CanAttack(p));
        Assert.False(p.CanAttack(c));
        int before = c.health;
        // DealDamageAt is called directly, past the CanAttack check, so the chest itself must
        // shrug off the hit. The last assertion rules out a chest that had no health to lose.
        p.DealDamageAt(c, 1000);
        Assert.Equal(before, c.health);
        Assert.True(before > 0);
    }
}

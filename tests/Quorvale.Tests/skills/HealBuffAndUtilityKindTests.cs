/*
 * Casts heal, buff, damage-over-time, blink and chest skills directly through CheckTarget and
 * Apply, then compares the health, buffs, targets and positions that result. xUnit builds the
 * class anew for each test, so the constructor gives every test a fresh SkillWorld holding the
 * skills from the fields, and Dispose ends it. A test places players and monsters by coordinates
 * chosen to fall inside or outside a skill's reach, then casts at level 1. CastChest is a small
 * entity that writes openings into a list the chest test reads.
 */
using System.Numerics;
using Quorvale.Entities;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Navigation;
using Quorvale.Platform.Networking;
using Quorvale.Players;
using Quorvale.Protocol;
using Quorvale.Skills;
using Quorvale.Skills.Effects;
using Quorvale.Tests.Common;
using Quorvale.Tests.Players;

namespace Quorvale.Tests.Skills;

/// <summary>The heal, buff, damage-over-time and blink kinds on a small field.</summary>
[Collection(nameof(DefinitionsCollection))]
public sealed class HealBuffAndUtilityKindTests : IDisposable
{
    /// <summary>
    /// Casts at level 1 are expected to use the first number of each pair: health 10 becomes 10 +
    /// 30 = 40 and mana 0 becomes 5.
    /// </summary>
    private readonly AreaHealSkill _circle = new() { name = "Circle", castRange = new(3f, 0f), healsHealth = new(30, 0), healsMana = new(5, 0), effect = "Flash" };
    private readonly TargetHealSkill _mend = new() { name = "Mend", castRange = new(3f, 0f), healsHealth = new(25, 0), canHealSelf = true, canHealOthers = true };
    private readonly AreaBuffSkill _warcry = new() { name = "Warcry", castRange = new(3f, 0f), ally = true, buffTime = new(20f, 0f), effect = "Aura" };
    private readonly AreaBuffSkill _curse = new() { name = "Curse", castRange = new(3f, 0f), enemy = true, buffTime = new(20f, 0f) };
    private readonly TargetBuffSkill _guard = new() { name = "Guard", buffTime = new(20f, 0f), effect = "Aura" };
    private readonly TargetDot _poison = new() { name = "Poison", castRange = new(2f, 0f), healthPerSecondBonus = new(-6, 0), buffTime = new(10f, 0f), effect = "Aura" };
    private readonly AreaBuffSkill _aura = new() { name = "Aura", castRange = new(3f, 0f), ally = true, enemy = true, buffTime = new(20f, 0f) };
    private readonly TargetHealSkill _selfOnly = new() { name = "SelfOnly", castRange = new(3f, 0f), healsHealth = new(5, 0), canHealSelf = true, canHealOthers = false };
    private readonly TargetHealSkill _nobody = new() { name = "Nobody", castRange = new(3f, 0f), healsHealth = new(5, 0), canHealSelf = false, canHealOthers = false };
    private readonly OpenChestSkill _open = new() { name = "OpenChest" };
    private readonly TeleportationSkill _blink = new() { name = "Blink", distance = new(4f, 0f), effectCaster = "Flash" };
    private readonly SkillWorld _w;

    public HealBuffAndUtilityKindTests() => _w = new SkillWorld(_circle, _mend, _warcry, _curse, _guard, _poison, _blink, _aura, _selfOnly, _nobody, _open);

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Radius 3 around the caster at the origin takes in the friend at distance 1 and leaves out
    /// the far player at 6. The monster is also at distance 1, so its unchanged health comes from
    /// its kind, not its place.
    /// </summary>
    [Fact]
    public void The_area_heal_heals_the_caster_and_players_around_with_a_heal_number_each_but_no_monster()
    {
        Player caster = _w.Player();
        Player friend = _w.Player("Friend", new Vector2(1, 0));
        Player farFriend = _w.Player("Far", new Vector2(6, 0));
        TestMonster m = _w.Monster(new Vector2(0, 1));
        _w.Watch(caster, friend, farFriend, m);
        foreach (Entity e in new Entity[] { caster, friend, farFriend, m })
        {
            e.health = 10;
            e.mana = 0;
        }
        var numbers = new List<(Entity, int, DamageType)>();
        EntityPresentation.In(_w.Scene).ShowDamagePopup = (e, amount, type) => numbers.Add((e, amount, type));

        Assert.True(_circle.CheckTarget(caster));
        Assert.Same(caster, caster.target);
        Assert.True(_circle.Apply(caster, 1, null));

        Assert.Equal((40, 5), (caster.health, caster.mana));
        Assert.Equal((40, 5), (friend.health, friend.mana));
        Assert.Equal(10, farFriend.health);
        Assert.Equal(10, m.health);
        // Sorting by NetId frees the comparison from the order in which flashes appear; it expects
        // the caster, created first, to have the lower id.
        Assert.Equal([caster, friend], _w.Flashes().OrderBy(e => e?.NetId));
    }

    [Fact]
    public void A_target_heal_given_a_specific_target_heals_that_one_not_the_casters_target()
    {
        Player user = _w.Player();
        TestMonster enemy = _w.Monster(new Vector2(1, 0));
        // The enemy is the caster's target while Apply's third argument names the caster, so 10 +
        // 25 = 35 on the user and an unchanged 10 on the enemy show that the argument wins.
        user.target = enemy;
        user.health = 10;
        enemy.health = 10;
        Assert.True(_mend.Apply(user, 1, user));
        Assert.Equal(35, user.health);
        Assert.Equal(10, enemy.health);

        // Without one it heals the caster's living target; without a living target it fails.
        Player friend = _w.Player("Friend", new Vector2(1, 1));
        friend.health = 10;
        user.target = friend;
        Assert.True(_mend.Apply(user, 1, null));
        Assert.Equal(35, friend.health);
        friend.health = 0;
        Assert.False(_mend.Apply(user, 1, null));
    }

    [Fact]
    public void Area_buffs_go_to_allies_or_to_enemies_as_authored_each_with_its_aura()
    {
        Player caster = _w.Player();
        Player friend = _w.Player("Friend", new Vector2(1, 0));
        TestMonster m = _w.Monster(new Vector2(0, 1));

        Assert.True(_warcry.Apply(caster, 1, null));
        // GetBuffIndexByName gives a position in the buff list, so 0 is the first buff and -1
        // means absent. The cast to Entity gives the array its common element type.
        Assert.Equal([0, 0, -1], new[] { caster, friend, (Entity)m }.Select(e => e.GetBuffIndexByName("Warcry")));
        Assert.All(_w.Effects<BuffSkillEffect>(), a => Assert.Equal("Warcry", a.buffName));
        // Assert.All passes on an empty list, so this count is what proves that both allies got an
        // aura.
        Assert.Equal(2, _w.Effects<BuffSkillEffect>().Count);

        Assert.True(_curse.Apply(caster, 1, null));
        Assert.Equal([-1, -1, 0], new[] { caster, friend, (Entity)m }.Select(e => e.GetBuffIndexByName("Curse")));

        // More than 27 units from both players, this monster has no enemy within radius 3, and a
        // cast that reaches nobody returns false.
        TestMonster alone = _w.Monster(new Vector2(20, 20));
        Assert.False(_curse.Apply(alone, 1, null));
    }

    [Fact]
    public void A_target_buff_spawns_its_aura_on_the_buffed_entity()
    {
        Player caster = _w.Player();
        Assert.True(_guard.CheckTarget(caster));
        Assert.True(_guard.Apply(caster, 1, null));
        BuffSkillEffect aura = Assert.Single(_w.Effects<BuffSkillEffect>());
        Assert.Same(caster, aura.target);
        Assert.Equal("Guard", aura.buffName);
    }

    /// <summary>
    /// Distance from the circle's centre decides who qualifies: nearer is at 0.5, current at 1.5,
    /// behind at 5. Current is 2.5 from the caster, beyond the reach of 2, and still counts because
    /// the centre lies 1 ahead.
    /// </summary>
    [Fact]
    public void A_players_damage_over_time_keeps_its_target_in_the_circle_else_takes_the_nearest_enemy_ahead()
    {
        Player caster = _w.Player();
        // Facing down, reach 2: the circle of radius 2 around (0, -1).
        TestMonster nearer = _w.Monster(new Vector2(0.5f, -1));
        TestMonster current = _w.Monster(new Vector2(0, -2.5f));
        TestMonster behind = _w.Monster(new Vector2(0, 4));
        caster.target = current;
        Assert.True(_poison.Apply(caster, 1, null));
        Assert.Same(current, caster.target);
        Assert.Equal(0, current.GetBuffIndexByName("Poison"));

        caster.target = behind;
        Assert.True(_poison.Apply(caster, 1, null));
        Assert.Same(nearer, caster.target);
        Assert.Equal(0, nearer.GetBuffIndexByName("Poison"));
        Assert.Equal(-1, behind.GetBuffIndexByName("Poison"));

        // The buff hurts once a second in the caster's name.
        int before = nearer.health;
        // Earlier hits are dropped so that only those of the next 2.05 seconds count; at one per
        // second that makes two, with 0.05 to spare. The first cast also poisoned current, so the
        // list can hold hits on both monsters, and all must name the caster.
        _w.Hits.Clear();
        _w.Step(2.05);
        Assert.True(_w.HitsOn(nearer) >= 2);
        Assert.All(_w.Hits, h => Assert.Same(caster, h.Attacker));
        Assert.True(nearer.health < before);
    }

    /// <summary>
    /// The monster at (0, 5) is 6 away from the circle's centre at (0, -1), so the player's cast
    /// fails. A monster as caster behaves differently: without a target it returns true, yet
    /// neither it nor the player gets a buff.
    /// </summary>
    [Fact]
    public void A_damage_over_time_finds_nothing_ahead_and_fails_while_a_monster_without_target_counts_as_done()
    {
        Player caster = _w.Player();
        _w.Monster(new Vector2(0, 5));
        Assert.False(_poison.Apply(caster, 1, null));
        TestMonster m = _w.Monster(new Vector2(10, 10));
        Assert.True(_poison.Apply(m, 1, null));
        Assert.Equal(0, caster.buffs.Count + m.buffs.Count);
    }

    /// <summary>
    /// Ground, expected end on the x axis, and tolerance. The wall is centred on x = 3 and 1 wide,
    /// so its near face is at 3 - 0.5 = 2.5, short of the full 4.
    /// </summary>
    public static TheoryData<string, float, float> Blinks => new()
    {
        { "open", 4f, 0f },
        { "wall", 2.5f, 0.1f },
    };

    [Theory]
    [MemberData(nameof(Blinks))]
    public void A_blink_goes_its_length_or_stops_at_a_wall(string ground, float expectedX, float tolerance)
    {
        NavGrid grid = _w.Scene.GetSystem<NavSystem>()!.World.Grid;
        if (ground == "wall")
        {
            grid.AddObstacle(new Vector2(3f, 0f), new Vector2(1f, 100f));
        }
        Player caster = _w.Player();
        caster.lookDirection = new Vector2(1, 0);
        _w.Watch(caster);
        Assert.True(_blink.Apply(caster, 1, null));
        // The tolerance widens only the lower bound: for the wall the range is 2.35 to 2.55, so
        // stopping slightly early passes but entering the wall by more than 0.05 does not.
        Assert.InRange(caster.position.X, expectedX - tolerance - 0.05f, expectedX + 0.05f);
        Assert.InRange(caster.position.Y, -0.05f, 0.05f);
        Assert.Equal([caster], _w.Flashes());
    }

    /// <summary>
    /// The dead monster stands at distance 1, as near as the living one, so its zero health is what
    /// explains its -1.
    /// </summary>
    [Fact]
    public void An_area_buff_for_allies_and_enemies_buffs_everybody_alive_around_the_caster_included()
    {
        Player caster = _w.Player();
        Player friend = _w.Player("Friend", new Vector2(1, 0));
        TestMonster m = _w.Monster(new Vector2(0, 1));
        TestMonster dead = _w.Monster(new Vector2(0, -1));
        dead.health = 0;
        Assert.True(_aura.CheckTarget(caster));
        Assert.Same(caster, caster.target);
        Assert.True(_aura.Apply(caster, 1, null));
        Assert.Equal([0, 0, 0, -1], new Entity[] { caster, friend, m, dead }.Select(e => e.GetBuffIndexByName("Aura")));
    }

    [Fact]
    public void A_target_heal_falls_back_to_the_caster_and_with_both_flags_off_refuses_and_clears_the_target()
    {
        Player caster = _w.Player();
        Player friend = _w.Player("Friend", new Vector2(1, 0));
        // A friend is targeted but canHealOthers is off, so the check swaps the target for the
        // caster, whom canHealSelf allows.
        caster.target = friend;
        Assert.True(_selfOnly.CheckTarget(caster));
        Assert.Same(caster, caster.target);
        caster.target = friend;
        Assert.False(_nobody.CheckTarget(caster));
        Assert.Null(caster.target);
        // Without a target there is nowhere to walk: the check fails and hands back the caster's
        // own position as the destination.
        Assert.False(_nobody.CheckDistance(caster, 1, out Vector2 destination));
        Assert.Equal(caster.position, destination);
    }

    /// <summary>
    /// Reach is 1.5. The first two chests are both 0.5 away, but one does not wait for a cast and
    /// the other is dead, so nothing opens until a living, waiting chest appears at that same
    /// distance.
    /// </summary>
    [Fact]
    public void Opening_a_chest_takes_the_first_living_one_that_waits_for_a_cast_within_reach_and_only_for_a_player()
    {
        var opened = new List<(CastChest, Player)>();
        Player player = _w.Player();
        player.interactionRange = 1.5f;
        Chest(new Vector2(0.5f, 0), needCast: false, opened);
        Chest(new Vector2(0, 0.5f), needCast: true, opened).health = 0;
        Assert.False(_open.Apply(player, 1, null));

        CastChest waiting = Chest(new Vector2(-0.5f, 0), needCast: true, opened);
        Chest(new Vector2(6, 0), needCast: true, opened);
        Assert.True(_open.Apply(player, 1, null));
        Assert.Equal([(waiting, player)], opened);

        Assert.False(_open.Apply(_w.Monster(new Vector2(-0.4f, 0.2f)), 1, null));
        Assert.Single(opened);
    }

    private CastChest Chest(Vector2 at, bool needCast, List<(CastChest, Player)> opened)
    {
        // The template is added on the first call in a world and reused afterwards. The component
        // type is registered first because the template refers to it by name.
        if (!_w.World.Templates.TryGet("CastChest", out _))
        {
            ComponentTypes.Register(typeof(CastChest));
            _w.World.Templates.Add(new ObjectTemplate
            {
                Name = "CastChest",
                Components = [new() { Type = nameof(NetworkIdentity) }, new() { Type = "CircleCollider2D" }, new() { Type = nameof(CastChest) }],
            });
        }
        CastChest chest = _w.World.Templates.Instantiate(_w.Scene, "CastChest", new System.Numerics.Vector3(at, 0)).GetComponent<CastChest>()!;
        chest.opensByCast = needCast;
        chest.opened = opened;
        _w.Server.Spawn(chest.GameObject);
        // Health is filled last, so a caller that wants a dead chest has to clear it after this
        // method returns.
        chest.health = chest.healthMax;
        return chest;
    }
}

/// <summary>A chest that may wait for the opening cast.</summary>
public sealed class CastChest : Entity, IChestOpenedByCast
{
    public bool opensByCast;

    public bool needCast => opensByCast;

    /// <summary>Hears each opening by a cast.</summary>
    public List<(CastChest, Player)> opened = [];

    public void OpenByCast(Player player) => opened.Add((this, player));

    public override EntityKind kind => EntityKind.Chest;

    /// <summary>
    /// Handing back the current state means the server update never moves the chest to another one.
    /// </summary>
    protected override string UpdateServer() => state;

    protected override void UpdateClient()
    {
    }
}

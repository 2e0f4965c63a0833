/*
 * Follows projectiles, buff auras, ground fields and the aggro area through real physics steps in
 * a SkillWorld. A test applies a skill on the server, lets the new object start, steps the scene
 * and then reads the recorded hits and the effects still spawned. The order matters: CheckTarget
 * settles the target that Apply uses, and StartNew runs a frame of no time so that fixed steps
 * reach the new object from the next frame on. The last test covers the ammunition rules around
 * the same projectile skill.
 */
using System.Numerics;
using Quorvale.Entities;
using Quorvale.Items;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Physics2D;
using Quorvale.Players;
using Quorvale.Skills;
using Quorvale.Skills.Effects;
using Quorvale.Tests.Common;
using Quorvale.Tests.Players;

namespace Quorvale.Tests.Skills.Effects;

/// <summary>The life of each effect on the server: where it goes, what it does, when it ends.</summary>
[Collection(nameof(DefinitionsCollection))]
public sealed class SkillEffectTests : IDisposable
{
    private readonly TargetProjectileSkill _bolt = new() { name = "Bolt", castRange = new(8f, 0f), damage = new(9, 0), projectile = "Shot" };
    private readonly TargetBuffSkill _ward = new() { name = "Ward", buffTime = new(3f, 0f), effect = "Aura" };
    private readonly TargetBuffSkill _forever = new() { name = "Forever", buffTime = new(-1f, 0f), effect = "Aura" };
    /// <summary>
    /// Hits at once when applied and then leaves a field for 3 seconds, which is why the tests that
    /// use it clear the hits after Apply.
    /// </summary>
    private readonly AreaDamageSkill _storm = new() { name = "Storm", castRange = new(1f, 0f), damage = new(2, 0), groundDamageSkillEffect = "Field", groundDamageTime = 3f, followCaster = true };
    private readonly AmmoItem _arrow = new() { name = "Arrow", maxStack = 50, category = "Ammo" };
    private readonly WeaponItem _bow = new() { name = "Bow", maxStack = 1, category = "WeaponBow", requiredAmmo = "Arrow" };
    private readonly WeaponItem _sling = new() { name = "Sling", maxStack = 1, category = "WeaponSling" };
    private readonly SkillWorld _w;

    /// <summary>
    /// The world is built here rather than in a field initialiser because it needs the definitions
    /// above, which are instance fields.
    /// </summary>
    public SkillEffectTests() => _w = new SkillWorld([_arrow, _bow, _sling], _bolt, _ward, _forever, _storm);

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Casts the way the game does, check before apply, and returns the shot already started but
    /// not yet moved. It expects no other projectile to be in the world.
    /// </summary>
    private ProjectileSkillEffect Fire(Player caster, Entity target)
    {
        caster.target = target;
        Assert.True(_bolt.CheckTarget(caster));
        Assert.True(_bolt.Apply(caster, 1, null));
        _w.StartNew();
        return Assert.Single(_w.Effects<ProjectileSkillEffect>());
    }

    [Fact]
    public void A_projectile_flies_half_a_unit_a_step_follows_its_target_and_hits_it_with_caster_damage_plus_its_own()
    {
        Player caster = _w.Player();
        TestMonster m = _w.Monster(new Vector2(0, 3));
        ProjectileSkillEffect shot = Fire(caster, m);
        Assert.Equal((9, 25f), (shot.damage, shot.speed));

        // One fixed step of 0.02 seconds at speed 25 moves the shot 0.5.
        _w.Scene.Step(_w.Scene.Time.FixedDeltaTime);
        Assert.Equal(0.5f, shot.Transform.Position2D.Y, 3);
        // The target steps aside: the projectile turns toward it.
        m.Transform.Position = new Vector3(2, 3, 0);
        // From (0, 0.5) toward (2, 3) a step of 0.5 adds about 0.31 to X; a shot that kept its old
        // course would stay at 0.
        _w.Scene.Step(_w.Scene.Time.FixedDeltaTime);
        Assert.True(shot.Transform.Position2D.X > 0.2f);

        _w.Step(1);
        Assert.Equal([(caster, m, caster.damage + 9)], _w.Hits.Select(h => (h.Attacker, h.Target, h.Amount)));
        Assert.Empty(_w.Effects<ProjectileSkillEffect>());
    }

    [Fact]
    public void A_projectile_reaches_a_target_0_3_away_in_one_step()
    {
        Player caster = _w.Player();
        // Closer than the 0.5 a step covers, so the shot must stop at the target and hit instead
        // of flying past it.
        TestMonster m = _w.Monster(new Vector2(0, 0.3f));
        Fire(caster, m);
        _w.Scene.Step(_w.Scene.Time.FixedDeltaTime);
        Assert.Equal(1, _w.HitsOn(m));
    }

    [Fact]
    public void A_projectile_whose_target_dies_in_flight_arrives_deals_nothing_and_ends()
    {
        Player caster = _w.Player();
        TestMonster m = _w.Monster(new Vector2(0, 4));
        Fire(caster, m);
        // The dead target is still spawned, so the shot has something to fly to. The 4 units take
        // about 0.16 seconds, well within the second stepped below.
        m.health = 0;
        _w.Step(1);
        Assert.Empty(_w.Hits);
        Assert.Empty(_w.Effects<ProjectileSkillEffect>());
    }

    [Fact]
    public void A_projectile_whose_target_goes_away_ends_at_the_next_physics_step_and_one_without_target_at_its_first()
    {
        Player caster = _w.Player();
        TestMonster m = _w.Monster(new Vector2(0, 4));
        Fire(caster, m);
        // Here the target object itself is gone, so the shot ends in flight instead of arriving.
        _w.Server.Destroy(m.GameObject);
        _w.Scene.Step(_w.Scene.Time.FixedDeltaTime);
        Assert.Empty(_w.Effects<ProjectileSkillEffect>());

        // Apply skips the target check and still succeeds, so a shot without a target is spawned;
        // it lives until its first fixed step.
        caster.target = null;
        Assert.True(_bolt.Apply(caster, 1, null));
        _w.StartNew();
        Assert.Single(_w.Effects<ProjectileSkillEffect>());
        _w.Scene.Step(_w.Scene.Time.FixedDeltaTime);
        Assert.Empty(_w.Effects<ProjectileSkillEffect>());
    }

    [Fact]
    public void A_buff_aura_follows_its_carrier_until_the_buff_runs_out_and_a_refresh_replaces_it()
    {
        Player caster = _w.Player();
        // Makes the caster its own target, which the Apply with a null target below depends on.
        Assert.True(_ward.CheckTarget(caster));
        Assert.True(_ward.Apply(caster, 1, null));
        BuffSkillEffect first = Assert.Single(_w.Effects<BuffSkillEffect>());
        caster.agent!.Warp(new Vector2(4, 1));
        _w.Frame();
        Assert.Equal(new Vector2(4, 1), first.Transform.Position2D);

        _w.Step(1);
        // Refreshing after 1 second starts a new 3 seconds with a new aura object; the old one
        // must be gone, or Assert.Single would find two.
        Assert.True(_ward.Apply(caster, 1, caster));
        _w.Frame();
        BuffSkillEffect second = Assert.Single(_w.Effects<BuffSkillEffect>());
        Assert.NotSame(first, second);

        // Counted from the refresh: 3.5 seconds outlast the new buff's 3.
        _w.Step(3.5);
        Assert.Empty(_w.Effects<BuffSkillEffect>());
    }

    [Fact]
    public void An_endless_buffs_aura_stays_until_the_buff_is_removed()
    {
        Player caster = _w.Player();
        Assert.True(_forever.CheckTarget(caster));
        Assert.True(_forever.Apply(caster, 1, null));
        _w.Step(5);
        Assert.Single(_w.Effects<BuffSkillEffect>());
        // No deadline will end this aura, so removing the buff is what takes it away, at the next
        // frame.
        caster.RemoveBuff("Forever");
        _w.Frame();
        Assert.Empty(_w.Effects<BuffSkillEffect>());
    }

    [Fact]
    public void A_field_that_follows_its_caster_searches_from_where_the_caster_went()
    {
        Player caster = _w.Player();
        TestMonster left = _w.Monster(new Vector2(0.5f, 0));
        TestMonster away = _w.Monster(new Vector2(10, 0));
        Assert.True(_storm.Apply(caster, 1, null));
        // Drops the hits of the cast itself, leaving only what the field does after the move.
        _w.Hits.Clear();
        // The caster lands 0.5 from the far monster, within the range of 1, and about 9.5 from the
        // near one. The 1.1 seconds leave room for exactly one hit.
        caster.agent!.Warp(new Vector2(10, 0.5f));
        _w.Step(1.1);
        Assert.Equal(0, _w.HitsOn(left));
        Assert.Equal(1, _w.HitsOn(away));
        Assert.Equal(new Vector2(10, 0.5f), Assert.Single(_w.Effects<GroundDamageSkillEffect>()).Transform.Position2D);
    }

    [Fact]
    public void A_field_whose_caster_is_gone_hurts_nobody_and_still_ends_on_time()
    {
        TestMonster caster = _w.Monster(new Vector2(0, 0));
        Player victim = _w.Player("Victim", new Vector2(0.5f, 0));
        _storm.followCaster = false;
        Assert.True(_storm.Apply(caster, 1, null));
        // The field outlives its caster and runs out its 3 seconds, but without a caster there is
        // nobody to deal the damage.
        _w.Server.Destroy(caster.GameObject);
        _w.Hits.Clear();
        _w.Step(4);
        Assert.Equal(0, _w.HitsOn(victim));
        Assert.Empty(_w.Effects<GroundDamageSkillEffect>());
    }

    [Fact]
    public void The_aggro_area_reports_others_on_every_step_never_its_owner_nor_a_hidden_admin()
    {
        var seen = new List<Entity>();
        TestMonster owner = _w.Monster(new Vector2(0, 0));
        // A child of the owner, through which the area finds whom to report to; the owner's own
        // collider lies inside the radius too and must be left out.
        GameObject area = _w.Scene.CreateObject("Aggro", owner.Transform);
        CircleCollider2D trigger = area.AddComponent<CircleCollider2D>();
        trigger.Radius = 3f;
        trigger.IsTrigger = true;
        area.AddComponent<AggroArea>();
        owner.aggro = seen.Add;
        Player visitor = _w.Player("Visitor", new Vector2(2, 0));
        Player admin = _w.Player("Admin", new Vector2(0, 2));
        // Both players stand 2 away, inside the radius of 3, so only this flag tells the admin
        // from the visitor.
        admin.m_AdminHide = true;
        _w.StartNew();

        for (int i = 0; i < 3; i++)
        {
            _w.Scene.Step(_w.Scene.Time.FixedDeltaTime);
        }
        // At least one report per step shows that the visitor is reported while it stays, not just
        // when it enters.
        Assert.True(seen.Count >= 3);
        Assert.All(seen, e => Assert.Same(visitor, e));
    }

    [Fact]
    public void A_weapon_that_names_ammunition_needs_it_and_each_cast_uses_exactly_one()
    {
        Player archer = _w.Player();
        TestMonster m = _w.Monster(new Vector2(0, 4));
        archer.target = m;
        // Slot 0 holds the weapon and slot 1 is left empty for the arrows, so the first check
        // fails for want of ammunition.
        archer.equipment.Add(new ItemSlot(new Item(_bow), 1));
        archer.equipment.Add(new ItemSlot());
        Assert.False(_bolt.CheckSelf(archer, 1));

        archer.equipment[1] = new ItemSlot(new Item(_arrow), 2);
        Assert.True(_bolt.CheckSelf(archer, 1));
        // CheckSelf only looks; Apply takes the arrow, 2 to 1 and then 1 to 0. The emptied slot
        // stays in the list with amount 0.
        Assert.True(_bolt.Apply(archer, 1, null));
        Assert.Equal(1, archer.equipment[1].amount);
        Assert.True(_bolt.Apply(archer, 1, null));
        Assert.Equal(0, archer.equipment[1].amount);
        Assert.False(_bolt.CheckSelf(archer, 1));

        // A weapon without ammunition passes and uses nothing; no weapon at all fails; a monster needs none.
        archer.equipment[0] = new ItemSlot(new Item(_sling), 1);
        archer.equipment[1] = new ItemSlot(new Item(_arrow), 5);
        Assert.True(_bolt.CheckSelf(archer, 1));
        Assert.True(_bolt.Apply(archer, 1, null));
        Assert.Equal(5, archer.equipment[1].amount);
        archer.equipment[0] = new ItemSlot();
        Assert.False(_bolt.CheckSelf(archer, 1));
        // The monster has no equipment set up here, yet passes where the unarmed player just
        // failed.
        Assert.True(_bolt.CheckSelf(m, 1));
    }
}

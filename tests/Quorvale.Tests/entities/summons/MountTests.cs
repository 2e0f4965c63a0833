/*
 * Checks a mount from the ride to its removal, together with the item record that outlives it.
 * Most tests get a mount from CompanionWorld.Ride, change the owner or the mount, advance the
 * world by frames or seconds, and compare the living mount with inventory slot 0. That slot
 * matters because health and colour are kept there between rides. The refusal cases ask the item's
 * CanUse directly, and the last test looks at newly made items alone.
 */
using System.Numerics;
using Quorvale.Entities;
using Quorvale.Entities.Summons;
using Quorvale.Items;
using Quorvale.Items.Summons;
using Quorvale.Players;
using Quorvale.Tests.Common;

namespace Quorvale.Tests.Entities.Summons;

/// <summary>The mount's machine and its item: ride, follow, dismount, death with the owner, removal, the item's refusals.</summary>
[Collection(nameof(DefinitionsCollection))]
public sealed class MountTests : IDisposable
{
    private readonly CompanionWorld _w = new();

    public void Dispose() => _w.Dispose();

    private Player Owner => _w.Owner;

    [Fact]
    public void Riding_puts_the_mount_under_its_owner_with_the_hue_of_its_colour_binds_the_item_and_the_owner_moves_at_its_speed()
    {
        Mount mount = _w.Ride(colourIndex: 3);
        Assert.Same(Owner, mount.owner);
        Assert.Equal(mount.healthMax, mount.health);
        Assert.Equal((byte)72, mount.colorHue);
        Assert.True(Owner.IsMounted());
        // The mount stands at the owner's position with Y lowered by 0.001; the comparison is
        // exact, so a changed offset shows up here.
        Assert.Equal(new Vector2(Owner.position.X, Owner.position.Y - 0.001f), mount.position);
        ItemSlot slot = Owner.inventory[0];
        // Riding binds the item through the mount's network id and linked 1, but uses nothing up:
        // the amount stays 1.
        Assert.Equal((mount.NetId, (byte)1, 1), (slot.item.summoned, slot.item.linked, slot.amount));
        Assert.Equal(6f, mount.speed);
        Assert.Equal(mount.speed, Owner.speed);
        Assert.Equal(Entity.IDLE, mount.state);
    }

    [Fact]
    public void The_mount_follows_its_owner_position_and_facing_every_step()
    {
        Mount mount = _w.Ride();
        // Only the owner is moved and turned. One frame later the mount must be at (4, 1.999),
        // facing the same way.
        Owner.agent!.Warp(new Vector2(4, 2));
        Owner.lookDirection = new Vector2(1, 0);
        _w.Monsters.Frame();
        Assert.Equal(new Vector2(4, 2 - 0.001f), mount.position);
        Assert.Equal(new Vector2(1, 0), mount.lookDirection);
    }

    [Fact]
    public void Using_the_ridden_mount_item_dismounts_starts_its_cooldown_and_writes_the_health_back_keeping_the_colour()
    {
        Mount mount = _w.Ride(colourIndex: 7);
        // Pony is shared by all tests, so the cooldown is put back to 0 in the finally block even
        // when an assertion fails; otherwise later tests would meet a cooldown of 3.
        CompanionWorld.Pony.cooldown = 3;
        try
        {
            // Set on the living mount only, so finding 55 in the slot proves that dismounting
            // wrote it back.
            mount.health = 55;
            // The ride itself has just moved this time ahead, which would make CanUse refuse the
            // dismount.
            Owner.nextRiskyActionTime = 0;
            Assert.True(CompanionWorld.Pony.CanUse(Owner, 0));
            double now = _w.Now;
            CompanionWorld.Pony.Use(Owner, 0);
            _w.Monsters.Frame();
            Assert.Null(Owner.activeMount);
            Assert.False(Owner.IsMounted());
            Assert.True(mount.Identity.IsDestroyed || !mount.IsServer);
            ItemSlot slot = Owner.inventory[0];
            Assert.Equal((55, 7), (slot.item.summonedHealth, slot.item.summonedLevel));
            Assert.True(Owner.GetItemCooldown(CompanionWorld.Pony.name) > 2);
            // Use sets the next risky action one second ahead. The clock was read before the call,
            // so that reading plus 1 is the lower bound, with 0.1 of slack above it.
            Assert.InRange(Owner.nextRiskyActionTime, now + 1, now + 1.1);
        }
        finally
        {
            CompanionWorld.Pony.cooldown = 0;
        }
    }

    /// <summary>
    /// An ordinary item stays in its slot with health 0. One with removeItemIfDied loses a single
    /// unit, so a stack of 3 becomes 2 and its record remains readable.
    /// </summary>
    [Theory]
    [InlineData(false, 1, 1)]
    [InlineData(true, 3, 2)]
    public void When_the_owner_dies_the_mount_dies_writes_health_0_and_goes_two_seconds_later(bool removeItemIfDied, int amount, int amountAfter)
    {
        Mount mount = _w.Ride(colourIndex: 7, data: removeItemIfDied ? CompanionWorld.FrailPony : CompanionWorld.Pony, amount: amount);
        Owner.health = 0;
        _w.Monsters.Frame(2);
        Assert.Equal(Entity.DEAD, mount.state);
        ItemSlot slot = Owner.inventory[0];
        Assert.Equal((0, 7, amountAfter), (slot.item.summonedHealth, slot.item.summonedLevel, slot.amount));
        // After 1.5 seconds the dead mount must still be there; 0.7 more brings the total to 2.2,
        // past the two-second delay.
        _w.World.Step(1.5);
        Assert.False(mount.Identity.IsDestroyed);
        _w.World.Step(0.7);
        Assert.True(mount.Identity.IsDestroyed);
        // The removal after the death does not use the slot up a second time.
        Assert.Equal(amountAfter, Owner.inventory[0].amount);
    }

    [Fact]
    public void A_mount_whose_owner_is_gone_is_removed_at_its_next_step_and_writes_nothing()
    {
        Mount mount = _w.Ride();
        // Only the living mount gets 40, so an unchanged value in the slot means that no
        // write-back took place.
        mount.health = 40;
        ItemSlot before = Owner.inventory[0];
        _w.World.Server.Destroy(Owner.GameObject);
        _w.Monsters.Frame(2);
        Assert.True(mount.Identity.IsDestroyed);
        Assert.Equal(before.item.summonedHealth, Owner.inventory[0].item.summonedHealth);
    }

    [Fact]
    public void A_mount_never_attacks_and_is_never_attacked()
    {
        Mount mount = _w.Ride();
        Quorvale.Entities.Monsters.Monster monster = _w.Monsters.Spawn(new Vector2(1, 0));
        Assert.False(mount.CanAttack(monster));
        Assert.False(mount.CanAttack(Owner));
        Assert.False(monster.CanAttack(mount));
    }

    public enum Refusal
    {
        Football,
        Combat,
        Murderer,
        DeadRecord,
        SecondMount,
        Risky,
    }

    [Theory]
    [InlineData(Refusal.Football)]
    [InlineData(Refusal.Combat)]
    [InlineData(Refusal.Murderer)]
    [InlineData(Refusal.DeadRecord)]
    [InlineData(Refusal.SecondMount)]
    [InlineData(Refusal.Risky)]
    public void The_mount_item_refuses(Refusal refusal)
    {
        // Slot 1 is used because Ride takes slot 0. The SecondMount case then asks about another
        // item than the ridden one, whose use would be a dismount.
        Owner.inventory[1] = new ItemSlot(new Item(CompanionWorld.Pony), 1);
        Owner.nextRiskyActionTime = 0;
        // Shows that the item is usable beforehand, so the refusal at the end can only come from
        // the one change made in the switch.
        Assert.True(CompanionWorld.Pony.CanUse(Owner, 1));
        switch (refusal)
        {
            case Refusal.Football: Owner.inFootball = true; break;
            case Refusal.Combat: Owner.lastCombatTime = _w.Now; break;
            case Refusal.Murderer:
                // The mark takes two parts: the owner names Calm as its murderer buff and also
                // carries that buff.
                Owner.murdererBuff = CompanionWorld.Calm.name;
                Owner.AddOrRefreshBuff(new Buff(0, CompanionWorld.Calm, 1, _w.Now));
                break;
            case Refusal.DeadRecord:
                // The slot is copied out, changed and assigned back, because the change has to go
                // through the list's indexer to be stored.
                ItemSlot dead = Owner.inventory[1];
                dead.item.summonedHealth = 0;
                Owner.inventory[1] = dead;
                break;
            case Refusal.SecondMount:
                _w.Ride();
                // Ride has just set the risky-action time; without this reset the refusal could
                // come from that and not from the mount already out.
                Owner.nextRiskyActionTime = 0;
                break;
            case Refusal.Risky:
                Owner.nextRiskyActionTime = _w.Now + 5;
                break;
        }
        Assert.False(CompanionWorld.Pony.CanUse(Owner, 1));
    }

    [Fact]
    public void A_new_mount_item_starts_at_colour_1_with_its_templates_health()
    {
        var item = new Item(CompanionWorld.Pony);
        // A new record takes its health from the summon template, so the world with "TestMount"
        // must exist before the item is made. Colour starts at 1, not 0.
        Assert.Equal((1, SummonTemplates.HealthMax("TestMount")), (item.summonedLevel, item.summonedHealth));
        Assert.True(item.summonedHealth > 0);
        // An item that summons nothing keeps its summon fields at zero and false.
        var plain = new Item(Quorvale.Tests.Entities.Monsters.MonsterWorld.Jelly);
        Assert.Equal((0, 0, false), (plain.summonedLevel, plain.summonedHealth, plain.shiny));
    }
}

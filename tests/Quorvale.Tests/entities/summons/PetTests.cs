/*
 * Checks a summoned pet from the use of its item to the write-back into the owner's inventoryPet
 * slot. CompanionWorld supplies the owner, the pet items and the drops. A test summons through
 * _w.SummonPet, which can be given a function that alters the item record first, then acts on the
 * pet or its owner and compares the live pet with the record in slot 0. State changes and removals
 * are asserted after Monsters.Frame or World.Step has moved the world on, while several record
 * writes are asserted straight after the call that causes them.
 */
using System.Numerics;
using Quorvale.Entities;
using Quorvale.Entities.Monsters;
using Quorvale.Entities.Summons;
using Quorvale.Items;
using Quorvale.Items.Drops;
using Quorvale.Items.Summons;
using Quorvale.Players;
using Quorvale.Protocol;
using Quorvale.Tests.Common;
using Quorvale.Tests.Entities.Monsters;
using Quorvale.Tests.Players;

namespace Quorvale.Tests.Entities.Summons;

/// <summary>The pet's machine and its item: summon, follow, defend, fight, loot, level up, die, write back.</summary>
[Collection(nameof(DefinitionsCollection))]
public sealed class PetTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each theory row starts in
    /// its own world and Dispose tears that world down afterwards.
    /// </summary>
    private readonly CompanionWorld _w = new();

    public void Dispose() => _w.Dispose();

    private Player Owner => _w.Owner;

    [Fact]
    public void Summoning_gives_the_pet_the_records_name_level_experience_shininess_and_colour_with_full_health()
    {
        // The record says health 20, yet the pet must stand at healthMax: level, experience and
        // shininess come from the record, the health does not. The hue is worked out from
        // summonedCP, here 2.5 to 90.
        Pet pet = _w.SummonPet(i => i with { summonedLevel = 3, summonedExperience = 50, summonedCP = 2.5f, shiny = true, summonedHealth = 20 });
        Assert.Equal(("Rex", 3, 50L, true, (byte)90), (pet.name, pet.level, pet.experience, pet.isShiny, pet.colorHue));
        Assert.Equal(pet.healthMax, pet.health);
        Assert.Same(Owner, pet.owner);
        // The slot refers to its pet by NetId, which is how a later write-back can find the right
        // slot.
        Assert.Equal(pet.NetId, Owner.inventoryPet[0].item.summoned);
        Assert.True(Vector2.Distance(pet.position, Owner.petDestination) < 0.2f);
        Assert.Equal(Owner.speed, pet.speed);
        // Summoning spends no unit, because the item has to stay to take the pet's progress back.
        Assert.Equal(1, Owner.inventoryPet[0].amount);
    }

    [Fact]
    public void Summoning_the_pet_that_is_out_sends_it_away_and_brings_it_back_with_full_health_from_what_it_wrote()
    {
        Pet first = _w.SummonPet(i => i with { summonedLevel = 2 });
        first.health = 9;
        first.experience = 40;
        Owner.PetUnsummon();
        // No frame has run since PetUnsummon, so the record must be written within that call and
        // not at some later update.
        Assert.Equal((9, 2, 40L), (Owner.inventoryPet[0].item.summonedHealth, Owner.inventoryPet[0].item.summonedLevel, Owner.inventoryPet[0].item.summonedExperience));
        // The function ignores the record it is handed and returns the one in the slot, so this
        // pet starts from what the first one wrote: level 2 and experience 40.
        first = _w.SummonPet(i => Owner.inventoryPet[0].item);
        // A use moves this time ahead and CanUse refuses until it has passed; zeroing it takes the
        // wait out of the test.
        Owner.nextRiskyActionTime = 0;
        // One use while the pet is out does both halves: a frame later the old object is destroyed
        // and activePet is a different one.
        CompanionWorld.Cub.Use(Owner, 0);
        _w.Monsters.Frame();
        Pet second = Assert.IsType<Pet>(Owner.activePet);
        Assert.NotSame(first, second);
        Assert.True(first.Identity.IsDestroyed);
        Assert.Equal((2, 40L), (second.level, second.experience));
        Assert.Equal(second.healthMax, second.health);
        // The slot held health 9 after the unsummoning. Finding healthMax here shows that the new
        // pet's full health reached the record as well.
        Assert.Equal((second.healthMax, 40L), (Owner.inventoryPet[0].item.summonedHealth, Owner.inventoryPet[0].item.summonedExperience));
    }

    // distance of the owner from the pet → the pet's next state and where it is
    [Theory]
    [InlineData(6f, Entity.MOVING)]
    [InlineData(17f, Entity.IDLE)]
    [InlineData(3f, Entity.IDLE)]
    public void The_pet_walks_back_when_its_owner_is_far_and_is_put_behind_it_when_left_far_behind(float distance, string state)
    {
        // The rows stand for three zones: 3 is near enough to stay, 6 is past returnDistance so
        // the pet walks, and 17 is past teleportDistance so it is put at petDestination at once
        // and is idle again.
        Pet pet = _w.SummonPet();
        _w.Monsters.Frame(2);
        // Taken before the owner is moved, so that the near case can prove the pet did not stir at
        // all.
        Vector2 was = pet.position;
        Owner.agent!.Warp(pet.position + new Vector2(distance, 0));
        _w.Monsters.Frame();
        Assert.Equal(state, pet.state);
        // Both 17 and 3 end in IDLE, so the state alone cannot tell a warp from standing still;
        // the position has to decide.
        if (distance > pet.teleportDistance)
        {
            Assert.True(Vector2.Distance(pet.position, Owner.petDestination) < 0.2f, $"warped to {pet.position}");
        }
        else if (state == Entity.MOVING)
        {
            // With a stopping distance left over from something else the pet could halt short of
            // its destination, so walking back must set it to 0.
            Assert.Equal(0f, pet.agent!.stoppingDistance);
            _w.World.Step(3);
            Assert.True(Vector2.Distance(pet.position, Owner.position) <= pet.returnDistance, $"walked back to {pet.position}");
        }
        else
        {
            Assert.Equal(was, pet.position);
        }
    }

    [Theory]
    [InlineData(true, false, "owner hits", true)]
    [InlineData(false, false, "owner hits", false)]
    [InlineData(false, true, "owner attacked", true)]
    [InlineData(true, false, "owner attacked", false)]
    public void The_pet_takes_on_what_its_owner_attacks_and_who_attacks_its_owner_by_its_switches(bool autoAttack, bool defendOwner, string what, bool targets)
    {
        Pet pet = _w.SummonPet();
        // Each switch rules one trigger: autoAttack what the owner hits, defendOwner what turns on
        // the owner. The last row has autoAttack on and must still ignore an attacker, so neither
        // switch may stand in for the other.
        pet.autoAttack = autoAttack;
        pet.defendOwner = defendOwner;
        Monster monster = _w.Monsters.Spawn(new Vector2(2, 0));
        monster.Show();
        if (what == "owner hits")
        {
            Owner.DealDamageAt(monster, 1);
        }
        else
        {
            Owner.OnAggro(monster);
        }
        // A pet without a target gives false here, which is what the two refusing rows expect.
        Assert.Equal(targets, ReferenceEquals(pet.target, monster));
    }

    [Fact]
    public void The_pet_fights_kills_and_the_kill_gives_its_owner_the_rewards_and_the_pet_its_experience_written_back()
    {
        MonsterWorld.Strike.strikeDamage = new(200, 0);
        // Level 1 needs 100 experience to level up, so the 10 earned below stay readable as
        // experience and do not turn into a level.
        Pet pet = _w.SummonPet(i => i with { summonedLevel = 1 });
        Monster monster = _w.Monsters.Spawn(new Vector2(2, 0), m =>
        {
            m.rewardExperience = 30;
            m.level = 10;
        });
        monster.Show();
        long ownerExperience = Owner.experience;
        pet.OnAggro(monster);
        _w.World.Step(2);
        Assert.Equal(0, monster.health);
        // The kill is credited to the owner's NetId although the pet struck the blow; the owner's
        // experience is checked next.
        Assert.Equal(Owner.NetId, monster.killerNetID);
        Assert.True(Owner.experience > ownerExperience, "the owner had the kill experience");
        // The monster is worth 30, of which the pet must end with exactly 10, and the record must
        // show the same figure while the pet is still out.
        Assert.Equal(10L, pet.experience);
        Assert.Equal(10L, Owner.inventoryPet[0].item.summonedExperience);
        Assert.Null(pet.target);
        Assert.Equal(Entity.IDLE, pet.state);
    }

    [Fact]
    public void A_newcomer_takes_over_only_when_clearly_closer()
    {
        Pet pet = _w.SummonPet();
        // The distances from the pet are 5, 4.5 and 2. Being a little nearer, 4.5 against 5, is
        // not enough to change the target, while 2 against 5 is, which keeps the pet from flipping
        // between monsters at similar range.
        Monster far = _w.Monsters.Spawn(pet.position + new Vector2(5, 0));
        Monster slightly = _w.Monsters.Spawn(pet.position + new Vector2(4.5f, 0));
        Monster near = _w.Monsters.Spawn(pet.position + new Vector2(2, 0));
        foreach (Monster m in new[] { far, slightly, near })
        {
            m.Show();
        }
        pet.OnAggro(far);
        pet.OnAggro(slightly);
        Assert.Same(far, pet.target);
        pet.OnAggro(near);
        Assert.Same(near, pet.target);
    }

    // max level, owner level, start level, experience added → level and experience after
    [Theory]
    [InlineData(5, 10, 1, 100, 2, 0)]
    [InlineData(5, 10, 1, 210, 3, 0)]
    [InlineData(5, 10, 1, 250, 3, 40)]
    [InlineData(1, 10, 1, 150, 1, 100)]
    [InlineData(5, 2, 1, 500, 2, 110)]
    [InlineData(5, 10, 5, 999, 5, 146)]
    public void Experience_levels_the_pet_up_to_its_maximum_and_its_owners_level_and_stops_at_the_levels_need(int maxLevel, int ownerLevel, int level, long added, int levelAfter, long experienceAfter)
    {
        // Level 1 needs 100 and level 2 needs 110, so 210 gives exactly level 3 with 0 left and
        // 250 leaves 40. At a cap the experience stops at the level's need and the rest is lost:
        // 500 with an owner of level 2 ends at level 2 with 110.
        Pet pet = _w.SummonPet(i => i with { summonedLevel = level });
        // Both limits are set after the summoning, so GainExperience has to read them when it
        // runs. The lower of the two decides.
        pet.maxLevel = maxLevel;
        Owner.level = ownerLevel;
        pet.GainExperience(added);
        Assert.Equal((levelAfter, experienceAfter), (pet.level, pet.experience));
        // GainExperience writes to the slot itself; no unsummoning or frame comes between.
        Assert.Equal((levelAfter, experienceAfter), (Owner.inventoryPet[0].item.summonedLevel, Owner.inventoryPet[0].item.summonedExperience));
    }

    [Fact]
    public void A_capped_pet_levels_on_when_its_owner_levels_and_new_experience_comes()
    {
        Pet pet = _w.SummonPet();
        Owner.level = 1;
        // The owner's level holds the pet at 1, so of the 150 only the 100 that the level needs
        // are kept.
        pet.GainExperience(150);
        Assert.Equal((1, 100L), (pet.level, pet.experience));
        Owner.level = 4;
        // The bar is already full, so a single point is enough: 101 less the 100 for level 1
        // leaves level 2 with 1.
        pet.GainExperience(1);
        Assert.Equal((2, 1L), (pet.level, pet.experience));
    }

    [Fact]
    public void A_lower_experience_only_lowers_it_never_below_0_and_writes_nothing()
    {
        Pet pet = _w.SummonPet(i => i with { summonedExperience = 50 });
        // Plain assignment of a smaller value goes round the levelling: it sets the figure, stops
        // at 0 and leaves the record at 50, unlike GainExperience.
        pet.experience = 30;
        Assert.Equal(30L, pet.experience);
        pet.experience = -5;
        Assert.Equal(0L, pet.experience);
        Assert.Equal(50L, Owner.inventoryPet[0].item.summonedExperience);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void A_dead_pet_writes_health_0_stays_two_seconds_and_never_revives_by_itself(bool removeItemIfDied, int amountAfter)
    {
        Pet pet = _w.SummonPet(i => i with { summonedLevel = 2 }, removeItemIfDied ? CompanionWorld.FrailCub : CompanionWorld.Cub);
        pet.health = 0;
        _w.Monsters.Frame();
        Assert.Equal(Entity.DEAD, pet.state);
        // ItemSlot is a value type, so this is a snapshot taken while the dead pet is still in the
        // world; the write must come with the death, not with the removal.
        ItemSlot slot = Owner.inventoryPet[0];
        Assert.Equal((0, 2, amountAfter), (slot.item.summonedHealth, slot.item.summonedLevel, slot.amount));
        // Slightly more than the two seconds a dead pet stays, so that the removal has been
        // carried out.
        _w.World.Step(2.2);
        Assert.True(pet.Identity.IsDestroyed);
        Assert.Null(Owner.activePet);
        // A dead record is not summoned again until revived.
        Owner.nextRiskyActionTime = 0;
        // With the risky time cleared the refusal comes from the slot: health 0 for the kept item,
        // and for the used-up one an amount of 0 as well.
        Assert.False(CompanionWorld.Cub.CanUse(Owner, 0));
    }

    [Fact]
    public void A_pet_whose_owner_is_gone_is_removed()
    {
        Pet pet = _w.SummonPet();
        // The owner is destroyed without any unsummoning, so the pet has to notice by itself and
        // go within two frames.
        _w.World.Server.Destroy(Owner.GameObject);
        _w.Monsters.Frame(2);
        Assert.True(pet.Identity.IsDestroyed);
    }

    [Fact]
    public void A_looting_pet_picks_up_one_drop_a_second_for_its_owner_and_skips_one_kept_for_another()
    {
        Owner.AddOrRefreshBuff(new Buff(0, CompanionWorld.Looter, 1, _w.Now));
        Pet pet = _w.SummonPet();
        _w.Monsters.Frame(3);
        // As near as the other two, so only the reservation can explain why it is left lying.
        ItemDrop others = _w.Drop(pet.position + new Vector2(0.3f, 0), reservedFor: 999);
        ItemDrop a = _w.Drop(pet.position + new Vector2(-0.3f, 0));
        ItemDrop b = _w.Drop(pet.position + new Vector2(0, 0.3f));
        _w.World.Step(1.2);
        // Which of the two goes first is left open; only the pace of one a second is fixed.
        Assert.Equal(1, new[] { a, b }.Count(d => !d.IsPresent));
        Assert.True(others.IsPresent);
        _w.World.Step(1.2);
        Assert.False(a.IsPresent || b.IsPresent);
        Assert.True(others.IsPresent);
        Assert.Equal(4, Owner.InventoryCount(new Item(CompanionWorld.Pebble)));
    }

    [Fact]
    public void A_pet_whose_owner_is_no_looter_leaves_the_drops()
    {
        Pet pet = _w.SummonPet();
        ItemDrop drop = _w.Drop(pet.position + new Vector2(0.3f, 0));
        // Long enough for a looting pet to have taken this drop, so its presence is not a matter
        // of timing.
        _w.World.Step(2);
        Assert.True(drop.IsPresent);
    }

    [Theory]
    [InlineData("Oaks", "Oaks", false)]
    [InlineData("Elms", "Oaks", true)]
    [InlineData("", "Oaks", true)]
    public void The_pet_spares_its_owners_guild_flag_and_attacks_another_guilds(string flagGuild, string ownerGuild, bool attacks)
    {
        Pet pet = _w.SummonPet();
        // The flag's rewardOwner holds a guild name and is compared with this one. A flag with an
        // empty name belongs to another side and may be attacked.
        Owner.guild = new Guild { name = ownerGuild };
        TestMonster flag = _w.World.SpawnMonster(at: new Vector2(2, 0), before: m => m.testKind = EntityKind.GuildFlag);
        flag.Show();
        flag.rewardOwner = flagGuild;
        // The pet's own reward owner plays no part (it used to be compared, so pets hit their own guild's flag).
        pet.rewardOwner = flagGuild == "Oaks" ? "Elms" : "Oaks";
        // In the first row the pet's own rewardOwner is Elms and the flag's is Oaks; comparing
        // those two would allow the attack, so false proves that the owner's guild was read.
        Assert.Equal(attacks, pet.CanAttack(flag));
    }

    [Fact]
    public void The_pet_attacks_monsters_and_other_players_never_its_owner_or_other_kinds()
    {
        Pet pet = _w.SummonPet();
        Monster monster = _w.Monsters.Spawn(new Vector2(2, 0));
        Assert.True(pet.CanAttack(monster));
        Assert.False(pet.CanAttack(Owner));
        TestMonster chest = _w.World.SpawnMonster(at: new Vector2(2, 0), before: m => m.testKind = EntityKind.Chest);
        // The chest is built from a monster class too, so it is the entity kind that rules it out.
        Assert.False(pet.CanAttack(chest));
    }

    [Fact]
    public void The_pets_passive_buff_is_on_its_owner_while_it_is_out()
    {
        Pet pet = _w.SummonPet();
        Assert.Equal(-1, Owner.GetBuffIndexByName(CompanionWorld.Calm.name));
        // The first pet has to be gone before the template is changed and a second one summoned,
        // and the frame after this call carries the removal out.
        Owner.PetUnsummon();
        _w.Monsters.Frame();
        // The template names no passive; one that does gives it on summoning and takes it back.
        Pet withPassive = SummonWithPassive();
        Assert.True(Owner.GetBuffIndexByName(CompanionWorld.Calm.name) >= 0);
        _w.World.Step(2);
        Assert.True(Owner.GetBuffIndexByName(CompanionWorld.Calm.name) >= 0, "the passive lasts");
        Owner.PetUnsummon();
        _w.Monsters.Frame();
        Assert.True(withPassive.Identity.IsDestroyed);
        Assert.Equal(-1, Owner.GetBuffIndexByName(CompanionWorld.Calm.name));
        Assert.True(pet.Identity.IsDestroyed);
    }

    /// <summary>
    /// The passive is named in the template's JSON values, so it must be written there before the
    /// pet is created from it; a pet already out would not change.
    /// </summary>
    private Pet SummonWithPassive()
    {
        Quorvale.Platform.Engine.ObjectTemplate t = _w.World.Templates.All.Single(x => x.Name == "TestPet");
        t.Components.Single(c => c.Type == nameof(Pet)).Values["skillPassive"] = System.Text.Json.JsonSerializer.SerializeToElement(CompanionWorld.Calm.name);
        return _w.SummonPet();
    }

    // what is wrong with the use → allowed
    [Theory]
    [InlineData("none", true)]
    [InlineData("combat", false)]
    [InlineData("level", false)]
    [InlineData("dead", false)]
    [InlineData("empty", false)]
    [InlineData("risky", false)]
    public void The_pet_item_refuses_in_combat_above_the_players_level_a_dead_record_and_an_empty_slot(string wrong, bool allowed)
    {
        // Each row spoils one condition of a usable slot. Level 10 is accepted and 11 refused, so
        // the record's level may equal the player's but not exceed it. Slot 2 shows that the given
        // index is read.
        Owner.inventoryPet[2] = new ItemSlot(new Item(CompanionWorld.Cub) { summonedLevel = wrong == "level" ? 11 : 10, summonedHealth = wrong == "dead" ? 0 : 50 }, wrong == "empty" ? 0 : 1);
        Owner.nextRiskyActionTime = wrong == "risky" ? _w.Now + 5 : 0;
        if (wrong == "combat")
        {
            Owner.lastCombatTime = _w.Now;
        }
        Assert.Equal(allowed, CompanionWorld.Cub.CanUse(Owner, 2));
    }

    [Fact]
    public void Unsummoning_needs_both_the_player_and_the_pet_idle_or_moving()
    {
        Pet pet = _w.SummonPet();
        Assert.True(Owner.CanUnsummonPet());
        // Only the pet is stunned, far beyond the end of the test, so its state alone must block
        // the unsummoning.
        pet.stunTimeEnd = _w.Now + 100;
        _w.Monsters.Frame();
        Assert.Equal(Entity.STUNNED, pet.state);
        Assert.False(Owner.CanUnsummonPet());
        // PetUnsummon must hold to the rule itself, even when a caller skips CanUnsummonPet.
        Owner.PetUnsummon();
        _w.Monsters.Frame();
        Assert.False(pet.Identity.IsDestroyed);
    }

    [Fact]
    public void A_new_pet_item_starts_at_level_1_with_its_templates_health_and_is_shiny_below_a_tenth()
    {
        // The queued rolls decide in order: 0.05 is below a tenth and makes the first item shiny,
        // while 0.1 is not below it and leaves the second plain.
        _w.Monsters.Random.Push(0.05f, 0.1f);
        var shiny = new Item(CompanionWorld.Cub);
        var plain = new Item(CompanionWorld.Cub);
        // The starting health is read from the template the item names, without a pet being in the
        // world.
        Assert.Equal((1, SummonTemplates.HealthMax("TestPet"), true), (shiny.summonedLevel, shiny.summonedHealth, shiny.shiny));
        Assert.False(plain.shiny);
        Assert.Equal(80 + 10, shiny.summonedHealth);
    }
}

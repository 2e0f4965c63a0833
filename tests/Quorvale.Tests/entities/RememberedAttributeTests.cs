/*
 * Checks remembered attribute values by comparing two entities built alike: one is read, changed
 * and read again, the other gets the same change before the test reads it. The changes live in
 * dictionaries keyed by a description; each theory receives only the key and looks the action up.
 * The actions address slots by index, so they depend on the exact equipment, skills and buffs that
 * the builder methods add. Some actions replace the static definition registries instead of
 * touching the entity, so they affect both entities at once.
 */
using Quorvale.Entities;
using Quorvale.Items;
using Quorvale.Players;
using Quorvale.Skills;
using Quorvale.Tests.Common;
using Quorvale.Tests.Players;

namespace Quorvale.Tests.Entities;

/// <summary>
/// The health maximum and the speed formula are remembered between reads. Each case changes one
/// input after a read; the next read must give what an entity never read before gives for the same
/// state (and that must differ from the first read, so a stale value cannot pass).
/// </summary>
[Collection(nameof(DefinitionsCollection))]
public sealed class RememberedAttributeTests : IDisposable
{
    private static readonly PassiveSkill s_toughness = new() { name = "Toughness", learnDefault = true, healthMaxBonus = new(20, 5), speedBonus = new(0.5f, 0.125f) };
    /// <summary>
    /// Its bonuses must stay out of the result until the skill is learned; otherwise the "passive
    /// learned" case would see no difference.
    /// </summary>
    private static readonly PassiveSkill s_untrained = new() { name = "Untrained", learnDefault = false, healthMaxBonus = new(30, 0), speedBonus = new(0.25f, 0f) };
    private static readonly TargetBuffSkill s_vigor = new() { name = "Vigor", healthMaxBonus = new(7, 3), healthMaxPctBonus = new(50, 0), speedBonus = new(1f, 0.25f), buffTime = new(-1f, 0f) };
    private static readonly TargetBuffSkill s_frail = new() { name = "Frail", healthMaxPctBonus = new(-50, 0), speedBonus = new(-1f, 0f), buffTime = new(-1f, 0f) };
    private static readonly TargetBuffSkill s_freeze = new() { name = "Freeze", freeze = true, buffTime = new(-1f, 0f) };
    private static readonly TargetBuffSkill s_grow = new() { name = "Grow", bonusSize = 0.5f, buffTime = new(-1f, 0f) };
    /// <summary>
    /// The bonus differs from that of Grow, so swapping one for the other at the same index has to
    /// move the size.
    /// </summary>
    private static readonly TargetBuffSkill s_giant = new() { name = "Giant", bonusSize = 2f, buffTime = new(-1f, 0f) };
    private static readonly EquipmentItem s_plate = new() { name = "Plate", maxStack = 1, category = "Chest", minLevel = 1, healthBonus = 40, staminaBonus = 3 };
    private static readonly EquipmentItem s_ring = new() { name = "Ring", maxStack = 1, category = "Ring", minLevel = 1, staminaBonus = 2 };

    /// <summary>
    /// xUnit constructs the class anew for each case, so each case hands the full definition lists
    /// to a world of its own, whatever registry an earlier case replaced.
    /// </summary>
    private readonly PlayerTestWorld _world = new([s_plate, s_ring], [s_toughness, s_untrained, s_vigor, s_frail, s_freeze, s_grow, s_giant]);

    public void Dispose() => _world.Dispose();

    // A player with some of everything, so that every kind of change moves the result.
    private Player NewPlayer()
    {
        // The number of scene roots goes into the name so that the two players a test spawns into
        // one scene do not share a name.
        Player p = _world.SpawnPlayer("P" + _world.Scene.Roots.Count, level: 5);
        p._healthMax = new(100, 10);
        p._stamina = new(1, 1);
        p._speed = new(3f, 0.1f);
        p.strengthBase = 10;
        p.staminaBase = 2;
        p.equipment.Add(new ItemSlot(new Item(s_ring), 1));
        // An empty slot at index 1, which "equipment slot filled" writes to; the ring stays at
        // index 0 for the cases that empty, enchant or remove it.
        p.equipment.Add(new ItemSlot());
        p.skills.Add(new Skill(s_toughness, 0));
        p.skills.Add(new Skill(s_untrained, 0));
        // Vigor has to be the buff at index 0: three cases replace, relevel or remove that entry,
        // and the size tests rely on the next buff landing at index 1.
        p.buffs.Add(new Buff(0, s_vigor, 1, 0));
        return p;
    }

    /// <summary>
    /// The callback sets the bases and the passive before the spawn, so the monster enters the
    /// world with them already in place.
    /// </summary>
    private TestMonster NewMonster() => _world.SpawnMonster(3, before: m =>
    {
        m._healthMax = new(50, 5);
        m._stamina = new(2, 0);
        m.skills.Add(new Skill(s_toughness, 0));
    });

    /// <summary>
    /// Computed on each access rather than stored, so it does not depend on the dictionary declared
    /// below it being initialised first.
    /// </summary>
    public static TheoryData<string> PlayerChanges => [.. s_playerChanges.Keys];

    /// <summary>
    /// Each action must give the same state when replayed on a second player from NewPlayer, so it
    /// sets fixed values instead of adding to current ones. "Equipment slot emptied" keeps the ring
    /// but sets its amount to 0, so the amount has to decide whether the bonus counts. The two
    /// definition cases ignore the player: the new entries reuse the names Toughness and Ring, and
    /// skills and items already held must pick up the new numbers by name.
    /// </summary>
    private static readonly Dictionary<string, Action<Player>> s_playerChanges = new()
    {
        ["level"] = p => p.level = 9,
        ["spent strength points"] = p => p.strengthBase = 40,
        ["spent stamina points"] = p => p.staminaBase = 7,
        ["authored health base"] = p => p._healthMax = new(150, 10),
        ["authored stamina base"] = p => p._stamina = new(4, 1),
        ["authored speed base"] = p => p._speed = new(2f, 0.1f),
        ["equipment slot filled"] = p => p.equipment[1] = new ItemSlot(new Item(s_plate), 1),
        ["equipment slot emptied"] = p => p.equipment[0] = new ItemSlot(new Item(s_ring), 0),
        ["equipment added"] = p => p.equipment.Add(new ItemSlot(new Item(s_plate), 1)),
        ["equipment removed"] = p => p.equipment.RemoveAt(0),
        ["equipment inserted"] = p => p.equipment.Insert(0, new ItemSlot(new Item(s_plate), 1)),
        ["equipment cleared"] = p => p.equipment.Clear(),
        ["enchantment of a worn item"] = p => p.equipment[0] = new ItemSlot(new Item(s_ring) { enchant = 0x05_00_00_00 }, 1),
        ["buff added"] = p => p.buffs.Add(new Buff(0, s_frail, 1, 0)),
        ["buff replaced"] = p => p.buffs[0] = new Buff(0, s_frail, 1, 0),
        ["buff level"] = p => p.buffs[0] = new Buff(0, s_vigor, 3, 0),
        ["buff removed"] = p => p.buffs.RemoveAt(0),
        ["freezing buff"] = p => p.buffs.Add(new Buff(0, s_freeze, 1, 0)),
        ["passive learned"] = p => p.skills[1] = p.skills[1] with { level = 1 },
        ["passive level"] = p => p.skills[0] = p.skills[0] with { level = 4 },
        ["skill removed"] = p => p.skills.RemoveAt(0),
        ["skill definitions replaced"] = _ => ScriptableSkill.registry.Use(
        [
            new PassiveSkill { name = "Toughness", learnDefault = true, healthMaxBonus = new(200, 0), speedBonus = new(2f, 0f) },
            s_untrained, s_vigor, s_frail, s_freeze, s_grow, s_giant,
        ]),
        ["item definitions replaced"] = _ => ScriptableItem.registry.Use([s_plate, new EquipmentItem { name = "Ring", maxStack = 1, category = "Ring", minLevel = 1, staminaBonus = 9, healthBonus = 5 }]),
    };

    [Theory]
    [MemberData(nameof(PlayerChanges))]
    public void A_change_of_any_input_of_a_players_health_maximum_or_speed_is_seen_by_the_next_read(string change)
    {
        Player read = NewPlayer();
        (int health, float speed) before = (read.healthMax, read.speed);
        Assert.Equal(before, (read.healthMax, read.speed)); // remembered: the same again
        s_playerChanges[change](read);
        // Spawned only after the first player has changed, and changed before its attributes are
        // compared, so it cannot hold a value from the earlier state.
        Player fresh = NewPlayer();
        s_playerChanges[change](fresh);

        (int, float) after = (read.healthMax, read.speed);
        Assert.Equal((fresh.healthMax, fresh.speed), after);
        Assert.NotEqual(before, after);
    }

    public static TheoryData<string> SizeChanges => [.. s_sizeChanges.Keys];

    /// <summary>
    /// Index 1 is the Grow buff that the test adds behind Vigor. The last case registers another
    /// skill named Grow with 1.25 in place of 0.5, so the buff already held must change size
    /// without the buff list being touched.
    /// </summary>
    private static readonly Dictionary<string, Action<Player>> s_sizeChanges = new()
    {
        ["growing buff added"] = p => p.buffs.Add(new Buff(0, s_giant, 1, 0)),
        ["buff replaced by another size"] = p => p.buffs[1] = new Buff(0, s_giant, 1, 0),
        ["growing buff removed"] = p => p.buffs.RemoveAt(1),
        ["buffs cleared"] = p => p.buffs.Clear(),
        ["growing buff inserted"] = p => p.buffs.Insert(0, new Buff(0, s_giant, 1, 0)),
        ["skill definitions replaced"] = _ => ScriptableSkill.registry.Use(
        [
            s_toughness, s_untrained, s_vigor, s_frail, s_freeze, s_giant,
            new TargetBuffSkill { name = "Grow", bonusSize = 1.25f, buffTime = new(-1f, 0f) },
        ]),
    };

    [Theory]
    [MemberData(nameof(SizeChanges))]
    public void A_change_of_any_input_of_the_display_size_is_seen_by_the_next_read(string change)
    {
        Player read = NewPlayer();
        read.buffs.Add(new Buff(0, s_grow, 1, 0));
        float before = read.scaleSize;
        // Grow adds 0.5 to a size of 1, while Vigor, also active, has no size bonus; the literal
        // pins the starting point that the later inequality is measured against.
        Assert.Equal(1.5f, before);
        Assert.Equal(before, read.scaleSize); // remembered: the same again
        s_sizeChanges[change](read);
        Player fresh = NewPlayer();
        fresh.buffs.Add(new Buff(0, s_grow, 1, 0));
        s_sizeChanges[change](fresh);

        Assert.Equal(fresh.scaleSize, read.scaleSize);
        Assert.NotEqual(before, read.scaleSize);
    }

    public static TheoryData<string> MonsterChanges => [.. s_monsterChanges.Keys];

    private static readonly Dictionary<string, Action<TestMonster>> s_monsterChanges = new()
    {
        ["mini-boss flag"] = m => m.miniBoss = true,
        ["kind"] = m =>
        {
            // The flag is set here too because the fresh monster starts without it; both monsters
            // then end as a flagged entity of another kind.
            m.miniBoss = true;
            m.testKind = EntityKind.Other;
        },
        ["level"] = m => m.level = 8,
        ["buff added"] = m => m.buffs.Add(new Buff(0, s_vigor, 1, 0)),
        ["passive level"] = m => m.skills[0] = m.skills[0] with { level = 2 },
    };

    [Theory]
    [MemberData(nameof(MonsterChanges))]
    public void A_change_of_any_input_of_a_monsters_health_maximum_is_seen_by_the_next_read(string change)
    {
        TestMonster read = NewMonster();
        // With the flag unset, the first read would give a plain monster's maximum, the same as
        // after the change of kind, and the final inequality would fail.
        if (change == "kind")
        {
            // A mini-boss of another kind is no mini-boss: the kind is what changes here.
            read.miniBoss = true;
        }
        int before = read.healthMax;
        s_monsterChanges[change](read);
        TestMonster fresh = NewMonster();
        s_monsterChanges[change](fresh);

        Assert.Equal(fresh.healthMax, read.healthMax);
        Assert.NotEqual(before, read.healthMax);
    }

    [Fact]
    public void Health_reads_clamp_to_the_maximum_of_the_moment()
    {
        Player p = NewPlayer();
        p.health = p.healthMax;
        int full = p.health;
        p.buffs.RemoveAt(0); // the maximum falls below the stored health
        Assert.True(p.healthMax < full);
        Assert.Equal(p.healthMax, p.health);
        p.buffs.Add(new Buff(0, s_vigor, 1, 0));
        // Getting the full value back without a new assignment shows that the clamp applies on
        // reading only: the stored health was not lowered while the buff was gone.
        Assert.Equal(full, p.health);
    }
}

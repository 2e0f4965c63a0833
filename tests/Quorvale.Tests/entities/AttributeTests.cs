/*
 * Checks how the attributes of monsters and players are summed from authored values, passive
 * skills, buffs, equipment, enchantments, spent points and trained levels. The definitions are
 * fields of the class, and the constructor hands them to a PlayerTestWorld, which spawns the
 * entities. A test changes an entity's lists or base values and then reads the attribute, which
 * must reflect the new state. Expected values are mostly written as sums, term by term, so a
 * failure can be traced to one source.
 */
using Quorvale.Entities;
using Quorvale.Items;
using Quorvale.Players;
using Quorvale.Protocol;
using Quorvale.Skills;
using Quorvale.Tests.Common;
using Quorvale.Tests.Players;


namespace Quorvale.Tests.Entities;

[Collection(nameof(DefinitionsCollection))]
public sealed class AttributeTests : IDisposable
{
    /// <summary>
    /// The pairs are a value at level 1 and a gain per level. A gain of 0 keeps these bonuses the
    /// same at any level, so the sums below stay simple.
    /// </summary>
    private readonly PassiveSkill _toughness = new() { name = "Toughness", learnDefault = true, defenseBonus = new(4, 0), healthMaxBonus = new(20, 0), manaMaxBonus = new(5, 0), damageBonus = new(3, 0) };
    private readonly TargetBuffSkill _might = new() { name = "Might", attackPctBonus = new(50, 0), defensePctBonus = new(100, 0), defenseBonus = new(7, 0), damageBonus = new(2, 0), buffTime = new(-1f, 0f) };
    private readonly TargetBuffSkill _vigor = new() { name = "Vigor", healthMaxPctBonus = new(50, 0), buffTime = new(-1f, 0f) };
    private readonly TargetBuffSkill _frail = new() { name = "Frail", healthMaxPctBonus = new(-100, 0), buffTime = new(-1f, 0f) };
    private readonly TargetBuffSkill _freeze = new() { name = "Freeze", freeze = true, speedBonus = new(5f, 0f), buffTime = new(-1f, 0f) };
    private readonly EquipmentItem _plate = new() { name = "Plate", maxStack = 1, category = "Chest", minLevel = 1, defenseBonus = 10, agilityBonus = 5, healthBonus = 40, damageBonus = 6, manaBonus = 8, blockChanceBonus = 0.02f, criticalChanceBonus = 0.03f };
    private readonly EquipmentItem _ring = new() { name = "Ring", maxStack = 1, category = "Ring", minLevel = 1, strenghtBonus = 4, staminaBonus = 2 };
    private readonly EquipmentItem _shield = new() { name = "Buckler", maxStack = 1, category = "Shield", minLevel = 20, blockChanceBonus = 0.1f };
    private readonly PlayerTestWorld _world;

    public AttributeTests()
    {
        // Field initialisers run before the constructor body, so the definitions already exist
        // when they are passed in.
        _world = new PlayerTestWorld([_plate, _ring, _shield], [_toughness, _might, _vigor, _frail, _freeze]);
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_monster_adds_passives_buffs_and_its_own_terms()
    {
        TestMonster m = _world.SpawnMonster(3, before: x =>
        {
            x._strenght = new(10, 0);
            x._defense = new(6, 2); // 10 at level 3
            x._damage = new(5, 0);
            x._stamina = new(2, 0);
            x._healthMax = new(100, 0);
        });
        // The passive and the buff are added after spawning, so the attributes have to be worked
        // out from the current lists.
        m.skills.Add(new Skill(_toughness, 0));
        m.buffs.Add(new Buff(0, _might, 1, 0));
        // Percentages from buffs apply to a monster's authored strength: 10 plus half of it. For a
        // player they do not.
        Assert.Equal(10 + 5, m.strength); // + trunc(0.5 × 10)
        Assert.Equal(4 + 10 + 10 + 7, m.defense); // passive + base + trunc(1.0 × 10) + flat buff
        Assert.Equal(2 + 3 + 10 + 5 + 15, m.damage);
        // Each point of stamina is worth 10 health: 2 * 10, then 20 from the passive and 100
        // authored.
        Assert.Equal(2 * 10 + 20 + 100, m.healthMax);
        Assert.Equal(2 * 10 + 5 + 100, m.manaMax);
    }

    [Fact]
    public void Mana_ignores_the_authored_maximum_and_percentages_scale_the_whole_health_sum()
    {
        TestMonster m = _world.SpawnMonster(before: x =>
        {
            x.testKind = EntityKind.Other;
            x._manaMax = new(999, 0);
            x._stamina = new(1, 0);
            x._healthMax = new(90, 0);
        });
        // The authored 999 does not show up in the result. Raising the level to 11 lifts the
        // maximum to 200.
        Assert.Equal(100, m.manaMax);
        m.level = 11;
        Assert.Equal(200, m.manaMax);
        m.buffs.Add(new Buff(0, _vigor, 1, 0));
        // The percentage is taken from the complete sum: (1 * 10 + 90) * 1.5 = 150. If only the
        // authored 90 were scaled, the result would be 145.
        Assert.Equal(150, m.healthMax);
        // Overwrites the first buff, so the +50 % is gone and -100 % alone brings the maximum down
        // to 0.
        m.buffs[0] = new Buff(0, _frail, 1, 0);
        Assert.Equal(0, m.healthMax);
        // Only a monster counts the buffs' defense.
        m.buffs.Add(new Buff(0, _might, 1, 0));
        Assert.Equal(1, m.defense);
    }

    [Fact]
    public void A_mini_boss_has_ten_times_the_base_health()
    {
        TestMonster normal = _world.SpawnMonster(before: x => x._healthMax = new(50, 0));
        TestMonster boss = _world.SpawnMonster(before: x =>
        {
            x._healthMax = new(50, 0);
            x.miniBoss = true;
        });
        Assert.Equal(10 + 50, normal.healthMax);
        // Only the authored 50 is multiplied. The other 10 points stay as they are, giving 510 and
        // not 600.
        Assert.Equal(10 + 500, boss.healthMax);
    }

    /// <summary>
    /// The freeze buff also carries a speedBonus of 5, yet the speed is 0: freezing overrides the
    /// sum and is not one more term in it.
    /// </summary>
    [Fact]
    public void Freeze_stops_every_speed_bonus()
    {
        TestMonster m = _world.SpawnMonster();
        Assert.Equal(3f, m.speed);
        m.buffs.Add(new Buff(0, _freeze, 1, 0));
        Assert.Equal(0f, m.speed);
    }

    [Fact]
    public void A_player_adds_equipment_enchantments_points_and_trained_levels()
    {
        Player p = _world.SpawnPlayer("Knight", level: 5);
        // Must come before the trained level is written by index further down, since a fresh
        // player's skill list is still empty.
        p.PrepareCharacterState(newCharacter: true);
        p._stamina = new(1, 0);
        p._agility = new(1, 0);
        p._strenght = new(1, 0);
        p._defense = new(1, 0);
        p._healthMax = new(100, 0);
        p._manaMax = new(100, 0);
        p._damage = new(1, 0);
        p.staminaBase = 2;
        p.agilityBase = 1;
        p.strengthBase = 10;
        p.defenseBase = 3;
        p.intelligenceBase = 20;
        // The enchantment packs one value per byte, from the highest byte down: stamina, agility,
        // defense, strength.
        var plate = new Item(_plate) { rarety = 2, enchant = 0x01_02_03_04 }; // stamina 1, agility 2, defense 3, strength 4
        p.equipment.Add(new ItemSlot(plate, 1));
        p.equipment.Add(new ItemSlot(new Item(_ring), 1));
        // An emptied slot can still hold its item. With an amount of 0 it must not count, or the
        // ring's strength and stamina would be added twice.
        p.equipment.Add(new ItemSlot(new Item(_ring), 0)); // empty: ignored
        p.ownerState.levelSkillList[(int)ExperienceType.Sword] = 10;

        // plate: defense 10 + 2 × trunc(max(1, 15 × 0.2)) = 16, agility 5; ring: strength 4, stamina 2
        Assert.Equal(1 + 2 + 2 + 1, p.stamina); // plate enchant 1, ring 2, base 2, level 1
        Assert.Equal(5 + 2 + 1 + 1, p.agility);
        // Ten trained levels give a factor of 1.3 on the whole sum, and the result is cut to an
        // int only at the end: 24.7 becomes 24.
        Assert.Equal((int)((1f + 0.03f * 10) * ((4 + 4) + (10 + 1))), p.strength); // 1.3 × 19 = 24.7
        Assert.Equal(24, p.strength);
        Assert.Equal(16 + 3 + 3 + 1, p.defense);
        // Adds up to 210. Stamina is the finished value of 6 from above, so an error in stamina
        // shows up here as well.
        Assert.Equal(40 + 10 + 6 * 10 + 100, p.healthMax); // equipment, 10 % of the base, stamina × 10 + base
        Assert.Equal(8 + 20 + 4 * 10 + 100, p.manaMax);
        // Damage uses the strength after truncation: 6 from the plate, 1 authored and 24.
        Assert.Equal(6 + 1 + 24, p.damage);
        Assert.Equal(1.3f, p.bonusSkill(ExperienceType.Sword));
        Assert.Equal(0.02f, p.blockChance);
        Assert.Equal(0.03f, p.criticalChance);
    }

    /// <summary>
    /// With no equipment the 50 % buff has nothing to scale and strength stays at the authored 10.
    /// With the ring only its 4 points grow to 6.
    /// </summary>
    [Fact]
    public void Buff_percentages_scale_only_a_players_equipment_strength()
    {
        Player p = _world.SpawnPlayer("Bare");
        p._strenght = new(10, 0);
        p.buffs.Add(new Buff(0, _might, 1, 0));
        Assert.Equal(10, p.strength);
        p.equipment.Add(new ItemSlot(new Item(_ring), 1));
        Assert.Equal(6 + 10, p.strength); // 1.5 × 4 + 10
    }

    /// <summary>
    /// A player can be read before its skill lists are filled. Missing entries act as level 0,
    /// which gives a factor of 1, and reading strength or defense must not throw.
    /// </summary>
    [Fact]
    public void A_missing_trained_level_counts_as_zero_instead_of_throwing()
    {
        Player p = _world.SpawnPlayer("Fresh");
        Assert.Empty(p.skillLevelList);
        Assert.Equal(1f, p.bonusSkill(ExperienceType.Sword));
        Assert.Equal(1f, p.hitChanceCoef);
        _ = p.strength;
        _ = p.defense;
        p.PrepareCharacterState(newCharacter: true);
        // Preparing the state gives both lists one entry per experience type, so the enum value
        // can serve as an index.
        Assert.Equal((int)ExperienceType.MAX, p.skillLevelList.Count);
        Assert.Equal((int)ExperienceType.MAX, p.skillExperienceList.Count);
        Assert.Equal(-1, p.skillExperienceIndex);
    }

    [Theory]
    [InlineData(40, 0.1f)]
    [InlineData(45, 0.05f)]
    [InlineData(60, 0f)]
    [InlineData(80, 0f)]
    public void The_slot_17_block_bonus_adds_to_critical_chance_lowered_with_level(int level, float expected)
    {
        Player p = _world.SpawnPlayer("Shielded", level: level);
        // Fills indexes 0 to 17 with empty slots so that slot 17 exists; the empty ones add
        // nothing.
        for (int i = 0; i < 18; i++)
        {
            p.equipment.Add(default);
        }
        p.equipment[17] = new ItemSlot(new Item(_shield), 1);
        // The shield's 0.1 counts in full at level 40 and by half at 45. At 60 and 80 it is 0 and
        // does not turn negative. Five decimals absorb float rounding.
        Assert.Equal(expected, p.criticalChance, 5);
    }

    /// <summary>
    /// The shield sits in slot 0 of a one-entry list. Level 40 would give 0.1 from slot 17, so 0
    /// shows that the position matters and that the short list is not indexed past its end.
    /// </summary>
    [Fact]
    public void A_short_equipment_list_has_no_slot_17_term()
    {
        Player p = _world.SpawnPlayer("Short", level: 40);
        p.equipment.Add(new ItemSlot(new Item(_shield), 1));
        Assert.Equal(0f, p.criticalChance);
    }

    /// <summary>
    /// Ten points are free at level 10, and spending 4 + 6 uses them up.
    /// </summary>
    [Fact]
    public void Attribute_points_follow_the_level_and_stop_at_zero()
    {
        Player p = _world.SpawnPlayer("Spender", level: 10);
        Assert.Equal(10, p.AttributesSpendable);
        p.strengthBase = 4;
        p.defenseBase = 6;
        Assert.Equal(0, p.AttributesSpendable);
    }

    // Rarity and mode of an item instance.
    [Theory]
    [InlineData(10, 5, 0, 0, 2, 0, 16, 5, 0, 0)]
    [InlineData(10, 5, 0, 0, 2, 1, 0, 0, 16, 5)]
    [InlineData(2, 2, 2, 2, 1, 0, 3, 2, 2, 2)]
    [InlineData(0, 3, 0, 0, 4, 0, 0, 7, 0, 0)]
    [InlineData(0, 0, 0, 0, 3, 0, 0, 0, 0, 0)]
    public void Equipment_attribute_bonuses_follow_rarity_and_mode(int def, int agi, int str, int sta, byte rarety, byte mode, int eDef, int eAgi, int eStr, int eSta)
    {
        // The health bonus of 9 must stay out of the rarity sum. In the first row 20 % of 10 + 5
        // is 3, doubled for rarity 2, so defense is 16; counting the 9 as well would give 18.
        var item = new EquipmentItem { name = "X", defenseBonus = def, agilityBonus = agi, strenghtBonus = str, staminaBonus = sta, healthBonus = 9 };
        // The largest attribute gets the bonus, and a tie goes to defense, as in the row of four
        // 2s. Each rarity step adds at least 1, so 3 agility at rarity 4 becomes 7, but an item
        // without attributes gets nothing. Mode 1 moves defense to strength and agility to
        // stamina.
        Assert.Equal(eDef, item.GetDefenseBonus(rarety, mode));
        Assert.Equal(eAgi, item.GetAgilityBonus(rarety, mode));
        Assert.Equal(eStr, item.GetStrenghtBonus(rarety, mode));
        Assert.Equal(eSta, item.GetStaminaBonus(rarety, mode));
    }
}

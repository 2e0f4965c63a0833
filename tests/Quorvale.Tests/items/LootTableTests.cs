/*
 * Checks that loot rows are grouped into bands of ten item levels, and that a monster gets the
 * rows of its band at its start and draws them at its death. The constructor fills the static item
 * and loot registries before each test; the tests then query ScriptableLoots or spawn monsters in
 * a MonsterWorld. Because the registries are shared, the class joins a collection, whose tests
 * xUnit runs one after another.
 */
using Quorvale.Entities.Monsters;
using Quorvale.Items;
using Quorvale.Platform.Engine;
using Quorvale.Tests.Common;
using Quorvale.Tests.Entities.Monsters;
using Quorvale.Tests.Players;

namespace Quorvale.Tests.Items;

[Collection(nameof(DefinitionsCollection))]
public sealed class LootTableTests : IDisposable
{
    /// <summary>
    /// The minimum level picks the band: 19 falls in 10, 3 in 0 and 25 in 20. The helm's 12 would
    /// fall in 10 as well, so the row count of that band shows it was left out.
    /// </summary>
    private static readonly PotionItem s_tonic = new() { name = "Tonic", minLevel = 19, maxStack = 10 };
    private static readonly PotionItem s_draught = new() { name = "Draught", minLevel = 3, maxStack = 10 };
    private static readonly UsableItem s_elixir = new() { name = "Elixir", minLevel = 25, maxStack = 10 };
    private static readonly EquipmentItem s_helm = new() { name = "Helm", minLevel = 12, maxStack = 1, category = "Head" };
    private static readonly ScriptableItem s_stone = new() { name = "Stone", maxStack = 10 };

    private readonly ItemDropChance _tonic = new() { item = "Tonic", probability = 0.05f };
    private readonly ItemDropChance _draught = new() { item = "Draught", probability = 0.5f };
    private readonly ItemDropChance _elixir = new() { item = "Elixir", probability = 1f };
    private readonly MonsterWorld _w = new();

    public LootTableTests()
    {
        ScriptableItem.registry.Use([MonsterWorld.Jelly, MonsterWorld.Fang, s_tonic, s_draught, s_elixir, s_helm, s_stone]);
        // Tonic stands in both tables to give a doubled row. Helm, Stone and Nothing, a name
        // without a definition, must add no row although their chance is 1.
        ScriptableLoots.registry.Use(
        [
            new ScriptableLoots { name = "Low", dropChances = [_draught, _tonic, new() { item = "Helm", probability = 1f }, new() { item = "Stone", probability = 1f }, new() { item = "Nothing", probability = 1f }] },
            new ScriptableLoots { name = "High", dropChances = [_elixir, _tonic] },
        ]);
    }

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Rows_are_grouped_by_the_band_of_their_items_and_only_usable_items_count()
    {
        Assert.Equal([0, 10, 20], ScriptableLoots.dict.Keys.Order());
        Assert.Equal([_draught], ScriptableLoots.GetDropForLevel(9));
        // A row listed in two tables is there twice, the row object itself.
        Assert.Equal(2, ScriptableLoots.GetDropForLevel(10)!.Count);
        Assert.All(ScriptableLoots.GetDropForLevel(19)!, r => Assert.Same(_tonic, r));
        // Band 20 covers 20 to 29. From 30 on there is no band, and the look-up gives null, not an
        // empty list.
        Assert.Equal([_elixir], ScriptableLoots.GetDropForLevel(29));
        Assert.False(ScriptableLoots.HasDropForLevel(30));
        Assert.Null(ScriptableLoots.GetDropForLevel(31));
    }

    [Theory]
    [InlineData(19, new[] { "Jelly", "Tonic", "Tonic" })]
    [InlineData(20, new[] { "Jelly", "Elixir" })]
    [InlineData(5, new[] { "Jelly", "Draught" })]
    [InlineData(35, new[] { "Jelly" })]
    public void A_starting_monster_adds_the_rows_of_its_band_after_its_own(int level, string[] rows)
    {
        ItemDropChance own = new() { item = "Jelly", probability = 1f };
        Monster m = _w.Spawn(before: x =>
        {
            x.level = level;
            x.dropChances = [own];
        });
        Assert.Equal(rows, m.dropChances.Select(r => r.item));
        Assert.Same(own, m.dropChances[0]);
    }

    [Fact]
    public void Monsters_of_one_band_share_the_row_objects()
    {
        Monster a = _w.Spawn(before: x => x.level = 12);
        Monster b = _w.Spawn(before: x => x.level = 17);
        Assert.Equal(2, a.dropChances.Length);
        for (int i = 0; i < a.dropChances.Length; i++)
        {
            Assert.Same(a.dropChances[i], b.dropChances[i]);
        }
    }

    [Fact]
    public void The_death_roll_draws_each_row_by_its_own_chance()
    {
        Monster m = _w.Spawn(before: x =>
        {
            x.level = 14;
            x.lootGoldMin = 3;
            x.lootGoldMax = 3;
        });
        // The rare row (one in twenty) drops only on a draw at or under its chance.
        var random = new ScriptedRandom { Fallback = 1f };
        // Level 14 brings two Tonic rows, each with its own draw: 0.06 misses the chance of 0.05,
        // 0.05 meets it, so one Tonic drops.
        random.Push(0.06f, 0.05f);
        m.RollLoot(random);
        Assert.Equal(3, m.gold);
        Assert.Equal(["Tonic"], m.inventory.Where(s => s.amount > 0).Select(s => s.item.name));

        // Over many seeded rolls the rare row comes about one time in twenty.
        var seeded = new SeededRandom(15);
        int drops = 0;
        for (int i = 0; i < 4000; i++)
        {
            m.RollLoot(seeded);
            drops += m.inventory.Count(s => s.amount > 0);
        }
        // 4000 rolls of two rows make 8000 draws, so about 400 drops; 320 to 480 pass. This counts
        // on each roll replacing the loot of the one before.
        Assert.InRange(drops / 8000.0, 0.04, 0.06);
    }
}

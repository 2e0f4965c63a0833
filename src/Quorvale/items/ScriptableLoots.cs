using Quorvale.Common;

namespace Quorvale.Items;

/// <summary>
/// A loot table: rows of usable items with their drop chances. The rows of every table are
/// regrouped by the level band of their items (ten levels a band); a monster starting on the
/// server adds the band of its own level to its authored rows.
/// </summary>
public sealed class ScriptableLoots : DefinitionAsset
{
    /// <summary>Every loot table of the content (content/loottables), by name hash.</summary>
    public static readonly DefinitionRegistry<ScriptableLoots> registry = new("ScriptableLoots", "loottables", "Loots");

    private static Dictionary<int, List<ItemDropChance>>? s_bands;
    private static IReadOnlyDictionary<int, ScriptableLoots>? s_builtFrom;
    private static IReadOnlyDictionary<int, ScriptableItem>? s_builtWithItems;

    public ItemDropChance[] dropChances = [];

    /// <summary>
    /// The rows by band (the band of level L is L / 10 × 10), built at the first use from the
    /// tables in load order and each table's rows in order; only rows of usable items that are not equipment, the row
    /// objects themselves (a row in two tables is there twice). Rebuilt when the tables or the items are.
    /// </summary>
    public static IReadOnlyDictionary<int, List<ItemDropChance>> dict
    {
        get
        {
            IReadOnlyDictionary<int, ScriptableLoots> tables = registry.dict;
            IReadOnlyDictionary<int, ScriptableItem> items = ScriptableItem.dict;
            if (s_bands == null || !ReferenceEquals(s_builtFrom, tables) || !ReferenceEquals(s_builtWithItems, items))
            {
                s_bands = Build(tables.Values);
                s_builtFrom = tables;
                s_builtWithItems = items;
            }
            return s_bands;
        }
    }

    /// <summary>The band a level falls in: ten levels a band, truncating toward zero.</summary>
    public static int BandOf(int level) => level / 10 * 10;

    public static bool HasDropForLevel(int level) => dict.ContainsKey(BandOf(level));

    /// <summary>The rows of the band of <paramref name="level"/>, or none.</summary>
    public static List<ItemDropChance>? GetDropForLevel(int level) => dict.GetValueOrDefault(BandOf(level));

    private static Dictionary<int, List<ItemDropChance>> Build(IEnumerable<ScriptableLoots> tables)
    {
        var bands = new Dictionary<int, List<ItemDropChance>>();
        foreach (ScriptableLoots table in tables)
        {
            foreach (ItemDropChance row in table.dropChances)
            {
                // Equipment shares the usable base (level range, cooldown) but is no loot-table item.
                if (row == null || ScriptableItem.Find(row.item) is not UsableItem usable || usable is EquipmentItem)
                {
                    continue;
                }
                int band = BandOf(usable.minLevel);
                if (!bands.TryGetValue(band, out List<ItemDropChance>? list))
                {
                    list = [];
                    bands.Add(band, list);
                }
                list.Add(row);
            }
        }
        return bands;
    }
}

using System.Globalization;
using System.Text;
using Quorvale.Common;
using Quorvale.Platform.Engine;
using Quorvale.Protocol;

namespace Quorvale.Items;

// Game behaviour of the item record: everything authored is read from its definition, found
// again by hash on every read, so an item stays a small value that copies cheaply.
public partial struct Item : IEquatable<Item>
{
    public static readonly Color raretyUncommun = new(133 / 255f, 229 / 255f, 149 / 255f, 1f);
    public static readonly Color raretyRare = new(133 / 255f, 154 / 255f, 229 / 255f, 1f);
    public static readonly Color raretyEpique = new(199 / 255f, 90 / 255f, 210 / 255f, 1f);
    public static readonly Color raretyLegendary = new(255 / 255f, 154 / 255f, 0f, 1f);

    /// <summary>What the next enchantment costs for anything that is not equipment.</summary>
    public const long NoEnchantCost = 99999999;

    /// <summary>
    /// A new item of a definition: only the hash is set, every other value is 0, false or empty,
    /// unless the definition's kind starts its records otherwise (a pet or mount item).
    /// </summary>
    public Item(ScriptableItem data)
    {
        hash = data.name.GetStableHashCode();
        summonedName = "";
        data.StartNewItem(ref this);
    }

    /// <exception cref="KeyNotFoundException">The item registry holds no definition with this hash.</exception>
    public readonly ScriptableItem data => ScriptableItem.registry.Get(hash);

    public readonly string name => data.name;
    public readonly int maxStack => data.maxStack;
    public readonly long buyPrice => data.buyPrice;
    public readonly long itemMallPrice => data.itemMallPrice;
    public readonly bool sellable => data.sellable;
    public readonly bool tradable => data.tradable;
    public readonly bool destroyable => data.destroyable;
    public readonly string image => data.image;

    /// <summary>What a non-player character pays for one: a third of the authored value, truncated.</summary>
    public readonly long sellPrice => data.sellPrice / 3;

    public readonly int strenghtEnchant => EnchantByte(EnchantType.Strenght);
    public readonly int defenseEnchant => EnchantByte(EnchantType.Defense);
    public readonly int agilityEnchant => EnchantByte(EnchantType.Agility);
    public readonly int staminaEnchant => EnchantByte(EnchantType.Stamina);
    public readonly int totalEnchant => strenghtEnchant + defenseEnchant + agilityEnchant + staminaEnchant;

    /// <summary>Gold of the next enchantment: minLevel × 2000 × 1.1^totalEnchant in float, truncated.</summary>
    public readonly long costNextEnchant
    {
        get
        {
            if (data is not EquipmentItem equipment)
            {
                return NoEnchantCost;
            }
            float baseCost = unchecked(equipment.minLevel * 10000 / 5);
            float factor = MathF.Pow(1.1f, totalEnchant);
            return (long)(factor * baseCost);
        }
    }

    /// <summary>
    /// Stacking equality: items stack, merge, count and are removed together when their
    /// definition, summoned creature and rarity agree. Binding, dye, enchantment, stat mode and
    /// shininess take no part, so a stack keeps the record of its first item.
    /// </summary>
    public readonly bool Equals(Item other) =>
        hash == other.hash
        && summoned == other.summoned
        && summonedHealth == other.summonedHealth
        && summonedLevel == other.summonedLevel
        && string.Equals(summonedName, other.summonedName, StringComparison.Ordinal)
        && summonedExperience == other.summonedExperience
        && rarety == other.rarety
        && summonedCP == other.summonedCP;

    public override readonly bool Equals(object? obj) => obj is Item other && Equals(other);

    public static bool operator ==(Item left, Item right) => left.Equals(right);

    public static bool operator !=(Item left, Item right) => !left.Equals(right);

    /// <summary>
    /// Whether the two may share one stack: equal, and both bound or both free. A stack keeps its
    /// own record when items join it, so a bound item joining a free stack would come out free
    /// (and the reverse): binding must not be lost or gained by stacking, merging or sorting.
    /// </summary>
    public readonly bool StacksWith(Item other) => linked == other.linked && Equals(other);

    public override readonly int GetHashCode() =>
        HashCode.Combine(hash, summoned, summonedHealth, summonedLevel, summonedName, summonedExperience, rarety);

    /// <summary>The item's tooltip: the definition's text with the summoned values, then the "ToolTip_" hooks of <see cref="Item"/>.</summary>
    public readonly string ToolTip()
    {
        var tip = new StringBuilder(data.ToolTip());
        tip.Replace("{SUMMONEDHEALTH}", summonedHealth.ToString(CultureInfo.InvariantCulture));
        tip.Replace("{SUMMONEDLEVEL}", summonedLevel.ToString(CultureInfo.InvariantCulture));
        tip.Replace("{SUMMONEDEXPERIENCE}", summonedExperience.ToString(CultureInfo.InvariantCulture));
        Hooks.InvokeMany(typeof(Item), this, "ToolTip_", tip);
        return tip.ToString();
    }

    /// <summary>The colour of the item's rarity; white for basic and unknown values.</summary>
    public readonly Color getRaretyColor() => rarety switch
    {
        1 => raretyUncommun,
        2 => raretyRare,
        3 => raretyEpique,
        4 => raretyLegendary,
        _ => Color.white,
    };

    /// <summary>The tooltip's opening colour tag for a rarity.</summary>
    public static string RaretyColorTag(byte rarety) => rarety switch
    {
        1 => "<color=#85E595ff>",
        2 => "<color=#859AE5ff>",
        3 => "<color=#C75AD2ff>",
        4 => "<color=#FF9A00ff>",
        _ => "<color=#ffffffff>",
    };

    /// <summary>
    /// The diamond an equipment breaks into (<paramref name="forCraft"/> false) or needs for its
    /// upgrade (true): the family by minimum level, then " 2", " 3" or (upgrade only) " 4" by rarity.
    /// </summary>
    public readonly ScriptableItem? GetDiamondDestroy(bool forCraft)
    {
        if (data is not EquipmentItem equipment)
        {
            return null;
        }
        if (forCraft ? rarety > 3 : rarety >= 3)
        {
            return null;
        }
        string diamond = equipment.GetDiamondDestroyName() + rarety switch
        {
            1 => " 2",
            2 => " 3",
            3 => " 4",
            _ => "",
        };
        return ScriptableItem.registry.TryGet(diamond.GetStableHashCode(), out ScriptableItem found) ? found : null;
    }

    private readonly int EnchantByte(EnchantType type) => (enchant >> (8 * (int)type)) & 0xFF;
}

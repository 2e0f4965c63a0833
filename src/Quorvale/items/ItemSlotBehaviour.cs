using System.Globalization;
using System.Text;

namespace Quorvale.Items;

// A slot equals another only when amount and every field of the record agree. The replicated
// lists skip a write that equals what they hold, so the item's stacking equality (which ignores
// binding, dye, enchantment, stat mode and shininess) would silently drop a write that changes
// only those, such as an item bound in place.
public partial struct ItemSlot : IEquatable<ItemSlot>
{
    public ItemSlot(Item item, int amount)
    {
        this.item = item;
        this.amount = amount;
    }

    /// <summary>Removes up to <paramref name="reduceBy"/> items (none for a negative request) and returns how many.</summary>
    public int DecreaseAmount(int reduceBy)
    {
        int taken = reduceBy < 0 ? 0 : Math.Min(reduceBy, amount);
        amount -= taken;
        return taken;
    }

    /// <summary>
    /// Adds up to <paramref name="increaseBy"/> items without passing the stack limit and returns
    /// how many. A slot already above the limit has no room: it keeps what it holds.
    /// </summary>
    public int IncreaseAmount(int increaseBy)
    {
        int added = increaseBy < 0 ? 0 : Math.Min(increaseBy, room);
        amount += added;
        return added;
    }

    /// <summary>How many more items the stack takes; an over-full stack takes none.</summary>
    public readonly int room => Math.Max(0, item.maxStack - amount);

    /// <summary>The slot's tooltip in its rarity's colour with the amount filled in; empty for an empty slot.</summary>
    public readonly string ToolTip()
    {
        if (amount == 0)
        {
            return "";
        }
        var tip = new StringBuilder(Item.RaretyColorTag(item.rarety));
        tip.Append(item.ToolTip().Replace("{AMOUNT}", amount.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal));
        tip.Append("</color>");
        return tip.ToString();
    }

    public readonly Common.Color getRaretyColor() => item.getRaretyColor();

    public readonly bool Equals(ItemSlot other) => Protocol.RecordContent.SameSlot(this, other);

    public override readonly bool Equals(object? obj) => obj is ItemSlot other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(item.hash, amount, item.linked, item.enchant);

    public static bool operator ==(ItemSlot left, ItemSlot right) => left.Equals(right);

    public static bool operator !=(ItemSlot left, ItemSlot right) => !left.Equals(right);
}

using Quorvale.Items;

namespace Quorvale.Protocol;

/// <summary>The four enchantment counters of an item, in the byte order they take inside <see cref="Item.enchant"/>.</summary>
public enum EnchantType : byte
{
    Strenght = 0,
    Defense = 1,
    Agility = 2,
    Stamina = 3,
}

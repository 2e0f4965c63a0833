using Quorvale.Protocol;

namespace Quorvale.Items;

/// <summary>
/// One item: which definition (by the stable hash of its name) and the few values that differ
/// between two items of one definition. A value type, copied on every assignment; change an
/// item inside a list by reading the slot, changing the copy and writing it back.
/// </summary>
public partial struct Item
{
    /// <summary>Stable hash of the definition's name.</summary>
    public int hash;

    /// <summary>Network id of the pet or mount summoned from this item; 0 when nothing is summoned.</summary>
    public uint summoned;

    /// <summary>The name the player gave the summoned creature.</summary>
    public string? summonedName;

    public float summonedCP;
    public int summonedHealth;
    public int summonedLevel;
    public long summonedExperience;
    public bool shiny;

    /// <summary>0 basic, 1 uncommon, 2 rare, 3 epic, 4 legendary.</summary>
    public byte rarety;

    /// <summary>Stat mode of an equipment: 0 its own stat columns, anything else the rotated ones.</summary>
    public byte mode;

    /// <summary>1 = bound to its owner, 0 = free.</summary>
    public byte linked;

    /// <summary>Dye colour as 0xRRGGBB; 0 = not dyed.</summary>
    public int dye;

    /// <summary>Four 8-bit enchantment counters packed little-endian in <see cref="EnchantType"/> order.</summary>
    public int enchant;
}

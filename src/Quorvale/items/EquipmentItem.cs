using System.Globalization;
using System.Text;
using Quorvale.Players;

namespace Quorvale.Items;

/// <summary>A piece of equipment. <see cref="category"/> must equal an equipment slot's required category.</summary>
public class EquipmentItem : UsableItem
{
    public bool hideHair;

    /// <summary>Equipment category; a skill's required weapon category is a prefix of it.</summary>
    public string category = "";

    public int healthBonus;
    public int damageBonus;
    public int manaBonus;
    public int defenseBonus;
    public int agilityBonus;
    public int strenghtBonus;
    public int staminaBonus;

    /// <summary>Chances as fractions (0.05 = 5 %).</summary>
    public float blockChanceBonus;
    public float criticalChanceBonus;

    /// <summary>Sprite frame names of the worn appearance.</summary>
    public List<string> sprites = [];

    /// <summary>Sum of the four attribute bonuses.</summary>
    public int TotalBonus => defenseBonus + agilityBonus + strenghtBonus + staminaBonus;

    // The dominant stat of the definition; ties go in the order defense, agility, strength, stamina.
    public bool isDefenseMaxStat => defenseBonus >= agilityBonus && defenseBonus >= strenghtBonus && defenseBonus >= staminaBonus;

    public bool isAgilityMaxStat => agilityBonus > defenseBonus && agilityBonus >= strenghtBonus && agilityBonus >= staminaBonus;

    public bool isStrenghtMaxStat => strenghtBonus > defenseBonus && strenghtBonus > agilityBonus && strenghtBonus >= staminaBonus;

    public bool isStaminaMaxStat => staminaBonus > defenseBonus && staminaBonus > agilityBonus && staminaBonus > strenghtBonus;

    // An item instance's mode rotates the columns (any mode but 0): defense reads stamina,
    // agility reads strength, strength reads defense, stamina reads agility. Rarity adds to the
    // attribute that reads the dominant column.
    public int GetDefenseBonus(byte rarety, byte mode) =>
        mode == 0 ? AttributeBonus(defenseBonus, isDefenseMaxStat, rarety) : AttributeBonus(staminaBonus, isStaminaMaxStat, rarety);

    public int GetAgilityBonus(byte rarety, byte mode) =>
        mode == 0 ? AttributeBonus(agilityBonus, isAgilityMaxStat, rarety) : AttributeBonus(strenghtBonus, isStrenghtMaxStat, rarety);

    public int GetStrenghtBonus(byte rarety, byte mode) =>
        mode == 0 ? AttributeBonus(strenghtBonus, isStrenghtMaxStat, rarety) : AttributeBonus(defenseBonus, isDefenseMaxStat, rarety);

    public int GetStaminaBonus(byte rarety, byte mode) =>
        mode == 0 ? AttributeBonus(staminaBonus, isStaminaMaxStat, rarety) : AttributeBonus(agilityBonus, isAgilityMaxStat, rarety);

    private int AttributeBonus(int column, bool columnIsDominant, byte rarety)
    {
        int total = TotalBonus;
        if (total == 0)
        {
            return 0;
        }
        if (rarety == 0 || !columnIsDominant)
        {
            return column;
        }
        return column + rarety * (int)MathF.Max(1f, total * 0.2f);
    }

    /// <summary>Cosmetic equipment (it takes no runes): the category holds one of these words, case-sensitive.</summary>
    public bool isVisualCategory =>
        category.Contains("Visual", StringComparison.Ordinal) || category.Contains("Fantasy", StringComparison.Ordinal)
        || category.Contains("Wings", StringComparison.Ordinal) || category.Contains("Cloak", StringComparison.Ordinal)
        || category.Contains("HeadAura", StringComparison.Ordinal);

    /// <summary>
    /// Whether the item in the inventory slot may go into the equipment slot, tested in this
    /// order: the slot's class (empty = any), the level range and cooldown (with their refusal
    /// popup), a slot that takes a category at all, and the category itself (exact text).
    /// </summary>
    public bool CanEquip(Player player, int inventoryIndex, int equipmentIndex)
    {
        if (equipmentIndex < 0 || equipmentIndex >= player.equipmentInfo.Length)
        {
            return false;
        }
        EquipmentInfo info = player.equipmentInfo[equipmentIndex];
        return (info.requiredClass.Length == 0 || info.requiredClass == player.className)
            && base.CanUse(player, inventoryIndex)
            && info.requiredCategory.Length > 0
            && string.Equals(category, info.requiredCategory, StringComparison.Ordinal);
    }

    /// <summary>The first equipment slot that accepts the item, -1 when none.</summary>
    public int FindEquipableSlotFor(Player player, int inventoryIndex)
    {
        int slots = Math.Min(player.equipment.Count, player.equipmentInfo.Length);
        for (int i = 0; i < slots; i++)
        {
            if (CanEquip(player, inventoryIndex, i))
            {
                return i;
            }
        }
        return -1;
    }

    public override bool CanUse(Player player, int inventoryIndex) => FindEquipableSlotFor(player, inventoryIndex) != -1;

    /// <summary>
    /// Wears the item in the first slot that takes it, swapping out what was there, then starts
    /// the cooldown. The slot test includes the cooldown, so starting it first would make an
    /// equipment with a cooldown impossible to wear by use.
    /// </summary>
    public override void Use(Player player, int inventoryIndex)
    {
        int slot = FindEquipableSlotFor(player, inventoryIndex);
        if (slot != -1)
        {
            player.SwapInventoryEquip(inventoryIndex, slot);
        }
        base.Use(player, inventoryIndex);
    }

    public override string ToolTip()
    {
        var tip = new StringBuilder(base.ToolTip());
        tip.Replace("{CATEGORY}", category);
        tip.Replace("{DAMAGEBONUS}", damageBonus.ToString(CultureInfo.InvariantCulture));
        tip.Replace("{DEFENSEBONUS}", defenseBonus.ToString(CultureInfo.InvariantCulture));
        tip.Replace("{HEALTHBONUS}", healthBonus.ToString(CultureInfo.InvariantCulture));
        tip.Replace("{MANABONUS}", manaBonus.ToString(CultureInfo.InvariantCulture));
        tip.Replace("{BLOCKCHANCEBONUS}", Percent(blockChanceBonus));
        tip.Replace("{CRITICALCHANCEBONUS}", Percent(criticalChanceBonus));
        return tip.ToString();
    }

    // A chance as a whole percentage: the single-precision product, halves to even (0.125 -> 12).
    private static string Percent(float chance) =>
        ((int)MathF.Round(chance * 100f, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture);

    /// <summary>The diamond family this equipment breaks into, by its minimum level.</summary>
    public string GetDiamondDestroyName() => minLevel switch
    {
        < 20 => "Blue Diamond",
        < 40 => "Brown Diamond",
        < 60 => "Green Diamond",
        < 80 => "Orange Diamond",
        < 100 => "Pink Diamond",
        < 120 => "Black Diamond",
        _ => "Gold Diamond",
    };
}

/// <summary>A weapon; <see cref="requiredAmmo"/> names the ammunition its ranged skills use up.</summary>
public class WeaponItem : EquipmentItem
{
    /// <summary>Name of an <see cref="AmmoItem"/> definition; empty = no ammunition needed.</summary>
    public string requiredAmmo = "";

    public override string ToolTip()
    {
        string tip = base.ToolTip();
        return requiredAmmo.Length > 0 ? tip.Replace("{REQUIREDAMMO}", requiredAmmo, StringComparison.Ordinal) : tip;
    }
}

/// <summary>Ammunition worn in an equipment slot.</summary>
public class AmmoItem : EquipmentItem
{
}

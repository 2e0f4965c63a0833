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
}

/// <summary>Ammunition worn in an equipment slot.</summary>
public class AmmoItem : EquipmentItem
{
}

namespace Quorvale.Core;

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

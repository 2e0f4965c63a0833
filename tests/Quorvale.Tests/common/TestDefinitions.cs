using Quorvale.Common;
using Quorvale.Items;
using Quorvale.Skills;

namespace Quorvale.Tests.Common;

/// <summary>
/// Installs a small set of item and skill definitions in the process-wide registries for one
/// test class and forgets them (and every hook) afterwards.
/// </summary>
public class TestDefinitions : IDisposable
{
    public readonly ScriptableItem potion = new() { name = "Potion", maxStack = 20, buyPrice = 101, sellPrice = 100 };
    public readonly ScriptableItem pebble = new() { name = "Pebble", maxStack = 5, sellPrice = 2 };
    public readonly ScriptableItem single = new() { name = "Amulet", maxStack = 1 };
    public readonly WeaponItem sword = new() { name = "Sword", maxStack = 1, category = "WeaponSword", minLevel = 10 };
    public readonly EquipmentItem helmet = new() { name = "Helmet", maxStack = 1, category = "Head", minLevel = 1 };
    public readonly EquipmentItem greenGear = new() { name = "Green Gear", maxStack = 1, minLevel = 45 };
    public readonly ScriptableItem greenDiamond = new() { name = "Green Diamond", maxStack = 99 };
    public readonly ScriptableItem greenDiamond3 = new() { name = "Green Diamond 3", maxStack = 99 };
    public readonly ScriptableItem greenDiamond4 = new() { name = "Green Diamond 4", maxStack = 99 };

    public TestDefinitions()
    {
        Hooks.Clear();
        ScriptableItem.registry.Use([potion, pebble, single, sword, helmet, greenGear, greenDiamond, greenDiamond3, greenDiamond4]);
        ScriptableSkill.registry.Use(Skills());
    }

    /// <summary>Skill definitions this fixture registers; test classes add their own.</summary>
    protected virtual IEnumerable<ScriptableSkill> Skills() => [];

    public static ItemSlot Slot(ScriptableItem definition, int amount) => new(new Item(definition), amount);

    public void Dispose()
    {
        ScriptableItem.registry.Reset();
        ScriptableSkill.registry.Reset();
        Hooks.Clear();
        GC.SuppressFinalize(this);
    }
}

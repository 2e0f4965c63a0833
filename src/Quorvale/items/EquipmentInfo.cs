namespace Quorvale.Items;

/// <summary>The item an equipment slot starts with, and the character's default items: a definition by name, rarity and amount.</summary>
public sealed class DefaultItem
{
    /// <summary>Name of the item definition; empty = none.</summary>
    public string item = "";
    public int rarety;
    public int amount = 1;
}

/// <summary>
/// One equipment slot of the player template: the category an item needs to go there, the sprite
/// location that shows it, the item the slot starts with and the class allowed to wear it. The
/// player's equipment list has one slot per description, in the same order.
/// </summary>
public sealed class EquipmentInfo
{
    public string requiredCategory = "";

    /// <summary>Name of the sprite location that shows the slot's item; empty = none.</summary>
    public string location = "";

    public DefaultItem defaultItem = new() { amount = 0 };

    /// <summary>Class that may wear the slot's item; empty = every class.</summary>
    public string requiredClass = "";
}

/// <summary>One slot of the skill bar: a skill's name ("" = empty) and its hot key.</summary>
public struct SkillbarEntry
{
    public string reference;
    public Quorvale.Platform.Rendering.Key hotKey;

    public SkillbarEntry(string reference, Quorvale.Platform.Rendering.Key hotKey)
    {
        this.reference = reference;
        this.hotKey = hotKey;
    }
}

/// <summary>The owning client's view of a craft (not replicated).</summary>
public enum CraftingState : byte
{
    None = 0,
    InProgress = 1,
    Success = 2,
    Failed = 3,
}

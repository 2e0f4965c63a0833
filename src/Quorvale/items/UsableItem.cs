namespace Quorvale.Items;

/// <summary>Base of the items a player can use: level range and cooldown. The use rules come with the item kinds.</summary>
public class UsableItem : ScriptableItem
{
    /// <summary>Lowest player level that may use or wear the item.</summary>
    public int minLevel;

    /// <summary>Highest player level that may use it; 0 or less = no limit.</summary>
    public int maxLevel;

    /// <summary>Seconds; 0 or less = no cooldown.</summary>
    public float cooldown;

    /// <summary>Name of the cooldown the item starts and waits for; blank = the definition's own name.</summary>
    public string _cooldownCategory = "";

    public string cooldownCategory => string.IsNullOrWhiteSpace(_cooldownCategory) ? name : _cooldownCategory;
}

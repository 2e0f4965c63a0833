using System.Globalization;
using Quorvale.Players;

namespace Quorvale.Items;

/// <summary>
/// Base of the items a player can use from the inventory: level range and cooldown. Each kind
/// adds its own conditions and effect; the server runs <see cref="CanUse"/> and <see cref="Use"/>
/// for the slot used, clients run <see cref="OnUsed"/> when the use is announced.
/// </summary>
public class UsableItem : ScriptableItem
{
    /// <summary>Red of the refusal popups.</summary>
    public const byte RefusalRed = 214, RefusalGreen = 68, RefusalBlue = 43;

    /// <summary>Lowest player level that may use or wear the item.</summary>
    public int minLevel;

    /// <summary>Highest player level that may use it; 0 or less = no limit.</summary>
    public int maxLevel;

    /// <summary>Seconds; 0 or less = no cooldown.</summary>
    public float cooldown;

    /// <summary>Name of the cooldown the item starts and waits for; blank = the definition's own name.</summary>
    public string _cooldownCategory = "";

    /// <summary>Whether the kind is used from the pet inventory (a pet) rather than the inventory; a use from the other list is refused.</summary>
    public virtual bool usedFromPetInventory => false;

    public string cooldownCategory => string.IsNullOrWhiteSpace(_cooldownCategory) ? name : _cooldownCategory;

    /// <summary>
    /// The level range, then the cooldown: below <see cref="minLevel"/> or above a positive
    /// <see cref="maxLevel"/> the player is told why (red); a running cooldown refuses silently.
    /// </summary>
    public virtual bool CanUse(Player player, int inventoryIndex)
    {
        if (player.level < minLevel)
        {
            player.SoftPopup(RefusalRed, RefusalGreen, RefusalBlue, "lvl " + minLevel.ToString(CultureInfo.InvariantCulture) + " is required");
            return false;
        }
        if (maxLevel > 0 && maxLevel < player.level)
        {
            player.SoftPopup(RefusalRed, RefusalGreen, RefusalBlue, "lvl " + maxLevel.ToString(CultureInfo.InvariantCulture) + " max required");
            return false;
        }
        return player.GetItemCooldown(cooldownCategory) == 0;
    }

    /// <summary>
    /// The base use starts the cooldown (when there is one), consumes nothing and marks the use as
    /// one that took effect, so that it is announced. A kind refuses by returning before it.
    /// </summary>
    public virtual void Use(Player player, int inventoryIndex)
    {
        StartCooldown(player);
        TookEffect(player);
    }

    /// <summary>Starts the item's cooldown when it has one.</summary>
    protected void StartCooldown(Player player)
    {
        if (cooldown > 0)
        {
            player.SetItemCooldown(cooldownCategory, cooldown);
        }
    }

    /// <summary>Marks the running use as one that took effect: the server announces it to the observers.</summary>
    protected static void TookEffect(Player player) => player.itemUseTookEffect = true;

    /// <summary>Runs on every client that sees the use; no kind shows anything yet.</summary>
    public virtual void OnUsed(Player player)
    {
    }

    public override string ToolTip() => base.ToolTip().Replace("{MINLEVEL}", minLevel.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);

    /// <summary>Takes one unit out of the used inventory slot; the record stays.</summary>
    protected static void ConsumeOne(Player player, int inventoryIndex)
    {
        ItemSlot slot = player.inventory[inventoryIndex];
        slot.amount = Math.Max(0, slot.amount - 1);
        player.inventory[inventoryIndex] = slot;
    }
}

using System.Globalization;
using System.Text;
using Quorvale.Players;
using Quorvale.Protocol;

namespace Quorvale.Items;

/// <summary>A potion: restores health, mana, experience and the pet's health, one unit a drink.</summary>
public class PotionItem : UsableItem
{
    public int usageHealth;
    public int usageMana;
    public int usageExperience;
    public int usagePetHealth;

    /// <summary>
    /// Not at full health when it heals (nothing happens, nothing is said), not on fighting ground
    /// (red "You can't use potion in pvp"); otherwise the cooldown starts, the player (and its
    /// pet) are restored, the heal is shown and one unit is used up. The heal is halved while the
    /// player is in a fight with another player.
    /// </summary>
    public override void Use(Player player, int inventoryIndex)
    {
        if (player.health == player.healthMax && usageHealth > 0)
        {
            return;
        }
        if ((player.inPvpArea && !player.inOpenPvpZone) || player.inPvpGuildZone)
        {
            player.SoftPopup(RefusalRed, RefusalGreen, RefusalBlue, "You can't use potion in pvp");
            return;
        }
        base.Use(player, inventoryIndex);
        int heal = player.InPvPTimer() ? usageHealth / 2 : usageHealth;
        player.health += heal;
        player.mana += usageMana;
        player.experience += usageExperience;
        if (player.activePet is { } pet)
        {
            pet.health += usagePetHealth;
        }
        if (usageHealth > 0)
        {
            player.RpcOnDamageReceived(heal, DamageType.Heal);
        }
        ConsumeOne(player, inventoryIndex);
    }

    public override string ToolTip()
    {
        var tip = new StringBuilder(base.ToolTip());
        tip.Replace("{USAGEHEALTH}", usageHealth.ToString(CultureInfo.InvariantCulture));
        tip.Replace("{USAGEMANA}", usageMana.ToString(CultureInfo.InvariantCulture));
        tip.Replace("{USAGEEXPERIENCE}", usageExperience.ToString(CultureInfo.InvariantCulture));
        tip.Replace("{USAGEPETHEALTH}", usagePetHealth.ToString(CultureInfo.InvariantCulture));
        return tip.ToString();
    }
}

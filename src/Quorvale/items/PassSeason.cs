using Quorvale.Players;

namespace Quorvale.Items;

/// <summary>The premium season pass: makes its user premium for the season, once.</summary>
public sealed class PassSeason : UsableItem
{
    public const string AlreadyText = "You are already prenium";

    public override void Use(Player player, int inventoryIndex)
    {
        if (player.preniumSeason)
        {
            player.SoftPopup(RefusalRed, RefusalGreen, RefusalBlue, AlreadyText);
            return;
        }
        base.Use(player, inventoryIndex);
        player.preniumSeason = true;
        ConsumeOne(player, inventoryIndex);
    }
}

using Quorvale.Players;

namespace Quorvale.UI.Hud;

/// <summary>A chest the interact button may open: it says whether the player may open it now (the client's own check before it asks the server).</summary>
public interface IInteractChest
{
    bool CanBeOpenedBy(Player player);
}

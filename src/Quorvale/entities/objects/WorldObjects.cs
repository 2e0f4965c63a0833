using Quorvale.UI.Hud;

namespace Quorvale.Entities.Objects;

/// <summary>
/// Fills the slot through which the interact button reaches a dropped item (the chests' and
/// interactable objects' drops are their scene's <see cref="WorldDrops"/>).
/// </summary>
public static class WorldObjects
{
    public static void Install()
    {
        InteractionRules.TakeItem = static (obj, player) => player.TakeItemByInteraction(obj);
    }
}

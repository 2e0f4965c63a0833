using Quorvale.Entities;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Networking;
using Quorvale.Players;

namespace Quorvale.UI.Hud;

/// <summary>
/// What the interact button asks of features that are built on their own: dropped items, the
/// dialogue window and capture-the-flag flags fill these slots (a chest answers for itself,
/// <see cref="IInteractChest"/>). An empty slot means the
/// feature is not there: an item or a flag still ends the scan, but nothing is taken, opened or sent.
/// </summary>
public static class InteractionRules
{
    /// <summary>Dropped items: makes the item on that object the player's item target when it lies still and is free or reserved for the player; true when it did.</summary>
    public static Func<GameObject, Player, bool>? TakeItem { get; set; }

    /// <summary>Capture the flag: the flag's identity among the object's parents, or none.</summary>
    public static Func<GameObject, NetworkIdentity?>? FlagOf { get; set; }

    /// <summary>The non-player character's dialogue window.</summary>
    public static Action<Player, Entity>? OpenNpcDialogue { get; set; }

    /// <summary>Empties every slot (tests).</summary>
    public static void Clear()
    {
        TakeItem = null;
        FlagOf = null;
        OpenNpcDialogue = null;
    }
}

/// <summary>A chest the interact button may open: it says whether the player may open it now (the client's own check before it asks the server).</summary>
public interface IInteractChest
{
    bool CanBeOpenedBy(Player player);
}

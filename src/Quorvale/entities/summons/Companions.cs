using Quorvale.Items.Summons;
using Quorvale.Players;

namespace Quorvale.Entities.Summons;

/// <summary>Fills the slot through which the inventory rules tell mount items apart (pet items are told by their kind, <see cref="PetItem"/>).</summary>
public static class Companions
{
    public static void Install()
    {
        Player.isMountItem = static d => d is MountItem;
    }
}

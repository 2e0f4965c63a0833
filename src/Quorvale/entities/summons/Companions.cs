using Quorvale.Items.Summons;
using Quorvale.Login;
using Quorvale.Players;

namespace Quorvale.Entities.Summons;

/// <summary>Fills the slots through which the inventory rules tell pet and mount items apart.</summary>
public static class Companions
{
    public static void Install()
    {
        NetworkManagerKel.isPetItem = static d => d is PetItem;
        Player.isMountItem = static d => d is MountItem;
    }
}

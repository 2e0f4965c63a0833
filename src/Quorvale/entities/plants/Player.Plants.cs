using Quorvale.Entities.Objects;
using Quorvale.Entities.Plants;

namespace Quorvale.Players;

// The player's plants and harvests.
public sealed partial class Player
{
    /// <summary>How many chests and plants of this process stand under this character's name.</summary>
    public int VegetalNumbers()
    {
        int count = 0;
        foreach (Chest chest in Chest.onlineChests)
        {
            if (chest.ownerName == name)
            {
                count++;
            }
        }
        foreach (Vegetal plant in Vegetal.onlineVegetals)
        {
            if (plant.ownerName == name)
            {
                count++;
            }
        }
        return count;
    }
}

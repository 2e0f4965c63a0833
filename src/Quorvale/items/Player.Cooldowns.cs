using Quorvale.Platform.Engine;
using Quorvale.Platform.Networking;

namespace Quorvale.Players;

// Item cooldowns, one per cooldown category: the replicated map holds, under the stable hash of
// the category, the network time at which it ends. Entries are overwritten, never removed.
public sealed partial class Player
{
    /// <summary>Seconds left of the category's cooldown; 0 when there is none or it has passed.</summary>
    public float GetItemCooldown(string cooldownCategory)
    {
        if (itemCooldowns.TryGetValue(cooldownCategory.GetStableHashCode(), out double end))
        {
            double left = end - NetworkTime.Time;
            return left > 0 ? (float)left : 0f;
        }
        return 0f;
    }

    /// <summary>Server: the category's cooldown ends <paramref name="cooldown"/> seconds from now.</summary>
    public void SetItemCooldown(string cooldownCategory, float cooldown) =>
        itemCooldowns[cooldownCategory.GetStableHashCode()] = NetworkTime.Time + cooldown;
}

using Quorvale.Platform.Networking;

namespace Quorvale.Skills.Effects;

/// <summary>
/// The aura of a buff: sits on its carrier while the carrier holds the buff named
/// <see cref="buffName"/> (replicated) and the buff's remaining time never grows. A
/// refreshed or replaced buff, a lost buff or a lost carrier ends it on the server; the skill that
/// refreshed the buff spawns a new one.
/// </summary>
public sealed partial class BuffSkillEffect : SkillEffect
{
    /// <summary>The remaining time seen last frame; +infinity so the first frame always follows.</summary>
    public float lastRemainingTime = float.PositiveInfinity;

    protected override void Update()
    {
        if (target is { } carrier)
        {
            int i = carrier.GetBuffIndexByName(buffName ?? "");
            if (i != -1)
            {
                float remaining = carrier.buffs[i].BuffTimeRemaining(NetworkTime.Time);
                if (remaining <= lastRemainingTime)
                {
                    MoveTo(CentreOf(carrier));
                    lastRemainingTime = remaining;
                    return;
                }
            }
        }
        if (IsServer)
        {
            DestroyForEverybody();
        }
    }
}

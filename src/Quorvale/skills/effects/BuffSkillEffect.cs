using Quorvale.Entities;
using Quorvale.Platform.Networking;
using Quorvale.Platform.Networking.Wire;

namespace Quorvale.Skills.Effects;

/// <summary>
/// The aura of a buff: sits on its carrier while the carrier holds the buff named
/// <see cref="buffName"/> (replicated, bit 2) and the buff's remaining time never grows. A
/// refreshed or replaced buff, a lost buff or a lost carrier ends it on the server; the skill that
/// refreshed the buff spawns a new one.
/// </summary>
public sealed class BuffSkillEffect : SkillEffect
{
    public const ulong BuffNameBit = 1UL << 2;

    /// <summary>The remaining time seen last frame; +infinity so the first frame always follows.</summary>
    public float lastRemainingTime = float.PositiveInfinity;

    private string _buffName = "";

    public string buffName
    {
        get => _buffName;
        set => SetSyncVar(ref _buffName, value ?? "", BuffNameBit);
    }

    protected override void Update()
    {
        if (target is { } carrier)
        {
            int i = carrier.GetBuffIndexByName(_buffName);
            if (i != -1)
            {
                float remaining = carrier.buffs[i].BuffTimeRemaining(NetworkTime.time);
                if (remaining <= lastRemainingTime)
                {
                    MoveTo(CentreOf(carrier));
                    lastRemainingTime = remaining;
                    return;
                }
            }
        }
        if (isServer)
        {
            DestroyForEverybody();
        }
    }

    protected override void SerializeOwnFields(NetworkWriter writer, bool initialState)
    {
        ulong mask = initialState ? ulong.MaxValue : syncVarDirtyBits;
        if (!initialState)
        {
            writer.WriteULong(mask);
        }
        if (IsBitSet(mask, 2))
        {
            writer.WriteString(_buffName);
        }
    }

    protected override void DeserializeOwnFields(NetworkReader reader, bool initialState)
    {
        ulong mask = initialState ? ulong.MaxValue : reader.ReadULong();
        if (IsBitSet(mask, 2))
        {
            _buffName = reader.ReadString() ?? "";
        }
    }
}

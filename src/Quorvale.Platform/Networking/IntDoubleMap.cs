namespace Quorvale.Platform.Networking;

/// <summary>A replicated map of 32-bit keys to doubles (item cooldown ends, for instance).</summary>
public sealed class IntDoubleMap : SyncDictionary<int, double>
{
    public IntDoubleMap()
        : base(sizeof(int) + sizeof(double))
    {
    }
}

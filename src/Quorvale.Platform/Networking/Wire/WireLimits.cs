namespace Quorvale.Platform.Networking.Wire;

/// <summary>The bounds both ends of a connection enforce on variable-length values.</summary>
public static class WireLimits
{
    /// <summary>The longest text a string may carry, in UTF-8 bytes.</summary>
    public const int MaxStringBytes = 32_767;

    /// <summary>The largest string count on the wire: the byte length plus one.</summary>
    public const int MaxStringCount = MaxStringBytes + 1;

    /// <summary>The array count that stands for "no array", as opposed to the empty one.</summary>
    public const int NullArrayCount = -1;
}

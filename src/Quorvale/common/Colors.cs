using System.Globalization;

namespace Quorvale.Common;

/// <summary>A colour of four channels from 0 to 1 (red, green, blue, alpha), as definitions author it.</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color white = new(1f, 1f, 1f, 1f);

    /// <summary>Eight upper-case hexadecimal digits RRGGBBAA, each channel clamped to 0..1 and rounded to a byte.</summary>
    public string ToHexRGBA() => string.Create(CultureInfo.InvariantCulture,
        $"{ToByte(r):X2}{ToByte(g):X2}{ToByte(b):X2}{ToByte(a):X2}");

    private static byte ToByte(float channel) => (byte)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f);
}

/// <summary>A colour of four bytes (red, green, blue, alpha).</summary>
public readonly record struct Color32(byte r, byte g, byte b, byte a);

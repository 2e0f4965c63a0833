/*
 * Holds a colour as floats that are not clamped when set, so a channel can leave 0..1; the byte
 * properties round and clamp on reading. TryParse turns text into a colour by hex digits or
 * through TryNamed, which relies on the value equality of the record struct.
 */
using System.Globalization;

namespace Quorvale.Platform.UI;

/// <summary>A colour with float channels in 0..1, as windows set it.</summary>
public readonly record struct UiColor(float R, float G, float B, float A = 1f)
{
    public static readonly UiColor White = new(1f, 1f, 1f);
    public static readonly UiColor Black = new(0f, 0f, 0f);
    public static readonly UiColor Clear = new(0f, 0f, 0f, 0f);
    public static readonly UiColor Red = new(1f, 0f, 0f);
    /// <summary>
    /// Differs from the text name: "green" parses to 0x008000, with G about 0.5, while "lime" gives
    /// this value. "yellow" likewise parses to (1, 1, 0), not to Yellow.
    /// </summary>
    public static readonly UiColor Green = new(0f, 1f, 0f);
    public static readonly UiColor Blue = new(0f, 0f, 1f);
    public static readonly UiColor Yellow = new(1f, 0.92f, 0.016f);

    public static UiColor FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>
    /// Each cast keeps the low byte: 0xFFA500 &gt;&gt; 8 is 0xFFA5, which gives G = 0xA5. The top
    /// eight bits are ignored and alpha is 1.
    /// </summary>
    public static UiColor FromHex(uint rgb) => FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    public UiColor WithAlpha(float a) => this with { A = a };

    public static UiColor operator *(UiColor x, UiColor y) => new(x.R * y.R, x.G * y.G, x.B * y.B, x.A * y.A);

    public byte R8 => ToByte(R);
    public byte G8 => ToByte(G);
    public byte B8 => ToByte(B);
    public byte A8 => ToByte(A);

    /// <summary>
    /// Halves round to the even number, so 0.5 gives 127.5 and then 128; 1.2 gives 306 and is
    /// clamped to 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Reads "#RRGGBB", "#RRGGBBAA" or one of the named colours rich text knows.</summary>
    public static bool TryParse(ReadOnlySpan<char> text, out UiColor color)
    {
        // What the caller gets when hex parsing fails; a failed name leaves Clear instead.
        color = White;
        if (text.Length > 0 && text[0] == '#')
        {
            ReadOnlySpan<char> hex = text[1..];
            if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v))
            {
                return false;
            }
            // Alpha comes last in the text, so eight digits shift every channel up by a byte:
            // "#FF000080" is red with alpha 128/255.
            color = hex.Length == 6
                ? FromBytes((byte)(v >> 16), (byte)(v >> 8), (byte)v)
                : FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
            return true;
        }
        return TryNamed(text, out color);
    }

    private static bool TryNamed(ReadOnlySpan<char> name, out UiColor color)
    {
        // The names rich text accepts besides hex codes.
        color = name switch
        {
            "white" => White,
            "black" => Black,
            "red" => Red,
            "green" => FromHex(0x008000),
            "lime" => FromHex(0x00FF00),
            "blue" => Blue,
            "yellow" => FromHex(0xFFFF00),
            "cyan" or "aqua" => FromHex(0x00FFFF),
            "magenta" or "fuchsia" => FromHex(0xFF00FF),
            "grey" or "gray" => FromHex(0x808080),
            "silver" => FromHex(0xC0C0C0),
            "orange" => FromHex(0xFFA500),
            "purple" => FromHex(0x800080),
            "brown" => FromHex(0xA52A2A),
            "maroon" => FromHex(0x800000),
            "navy" => FromHex(0x000080),
            "olive" => FromHex(0x808000),
            "teal" => FromHex(0x008080),
            _ => Clear,
        };
        // Clear doubles as the "no match" result, so the name "clear" needs its own check.
        // Matching is case-sensitive: "Red" fails.
        return color != Clear || name.SequenceEqual("clear");
    }
}

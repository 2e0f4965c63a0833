using Raylib_cs;

namespace Quorvale.Platform.Rendering;

/// <summary>Conversions between our headless value types and the graphics library's.</summary>
internal static class RaylibColors
{
    public static Color ToRaylib(this Rgba c) => new(c.R, c.G, c.B, c.A);

    public static Rgba ToRgba(this Color c) => new(c.R, c.G, c.B, c.A);
}

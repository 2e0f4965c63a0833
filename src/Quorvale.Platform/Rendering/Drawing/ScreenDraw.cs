using System.Numerics;
using Raylib_cs;

namespace Quorvale.Platform.Rendering;

/// <summary>
/// Screen-space drawing for the interface layer: pixels, origin top-left, y down. Call between
/// <see cref="GameWindow.BeginFrame"/> and <see cref="GameWindow.EndFrame"/>, outside a world pass.
/// </summary>
public static class ScreenDraw
{
    /// <summary>Native glyph height of the built-in font, in pixels.</summary>
    public const int FontBaseSize = 10;

    public static void Rect(float x, float y, float width, float height, Rgba color) =>
        Raylib.DrawRectangleRec(new Rectangle(x, y, width, height), color.ToRaylib());

    public static void RectOutline(float x, float y, float width, float height, float thickness, Rgba color) =>
        Raylib.DrawRectangleLinesEx(new Rectangle(x, y, width, height), thickness, color.ToRaylib());

    public static void Line(Vector2 from, Vector2 to, float thickness, Rgba color) =>
        Raylib.DrawLineEx(from, to, thickness, color.ToRaylib());

    public static void Circle(Vector2 centre, float radius, Rgba color) =>
        Raylib.DrawCircleV(centre, radius, color.ToRaylib());

    public static void CircleOutline(Vector2 centre, float radius, Rgba color) =>
        Raylib.DrawCircleLinesV(centre, radius, color.ToRaylib());

    /// <summary>Text with the built-in font at a whole-number scale (crisp), top-left at a whole pixel.</summary>
    public static void Text(string text, int x, int y, int scale, Rgba color)
    {
        int s = Math.Max(1, scale);
        Raylib.DrawTextEx(Raylib.GetFontDefault(), text, new Vector2(x, y), FontBaseSize * s, s, color.ToRaylib());
    }

    /// <summary>The pixel size <see cref="Text"/> would cover.</summary>
    public static Vector2 MeasureText(string text, int scale)
    {
        int s = Math.Max(1, scale);
        return Raylib.MeasureTextEx(Raylib.GetFontDefault(), text, FontBaseSize * s, s);
    }
}

/*
 * Holds a corner and a size and derives edges, centre and overlaps from them; sizes are not
 * checked, so FromMinMax with swapped corners gives negative ones.
 */
using System.Numerics;

namespace Quorvale.Platform.UI;

/// <summary>An axis-aligned rectangle: position of its minimum corner and its size.</summary>
public readonly record struct UiRectF(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;

    public float YMax => Y + Height;

    public Vector2 Min => new(X, Y);

    public Vector2 Size => new(Width, Height);

    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public bool Contains(Vector2 p) => p.X >= X && p.X < XMax && p.Y >= Y && p.Y < YMax;

    /// <summary>
    /// Disjoint rectangles give a zero size, not a negative one: x 0 to 10 against 20 to 30 yields
    /// X 20, Width 0.
    /// </summary>
    public UiRectF Intersect(UiRectF o)
    {
        float x0 = MathF.Max(X, o.X);
        float y0 = MathF.Max(Y, o.Y);
        float x1 = MathF.Min(XMax, o.XMax);
        float y1 = MathF.Min(YMax, o.YMax);
        return new UiRectF(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    public static UiRectF FromMinMax(float x0, float y0, float x1, float y1) => new(x0, y0, x1 - x0, y1 - y0);
}

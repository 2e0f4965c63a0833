using Quorvale.Platform.Imaging;

namespace Quorvale.ArtGen;

/// <summary>
/// A drawing surface over a sheet with an origin, so each frame or object is drawn in its own
/// local pixel coordinates. Shapes are collected in a <see cref="Shape"/> and painted with a
/// material: dark rim below and right, highlight up and left, the way light falls in the whole game.
/// </summary>
internal sealed class Canvas
{
    private readonly RgbaImage _image;

    public Canvas(RgbaImage image, int originX, int originY, int width, int height)
    {
        _image = image;
        OriginX = originX;
        OriginY = originY;
        Width = width;
        Height = height;
    }

    public int OriginX { get; }

    public int OriginY { get; }

    public int Width { get; }

    public int Height { get; }

    public bool Inside(int x, int y) => x >= 0 && y >= 0 && x < Width && y < Height;

    public void Set(int x, int y, uint colour)
    {
        if (Inside(x, y))
        {
            _image.SetPixel(OriginX + x, OriginY + y, colour);
        }
    }

    public uint Get(int x, int y) => Inside(x, y) ? _image.GetPixel(OriginX + x, OriginY + y) : Palette.Clear;

    public bool IsOpaque(int x, int y) => (Get(x, y) & 0xFF) != 0;

    /// <summary>Fully covered; washes such as ground shadows are not solid.</summary>
    public bool IsSolid(int x, int y) => (Get(x, y) & 0xFF) == 0xFF;

    /// <summary>Blends a colour with alpha over what is there (for shadows and washes).</summary>
    public void Blend(int x, int y, uint colour)
    {
        if (!Inside(x, y))
        {
            return;
        }
        uint a = colour & 0xFF;
        uint under = Get(x, y);
        uint ua = under & 0xFF;
        if (ua == 0)
        {
            Set(x, y, colour);
            return;
        }
        uint Mix(int shift) => ((colour >> shift & 0xFF) * a + (under >> shift & 0xFF) * (255 - a)) / 255;
        uint outA = Math.Min(255u, a + ua * (255 - a) / 255);
        Set(x, y, Mix(24) << 24 | Mix(16) << 16 | Mix(8) << 8 | outA);
    }

    public void Fill(int x, int y, int w, int h, uint colour)
    {
        for (int j = y; j < y + h; j++)
        {
            for (int i = x; i < x + w; i++)
            {
                Set(i, j, colour);
            }
        }
    }

    public void Paint(Shape shape, Material material, bool rim = true)
    {
        for (int y = 0; y < shape.Height; y++)
        {
            for (int x = 0; x < shape.Width; x++)
            {
                if (!shape[x, y])
                {
                    continue;
                }
                uint colour = material.Base;
                bool right = !shape[x + 1, y];
                bool below = !shape[x, y + 1];
                bool left = !shape[x - 1, y];
                bool above = !shape[x, y - 1];
                if (rim && (right && below))
                {
                    colour = material.Dark;
                }
                else if (right || below)
                {
                    colour = material.Shade;
                }
                else if ((left || above) && !(right || below))
                {
                    colour = material.Light;
                }
                Set(x, y, colour);
            }
        }
    }

    /// <summary>Paints a flat colour on every pixel of a shape.</summary>
    public void PaintFlat(Shape shape, uint colour)
    {
        for (int y = 0; y < shape.Height; y++)
        {
            for (int x = 0; x < shape.Width; x++)
            {
                if (shape[x, y])
                {
                    Set(x, y, colour);
                }
            }
        }
    }

    /// <summary>
    /// Draws the outline colour on every pixel that is not solid but touches a solid one, except where
    /// <paramref name="keepOpen"/> says the pixel lies on something drawn beneath (a layer over the body).
    /// </summary>
    public void Outline(uint colour, Func<int, int, bool>? keepOpen = null, bool diagonals = false)
    {
        var mark = new List<(int, int)>();
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                if (IsSolid(x, y) || (keepOpen is not null && keepOpen(x, y)))
                {
                    continue;
                }
                bool near = IsSolid(x - 1, y) || IsSolid(x + 1, y) || IsSolid(x, y - 1) || IsSolid(x, y + 1);
                if (!near && diagonals)
                {
                    near = IsSolid(x - 1, y - 1) || IsSolid(x + 1, y - 1) || IsSolid(x - 1, y + 1) || IsSolid(x + 1, y + 1);
                }
                if (near)
                {
                    mark.Add((x, y));
                }
            }
        }
        foreach (var (x, y) in mark)
        {
            Set(x, y, colour);
        }
    }

    /// <summary>Mirrors the canvas left to right in place.</summary>
    public void MirrorHorizontally()
    {
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width / 2; x++)
            {
                uint a = Get(x, y);
                Set(x, y, Get(Width - 1 - x, y));
                Set(Width - 1 - x, y, a);
            }
        }
    }

    public void CopyFrom(Canvas source)
    {
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                Set(x, y, source.Get(x, y));
            }
        }
    }
}

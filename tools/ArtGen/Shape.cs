/*
 * Holds a fixed-size boolean mask that drawing code fills and then paints or probes. Span, Rect,
 * Ellipse and Clear change the mask itself and return it, so calls can be chained and shapes add
 * up as a union; Shifted returns a new mask instead.
 */
namespace Quorvale.ArtGen;

/// <summary>A pixel mask built from spans, rectangles and ellipses; reads outside are false.</summary>
internal sealed class Shape
{
    private readonly bool[,] _cells;

    public Shape(int width, int height)
    {
        Width = width;
        Height = height;
        _cells = new bool[width, height];
    }

    public int Width { get; }

    public int Height { get; }

    public bool this[int x, int y]
    {
        get => x >= 0 && y >= 0 && x < Width && y < Height && _cells[x, y];
        set
        {
            // Writes outside are dropped, so shapes may overhang the canvas.
            if (x >= 0 && y >= 0 && x < Width && y < Height)
            {
                _cells[x, y] = value;
            }
        }
    }

    /// <summary>Row y from x0 to x1 inclusive.</summary>
    public Shape Span(int y, int x0, int x1)
    {
        // Sets nothing when x1 is less than x0.
        for (int x = x0; x <= x1; x++)
        {
            this[x, y] = true;
        }
        return this;
    }

    public Shape Rect(int x, int y, int w, int h)
    {
        for (int j = y; j < y + h; j++)
        {
            Span(j, x, x + w - 1);
        }
        return this;
    }

    public Shape Ellipse(float cx, float cy, float rx, float ry)
    {
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                // Tests pixel centres, hence the 0.5: a centre of 8 with radius 5 covers columns 3
                // to 12 on the middle row.
                float dx = (x + 0.5f - cx) / rx;
                float dy = (y + 0.5f - cy) / ry;
                if (dx * dx + dy * dy <= 1f)
                {
                    this[x, y] = true;
                }
            }
        }
        return this;
    }

    public Shape Clear(int x, int y)
    {
        this[x, y] = false;
        return this;
    }

    public Shape Shifted(int dx, int dy)
    {
        var result = new Shape(Width, Height);
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                // Leaves this mask unchanged; pixels moved past an edge are lost.
                if (_cells[x, y])
                {
                    result[x + dx, y + dy] = true;
                }
            }
        }
        return result;
    }
}

namespace Quorvale.Platform.UI;

/// <summary>RGBA pixels drawn by code (row 0 = top), for the generated panels and icons.</summary>
public sealed class UiPixmap
{
    public UiPixmap(int width, int height)
    {
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Pixels { get; }

    public void Set(int x, int y, UiColor c)
    {
        if (x < 0 || y < 0 || x >= Width || y >= Height)
        {
            return;
        }
        int i = (y * Width + x) * 4;
        Pixels[i] = c.R8;
        Pixels[i + 1] = c.G8;
        Pixels[i + 2] = c.B8;
        Pixels[i + 3] = c.A8;
    }

    public void Fill(int x, int y, int w, int h, UiColor c)
    {
        for (int j = y; j < y + h; j++)
        {
            for (int i = x; i < x + w; i++)
            {
                Set(i, j, c);
            }
        }
    }

    /// <summary>A 1-px outline with a bevel inside it: light on the top and left, dark on the bottom and right (swapped when sunken).</summary>
    public void Panel(UiColor outline, UiColor fill, UiColor light, UiColor dark, bool sunken = false)
    {
        Fill(0, 0, Width, Height, fill);
        UiColor top = sunken ? dark : light;
        UiColor bottom = sunken ? light : dark;
        Fill(1, 1, Width - 2, 1, top);
        Fill(1, 1, 1, Height - 2, top);
        Fill(1, Height - 2, Width - 2, 1, bottom);
        Fill(Width - 2, 1, 1, Height - 2, bottom);
        Fill(0, 0, Width, 1, outline);
        Fill(0, Height - 1, Width, 1, outline);
        Fill(0, 0, 1, Height, outline);
        Fill(Width - 1, 0, 1, Height, outline);
        // Rounded look: the outline's corner pixels are left out.
        Set(0, 0, UiColor.Clear);
        Set(Width - 1, 0, UiColor.Clear);
        Set(0, Height - 1, UiColor.Clear);
        Set(Width - 1, Height - 1, UiColor.Clear);
    }

    /// <summary>Draws rows of a small bitmap where '#' is set.</summary>
    public void Stamp(int x, int y, string[] rows, UiColor c)
    {
        for (int j = 0; j < rows.Length; j++)
        {
            for (int i = 0; i < rows[j].Length; i++)
            {
                if (rows[j][i] == '#')
                {
                    Set(x + i, y + j, c);
                }
            }
        }
    }

    public UiTexture Upload(IUiPainter painter) => painter.CreateTexture(Width, Height, Pixels);
}

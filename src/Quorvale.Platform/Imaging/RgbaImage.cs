namespace Quorvale.Platform.Imaging;

/// <summary>
/// A plain RGBA8 pixel buffer, row-major from the top-left corner, four bytes per pixel.
/// Used by the art generator to draw sheets, by <see cref="ImageDecoder"/> for what it reads,
/// and by tests to check what a sheet holds.
/// </summary>
public sealed class RgbaImage
{
    public RgbaImage(int width, int height)
        : this(width, height, new byte[CheckedSize(width, height) * 4])
    {
    }

    /// <summary>Takes over <paramref name="pixels"/> (width x height x 4 bytes) without copying.</summary>
    internal RgbaImage(int width, int height, byte[] pixels)
    {
        if (pixels.Length != CheckedSize(width, height) * 4)
        {
            throw new ArgumentException("The pixel bytes must be width x height x 4.", nameof(pixels));
        }
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>RGBA bytes, row after row from the top.</summary>
    public byte[] Pixels { get; }

    public bool Contains(int x, int y) => x >= 0 && y >= 0 && x < Width && y < Height;

    /// <summary>The pixel as 0xRRGGBBAA; transparent black outside the image.</summary>
    public uint GetPixel(int x, int y)
    {
        if (!Contains(x, y))
        {
            return 0;
        }
        int i = (y * Width + x) * 4;
        return (uint)(Pixels[i] << 24 | Pixels[i + 1] << 16 | Pixels[i + 2] << 8 | Pixels[i + 3]);
    }

    /// <summary>Sets the pixel from 0xRRGGBBAA; writes outside the image are ignored so drawing code can clip freely.</summary>
    public void SetPixel(int x, int y, uint rgba)
    {
        if (!Contains(x, y))
        {
            return;
        }
        int i = (y * Width + x) * 4;
        Pixels[i] = (byte)(rgba >> 24);
        Pixels[i + 1] = (byte)(rgba >> 16);
        Pixels[i + 2] = (byte)(rgba >> 8);
        Pixels[i + 3] = (byte)rgba;
    }

    public byte GetAlpha(int x, int y) => Contains(x, y) ? Pixels[(y * Width + x) * 4 + 3] : (byte)0;

    private static int CheckedSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || (long)width * height > ImageDecoder.MaxPixels)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"Image size {width}x{height} is out of range.");
        }
        return width * height;
    }
}

using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.IO.Compression;

namespace Quorvale.Platform.Imaging;

/// <summary>
/// A PNG file's IHDR chunk, and the check that its compressed image data inflates to no more
/// than that header needs. The decoder grows its inflate buffer for as long as the data goes on,
/// so without the check a few hundred kilobytes claiming one pixel could inflate to gigabytes.
/// </summary>
internal readonly record struct PngHeader(int Width, int Height, int BitDepth, int ColourType, bool Interlaced)
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The seven interlace passes: first column, first row, column step, row step.</summary>
    private static readonly (int X, int Y, int Dx, int Dy)[] s_passes =
        [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];

    public static bool HasSignature(ReadOnlySpan<byte> data) => data.StartsWith(Signature);

    public static bool TryParse(ReadOnlySpan<byte> png, out PngHeader header, [NotNullWhen(false)] out string? error)
    {
        header = default;
        // Signature (8), IHDR length (4) and type (4), its 13 bytes of data.
        if (png.Length < 8 + 8 + 13 || BinaryPrimitives.ReadUInt32BigEndian(png[8..]) != 13 || !png.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            error = "Not a readable PNG image: it does not start with its header chunk";
            return false;
        }
        uint width = BinaryPrimitives.ReadUInt32BigEndian(png[16..]);
        uint height = BinaryPrimitives.ReadUInt32BigEndian(png[20..]);
        byte depth = png[24], colour = png[25], compression = png[26], filter = png[27], interlace = png[28];
        if (width == 0 || height == 0 || width > int.MaxValue || height > int.MaxValue)
        {
            error = $"Not a readable PNG image: size {width}x{height}";
            return false;
        }
        if (ChannelsOf(colour) == 0 || !DepthAllowed(colour, depth) || compression != 0 || filter != 0 || interlace > 1)
        {
            error = $"Not a readable PNG image: colour type {colour} at bit depth {depth} (compression {compression}, filter {filter}, interlace {interlace})";
            return false;
        }
        header = new PngHeader((int)width, (int)height, depth, colour, interlace == 1);
        error = null;
        return true;
    }

    /// <summary>Bytes the filtered rows of this image take once inflated (a filter byte per row of each pass).</summary>
    public long InflatedSize
    {
        get
        {
            int bitsPerPixel = BitDepth * ChannelsOf(ColourType);
            if (!Interlaced)
            {
                return RowsSize(Width, Height, bitsPerPixel);
            }
            long total = 0;
            foreach (var (x, y, dx, dy) in s_passes)
            {
                total += RowsSize((Width - x + dx - 1) / dx, (Height - y + dy - 1) / dy, bitsPerPixel);
            }
            return total;
        }
    }

    /// <summary>
    /// Inflates the image data in small steps without keeping it and fails once it outgrows
    /// <see cref="InflatedSize"/>, or when it is not a sound zlib stream. A file cut short before
    /// its end chunk passes: the decoder refuses it without inflating.
    /// </summary>
    public bool CheckImageData(ReadOnlySpan<byte> png, [NotNullWhen(false)] out string? error)
    {
        using var compressed = new MemoryStream();
        int offset = 8;
        while (offset + 8 <= png.Length)
        {
            uint length = BinaryPrimitives.ReadUInt32BigEndian(png[offset..]);
            ReadOnlySpan<byte> type = png.Slice(offset + 4, 4);
            if (length > int.MaxValue || offset + 12L + length > png.Length)
            {
                break;
            }
            if (type.SequenceEqual("IDAT"u8))
            {
                compressed.Write(png.Slice(offset + 8, (int)length));
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                break;
            }
            offset += 12 + (int)length;
        }

        long allowed = InflatedSize;
        long inflated = 0;
        compressed.Position = 0;
        var buffer = new byte[16 * 1024];
        try
        {
            using var zlib = new ZLibStream(compressed, CompressionMode.Decompress);
            int read;
            while ((read = zlib.Read(buffer)) > 0)
            {
                inflated += read;
                if (inflated > allowed)
                {
                    error = $"Not a readable PNG image: its data inflates past the {allowed} bytes a {Width}x{Height} image needs";
                    return false;
                }
            }
        }
        catch (InvalidDataException e)
        {
            error = "Not a readable PNG image: damaged image data (" + e.Message + ")";
            return false;
        }
        error = null;
        return true;
    }

    private static long RowsSize(int width, int height, int bitsPerPixel) =>
        width == 0 || height == 0 ? 0 : height * (1 + ((long)width * bitsPerPixel + 7) / 8);

    private static int ChannelsOf(int colourType) => colourType switch
    {
        0 => 1, // grey
        2 => 3, // RGB
        3 => 1, // palette index
        4 => 2, // grey and alpha
        6 => 4, // RGBA
        _ => 0,
    };

    private static bool DepthAllowed(int colourType, int depth) => colourType switch
    {
        0 => depth is 1 or 2 or 4 or 8 or 16,
        3 => depth is 1 or 2 or 4 or 8,
        _ => depth is 8 or 16,
    };
}

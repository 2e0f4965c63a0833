using System.IO.Compression;
using Quorvale.Platform.Imaging;
using StbImageWriteSharp;

namespace Quorvale.Platform.Tests.Imaging;

/// <summary>
/// Small image files for decoder tests: 8-bit PNG, JPEG, BMP and TGA from the image writer
/// library, and PNGs of the colour types and bit depths it does not write built chunk by chunk.
/// </summary>
public static class TestImages
{
    /// <summary>An 8-bit PNG of 1 (grey), 2 (grey, alpha), 3 (RGB) or 4 (RGBA) channels, rows from the top.</summary>
    public static byte[] Png(int width, int height, int channels, byte[] samples) =>
        Write(w => new ImageWriter().WritePng(samples, width, height, Components(channels), w));

    public static byte[] Jpeg(int width, int height, byte[] rgb, int quality = 95) =>
        Write(w => new ImageWriter().WriteJpg(rgb, width, height, ColorComponents.RedGreenBlue, w, quality));

    public static byte[] Bmp(int width, int height, byte[] rgb) =>
        Write(w => new ImageWriter().WriteBmp(rgb, width, height, ColorComponents.RedGreenBlue, w));

    public static byte[] Tga(int width, int height, byte[] rgba) =>
        Write(w => new ImageWriter().WriteTga(rgba, width, height, ColorComponents.RedGreenBlueAlpha, w));

    /// <summary>
    /// A PNG of any colour type and bit depth. <paramref name="sample"/> gives the channel values
    /// of a pixel (a palette index, grey, grey and alpha, RGB or RGBA) at that bit depth; rows are
    /// packed most significant bit first and written with filter "none", in the seven passes
    /// when <paramref name="interlaced"/>.
    /// </summary>
    public static byte[] BuildPng(int width, int height, int bitDepth, int colourType, Func<int, int, int[]> sample,
        bool interlaced = false, byte[]? palette = null, byte[]? transparency = null)
    {
        using var file = new MemoryStream();
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = (byte)bitDepth;
        header[9] = (byte)colourType;
        header[12] = (byte)(interlaced ? 1 : 0);
        PngEncoder.WriteChunk(file, "IHDR", header);
        if (palette != null)
        {
            PngEncoder.WriteChunk(file, "PLTE", palette);
        }
        if (transparency != null)
        {
            PngEncoder.WriteChunk(file, "tRNS", transparency);
        }

        using var raw = new MemoryStream();
        (int X, int Y, int Dx, int Dy)[] passes = interlaced
            ? [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)]
            : [(0, 0, 1, 1)];
        foreach (var (x0, y0, dx, dy) in passes)
        {
            if (x0 >= width || y0 >= height)
            {
                continue; // an empty pass has no rows at all
            }
            for (int y = y0; y < height; y += dy)
            {
                raw.WriteByte(0);
                var bits = new BitPacker(raw);
                for (int x = x0; x < width; x += dx)
                {
                    foreach (int value in sample(x, y))
                    {
                        bits.Write(value, bitDepth);
                    }
                }
                bits.Flush();
            }
        }
        using (var compressed = new MemoryStream())
        {
            using (var zlib = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
            {
                zlib.Write(raw.GetBuffer(), 0, (int)raw.Length);
            }
            PngEncoder.WriteChunk(file, "IDAT", compressed.ToArray());
        }
        PngEncoder.WriteChunk(file, "IEND", ReadOnlySpan<byte>.Empty);
        return file.ToArray();
    }

    /// <summary>A copy of <paramref name="png"/> whose header chunk claims another size.</summary>
    public static byte[] WithClaimedSize(byte[] png, int width, int height)
    {
        byte[] copy = (byte[])png.Clone();
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(20), height);
        // The header chunk's checksum follows its 13 bytes; keep it right so only the size lies.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(29), PngEncoder.Crc32(copy.AsSpan(12, 4), copy.AsSpan(16, 13)));
        return copy;
    }

    /// <summary>A file kept beside the tests (Imaging/fixtures), embedded in the test assembly.</summary>
    public static byte[] Fixture(string name)
    {
        using Stream stream = typeof(TestImages).Assembly.GetManifestResourceStream("fixtures/" + name)
            ?? throw new FileNotFoundException("No embedded test fixture " + name);
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    private static byte[] Write(Action<Stream> write)
    {
        using var stream = new MemoryStream();
        write(stream);
        return stream.ToArray();
    }

    private static ColorComponents Components(int channels) => channels switch
    {
        1 => ColorComponents.Grey,
        2 => ColorComponents.GreyAlpha,
        3 => ColorComponents.RedGreenBlue,
        4 => ColorComponents.RedGreenBlueAlpha,
        _ => throw new ArgumentOutOfRangeException(nameof(channels)),
    };

    private ref struct BitPacker(Stream output)
    {
        private int _byte;
        private int _used;

        public void Write(int value, int bits)
        {
            for (int bit = bits - 1; bit >= 0; bit--)
            {
                _byte = _byte << 1 | (value >> bit & 1);
                if (++_used == 8)
                {
                    output.WriteByte((byte)_byte);
                    _byte = _used = 0;
                }
            }
        }

        public void Flush()
        {
            if (_used > 0)
            {
                output.WriteByte((byte)(_byte << (8 - _used)));
                _byte = _used = 0;
            }
        }
    }
}

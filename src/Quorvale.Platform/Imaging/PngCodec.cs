/*
 * Converts between an RgbaImage and PNG bytes held wholly in memory. Encode compresses the rows
 * first, then hands each chunk to WriteChunk, which frames it and adds a checksum. Decode goes the
 * other way: ReadSize checks the start of the file, the chunk loop verifies checksums and gathers
 * the IDAT data, and Unfilter turns the inflated rows back into pixels. Both directions share
 * Crc32 and its table, which is built once and only read afterwards. Malformed input surfaces as
 * an exception, not as a partial image.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Quorvale.Platform.Imaging;

/// <summary>
/// The small PNG subset our own sheets use: 8-bit RGBA, not interlaced, one zlib stream
/// split over IDAT chunks. The encoder writes filter "none" rows; the decoder accepts all five
/// row filters so that sheets touched by an image editor still load, but rejects any other
/// colour type or bit depth instead of guessing.
/// </summary>
public static class PngCodec
{
    /// <summary>Upper bound on pixels so that a damaged header cannot make us allocate gigabytes.</summary>
    public const long MaxPixels = 64L * 1024 * 1024;

    private static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
    private static readonly uint[] CrcTable = BuildCrcTable();

    public static byte[] Encode(RgbaImage image)
    {
        using var output = new MemoryStream();
        output.Write(Signature);

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, image.Width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], image.Height);
        header[8] = 8; // bit depth
        header[9] = 6; // colour type: truecolour with alpha
        header[10] = 0; // deflate
        header[11] = 0; // adaptive filtering
        header[12] = 0; // not interlaced
        WriteChunk(output, "IHDR", header);

        using (var compressed = new MemoryStream())
        {
            // The zlib stream must be disposed before the buffer is read, because disposal flushes
            // the last block and the trailing checksum. leaveOpen keeps the memory stream usable
            // after that.
            using (var zlib = new ZLibStream(compressed, CompressionLevel.SmallestSize, leaveOpen: true))
            {
                int stride = image.Width * 4;
                for (int y = 0; y < image.Height; y++)
                {
                    zlib.WriteByte(0);
                    zlib.Write(image.Pixels, y * stride, stride);
                }
            }
            // GetBuffer exposes the whole backing array, spare capacity included, so the span is
            // cut to the bytes really written.
            WriteChunk(output, "IDAT", compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        }
        WriteChunk(output, "IEND", ReadOnlySpan<byte>.Empty);
        return output.ToArray();
    }

    /// <summary>Width and height from the header alone, without inflating the pixels.</summary>
    public static (int Width, int Height) ReadSize(ReadOnlySpan<byte> png)
    {
        // 33 bytes are the 8-byte signature plus a full IHDR chunk (4 length, 4 type, 13 data, 4
        // checksum). Decode relies on this check when it indexes header bytes up to 28.
        if (png.Length < 33 || !png[..8].SequenceEqual(Signature) || !png.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            throw new InvalidDataException("Not a PNG file.");
        }
        // The values are returned unchecked: a set top bit reads as a negative number, so callers
        // must test the range themselves, as Decode does.
        return (BinaryPrimitives.ReadInt32BigEndian(png[16..]), BinaryPrimitives.ReadInt32BigEndian(png[20..]));
    }

    public static RgbaImage Decode(ReadOnlySpan<byte> png)
    {
        var (width, height) = ReadSize(png);
        // The product is taken in long so that it cannot wrap. The limit also keeps the int buffer
        // sizes below in range: at worst, width 1 and 67108864 rows need 5 bytes each, about 336
        // million.
        if (width <= 0 || height <= 0 || (long)width * height > MaxPixels)
        {
            throw new InvalidDataException($"PNG size {width}x{height} is out of range.");
        }
        if (png[24] != 8 || png[25] != 6 || png[28] != 0)
        {
            throw new InvalidDataException("Only 8-bit RGBA non-interlaced PNG files are supported.");
        }

        using var idat = new MemoryStream();
        int offset = 8;
        // 12 is the size of an empty chunk: length, type and checksum. After a 13-byte IHDR the
        // offset moves from 8 to 33.
        while (offset + 12 <= png.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png[offset..]);
            // The 12L forces long arithmetic, so a huge length cannot overflow past the check and
            // break the slices below.
            if (length < 0 || offset + 12L + length > png.Length)
            {
                throw new InvalidDataException("PNG chunk runs past the end of the file.");
            }
            var type = png.Slice(offset + 4, 4);
            var data = png.Slice(offset + 8, length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png[(offset + 8 + length)..]);
            if (crc != Crc32(type, data))
            {
                throw new InvalidDataException("PNG chunk checksum mismatch.");
            }
            if (type.SequenceEqual("IDAT"u8))
            {
                idat.Write(data);
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                break;
            }
            offset += 12 + length;
        }

        var image = new RgbaImage(width, height);
        int stride = width * 4;
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var zlib = new ZLibStream(idat, CompressionMode.Decompress))
        {
            // Rows are one filter byte plus stride bytes; if the data inflates to less than that,
            // ReadExactly throws EndOfStreamException.
            zlib.ReadExactly(raw);
        }
        Unfilter(raw, stride, height, image.Pixels);
        return image;
    }

    public static uint Crc32(ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in type)
        {
            c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        }
        foreach (byte b in data)
        {
            c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        }
        return c ^ 0xFFFFFFFFu;
    }

    /// <summary>
    /// Rebuilds each byte by adding a prediction from neighbours already restored in pixels, so
    /// rows must run top down and bytes left to right. Neighbours beyond the left or top edge count
    /// as 0.
    /// </summary>
    private static void Unfilter(byte[] raw, int stride, int height, byte[] pixels)
    {
        const int bpp = 4;
        for (int y = 0; y < height; y++)
        {
            byte filter = raw[y * (stride + 1)];
            int src = y * (stride + 1) + 1;
            int dst = y * stride;
            int prev = dst - stride;
            for (int i = 0; i < stride; i++)
            {
                int a = i >= bpp ? pixels[dst + i - bpp] : 0;
                int b = y > 0 ? pixels[prev + i] : 0;
                int c = i >= bpp && y > 0 ? pixels[prev + i - bpp] : 0;
                int predictor = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) >> 1,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"Unknown PNG row filter {filter}."),
                };
                // The sum wraps modulo 256, as the filters require: raw 120 with an average
                // prediction of 150 gives 270, stored as 14.
                pixels[dst + i] = (byte)(raw[src + i] + predictor);
            }
        }
    }

    /// <summary>
    /// Picks whichever of left, above and upper-left is closest to a + b - c, with ties going in
    /// that order. For 10, 20, 12 the estimate is 18, the distances are 8, 2 and 6, and 20 wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a);
        int pb = Math.Abs(p - b);
        int pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc)
        {
            return a;
        }
        return pb <= pc ? b : c;
    }

    /// <summary>
    /// The length counts only the data, while the checksum covers type and data. The type needs at
    /// least four ASCII characters, since each is narrowed to a byte.
    /// </summary>
    private static void WriteChunk(Stream output, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        Span<byte> typeBytes = stackalloc byte[4];
        for (int i = 0; i < 4; i++)
        {
            typeBytes[i] = (byte)type[i];
        }
        output.Write(typeBytes);
        output.Write(data);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(typeBytes, data));
        output.Write(word);
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                // Bitwise CRC-32 with the reflected polynomial, lowest bit first. Entry 128 shifts
                // down to 1 in seven steps, and the eighth yields 0xEDB88320.
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
            table[n] = c;
        }
        return table;
    }
}

using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using StbImageSharp;

namespace Quorvale.Platform.Imaging;

public enum ImageFormat
{
    Png,
    Jpeg,

    /// <summary>Any other format the decoder reads (BMP, GIF, TGA, ...), sized by the decoder's own header look.</summary>
    Other,
}

/// <summary>
/// An image file's format and size, read from its header alone: nothing is inflated or decoded,
/// so the size can be checked against a limit before any pixel memory is asked for.
/// PNG and JPEG headers are parsed here (the PNG IHDR chunk, the first JPEG frame header);
/// other formats go through the decoder's header call.
/// </summary>
public readonly record struct ImageHeader(ImageFormat Format, int Width, int Height)
{
    public long PixelCount => (long)Width * Height;

    /// <summary>The header, or <see cref="InvalidDataException"/> when the data is no image we read.</summary>
    public static ImageHeader Read(ReadOnlySpan<byte> data) =>
        TryRead(data, out ImageHeader header, out string? error) ? header : throw new InvalidDataException(error);

    public static bool TryRead(ReadOnlySpan<byte> data, out ImageHeader header, [NotNullWhen(false)] out string? error)
    {
        header = default;
        if (PngHeader.HasSignature(data))
        {
            if (!PngHeader.TryParse(data, out PngHeader png, out error))
            {
                return false;
            }
            header = new ImageHeader(ImageFormat.Png, png.Width, png.Height);
            return true;
        }
        if (data.Length >= 2 && data[0] == 0xFF && data[1] == 0xD8)
        {
            if (!TryReadJpegFrame(data, out int width, out int height, out error))
            {
                return false;
            }
            header = new ImageHeader(ImageFormat.Jpeg, width, height);
            return true;
        }
        ImageInfo? info;
        try
        {
            info = ImageInfo.FromStream(new EndClampedStream(data.ToArray()));
        }
        catch (Exception e)
        {
            error = "Not a readable image: " + e.Message.Trim();
            return false;
        }
        if (info is not { Width: > 0, Height: > 0 } found)
        {
            error = "Not a readable image: unknown format or damaged header";
            return false;
        }
        header = new ImageHeader(ImageFormat.Other, found.Width, found.Height);
        error = null;
        return true;
    }

    /// <summary>Walks the segments after the start marker up to the first frame header (SOF0..SOF15).</summary>
    private static bool TryReadJpegFrame(ReadOnlySpan<byte> data, out int width, out int height, [NotNullWhen(false)] out string? error)
    {
        width = height = 0;
        int i = 2;
        while (true)
        {
            if (i >= data.Length)
            {
                error = "Not a readable JPEG image: it ends before its frame header";
                return false;
            }
            if (data[i] != 0xFF)
            {
                error = "Not a readable JPEG image: a segment does not start with a marker";
                return false;
            }
            while (i < data.Length && data[i] == 0xFF)
            {
                i++; // fill bytes may pad any marker
            }
            if (i >= data.Length)
            {
                continue; // reported at the top of the loop
            }
            byte marker = data[i++];
            if (marker == 0x01 || marker is >= 0xD0 and <= 0xD7)
            {
                continue; // markers without a length
            }
            if (marker is 0xD8 or 0xD9 or 0xDA)
            {
                error = "Not a readable JPEG image: no frame header before the image data";
                return false;
            }
            if (i + 2 > data.Length)
            {
                i = data.Length;
                continue;
            }
            int length = BinaryPrimitives.ReadUInt16BigEndian(data[i..]);
            if (length < 2)
            {
                error = "Not a readable JPEG image: a segment length is damaged";
                return false;
            }
            bool isFrame = marker is >= 0xC0 and <= 0xCF && marker is not (0xC4 or 0xC8 or 0xCC);
            if (isFrame)
            {
                // Length (2), sample precision (1), height (2), width (2), component count (1).
                if (length < 8 || i + 7 > data.Length)
                {
                    error = "Not a readable JPEG image: the frame header is cut short";
                    return false;
                }
                height = BinaryPrimitives.ReadUInt16BigEndian(data[(i + 3)..]);
                width = BinaryPrimitives.ReadUInt16BigEndian(data[(i + 5)..]);
                if (width == 0 || height == 0)
                {
                    error = $"Not a readable JPEG image: frame size {width}x{height} (a height given after the image data is not read)";
                    return false;
                }
                error = null;
                return true;
            }
            i += length;
        }
    }
}

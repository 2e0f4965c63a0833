using System.Diagnostics.CodeAnalysis;
using StbImageSharp;

namespace Quorvale.Platform.Imaging;

/// <summary>
/// Reads PNG (every colour type and bit depth, interlaced or not), JPEG (baseline and progressive)
/// and the other formats the decoder library knows (BMP, GIF's first frame, TGA, PSD, HDR, PNM)
/// into 8-bit RGBA. The size is read from the header and checked against the limit before any
/// pixel is decoded, and a PNG's data must not inflate past what that size needs, so a hostile
/// file cannot make us allocate gigabytes. <see cref="TryDecode"/> never throws.
/// </summary>
public static class ImageDecoder
{
    /// <summary>Most pixels any image may have, whatever a caller's own limit says.</summary>
    public const long MaxPixels = 64L * 1024 * 1024;

    /// <summary>The image, or an error text ("Image too large: WxH", "Not a readable ... image: ...").</summary>
    public static bool TryDecode(byte[] data, long maxPixels, [NotNullWhen(true)] out RgbaImage? image, [NotNullWhen(false)] out string? error)
    {
        image = null;
        try
        {
            if (!ImageHeader.TryRead(data, out ImageHeader header, out error))
            {
                return false;
            }
            if (header.PixelCount > Math.Min(maxPixels, MaxPixels))
            {
                error = $"Image too large: {header.Width}x{header.Height}";
                return false;
            }
            if (header.Format == ImageFormat.Png
                && (!PngHeader.TryParse(data, out PngHeader png, out error) || !png.CheckImageData(data, out error)))
            {
                return false;
            }
            ImageResult result = ImageResult.FromStream(new EndClampedStream(data), ColorComponents.RedGreenBlueAlpha);
            if (result.Width != header.Width || result.Height != header.Height || result.Data.Length != header.PixelCount * 4)
            {
                error = $"Not a readable image: its header says {header.Width}x{header.Height} but {result.Width}x{result.Height} was decoded";
                return false;
            }
            image = new RgbaImage(result.Width, result.Height, result.Data);
            return true;
        }
        catch (Exception e)
        {
            // Whatever a broken file makes the decoder throw is that file's fault, not ours: report it.
            string reason = e.Message.Trim();
            error = "Not a readable image: " + (reason.Length > 0 ? reason : "damaged or unsupported data");
            return false;
        }
    }

    /// <summary>The image, or <see cref="InvalidDataException"/> with the error text.</summary>
    public static RgbaImage Decode(byte[] data, long maxPixels = MaxPixels) =>
        TryDecode(data, maxPixels, out RgbaImage? image, out string? error) ? image : throw new InvalidDataException(error);
}

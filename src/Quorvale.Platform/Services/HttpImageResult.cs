using Quorvale.Platform.Imaging;

namespace Quorvale.Platform.Services;

/// <summary>The answer to an image GET: the decoded image, or an error text (transport, HTTP status, size, not an image we read).</summary>
public sealed record HttpImageResult(string? Error, int StatusCode, RgbaImage? Image)
{
    public bool Succeeded => Image != null;
}

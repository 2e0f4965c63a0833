namespace Quorvale.Platform.Services;

/// <summary>A running GET of a PNG image; see <see cref="HttpService.GetImage"/>.</summary>
public sealed class HttpImage : HttpRequest<HttpImageResult>
{
    internal HttpImage(string address, Task<HttpImageResult> task)
        : base(address, task)
    {
    }

    private protected override HttpImageResult Failed(string error) => new(error, 0, null);
}

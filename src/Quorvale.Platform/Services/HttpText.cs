namespace Quorvale.Platform.Services;

/// <summary>A running GET of a text (UTF-8); see <see cref="HttpService.GetText"/>.</summary>
public sealed class HttpText : HttpRequest<HttpTextResult>
{
    internal HttpText(string address, Task<HttpTextResult> task)
        : base(address, task)
    {
    }

    private protected override HttpTextResult Failed(string error) => new(error, 0, string.Empty);
}

using System.Text;
using Quorvale.Platform.Imaging;

namespace Quorvale.Platform.Services;

/// <summary>
/// GET of a text and of an image. Each call starts the request on the thread pool and returns
/// at once with a request object a routine yields on; errors come back in the result, never as
/// exceptions into the loop.
/// </summary>
public sealed class HttpService : IDisposable
{
    private readonly HttpClient _client;

    /// <param name="handler">The message handler to send through (tests pass a fake one); the service disposes it.</param>
    public HttpService(HttpOptions? options = null, HttpMessageHandler? handler = null)
    {
        Options = options ?? new HttpOptions();
        _client = HttpFetch.CreateClient(handler);
    }

    public HttpOptions Options { get; }

    public HttpText GetText(string address) => new(address, Task.Run(() => FetchTextAsync(address)));

    public HttpImage GetImage(string address) => new(address, Task.Run(() => FetchImageAsync(address)));

    public void Dispose() => _client.Dispose();

    private async Task<HttpTextResult> FetchTextAsync(string address)
    {
        if (!HttpFetch.TryParseWebAddress(address, out Uri? uri, out string? error))
        {
            return new HttpTextResult(error, 0, string.Empty);
        }
        using var request = new HttpRequestMessage(HttpMethod.Get, uri);
        HttpFetchResult r = await HttpFetch.SendAsync(_client, request, Options.Timeout, Options.MaxTextBytes).ConfigureAwait(false);
        if (r.Error != null)
        {
            return new HttpTextResult(r.Error, 0, string.Empty);
        }
        return new HttpTextResult(null, r.StatusCode, DecodeUtf8(r.Body));
    }

    private async Task<HttpImageResult> FetchImageAsync(string address)
    {
        if (!HttpFetch.TryParseWebAddress(address, out Uri? uri, out string? error))
        {
            return new HttpImageResult(error, 0, null);
        }
        using var request = new HttpRequestMessage(HttpMethod.Get, uri);
        HttpFetchResult r = await HttpFetch.SendAsync(_client, request, Options.Timeout, Options.MaxImageBytes).ConfigureAwait(false);
        if (r.Error != null)
        {
            return new HttpImageResult(r.Error, 0, null);
        }
        if (!r.IsSuccessStatus)
        {
            return new HttpImageResult($"HTTP {r.StatusCode} {r.ReasonPhrase}".TrimEnd(), r.StatusCode, null);
        }
        // The size is checked on the header before any pixel is decoded; errors come back as text.
        return ImageDecoder.TryDecode(r.Body, Options.MaxImagePixels, out RgbaImage? image, out string? decodeError)
            ? new HttpImageResult(null, r.StatusCode, image)
            : new HttpImageResult(decodeError, r.StatusCode, null);
    }

    private static string DecodeUtf8(byte[] body)
    {
        ReadOnlySpan<byte> span = body;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            span = span[3..];
        }
        return Encoding.UTF8.GetString(span);
    }
}

/*
 * Checks web addresses, builds the HTTP client and runs single requests under a time limit and a
 * body limit. Callers pass an address through TryParseWebAddress first, then give SendAsync a
 * client and a request, which they own and dispose. Transport errors, time-outs and oversized
 * bodies come back as a result with Error set; any HTTP status, 404 included, counts as an answer
 * with Error null.
 */
using System.Net;

namespace Quorvale.Platform.Services;

/// <summary>What one HTTP exchange gave: a transport error, or a status and a body no larger than the limit.</summary>
internal readonly record struct HttpFetchResult(string? Error, int StatusCode, string ReasonPhrase, byte[] Body)
{
    public bool IsSuccessStatus => StatusCode is >= 200 and <= 299;

    /// <summary>
    /// Status 0 marks that there is no usable answer, so IsSuccessStatus is false for it.
    /// </summary>
    public static HttpFetchResult Failed(string error) => new(error, 0, string.Empty, []);
}

/// <summary>The one place requests are sent: address check, time-out and the body limit.</summary>
internal static class HttpFetch
{
    /// <summary>An absolute http or https address without user info; anything else is refused before a request is made.</summary>
    public static bool TryParseWebAddress(string? address, out Uri? uri, out string? error)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(address) || !Uri.TryCreate(address, UriKind.Absolute, out Uri? parsed))
        {
            error = "Malformed address";
            return false;
        }
        // Uri lowercases the scheme while parsing, so an address typed with HTTPS in capitals
        // passes too.
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
        {
            error = $"Unsupported scheme '{parsed.Scheme}': only http and https are fetched";
            return false;
        }
        if (parsed.UserInfo.Length > 0)
        {
            error = "Addresses with user info are not fetched";
            return false;
        }
        uri = parsed;
        error = null;
        return true;
    }

    /// <summary>
    /// The redirect and connect settings apply only to the default handler; one passed in is used
    /// as it is. Either way, disposing the client disposes the handler.
    /// </summary>
    public static HttpClient CreateClient(HttpMessageHandler? handler)
    {
        handler ??= new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 5,
            ConnectTimeout = TimeSpan.FromSeconds(10),
        };
        // Time-outs are per request (below), so the client itself never times out.
        return new HttpClient(handler, disposeHandler: true) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    /// <summary>Sends the request; never throws. The body stops being read at <paramref name="maxBytes"/> + 1 bytes.</summary>
    public static async Task<HttpFetchResult> SendAsync(HttpClient client, HttpRequestMessage request, TimeSpan timeout, int maxBytes)
    {
        // One timer covers the whole exchange, headers and body together, since the same token
        // goes to every await.
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            using HttpResponseMessage response = await client
                .SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            long? declared = response.Content.Headers.ContentLength;
            // A missing length is null and compares as false, so such a response goes on to the
            // counted read. A declared length over the limit is refused before any of the body is
            // read here.
            if (declared > maxBytes)
            {
                return HttpFetchResult.Failed($"Response too large: {declared} bytes, at most {maxBytes} accepted");
            }
            using Stream stream = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            byte[]? body = await ReadLimitedAsync(stream, maxBytes, cts.Token).ConfigureAwait(false);
            if (body == null)
            {
                return HttpFetchResult.Failed($"Response too large: more than {maxBytes} bytes");
            }
            return new HttpFetchResult(null, (int)response.StatusCode, response.ReasonPhrase ?? string.Empty, body);
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            // The filter picks out our own timer; other cancellations reach the last handler and
            // keep their own message.
            return HttpFetchResult.Failed("Request timeout");
        }
        catch (HttpRequestException e)
        {
            return HttpFetchResult.Failed(e.Message);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or OperationCanceledException or WebException)
        {
            return HttpFetchResult.Failed(e.Message);
        }
    }

    /// <summary>
    /// Returns the whole body, or null once it exceeds the limit; an empty body gives an empty
    /// array.
    /// </summary>
    private static async Task<byte[]?> ReadLimitedAsync(Stream stream, int maxBytes, CancellationToken token)
    {
        using var buffer = new MemoryStream();
        byte[] chunk = new byte[16 * 1024];
        while (true)
        {
            int read = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
            if (read == 0)
            {
                return buffer.ToArray();
            }
            // Checked before writing, so the buffer never holds more than maxBytes. With a limit
            // of 20000, reads of 16384 and then 4000 bytes make 20384 and return null; a body of
            // exactly 20000 is accepted.
            if (buffer.Length + read > maxBytes)
            {
                return null;
            }
            buffer.Write(chunk, 0, read);
        }
    }
}

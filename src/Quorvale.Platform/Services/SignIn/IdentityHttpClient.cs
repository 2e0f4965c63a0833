/*
 * Sends sign-up, sign-in and refresh requests to the identity server and turns each answer into a
 * token or an exception. The constructor checks the base address once, so the request methods rely
 * on it without checking again. All three methods go through PostAsync, which raises
 * IdentityRequestException for a failed fetch, a refusal or a malformed answer, in that order.
 */
using System.Net;
using System.Text;
using System.Text.Json;

namespace Quorvale.Platform.Services.SignIn;

/// <summary>
/// The game server's identity endpoints: POST {base}/identity/signup and /identity/signin with
/// {"email","password"}, POST /identity/refresh with {"idToken"}; each answers
/// {"idToken","expiresIn","subject"}, or an error status with an optional {"error": text}.
/// Passwords travel only over https, or plain http to this machine.
/// </summary>
public sealed class IdentityHttpClient : IDisposable
{
    /// <summary>Most bytes of an answer; a token answer is a few kilobytes at most.</summary>
    public const int MaxResponseBytes = 64 * 1024;

    /// <summary>Longest server error text passed on to the player.</summary>
    public const int MaxErrorLength = 200;

    private readonly HttpClient _client;
    private readonly string _base;

    public IdentityHttpClient(string baseAddress, HttpMessageHandler? handler = null, TimeSpan? timeout = null)
    {
        if (!HttpFetch.TryParseWebAddress(baseAddress, out Uri? uri, out string? error))
        {
            throw new ArgumentException(error, nameof(baseAddress));
        }
        // Checked here, before a client exists, so an instance can't be built that would send a
        // password in plain text to another machine.
        if (uri!.Scheme == Uri.UriSchemeHttp && !IsLoopback(uri))
        {
            throw new ArgumentException("Passwords are only sent over https, or over http to this machine.", nameof(baseAddress));
        }
        // Drops any query and the trailing slashes, because each endpoint path starts with its own
        // slash: a base path of /api/?x=1 becomes /api, and sign-in posts to /api/identity/signin.
        _base = uri.GetLeftPart(UriPartial.Path).TrimEnd('/');
        _client = HttpFetch.CreateClient(handler);
        Timeout = timeout ?? TimeSpan.FromSeconds(10);
    }

    public TimeSpan Timeout { get; }

    public Task<IdentityToken> SignUpAsync(string email, string password) =>
        PostAsync("/identity/signup", new Dictionary<string, string> { ["email"] = email, ["password"] = password });

    public Task<IdentityToken> SignInAsync(string email, string password) =>
        PostAsync("/identity/signin", new Dictionary<string, string> { ["email"] = email, ["password"] = password });

    public Task<IdentityToken> RefreshAsync(string idToken) =>
        PostAsync("/identity/refresh", new Dictionary<string, string> { ["idToken"] = idToken });

    public void Dispose() => _client.Dispose();

    private async Task<IdentityToken> PostAsync(string path, Dictionary<string, string> body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, _base + path)
        {
            Content = new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json"),
        };
        HttpFetchResult r = await HttpFetch.SendAsync(_client, request, Timeout, MaxResponseBytes).ConfigureAwait(false);
        // Status 0 lets callers tell a failed fetch from a refusal, which carries the server's
        // HTTP status.
        if (r.Error != null)
        {
            throw new IdentityRequestException(0, r.Error);
        }
        Dictionary<string, object?>? answer = JsonTree.Parse(r.Body).AsObject;
        if (!r.IsSuccessStatus)
        {
            // A missing or non-string error, or an answer that isn't a JSON object, falls back to
            // the generic text.
            string text = answer?.GetValueOrDefault("error") as string ?? $"The server refused the request (HTTP {r.StatusCode}).";
            throw new IdentityRequestException(r.StatusCode, Shorten(text));
        }
        // A success status alone is not enough: token and subject must be non-empty strings and
        // the lifetime readable.
        if (answer?.GetValueOrDefault("idToken") is not string token || token.Length == 0
            || answer.GetValueOrDefault("subject") is not string subject || subject.Length == 0
            || !TryReadSeconds(answer.GetValueOrDefault("expiresIn"), out double expiresIn))
        {
            throw new IdentityRequestException(r.StatusCode, "The identity server gave an answer that is not a token.");
        }
        return new IdentityToken(token, expiresIn, subject);
    }

    /// <summary>
    /// Accepts a JSON number or a numeric string, so 3600 and "3600" both pass. Anything else
    /// becomes NaN, which the final check refuses along with infinities and negatives; zero passes.
    /// </summary>
    private static bool TryReadSeconds(object? value, out double seconds)
    {
        seconds = value switch
        {
            long l => l,
            double d => d,
            string s when double.TryParse(s, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double p) => p,
            _ => double.NaN,
        };
        return double.IsFinite(seconds) && seconds >= 0;
    }

    private static string Shorten(string text)
    {
        var sb = new StringBuilder(Math.Min(text.Length, MaxErrorLength));
        foreach (char c in text)
        {
            if (sb.Length >= MaxErrorLength)
            {
                break;
            }
            // Each control character becomes one space, so line breaks in server text can't reach
            // the dialog and the length limit still holds.
            sb.Append(char.IsControl(c) ? ' ' : c);
        }
        return sb.ToString();
    }

    private static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.DnsSafeHost, out IPAddress? ip) && IPAddress.IsLoopback(ip));
}

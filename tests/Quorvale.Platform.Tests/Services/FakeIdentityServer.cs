using System.Collections.Concurrent;
using System.Net;
using System.Text;
using System.Text.Json;

namespace Quorvale.Platform.Tests.Services;

/// <summary>The game server's identity endpoints in memory: accounts by e-mail, one live token per account.</summary>
internal sealed class FakeIdentityServer
{
    private readonly ConcurrentDictionary<string, (string Password, string Subject)> _accounts = new();
    private readonly ConcurrentDictionary<string, string> _tokens = new(); // token -> subject
    private int _issued;
    private int _refreshes;

    public FakeIdentityServer() => Handler = new FakeHttpHandler(AnswerAsync);

    public FakeHttpHandler Handler { get; }

    public int Refreshes => Volatile.Read(ref _refreshes);

    public const string WrongPassword = "Wrong e-mail or password.";

    public const string Taken = "This e-mail is already registered.";

    private Task<HttpResponseMessage> AnswerAsync(HttpRequestMessage request, string body, CancellationToken token)
    {
        Dictionary<string, string> fields = JsonSerializer.Deserialize<Dictionary<string, string>>(body) ?? [];
        string path = request.RequestUri!.AbsolutePath;
        if (request.Method != HttpMethod.Post)
        {
            return Reply(HttpStatusCode.MethodNotAllowed, new { error = "POST only" });
        }
        switch (path)
        {
            case "/identity/signup":
            {
                string subject = "acc-" + (_accounts.Count + 1);
                if (!_accounts.TryAdd(fields["email"], (fields["password"], subject)))
                {
                    return Reply(HttpStatusCode.Conflict, new { error = Taken });
                }
                return Issue(subject);
            }
            case "/identity/signin":
                if (_accounts.TryGetValue(fields["email"], out var account) && account.Password == fields["password"])
                {
                    return Issue(account.Subject);
                }
                return Reply(HttpStatusCode.Unauthorized, new { error = WrongPassword });
            case "/identity/refresh":
                Interlocked.Increment(ref _refreshes);
                if (_tokens.TryRemove(fields["idToken"], out string? owner))
                {
                    return Issue(owner);
                }
                return Reply(HttpStatusCode.Unauthorized, new { error = "The token is not valid." });
            default:
                return Reply(HttpStatusCode.NotFound, new { error = "no such endpoint" });
        }
    }

    private Task<HttpResponseMessage> Issue(string subject)
    {
        string token = $"tok-{Interlocked.Increment(ref _issued)}-{subject}";
        _tokens[token] = subject;
        return Reply(HttpStatusCode.OK, new { idToken = token, expiresIn = 3600, subject });
    }

    private static Task<HttpResponseMessage> Reply(HttpStatusCode status, object body) =>
        Task.FromResult(new HttpResponseMessage(status)
        {
            Content = new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json"),
        });
}

using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text.Json;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Services.Http;
using Quorvale.Platform.Services.Identity;

namespace Quorvale.Platform.Tests.Services;

public sealed class IdentityServiceTests : IDisposable
{
    private const string Password = "long enough";
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "quorvale-identity-" + Guid.NewGuid().ToString("N"));
    private readonly ManualTimeProvider _time = new();
    private readonly IdentityAccountStore _store;
    private readonly IdentityService _service;

    public IdentityServiceTests()
    {
        _store = IdentityAccountStore.OpenInFolder(_folder);
        var tokens = new IdentityTokens(RandomNumberGenerator.GetBytes(64), new IdentityTokenOptions(), _time);
        _service = new IdentityService(_store, tokens, _time, PasswordHasher.MinIterations);
    }

    public void Dispose()
    {
        _store.Dispose();
        Directory.Delete(_folder, true);
    }

    [Fact]
    public void SignUpNormalisesTheAddressAndRefusesBadInput()
    {
        IdentityResult made = _service.SignUp("  Ann@Example.org", Password);
        Assert.Equal(IdentityStatus.Ok, made.Status);
        TokenCheck check = _service.Tokens.Validate(made.Token!.IdToken);
        Assert.Equal(made.Token.Subject, check.Subject);
        Assert.Equal("ann@example.org", check.Email);
        Assert.Equal(made.Token.Subject, _store.FindByEmail("ann@example.org")!.Subject);

        Assert.Equal(IdentityStatus.Exists, _service.SignUp("ANN@example.org", Password).Status);
        Assert.Equal(IdentityStatus.Invalid, _service.SignUp("ann", Password).Status);
        Assert.Equal(IdentityStatus.Invalid, _service.SignUp("bob@example.org", "seven77").Status);
        Assert.Equal(IdentityStatus.Invalid, _service.SignUp("bob@example.org", null).Status);
        Assert.Equal(IdentityStatus.Invalid, _service.SignUp("bob@example.org", new string('p', IdentityService.MaxPasswordLength + 1)).Status);
        Assert.Equal(IdentityStatus.Ok, _service.SignUp("bob@example.org", "eight888").Status);

        // Two accounts, two salts.
        Assert.NotEqual(_store.FindByEmail("ann@example.org")!.Password.Salt, _store.FindByEmail("bob@example.org")!.Password.Salt);
    }

    [Fact]
    public void SignInNeedsTheRightPasswordAndNeverLogsSecrets()
    {
        using var log = new Log.Capture();
        string subject = _service.SignUp("ann@example.org", Password).Token!.Subject;
        IdentityResult good = _service.SignIn("ANN@example.org ", Password, "10.0.0.1");
        Assert.Equal(IdentityStatus.Ok, good.Status);
        Assert.Equal(subject, good.Token!.Subject);
        Assert.Equal(IdentityStatus.Refused, _service.SignIn("ann@example.org", "wrong password", "10.0.0.1").Status);
        Assert.Equal(IdentityStatus.Refused, _service.SignIn("nobody@example.org", Password, "10.0.0.1").Status);
        Assert.Equal(IdentityStatus.Refused, _service.SignIn(null, null, "10.0.0.1").Status);

        Assert.True(log.Contains(subject));
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains(Password, StringComparison.Ordinal)
            || l.Text.Contains(good.Token.IdToken[..20], StringComparison.Ordinal)
            || l.Text.Contains("ann@example.org", StringComparison.Ordinal));
    }

    [Fact]
    public void FailuresAreLimitedPerAccount()
    {
        _service.SignUp("ann@example.org", Password);
        for (int i = 0; i < 5; i++)
        {
            // From five addresses: the account's own limit is what stops the sixth.
            Assert.Equal(IdentityStatus.Refused, _service.SignIn("ann@example.org", "guess " + i, "10.0.0." + i).Status);
        }
        IdentityResult blocked = _service.SignIn("ann@example.org", Password, "10.0.0.99");
        Assert.Equal(IdentityStatus.TooManyAttempts, blocked.Status);
        Assert.Equal("too many attempts", blocked.Error);
        Assert.Equal(IdentityStatus.Refused, _service.SignIn("bob@example.org", Password, "10.0.0.99").Status);

        _time.Advance(TimeSpan.FromSeconds(61));
        Assert.Equal(IdentityStatus.Ok, _service.SignIn("ann@example.org", Password, "10.0.0.99").Status);
    }

    [Fact]
    public void FailuresAreLimitedPerAddress()
    {
        _service.SignUp("ann@example.org", Password);
        for (int i = 0; i < 5; i++)
        {
            // Five different accounts from one address.
            Assert.Equal(IdentityStatus.Refused, _service.SignIn($"user{i}@example.org", Password, "10.0.0.1").Status);
        }
        Assert.Equal(IdentityStatus.TooManyAttempts, _service.SignIn("ann@example.org", Password, "10.0.0.1").Status);
        Assert.Equal(IdentityStatus.Ok, _service.SignIn("ann@example.org", Password, "10.0.0.2").Status);
        _time.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(IdentityStatus.Ok, _service.SignIn("ann@example.org", Password, "10.0.0.1").Status);
    }

    [Fact]
    public void RefreshGivesAFreshTokenForAValidOneOnly()
    {
        IssuedToken first = _service.SignUp("ann@example.org", Password).Token!;
        _time.Advance(TimeSpan.FromMinutes(50));
        IdentityResult refreshed = _service.Refresh(first.IdToken);
        Assert.Equal(IdentityStatus.Ok, refreshed.Status);
        Assert.Equal(first.Subject, refreshed.Token!.Subject);

        _time.Advance(TimeSpan.FromMinutes(20));
        Assert.False(_service.Tokens.Validate(first.IdToken).Valid);
        Assert.True(_service.Tokens.Validate(refreshed.Token.IdToken).Valid);
        Assert.Equal(IdentityStatus.Refused, _service.Refresh(first.IdToken).Status);
        Assert.Equal(IdentityStatus.Refused, _service.Refresh("garbage").Status);
        Assert.Equal(IdentityStatus.Refused, _service.Refresh(null).Status);
    }

    [Fact]
    public async Task TheEndpointsWorkOverLoopback()
    {
        await using HttpServiceHost host = HttpServiceHost.Start(IPAddress.Loopback, 0, routes => routes.MapIdentity(_service));
        Assert.NotEqual(0, host.Port);
        using var http = new HttpClient { BaseAddress = host.BaseAddress, Timeout = TimeSpan.FromSeconds(20) };

        HttpResponseMessage up = await http.PostAsJsonAsync("/identity/signup", new { email = "ann@example.org", password = Password });
        Assert.Equal(HttpStatusCode.OK, up.StatusCode);
        HttpResponseMessage again = await http.PostAsJsonAsync("/identity/signup", new { email = "ann@example.org", password = Password });
        Assert.Equal(HttpStatusCode.Conflict, again.StatusCode);

        HttpResponseMessage inResponse = await http.PostAsJsonAsync("/identity/signin", new { email = "ann@example.org", password = Password });
        Assert.Equal(HttpStatusCode.OK, inResponse.StatusCode);
        using JsonDocument signedIn = JsonDocument.Parse(await inResponse.Content.ReadAsStringAsync());
        string token = signedIn.RootElement.GetProperty("idToken").GetString()!;
        Assert.Equal(3600, signedIn.RootElement.GetProperty("expiresIn").GetInt32());
        string subject = signedIn.RootElement.GetProperty("subject").GetString()!;
        TokenCheck check = _service.Tokens.Validate(token);
        Assert.True(check.Valid);
        Assert.Equal(subject, check.Subject);

        HttpResponseMessage refresh = await http.PostAsJsonAsync("/identity/refresh", new { idToken = token });
        Assert.Equal(HttpStatusCode.OK, refresh.StatusCode);

        HttpResponseMessage wrong = await http.PostAsJsonAsync("/identity/signin", new { email = "ann@example.org", password = "not it at all" });
        Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
        using JsonDocument error = JsonDocument.Parse(await wrong.Content.ReadAsStringAsync());
        Assert.Equal("invalid e-mail or password", error.RootElement.GetProperty("error").GetString());

        HttpResponseMessage broken = await http.PostAsync("/identity/signin", new StringContent("{not json", System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.BadRequest, broken.StatusCode);
        HttpResponseMessage huge = await http.PostAsync("/identity/signup",
            new StringContent("{\"email\":\"" + new string('a', 64 * 1024) + "\"}", System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, huge.StatusCode);
    }

    [Fact]
    public void SignUpsArePerAddressLimitedBecauseEachHashesSlowly()
    {
        for (int i = 0; i < IdentityService.SignUpsPerAddressPerMinute; i++)
        {
            Assert.Equal(IdentityStatus.Ok, _service.SignUp($"u{i}@example.org", Password, "10.0.0.1").Status);
        }
        Assert.Equal(IdentityStatus.TooManyAttempts, _service.SignUp("late@example.org", Password, "10.0.0.1").Status);
        Assert.Equal(IdentityStatus.Ok, _service.SignUp("other@example.org", Password, "10.0.0.2").Status);
        _time.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(IdentityStatus.Ok, _service.SignUp("late@example.org", Password, "10.0.0.1").Status);
    }
}

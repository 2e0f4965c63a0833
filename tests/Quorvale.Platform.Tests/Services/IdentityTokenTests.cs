/*
 * Checks that IdentityTokens accepts only tokens signed with its key, for its issuer and audience,
 * and inside their lifetime. The theory issues one token per case name, spoils it through a
 * deviating issuer, a moved clock or edited text, and validates it with the same ordinary
 * instance. The fact decodes an issued payload to check its claims. The key and options are shared
 * by the tests, while each test makes its own manual clock, so expiry needs no waiting.
 */
using System.Security.Cryptography;
using System.Text;
using Quorvale.Platform.Services.Identity;

namespace Quorvale.Platform.Tests.Services;

public sealed class IdentityTokenTests
{
    private static readonly byte[] s_key = RandomNumberGenerator.GetBytes(64);
    private static readonly IdentityTokenOptions s_options = new() { Lifetime = TimeSpan.FromHours(1), ClockSkew = TimeSpan.FromSeconds(30) };

    /// <summary>
    /// Each name must match an arm of one of the two switches in the theory; a name matching
    /// neither runs with an unaltered token and is expected to be refused.
    /// </summary>
    public static TheoryData<string> Cases => ["valid", "within skew", "expired", "not yet valid", "wrong issuer", "wrong audience", "foreign key", "tampered payload", "tampered signature", "unsigned", "empty", "garbage", "too long"];

    [Theory]
    [MemberData(nameof(Cases))]
    public void OnlyATokenOfOursWithinItsLifetimeIsAccepted(string kind)
    {
        var time = new ManualTimeProvider();
        var tokens = new IdentityTokens(s_key, s_options, time);
        // These cases differ from the validator in just one respect, so a refusal points at that
        // check. The "not yet valid" issuer has its own clock ten minutes ahead, far beyond the 30
        // s of skew; the others share the validator's clock.
        IdentityTokens issuer = kind switch
        {
            "wrong issuer" => new IdentityTokens(s_key, s_options with { Issuer = "someone-else" }, time),
            "wrong audience" => new IdentityTokens(s_key, s_options with { Audience = "another-game" }, time),
            "foreign key" => new IdentityTokens(RandomNumberGenerator.GetBytes(64), s_options, time),
            "not yet valid" => new IdentityTokens(s_key, s_options, new ManualTimeProvider(time.GetUtcNow().AddMinutes(10))),
            _ => tokens,
        };
        string token = issuer.Issue("subject-7", "ann@example.org").IdToken;
        switch (kind)
        {
            // The token lives 3600 s and the skew adds 30 s: 3620 s is still accepted here, while
            // the next case, at 3631 s, is just past the limit.
            case "within skew":
                time.Advance(TimeSpan.FromHours(1) + TimeSpan.FromSeconds(20));
                break;
            case "expired":
                time.Advance(TimeSpan.FromHours(1) + TimeSpan.FromSeconds(31));
                break;
            case "tampered payload":
                token = Tamper(token, 1, "subject-7", "subject-8");
                break;
            case "tampered signature":
                // The first character of the signature is changed because the last one of unpadded
                // Base64 can hold unused bits, where a change might decode to the same bytes. An
                // 'A' becomes 'B' and anything else becomes 'A', so the text always differs.
                string[] parts = token.Split('.');
                char last = parts[2][0];
                parts[2] = (last == 'A' ? 'B' : 'A') + parts[2][1..];
                token = string.Join('.', parts);
                break;
            case "unsigned":
                // The genuine payload is kept and the signature left empty, but the trailing dot
                // still makes three parts, so the token isn't refused merely for its part count.
                string[] p = token.Split('.');
                token = Base64Url("{\"alg\":\"none\",\"typ\":\"JWT\"}") + "." + p[1] + ".";
                break;
            case "empty":
                token = "";
                break;
            case "garbage":
                token = "not.a.token";
                break;
            case "too long":
                // Appending the full maximum to a non-empty token exceeds the limit however long
                // the issued token was.
                token += new string('A', IdentityTokens.MaxTokenLength);
                break;
        }

        TokenCheck check = tokens.Validate(token);
        bool expected = kind is "valid" or "within skew";
        Assert.Equal(expected, check.Valid);
        if (expected)
        {
            Assert.Equal("subject-7", check.Subject);
            Assert.Equal("ann@example.org", check.Email);
        }
        else
        {
            Assert.Null(check.Subject);
            // Only expiry is told apart in the error; every other refusal, including "not yet
            // valid", gives the same general text.
            Assert.Equal(kind == "expired" ? "token expired" : "invalid token", check.Error);
        }
    }

    [Fact]
    public void ATokenSaysWhoItIsForAndHowLong()
    {
        var tokens = new IdentityTokens(s_key, s_options, new ManualTimeProvider());
        IssuedToken issued = tokens.Issue("subject-7", "ann@example.org");
        Assert.Equal(3600, issued.ExpiresIn);
        Assert.Equal("subject-7", issued.Subject);
        string payload = Encoding.UTF8.GetString(FromBase64Url(issued.IdToken.Split('.')[1]));
        Assert.Contains("\"sub\":\"subject-7\"", payload, StringComparison.Ordinal);
        Assert.Contains("\"email\":\"ann@example.org\"", payload, StringComparison.Ordinal);
        Assert.Contains("\"iss\":\"quorvale-identity\"", payload, StringComparison.Ordinal);
        Assert.Contains("\"aud\":\"quorvale\"", payload, StringComparison.Ordinal);
        // A 16-byte key is refused on construction, before any token can be issued with it.
        Assert.Throws<ArgumentException>(() => new IdentityTokens(new byte[16], s_options));
    }

    private static string Tamper(string token, int part, string from, string to)
    {
        string[] parts = token.Split('.');
        string json = Encoding.UTF8.GetString(FromBase64Url(parts[part]));
        // Without this check a missing text would make Replace do nothing, and the case would test
        // an untouched token.
        Assert.Contains(from, json, StringComparison.Ordinal);
        parts[part] = Base64Url(json.Replace(from, to, StringComparison.Ordinal));
        return string.Join('.', parts);
    }

    private static string Base64Url(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[] FromBase64Url(string s)
    {
        string b = s.Replace('-', '+').Replace('_', '/');
        // Restores the padding that Base64Url strips: length 6 gets (4 - 2) % 4 = 2 signs, and for
        // length 8 the outer remainder turns 4 into 0.
        return Convert.FromBase64String(b.PadRight(b.Length + (4 - b.Length % 4) % 4, '='));
    }
}

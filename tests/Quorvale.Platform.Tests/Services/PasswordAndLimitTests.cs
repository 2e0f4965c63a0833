/*
 * Covers three sign-in helpers: password hashing, e-mail normalisation and the limiter of failed
 * attempts. The hashing and e-mail tests call static methods and need no setup. The limiter tests
 * each build a limiter on a manual clock and step it past the window, so their results depend on
 * the exact order of failures and advances.
 */
using Quorvale.Platform.Services.Identity;

namespace Quorvale.Platform.Tests.Services;

public sealed class PasswordAndLimitTests
{
    [Fact]
    public void EachHashHasItsOwnSaltAndEnoughIterations()
    {
        PasswordHash a = PasswordHasher.Hash("correct horse");
        PasswordHash b = PasswordHasher.Hash("correct horse");
        Assert.True(a.Iterations >= 100_000);
        Assert.Equal(PasswordHasher.SaltBytes, a.Salt.Length);
        Assert.NotEqual(a.Salt, b.Salt);
        // The same password gives different hashes because the salts differ, so Verify has to use
        // the salt stored with each hash.
        Assert.NotEqual(a.Hash, b.Hash);
        Assert.True(PasswordHasher.Verify("correct horse", a));
        Assert.True(PasswordHasher.Verify("correct horse", b));
        Assert.False(PasswordHasher.Verify("correct horsE", a));
        Assert.False(PasswordHasher.Verify("", a));
        // A stored hash with too few iterations (a weakened row) is never accepted.
        Assert.False(PasswordHasher.Verify("correct horse", a with { Iterations = 1000 }));
        // One below the 100,000 minimum, so the limit holds when a hash is made as well as when it
        // is verified.
        Assert.Throws<ArgumentOutOfRangeException>(() => PasswordHasher.Hash("x", 99_999));
    }

    /// <summary>
    /// Outer spaces are trimmed and letters lower-cased. An accepted address has one @ with text
    /// before it, no inner space, and a domain with a dot that isn't at its end.
    /// </summary>
    [Theory]
    [InlineData("  Ann@Example.ORG ", "ann@example.org")]
    [InlineData("a.b+c@mail.example.com", "a.b+c@mail.example.com")]
    [InlineData("", null)]
    [InlineData("ann", null)]
    [InlineData("@example.org", null)]
    [InlineData("ann@", null)]
    [InlineData("ann@example", null)]
    [InlineData("ann@@example.org", null)]
    [InlineData("a@b@example.org", null)]
    [InlineData("ann smith@example.org", null)]
    [InlineData("ann@example.org.", null)]
    public void EmailAddressesAreNormalisedAndLooselyChecked(string raw, string? expected)
    {
        Assert.Equal(expected != null, EmailAddress.TryNormalize(raw, out string normalized));
        if (expected != null)
        {
            Assert.Equal(expected, normalized);
        }
    }

    [Fact]
    public void FiveFailuresInAMinuteBlockTheKeyUntilTheWindowPasses()
    {
        var time = new ManualTimeProvider();
        var limiter = new SignInRateLimiter(time);
        // Failures fall at 0, 10, 20 and 30 s and the clock ends at 40 s, where the fifth one
        // blocks the key.
        for (int i = 0; i < 4; i++)
        {
            limiter.RecordFailure("ann");
            time.Advance(TimeSpan.FromSeconds(10));
        }
        Assert.False(limiter.IsBlocked("ann"));
        limiter.RecordFailure("ann");
        Assert.True(limiter.IsBlocked("ann"));
        Assert.False(limiter.IsBlocked("bob"));
        time.Advance(TimeSpan.FromSeconds(19)); // 59 s after the first failure
        Assert.True(limiter.IsBlocked("ann"));
        // At exactly 60 s after the first failure the window is over and the key is free.
        time.Advance(TimeSpan.FromSeconds(1));
        Assert.False(limiter.IsBlocked("ann"));
        // The window is fixed, not sliding: the failures at 10 to 40 s plus this one would make
        // five within a minute, but the count restarted, so the key stays open.
        limiter.RecordFailure("ann");
        Assert.False(limiter.IsBlocked("ann"));
    }

    [Fact]
    public void TheLimiterForgetsExpiredKeysInsteadOfGrowing()
    {
        var time = new ManualTimeProvider();
        var limiter = new SignInRateLimiter(time, maxFailures: 1, maxTracked: 100);
        for (int i = 0; i < 100; i++)
        {
            limiter.RecordFailure("k" + i);
        }
        // All 100 places hold unexpired keys, so the new key isn't recorded. It stays unblocked
        // although a single failure is enough to block here.
        limiter.RecordFailure("one more");
        Assert.Equal(100, limiter.Count);
        Assert.False(limiter.IsBlocked("one more"));
        time.Advance(TimeSpan.FromMinutes(2));
        // After two minutes the old entries have expired, and recording this failure clears them,
        // leaving just the new key, now tracked and blocked.
        limiter.RecordFailure("one more");
        Assert.Equal(1, limiter.Count);
        Assert.True(limiter.IsBlocked("one more"));
    }
}

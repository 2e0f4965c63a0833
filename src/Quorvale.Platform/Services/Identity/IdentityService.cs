using Quorvale.Platform.Engine;

namespace Quorvale.Platform.Services.Identity;

/// <summary>
/// The stand-in for the hosted authentication service: accounts by e-mail and password, signed
/// identity tokens, and their refresh. Safe to call from several threads at once. Tokens and
/// passwords never reach the log; the log names accounts by subject only.
/// </summary>
public sealed class IdentityService
{
    public const int MinPasswordLength = 8;

    /// <summary>How many sign-ups and sign-ins hash at once over HTTP (the endpoints go through it).</summary>
    public HashingGate Hashing { get; init; } = new();

    /// <summary>Longer passwords are refused: they would only make the hashing slower.</summary>
    public const int MaxPasswordLength = 1024;

    public const string TooManyAttempts = "too many attempts";

    private const string WrongCredentials = "invalid e-mail or password";

    private readonly IdentityAccountStore _store;
    private readonly IdentityTokens _tokens;
    private readonly TimeProvider _time;
    private readonly SignInRateLimiter _perAccount;
    private readonly SignInRateLimiter _perAddress;
    private readonly SignInRateLimiter _signUpsPerAddress;
    private readonly int _iterations;

    // Checked against when the e-mail has no account, so a sign-in takes as long either way and
    // its timing does not tell which addresses are registered.
    private readonly PasswordHash _decoy;

    public IdentityService(IdentityAccountStore store, IdentityTokens tokens, TimeProvider? time = null, int iterations = PasswordHasher.DefaultIterations)
    {
        _store = store;
        _tokens = tokens;
        _time = time ?? TimeProvider.System;
        _iterations = iterations;
        _perAccount = new SignInRateLimiter(_time);
        _perAddress = new SignInRateLimiter(_time);
        _signUpsPerAddress = new SignInRateLimiter(_time, SignUpsPerAddressPerMinute);
        _decoy = PasswordHasher.Hash(Guid.NewGuid().ToString("N"), iterations);
    }

    /// <summary>
    /// Sign-ups one address may ask for within a minute. Each one hashes a password on purpose
    /// slowly, so an unlimited stream of them from one peer would keep the processor busy.
    /// </summary>
    public const int SignUpsPerAddressPerMinute = 5;

    public IdentityTokens Tokens => _tokens;

    /// <summary>A sign-up from a network peer: limited per address (<see cref="SignUpsPerAddressPerMinute"/>), then as below.</summary>
    /// <param name="address">The peer's address as the connection shows it (never a header the client writes).</param>
    public IdentityResult SignUp(string? email, string? password, string address)
    {
        if (_signUpsPerAddress.IsBlocked(address))
        {
            return IdentityResult.Fail(IdentityStatus.TooManyAttempts, TooManyAttempts);
        }
        _signUpsPerAddress.RecordFailure(address);
        return SignUp(email, password);
    }

    /// <summary>A sign-up without a network peer (in-process tools and tests); not limited.</summary>
    public IdentityResult SignUp(string? email, string? password)
    {
        if (!EmailAddress.TryNormalize(email, out string normalized))
        {
            return IdentityResult.Fail(IdentityStatus.Invalid, "invalid e-mail address");
        }
        if (CheckPassword(password) is { } problem)
        {
            return problem;
        }
        var account = new IdentityAccount(Guid.NewGuid().ToString("N"), normalized, PasswordHasher.Hash(password!, _iterations), _time.GetUtcNow());
        if (!_store.TryAdd(account))
        {
            return IdentityResult.Fail(IdentityStatus.Exists, "e-mail already registered");
        }
        Log.Info($"identity: new account {account.Subject}");
        return IdentityResult.Ok(_tokens.Issue(account.Subject, account.Email));
    }

    /// <param name="address">The peer's address as the connection shows it (never a header the client writes).</param>
    public IdentityResult SignIn(string? email, string? password, string address)
    {
        if (_perAddress.IsBlocked(address))
        {
            return IdentityResult.Fail(IdentityStatus.TooManyAttempts, TooManyAttempts);
        }
        if (!EmailAddress.TryNormalize(email, out string normalized) || password == null || password.Length > MaxPasswordLength)
        {
            _perAddress.RecordFailure(address);
            return IdentityResult.Fail(IdentityStatus.Refused, WrongCredentials);
        }
        if (_perAccount.IsBlocked(normalized))
        {
            return IdentityResult.Fail(IdentityStatus.TooManyAttempts, TooManyAttempts);
        }
        IdentityAccount? account = _store.FindByEmail(normalized);
        bool good = PasswordHasher.Verify(password, account?.Password ?? _decoy) && account != null;
        if (!good)
        {
            _perAccount.RecordFailure(normalized);
            _perAddress.RecordFailure(address);
            Log.Info(account != null ? $"identity: sign-in refused for {account.Subject}" : "identity: sign-in refused for an unknown account");
            return IdentityResult.Fail(IdentityStatus.Refused, WrongCredentials);
        }
        _perAccount.Reset(normalized);
        Log.Info($"identity: signed in {account!.Subject}");
        return IdentityResult.Ok(_tokens.Issue(account.Subject, account.Email));
    }

    /// <summary>A fresh token for the account of a token that is still valid.</summary>
    public IdentityResult Refresh(string? token)
    {
        TokenCheck check = _tokens.Validate(token);
        IdentityAccount? account = check.Valid ? _store.FindBySubject(check.Subject!) : null;
        if (account == null)
        {
            return IdentityResult.Fail(IdentityStatus.Refused, check.Error ?? "invalid token");
        }
        return IdentityResult.Ok(_tokens.Issue(account.Subject, account.Email));
    }

    private static IdentityResult? CheckPassword(string? password)
    {
        if (password == null || password.Length < MinPasswordLength)
        {
            return IdentityResult.Fail(IdentityStatus.Invalid, $"the password needs at least {MinPasswordLength} characters");
        }
        if (password.Length > MaxPasswordLength)
        {
            return IdentityResult.Fail(IdentityStatus.Invalid, $"the password may have at most {MaxPasswordLength} characters");
        }
        return null;
    }
}

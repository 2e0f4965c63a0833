namespace Quorvale.Platform.Services.Identity;

/// <summary>How a request to the identity service ended; the web endpoints turn it into the HTTP status.</summary>
public enum IdentityStatus
{
    Ok,

    /// <summary>The request itself is malformed (e-mail address, password length).</summary>
    Invalid,

    /// <summary>Wrong e-mail or password, or a token that does not check out.</summary>
    Refused,

    /// <summary>The e-mail address has an account already.</summary>
    Exists,

    /// <summary>Too many failed sign-ins of the account or from the address.</summary>
    TooManyAttempts,
}

/// <summary>A token on success, else the status and the text to show.</summary>
public sealed record IdentityResult(IdentityStatus Status, IssuedToken? Token, string? Error)
{
    public static IdentityResult Ok(IssuedToken token) => new(IdentityStatus.Ok, token, null);

    public static IdentityResult Fail(IdentityStatus status, string error) => new(status, null, error);
}

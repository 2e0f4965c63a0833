namespace Quorvale.Platform.Services.SignIn;

/// <summary>Result of the identity service's dependency check.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdateRequired,
    UnavailableUpdating,
    UnavailableOther,
}

/// <summary>A credential the identity service signs in with.</summary>
public abstract record AuthCredential;

/// <summary>Google's identity token (and an access token, which this game never has).</summary>
public sealed record GoogleAuthCredential(string IdToken, string? AccessToken = null) : AuthCredential;

/// <summary>
/// An Apple login turned into a service credential: the identity token, the raw nonce whose
/// SHA-256 the token was bound to (never the hashed one), and the authorization code.
/// </summary>
public sealed record AppleAuthCredential(string IdToken, string RawNonce, string AuthorizationCode) : AuthCredential;

/// <summary>Error codes of <see cref="AuthServiceException"/> besides HTTP statuses passed on from the server.</summary>
public static class AuthErrorCodes
{
    public const int NetworkRequestFailed = 1;

    public const int InvalidCredential = 2;

    public const int NoSignedInUser = 3;
}

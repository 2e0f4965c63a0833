namespace Quorvale.Platform.Services.SignIn;

/// <summary>What an Apple login asks to share.</summary>
[Flags]
public enum AppleLoginOptions
{
    None = 0,
    IncludeEmail = 1,
    IncludeFullName = 2,
}

/// <summary>One Apple login request: scopes, the hashed nonce the identity token is bound to, and an optional state.</summary>
public sealed record AppleLoginArgs(AppleLoginOptions Options, string Nonce, string? State = null);

/// <summary>A credential an Apple login gives; only <see cref="AppleIdCredential"/> signs in to the identity service.</summary>
public interface IAppleCredential
{
    string User { get; }
}

/// <summary>The Apple-ID credential: identity token and authorization code as UTF-8 bytes, plus what the scopes granted.</summary>
public sealed record AppleIdCredential(string User, byte[] IdentityToken, byte[] AuthorizationCode, string? Email, string? FullName) : IAppleCredential;

/// <summary>A failed Apple login: an error code and the domain the code belongs to.</summary>
public sealed record AppleSignInError(int Code, string Domain)
{
    public const string StandInDomain = "Quorvale.SignInStandIn";

    public const int Canceled = 1001;

    public const int Failed = 1004;
}

namespace Quorvale.Platform.Services.SignIn;

/// <summary>What the Google sign-in is asked for.</summary>
public sealed record GoogleSignInConfiguration(string WebClientId, bool RequestEmail = true, bool RequestIdToken = true, bool UseGameSignIn = false);

/// <summary>A signed-in Google account: its e-mail address and the identity token.</summary>
public sealed record GoogleSignInUser(string Email, string IdToken);

/// <summary>Why a Google sign-in failed; the status name is shown to the player.</summary>
public enum GoogleSignInStatus
{
    Error,
    DeveloperError,
    NetworkError,
    InvalidAccount,
    Interrupted,
}

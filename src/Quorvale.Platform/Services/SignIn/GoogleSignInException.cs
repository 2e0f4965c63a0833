namespace Quorvale.Platform.Services.SignIn;

/// <summary>The inner error of a failed Google sign-in task.</summary>
public sealed class GoogleSignInException(GoogleSignInStatus status, string message) : Exception(message)
{
    public GoogleSignInStatus Status { get; } = status;
}

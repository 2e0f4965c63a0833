namespace Quorvale.Platform.Services.SignIn;

/// <summary>
/// Google account sign-in. <see cref="SignIn"/>'s task succeeds with the account, is cancelled
/// when the player backs out, or faults with a <see cref="GoogleSignInException"/>; hand it to
/// <see cref="MainLoopQueue.ContinueWith{T}"/> to read the outcome on the main loop.
/// </summary>
public interface IGoogleSignIn
{
    void Configure(GoogleSignInConfiguration configuration);

    Task<GoogleSignInUser> SignIn();

    void SignOut();
}

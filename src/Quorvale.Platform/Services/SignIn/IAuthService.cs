namespace Quorvale.Platform.Services.SignIn;

/// <summary>
/// The hosted identity service the game server trusts. Every task ends on a background thread;
/// read the outcome through <see cref="MainLoopQueue.ContinueWith{T}"/>. Failures fault with
/// <see cref="AuthServiceException"/>.
/// </summary>
public interface IAuthService
{
    Task<DependencyStatus> CheckAndFixDependenciesAsync();

    Task<AuthUser> SignInWithCredentialAsync(AuthCredential credential);

    /// <summary>The user of the last successful sign-in; null before one and after <see cref="SignOut"/>.</summary>
    AuthUser? CurrentUser { get; }

    void SignOut();
}

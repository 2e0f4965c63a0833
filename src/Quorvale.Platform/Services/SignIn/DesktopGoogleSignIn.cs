/*
 * Runs a Google sign-in through an account prompt and turns the prompt's two callbacks into one
 * task. Configure must come first, since SignIn checks the stored configuration before it opens a
 * dialog.
 */
namespace Quorvale.Platform.Services.SignIn;

/// <summary>The desktop stand-in of the Google sign-in: the account is an e-mail and password on the game server.</summary>
public sealed class DesktopGoogleSignIn : IGoogleSignIn
{
    private readonly StandInAccountPrompt _prompt;
    private GoogleSignInConfiguration? _configuration;

    public DesktopGoogleSignIn(IdentityHttpClient identity, ICredentialPrompt prompt, MainLoopQueue loop)
        : this(new StandInAccountPrompt(identity, prompt, loop))
    {
    }

    internal DesktopGoogleSignIn(StandInAccountPrompt prompt) => _prompt = prompt;

    public void Configure(GoogleSignInConfiguration configuration) => _configuration = configuration;

    public Task<GoogleSignInUser> SignIn()
    {
        // A null configuration fails this pattern too, so calling SignIn before Configure yields a
        // faulted task, not a thrown exception.
        if (_configuration is not { RequestIdToken: true } || string.IsNullOrEmpty(_configuration.WebClientId))
        {
            return Task.FromException<GoogleSignInUser>(new GoogleSignInException(GoogleSignInStatus.DeveloperError,
                "Google sign-in is not configured for identity tokens."));
        }
        // Continuations are queued instead of run inline, so awaiting code does not run inside the
        // prompt's callback.
        var done = new TaskCompletionSource<GoogleSignInUser>(TaskCreationOptions.RunContinuationsAsynchronously);
        _prompt.Begin("Sign in",
            (token, email) => done.TrySetResult(new GoogleSignInUser(email, token.IdToken)),
            () => done.TrySetCanceled());
        return done.Task;
    }

    public void SignOut() => _prompt.CancelOpen();
}

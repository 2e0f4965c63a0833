/*
 * Builds the desktop Google, Apple and auth services and owns the HTTP client beneath them, so
 * none of them can reach the server once this object is disposed.
 */
namespace Quorvale.Platform.Services.SignIn;

/// <summary>The desktop stand-ins wired together over one identity client and one nonce book.</summary>
public sealed class DesktopSignIn : IDisposable
{
    public DesktopSignIn(string identityBaseAddress, ICredentialPrompt prompt, MainLoopQueue loop, HttpMessageHandler? handler = null)
    {
        Identity = new IdentityHttpClient(identityBaseAddress, handler);
        var nonces = new StandInNonceBook();
        // Both providers get this same prompt, so starting a sign-in with one cancels a dialog the
        // other left open.
        var shared = new StandInAccountPrompt(Identity, prompt, loop);
        Google = new DesktopGoogleSignIn(shared);
        Apple = new DesktopAppleSignIn(shared, nonces);
        Auth = new DesktopAuthService(Identity, nonces);
    }

    public IdentityHttpClient Identity { get; }

    public IGoogleSignIn Google { get; }

    public IAppleSignIn Apple { get; }

    public IAuthService Auth { get; }

    public void Dispose() => Identity.Dispose();
}

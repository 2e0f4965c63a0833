using Quorvale.Login;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Imaging;
using Quorvale.Platform.Rendering;
using Quorvale.Platform.Services;
using Quorvale.Platform.Services.SignIn;
using Quorvale.Platform.UI;

namespace Quorvale.UI.Login;

/// <summary>What the login screen reaches outside itself: downloads, preferences, sign-in, and how networking is started.</summary>
public sealed record LoginServices
{
    public required HttpService Http { get; init; }

    /// <summary>Full address of the server list (the web base + <see cref="ServerList.Path"/>).</summary>
    public required string ServerListAddress { get; init; }

    public required Preferences Preferences { get; init; }

    /// <summary>Where sign-in results come back to the main loop.</summary>
    public required MainLoopQueue Queue { get; init; }

    public SignInPath Path { get; init; } = SignInPath.None;

    public IGoogleSignIn? Google { get; init; }

    public IAppleSignIn? Apple { get; init; }

    /// <summary>The identity service; the screen uses it once its dependency check said it is available.</summary>
    public IAuthService? Auth { get; init; }

    /// <summary>The audio device the "Sound" preference pauses; none headless.</summary>
    public AudioDevice? Audio { get; init; }

    /// <summary>Starts this process's client (a host process plays on its own server). Default: the manager's client to its address.</summary>
    public Action? StartClient { get; init; }

    /// <summary>Starts a server with this process's own client; none where this process cannot be a server.</summary>
    public Action? StartHost { get; init; }

    /// <summary>Starts a server without a client; none where this process cannot be a server.</summary>
    public Action? StartServer { get; init; }

    /// <summary>Turns a downloaded advert into a sprite of the interface; none draws no advert.</summary>
    public Func<RgbaImage, UiSprite?>? MakeSprite { get; init; }

    /// <summary>The test account name of the guest sign-in.</summary>
    public string TestAccountName { get; init; } = "guest";
}

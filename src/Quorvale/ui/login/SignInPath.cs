namespace Quorvale.UI.Login;

/// <summary>How the login screen signs a player in (a client setting).</summary>
public enum SignInPath
{
    /// <summary>No sign-in: the client starts at once with whatever account and token the authenticator holds (a host on this machine).</summary>
    None,

    /// <summary>An account on the game server's identity service (e-mail and password), then the service's token.</summary>
    Provider,

    /// <summary>The device-account path with a nonce-bound credential; no desktop build selects it.</summary>
    Apple,
}

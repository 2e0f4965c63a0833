namespace Quorvale.Login;

/// <summary>The client's connection phase.</summary>
public enum NetworkState
{
    /// <summary>Not connected (the start, after a disconnect, after logging out).</summary>
    Offline = 0,

    /// <summary>The login message has been sent.</summary>
    Handshake = 1,

    /// <summary>A character list has arrived.</summary>
    Lobby = 2,

    /// <summary>The local player object exists.</summary>
    World = 3,
}

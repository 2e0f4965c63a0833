using Quorvale.Common;

namespace Quorvale.Players;

/// <summary>
/// Where the player's calls meet the interface: the interface installs these when it exists;
/// headless they stay empty and the calls show nothing.
/// </summary>
public static class PlayerPresentation
{
    /// <summary>Shows the one soft popup with a text in a colour.</summary>
    public static Action<Color, string>? ShowSoftPopup { get; set; }

    /// <summary>Shows the territory popup with a text in a colour; empty while the interface has no territory popup.</summary>
    public static Action<Color, string>? ShowTerritoryPopup { get; set; }

    /// <summary>
    /// The local player has started: the interface looks up its soft popup (and whatever else the
    /// local player's windows hang on) for this player.
    /// </summary>
    public static Action<Player>? LocalPlayerStarted { get; set; }

    /// <summary>Shows the welcome-back window.</summary>
    public static Action? ShowWelcomeBack { get; set; }

    /// <summary>The server asks for the rate-the-game prompt.</summary>
    public static Action? ShowRatePrompt { get; set; }
}

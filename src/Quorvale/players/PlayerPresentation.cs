using Quorvale.Common;
using Quorvale.Platform.Engine;

namespace Quorvale.Players;

/// <summary>
/// Where the player's calls meet the interface. A scene system: the window adds one to its scene
/// and fills its slots; a scene without one (a dedicated server, most tests) shows nothing, and an
/// empty slot shows nothing.
/// </summary>
public sealed class PlayerPresentation : EngineSystem
{
    /// <summary>Shows the one soft popup with a text in a colour.</summary>
    public Action<Color, string>? ShowSoftPopup { get; set; }

    /// <summary>Shows the territory popup with a text in a colour; empty while the interface has no territory popup.</summary>
    public Action<Color, string>? ShowTerritoryPopup { get; set; }

    /// <summary>
    /// The local player has started: the interface looks up its soft popup (and whatever else the
    /// local player's windows hang on) for this player.
    /// </summary>
    public Action<Player>? LocalPlayerStarted { get; set; }

    /// <summary>Shows the welcome-back window.</summary>
    public Action? ShowWelcomeBack { get; set; }

    /// <summary>The server asks for the rate-the-game prompt.</summary>
    public Action? ShowRatePrompt { get; set; }

    /// <summary>The scene's presentation, added empty at the first ask (the interface's start-up fills it).</summary>
    public static PlayerPresentation In(Scene scene) => scene.GetSystem<PlayerPresentation>() ?? scene.AddSystem(new PlayerPresentation());

    /// <summary>Shows the soft popup of <paramref name="scene"/>'s interface, if it has one.</summary>
    public static void SoftPopup(Scene scene, Color color, string text) => scene.GetSystem<PlayerPresentation>()?.ShowSoftPopup?.Invoke(color, text);
}

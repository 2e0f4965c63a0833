using Quorvale.Platform.Engine;
using Quorvale.Platform.Rendering;
using Quorvale.Platform.UI;

namespace Quorvale.Common;

/// <summary>
/// The window's keyboard, pointer, fingers and interface, as the scene's game code reads them. A
/// scene system: the window adds one to its scene; a scene without one (a dedicated server, a
/// headless client, most tests) has no keys held, no pointer over any interface and no text
/// field with the keyboard. The interface's queries take the scene: <see cref="Utils.IsCursorOverUserInterface(Scene)"/>,
/// <see cref="UIUtils.AnyInputActive(Scene)"/>, <see cref="UIUtils.DeselectCarefully(Scene)"/>.
/// </summary>
public sealed class WindowSession : EngineSystem
{
    /// <summary>The window's keyboard and mouse.</summary>
    public IInputSource? Input { get; set; }

    /// <summary>The fingers on the screen this frame. The desktop has none; a touch backend fills it each frame.</summary>
    public IReadOnlyList<TouchPoint> Touches { get; set; } = [];

    /// <summary>The game's interface.</summary>
    public UiRoot? Ui { get; set; }

    /// <summary>The user's saved preferences, the one copy the window's parts read and write.</summary>
    public Preferences? Preferences { get; set; }

    /// <summary>The scene's session, added empty at the first ask (the window's start-up fills it).</summary>
    public static WindowSession In(Scene scene) => scene.GetSystem<WindowSession>() ?? scene.AddSystem(new WindowSession());

    /// <summary>Any of the keys went up this frame.</summary>
    public bool AnyKeyUp(params ReadOnlySpan<Key> keys) => Utils.AnyKeyUp(Input, keys);

    /// <summary>Any of the keys went down this frame.</summary>
    public bool AnyKeyDown(params ReadOnlySpan<Key> keys) => Utils.AnyKeyDown(Input, keys);

    /// <summary>Any of the keys is held.</summary>
    public bool AnyKeyPressed(params ReadOnlySpan<Key> keys) => Utils.AnyKeyPressed(Input, keys);

    /// <summary>The wheel this frame as -1, 0 or 1 (1 = scrolled up, away from the user).</summary>
    public float GetAxisRawScrollUniversal() => Utils.GetAxisRawScrollUniversal(Input);

    /// <summary>How much two fingers spread apart since the last frame (negative = pinched together); 0 unless exactly two touch.</summary>
    public float GetPinch() => Utils.GetPinch(Touches);

}

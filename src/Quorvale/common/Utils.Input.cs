using System.Numerics;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Rendering;
using Quorvale.Platform.UI;

namespace Quorvale.Common;

// Key, wheel and touch queries, and whether the pointer is over the interface, over a given source;
// the window's own source is its scene's WindowSession, which asks these.
public static partial class Utils
{
    public static bool AnyKeyUp(IInputSource? source, params ReadOnlySpan<Key> keys) => AnyKey(source, keys, static (s, k) => s.IsKeyReleased(k));

    public static bool AnyKeyDown(IInputSource? source, params ReadOnlySpan<Key> keys) => AnyKey(source, keys, static (s, k) => s.IsKeyPressed(k));

    public static bool AnyKeyPressed(IInputSource? source, params ReadOnlySpan<Key> keys) => AnyKey(source, keys, static (s, k) => s.IsKeyDown(k));

    // The lambdas above are static, so they are made once and a query allocates nothing.
    private static bool AnyKey(IInputSource? source, ReadOnlySpan<Key> keys, Func<IInputSource, Key, bool> state)
    {
        if (source == null)
        {
            return false;
        }
        foreach (Key key in keys)
        {
            if (state(source, key))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The wheel this frame as -1, 0 or 1 (1 = scrolled up, away from the user).</summary>
    public static float GetAxisRawScrollUniversal(IInputSource? source) => source == null ? 0f : MathF.Sign(source.WheelDelta);

    /// <summary>How much two fingers spread apart since the last frame (negative = pinched together); 0 unless exactly two touch.</summary>
    public static float GetPinch(IReadOnlyList<TouchPoint> fingers)
    {
        if (fingers.Count != 2)
        {
            return 0f;
        }
        TouchPoint a = fingers[0];
        TouchPoint b = fingers[1];
        float before = Vector2.Distance(a.position - a.deltaPosition, b.position - b.deltaPosition);
        float now = Vector2.Distance(a.position, b.position);
        return now - before;
    }

    /// <summary>Whether the pointer or a finger is over an element of <paramref name="scene"/>'s window interface (false without one).</summary>
    public static bool IsCursorOverUserInterface(Scene scene) =>
        scene.GetSystem<WindowSession>() is { } window && IsCursorOverUserInterface(window.Ui, window.Touches);

    /// <summary>
    /// Whether the mouse pointer (as of the interface's last event pass) or any finger is over an
    /// element of <paramref name="ui"/> that takes the pointer; world clicks are ignored then.
    /// </summary>
    public static bool IsCursorOverUserInterface(UiRoot? ui, IReadOnlyList<TouchPoint> fingers)
    {
        if (ui == null)
        {
            return false;
        }
        if (ui.Events.IsPointerOverUi)
        {
            return true;
        }
        for (int i = 0; i < fingers.Count; i++)
        {
            if (ui.Events.Raycast(ui.Scaler.ScreenToCanvas(fingers[i].position)) != null)
            {
                return true;
            }
        }
        return false;
    }
}

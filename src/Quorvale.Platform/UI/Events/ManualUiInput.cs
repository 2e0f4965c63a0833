/*
 * Holds scripted mouse and keyboard state and answers the IUiInput queries from it. Setters such
 * as Press, KeyDown and Type record held state, one-frame edges or both, and the queries read them
 * back. The script calls EndFrame after the interface has read a frame; held buttons and keys, the
 * mouse position and the clipboard outlive it.
 */
using System.Numerics;

using Quorvale.Platform.Rendering;

namespace Quorvale.Platform.UI;

/// <summary>
/// Input set by hand: tests and benchmarks script the mouse and keys with it. Edges (went down,
/// went up, typed characters, wheel) last until <see cref="EndFrame"/>.
/// </summary>
public sealed class ManualUiInput : IUiInput
{
    /// <summary>
    /// Indexed by the button's numeric value, which must be 0 to 2.
    /// </summary>
    private readonly bool[] _buttons = new bool[3];
    private readonly bool[] _buttonsDown = new bool[3];
    private readonly bool[] _buttonsUp = new bool[3];
    private readonly HashSet<Key> _held = [];
    private readonly HashSet<Key> _wentDown = [];
    private readonly Queue<char> _typed = new();

    public Vector2 MousePosition { get; set; }

    public float WheelDelta { get; set; }

    public string Clipboard { get; set; } = string.Empty;

    public void MoveTo(float x, float y) => MousePosition = new Vector2(x, y);

    public void Press(UiPointerButton button = UiPointerButton.Left)
    {
        _buttons[(int)button] = true;
        _buttonsDown[(int)button] = true;
    }

    public void Release(UiPointerButton button = UiPointerButton.Left)
    {
        // The down edge stays, so a press and release in one frame report both edges while the
        // button reads as up.
        _buttons[(int)button] = false;
        _buttonsUp[(int)button] = true;
    }

    public void KeyDown(Key key)
    {
        // Repeating KeyDown on a held key makes no new edge, unlike Press, which sets its edge on
        // each call.
        if (_held.Add(key))
        {
            _wentDown.Add(key);
        }
    }

    public void KeyUp(Key key) => _held.Remove(key);

    /// <summary>A key pressed and released within one frame.</summary>
    public void Tap(Key key)
    {
        // The key never enters the held set, so KeyWentDown is true while IsKeyDown stays false,
        // unless it was already held.
        _wentDown.Add(key);
    }

    public void Type(string text)
    {
        foreach (char c in text)
        {
            _typed.Enqueue(c);
        }
    }

    public void EndFrame()
    {
        Array.Clear(_buttonsDown);
        Array.Clear(_buttonsUp);
        _wentDown.Clear();
        // Characters not read by now are dropped.
        _typed.Clear();
        WheelDelta = 0;
    }

    public bool IsButtonDown(UiPointerButton button) => _buttons[(int)button];

    public bool ButtonWentDown(UiPointerButton button) => _buttonsDown[(int)button];

    public bool ButtonWentUp(UiPointerButton button) => _buttonsUp[(int)button];

    public bool IsKeyDown(Key key) => _held.Contains(key);

    public bool KeyWentDown(Key key) => _wentDown.Contains(key);

    /// <summary>
    /// No repeats are simulated: a held key answers true only in the frame it went down.
    /// </summary>
    public bool KeyRepeated(Key key) => _wentDown.Contains(key);

    public bool TryReadChar(out char c) => _typed.TryDequeue(out c);
}

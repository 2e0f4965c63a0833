/*
 * Keeps held state apart from one-frame edges: a press or release records an edge only when the
 * held state changes, while typing, scrolling and pointer moves add up. Queries read this state
 * directly, so a change shows at once. Call NextFrame after the frame's readers, since it drops
 * what they have not read.
 */
using System.Numerics;

namespace Quorvale.Platform.Rendering;

/// <summary>
/// Input driven by code, for headless runs and tests: set what happens, then call
/// <see cref="NextFrame"/> between frames so pressed/released edges last exactly one frame.
/// </summary>
public sealed class ManualInputSource : IInputSource
{
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _pressed = new();
    private readonly HashSet<Key> _released = new();
    /// <summary>
    /// Indexed by the PointerButton value, so the length must cover 0 to 2; a value outside that
    /// range throws.
    /// </summary>
    private readonly bool[] _buttonDown = new bool[3];
    private readonly bool[] _buttonPressed = new bool[3];
    private readonly bool[] _buttonReleased = new bool[3];
    private readonly List<char> _typed = new();
    private Vector2 _pointer;

    /// <summary>
    /// The live list, not a copy: a caller that keeps it sees it emptied by NextFrame.
    /// </summary>
    public IReadOnlyList<char> TypedCharacters => _typed;

    public Vector2 PointerPosition => _pointer;

    public Vector2 PointerDelta { get; private set; }

    public float WheelDelta { get; private set; }

    public bool HasOnScreenKeyboard => false;

    public bool IsKeyPressed(Key key) => _pressed.Contains(key);

    public bool IsKeyDown(Key key) => _down.Contains(key);

    public bool IsKeyReleased(Key key) => _released.Contains(key);

    public bool IsButtonPressed(PointerButton button) => _buttonPressed[(int)button];

    public bool IsButtonDown(PointerButton button) => _buttonDown[(int)button];

    public bool IsButtonReleased(PointerButton button) => _buttonReleased[(int)button];

    public void OpenOnScreenKeyboard(string text)
    {
    }

    public void PressKey(Key key)
    {
        // Add is false for a key already held, so a repeated press makes no second edge. Press
        // then release within one frame leaves both edges set and the key up.
        if (_down.Add(key))
        {
            _pressed.Add(key);
        }
    }

    public void ReleaseKey(Key key)
    {
        if (_down.Remove(key))
        {
            _released.Add(key);
        }
    }

    public void Type(string text) => _typed.AddRange(text);

    public void MovePointer(Vector2 position)
    {
        // Must run before _pointer changes. Moves from (0, 0) to (10, 0) and then (10, 5) in one
        // frame sum to (10, 5).
        PointerDelta += position - _pointer;
        _pointer = position;
    }

    public void PressButton(PointerButton button)
    {
        if (!_buttonDown[(int)button])
        {
            _buttonDown[(int)button] = true;
            _buttonPressed[(int)button] = true;
        }
    }

    public void ReleaseButton(PointerButton button)
    {
        if (_buttonDown[(int)button])
        {
            _buttonDown[(int)button] = false;
            _buttonReleased[(int)button] = true;
        }
    }

    public void Scroll(float amount) => WheelDelta += amount;

    /// <summary>Ends the frame: clears edges, typed characters, wheel and pointer delta; held state stays.</summary>
    public void NextFrame()
    {
        _pressed.Clear();
        _released.Clear();
        Array.Clear(_buttonPressed);
        Array.Clear(_buttonReleased);
        _typed.Clear();
        PointerDelta = Vector2.Zero;
        WheelDelta = 0f;
    }
}

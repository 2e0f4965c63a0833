using System.Numerics;

namespace Quorvale.Platform.Rendering;

/// <summary>
/// A device input with scripted input laid over it, for automated window runs only: keys held
/// by the script count as down, a scripted pointer replaces the mouse while set, scripted
/// presses and releases of the left button and typed characters last one frame each. The normal
/// game never creates one.
/// </summary>
public sealed class ScriptedInputSource(IInputSource device) : IInputSource
{
    private readonly HashSet<Key> _held = [];
    private readonly HashSet<Key> _pressed = [];
    private readonly HashSet<Key> _released = [];
    private readonly List<char> _typed = [];
    private readonly List<char> _typedNow = [];
    private Vector2? _pointer;
    private bool _buttonDown;
    private bool _buttonPressed;
    private bool _buttonReleased;

    /// <summary>Call once a frame before anything reads input: this frame's one-frame events become current.</summary>
    public void BeginFrame()
    {
        _typedNow.Clear();
        for (int i = 0; i < device.TypedCharacters.Count; i++)
        {
            _typedNow.Add(device.TypedCharacters[i]);
        }
        _typedNow.AddRange(_typed);
        _typed.Clear();
    }

    /// <summary>Call once a frame after everything read input: one-frame events end.</summary>
    public void EndFrame()
    {
        _pressed.Clear();
        _released.Clear();
        _buttonPressed = false;
        _buttonReleased = false;
    }

    public void HoldKey(Key key)
    {
        if (_held.Add(key))
        {
            _pressed.Add(key);
        }
    }

    public void ReleaseKey(Key key)
    {
        if (_held.Remove(key))
        {
            _released.Add(key);
        }
    }

    /// <summary>Presses and releases a key within one frame's events.</summary>
    public void TapKey(Key key)
    {
        _pressed.Add(key);
        _released.Add(key);
    }

    public void Type(string text) => _typed.AddRange(text);

    public void PointAt(Vector2 screen) => _pointer = screen;

    public void PressButton()
    {
        _buttonDown = true;
        _buttonPressed = true;
    }

    public void ReleaseButton()
    {
        _buttonDown = false;
        _buttonReleased = true;
    }

    public bool IsKeyPressed(Key key) => _pressed.Contains(key) || device.IsKeyPressed(key);

    public bool IsKeyDown(Key key) => _held.Contains(key) || device.IsKeyDown(key);

    public bool IsKeyReleased(Key key) => _released.Contains(key) || device.IsKeyReleased(key);

    public IReadOnlyList<char> TypedCharacters => _typedNow;

    public Vector2 PointerPosition => _pointer ?? device.PointerPosition;

    public Vector2 PointerDelta => _pointer.HasValue ? Vector2.Zero : device.PointerDelta;

    public float WheelDelta => device.WheelDelta;

    public bool IsButtonPressed(PointerButton button) => button == PointerButton.Left ? _buttonPressed || device.IsButtonPressed(button) : device.IsButtonPressed(button);

    public bool IsButtonDown(PointerButton button) => button == PointerButton.Left ? _buttonDown || device.IsButtonDown(button) : device.IsButtonDown(button);

    public bool IsButtonReleased(PointerButton button) => button == PointerButton.Left ? _buttonReleased || device.IsButtonReleased(button) : device.IsButtonReleased(button);

    public bool HasOnScreenKeyboard => device.HasOnScreenKeyboard;

    public void OpenOnScreenKeyboard(string text) => device.OpenOnScreenKeyboard(text);
}

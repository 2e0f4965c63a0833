using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Quorvale.Platform.Rendering;

/// <summary>
/// Real keyboard, mouse and touch. Keys pass straight to the library (our key numbers are its
/// numbers); buttons combine mouse and the first touch point so a touch acts as the left button.
/// </summary>
internal sealed class RaylibInput : IInputSource
{
    private const int ButtonCount = 3;

    private readonly List<char> _typed = new();
    private readonly bool[] _down = new bool[ButtonCount];
    private readonly bool[] _wasDown = new bool[ButtonCount];
    private Vector2 _pointer;
    private Vector2 _delta;
    private float _wheel;
    private bool _polled;

    public IReadOnlyList<char> TypedCharacters => _typed;

    public Vector2 PointerPosition => _pointer;

    public Vector2 PointerDelta => _delta;

    public float WheelDelta => _wheel;

    public bool HasOnScreenKeyboard => false;

    public bool IsKeyPressed(Key key) => Raylib.IsKeyPressed((KeyboardKey)key);

    public bool IsKeyDown(Key key) => Raylib.IsKeyDown((KeyboardKey)key);

    public bool IsKeyReleased(Key key) => Raylib.IsKeyReleased((KeyboardKey)key);

    public bool IsButtonPressed(PointerButton button) => _down[(int)button] && !_wasDown[(int)button];

    public bool IsButtonDown(PointerButton button) => _down[(int)button];

    public bool IsButtonReleased(PointerButton button) => !_down[(int)button] && _wasDown[(int)button];

    /// <summary>Desktop windows have no soft keyboard; the request is ignored.</summary>
    public void OpenOnScreenKeyboard(string text)
    {
    }

    /// <summary>Called once per frame, after the library gathered the events of the last frame.</summary>
    public void Poll()
    {
        _typed.Clear();
        Span<char> utf16 = stackalloc char[2];
        int codepoint;
        while ((codepoint = Raylib.GetCharPressed()) != 0)
        {
            if (Rune.TryCreate(codepoint, out Rune rune))
            {
                int written = rune.EncodeToUtf16(utf16);
                for (int i = 0; i < written; i++)
                {
                    _typed.Add(utf16[i]);
                }
            }
        }

        bool touching = Raylib.GetTouchPointCount() > 0;
        Vector2 position = touching ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        _delta = _polled ? position - _pointer : Vector2.Zero;
        _pointer = position;
        _wheel = Raylib.GetMouseWheelMove();
        _polled = true;

        Array.Copy(_down, _wasDown, ButtonCount);
        _down[(int)PointerButton.Left] = touching || Raylib.IsMouseButtonDown(MouseButton.Left);
        _down[(int)PointerButton.Right] = Raylib.IsMouseButtonDown(MouseButton.Right);
        _down[(int)PointerButton.Middle] = Raylib.IsMouseButtonDown(MouseButton.Middle);
    }
}

/*
 * Answers the toolkit's pointer and key queries straight from the input source, and hands out
 * typed characters one by one. BeginFrame takes the frame's character list and rewinds the cursor
 * that TryReadChar advances, so a character read by one caller is not seen by the next.
 */
using System.Numerics;
using Quorvale.Platform.UI;
using Raylib_cs;

namespace Quorvale.Platform.Rendering;

/// <summary>The interface toolkit's input over the window's <see cref="IInputSource"/>, with key repeat and the system clipboard.</summary>
public sealed class UiWindowInput(IInputSource source) : IUiInput
{
    private int _nextChar;
    private IReadOnlyList<char>? _lastTyped;
    private long _frame = -1;

    public Vector2 MousePosition => source.PointerPosition;

    public float WheelDelta => source.WheelDelta;

    public string Clipboard
    {
        get => Raylib.GetClipboardText_() ?? string.Empty;
        set => Raylib.SetClipboardText(value ?? string.Empty);
    }

    /// <summary>
    /// The cast goes by number, so both button enums must keep matching values.
    /// </summary>
    public bool IsButtonDown(UiPointerButton button) => source.IsButtonDown((PointerButton)button);

    public bool ButtonWentDown(UiPointerButton button) => source.IsButtonPressed((PointerButton)button);

    public bool ButtonWentUp(UiPointerButton button) => source.IsButtonReleased((PointerButton)button);

    public bool IsKeyDown(Key key) => source.IsKeyDown(key);

    public bool KeyWentDown(Key key) => source.IsKeyPressed(key);

    /// <summary>
    /// Also true on the first press, so callers need not test KeyWentDown as well.
    /// </summary>
    public bool KeyRepeated(Key key) => source.IsKeyPressed(key) || Raylib.IsKeyPressedRepeat((KeyboardKey)key);

    /// <summary>Call once per frame before the interface updates, so typed characters are read once.</summary>
    public void BeginFrame(long frame)
    {
        // A second call with the same frame number must not rewind, or characters already read
        // would come back.
        if (frame != _frame)
        {
            _frame = frame;
            _nextChar = 0;
            _lastTyped = source.TypedCharacters;
        }
    }

    public bool TryReadChar(out char c)
    {
        IReadOnlyList<char> typed = _lastTyped ?? source.TypedCharacters;
        if (_nextChar < typed.Count)
        {
            c = typed[_nextChar++];
            return true;
        }
        c = '\0';
        return false;
    }
}

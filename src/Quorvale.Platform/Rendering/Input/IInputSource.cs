using System.Numerics;

namespace Quorvale.Platform.Rendering;

/// <summary>
/// Keyboard and pointer state for one frame. The window backend reads the real devices; tests and
/// headless runs use <see cref="ManualInputSource"/>. "Pressed"/"Released" are true only in the
/// frame the change happened; "Down" holds while the key or button is held.
/// </summary>
public interface IInputSource
{
    bool IsKeyPressed(Key key);

    bool IsKeyDown(Key key);

    bool IsKeyReleased(Key key);

    /// <summary>Characters typed this frame, in order (UTF-16; a character outside the BMP is two entries).</summary>
    IReadOnlyList<char> TypedCharacters { get; }

    /// <summary>Pointer position in screen pixels, origin top-left, y down.</summary>
    Vector2 PointerPosition { get; }

    /// <summary>Pointer movement since the previous frame, screen pixels.</summary>
    Vector2 PointerDelta { get; }

    /// <summary>Wheel movement this frame; positive is away from the user.</summary>
    float WheelDelta { get; }

    bool IsButtonPressed(PointerButton button);

    bool IsButtonDown(PointerButton button);

    bool IsButtonReleased(PointerButton button);

    /// <summary>Whether a soft keyboard exists. Desktop: never.</summary>
    bool HasOnScreenKeyboard { get; }

    /// <summary>Asks for the soft keyboard; does nothing where there is none (every desktop).</summary>
    void OpenOnScreenKeyboard(string text);
}

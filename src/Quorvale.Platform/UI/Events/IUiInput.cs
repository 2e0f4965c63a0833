using System.Numerics;

using Quorvale.Platform.Rendering;

namespace Quorvale.Platform.UI;

/// <summary>The mouse and keyboard as the interface reads them once per frame; positions in screen pixels, y down.</summary>
public interface IUiInput
{
    Vector2 MousePosition { get; }

    /// <summary>Wheel movement this frame; positive = away from the user (scroll up).</summary>
    float WheelDelta { get; }

    bool IsButtonDown(UiPointerButton button);

    bool ButtonWentDown(UiPointerButton button);

    bool ButtonWentUp(UiPointerButton button);

    bool IsKeyDown(Key key);

    bool KeyWentDown(Key key);

    /// <summary>Went down this frame or repeats while held (text editing keys).</summary>
    bool KeyRepeated(Key key);

    /// <summary>Next character typed this frame, or false when none is left.</summary>
    bool TryReadChar(out char c);

    string Clipboard { get; set; }
}

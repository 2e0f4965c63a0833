using System.Numerics;

namespace Quorvale.Platform.UI;

/// <summary>One pointer event; positions in canvas units (y up).</summary>
public sealed class UiPointerEvent
{
    public UiPointerButton Button { get; internal set; }

    public Vector2 Position { get; internal set; }

    /// <summary>Pointer movement since the last frame.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>The node that took the press.</summary>
    public UiNode? PointerPress { get; internal set; }

    /// <summary>The node being dragged (the drag's source), while a drag runs.</summary>
    public UiNode? PointerDrag { get; internal set; }

    /// <summary>The topmost raycast target under the pointer.</summary>
    public UiNode? PointerCurrent { get; internal set; }

    public bool Dragging { get; internal set; }

    public float ScrollDelta { get; internal set; }
}

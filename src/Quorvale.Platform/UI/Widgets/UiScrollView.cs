/*
 * Scrolls by changing the content node's anchored position. Wheel, drag and UiScrollbar input go
 * through ScrollBy, while the normalized properties set a position directly from a 0 to 1 share.
 * Vertical offsets run from 0 (top) to the range, horizontal ones from minus the range to 0
 * (left). Clamp enforces these limits after each ScrollBy and again in LateUpdate.
 */
using System.Numerics;

namespace Quorvale.Platform.UI;

/// <summary>
/// Scrolls a content node inside a clipping viewport by wheel and by dragging. The content is
/// anchored at the viewport's top; vertical position 1 = top, 0 = bottom.
/// </summary>
public sealed class UiScrollView : UiComponent, IUiScrollHandler, IUiBeginDragHandler, IUiDragHandler, IUiEndDragHandler
{
    public UiNode? Content { get; set; }

    /// <summary>The clipping node; the scroll view's own node when not set.</summary>
    public UiNode? Viewport { get; set; }

    public bool Vertical { get; set; } = true;

    public bool Horizontal { get; set; }

    /// <summary>Canvas units per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 16f;

    public bool IsDragging { get; private set; }

    private UiNode View => Viewport ?? Node;

    /// <summary>How far the content reaches beyond the viewport, per axis.</summary>
    public Vector2 ScrollRange
    {
        get
        {
            if (Content == null)
            {
                return Vector2.Zero;
            }
            Vector2 c = Content.Rect.Size;
            Vector2 v = View.Rect.Size;
            // Content 300 high in a viewport of 200 gives 100. Smaller content gives 0, never a
            // negative range, which would make Math.Clamp throw in Clamp.
            return new Vector2(MathF.Max(0, c.X - v.X), MathF.Max(0, c.Y - v.Y));
        }
    }

    public float VerticalNormalizedPosition
    {
        get
        {
            float range = ScrollRange.Y;
            // Content that fits counts as being at the top. Otherwise an offset of 25 in a range
            // of 100 reads as 0.75.
            return range <= 0 || Content == null ? 1f : 1f - Math.Clamp(Content.AnchoredPosition.Y / range, 0f, 1f);
        }
        set
        {
            if (Content != null)
            {
                float range = ScrollRange.Y;
                Content.AnchoredPosition = new Vector2(Content.AnchoredPosition.X, (1f - Math.Clamp(value, 0f, 1f)) * range);
                Content.RefreshRects();
            }
        }
    }

    public float HorizontalNormalizedPosition
    {
        get
        {
            float range = ScrollRange.X;
            return range <= 0 || Content == null ? 0f : Math.Clamp(-Content.AnchoredPosition.X / range, 0f, 1f);
        }
        set
        {
            if (Content != null)
            {
                // Negative because the content moves left to show its right side: 0.5 of a range
                // of 80 gives -40.
                Content.AnchoredPosition = new Vector2(-Math.Clamp(value, 0f, 1f) * ScrollRange.X, Content.AnchoredPosition.Y);
                Content.RefreshRects();
            }
        }
    }

    public void OnScroll(UiPointerEvent e)
    {
        if (Vertical)
        {
            // A positive wheel delta lowers the offset, which moves towards the top: 1 notch takes
            // off 16 units at the default sensitivity.
            ScrollBy(new Vector2(0, -e.ScrollDelta * ScrollSensitivity));
        }
        else if (Horizontal)
        {
            // The wheel scrolls sideways only when vertical scrolling is off; a positive delta
            // moves towards the left end.
            ScrollBy(new Vector2(e.ScrollDelta * ScrollSensitivity, 0));
        }
    }

    /// <summary>
    /// A drag with another button leaves the flag false, so OnDrag ignores it.
    /// </summary>
    public void OnBeginDrag(UiPointerEvent e) => IsDragging = e.Button == UiPointerButton.Left;

    public void OnDrag(UiPointerEvent e)
    {
        if (IsDragging)
        {
            ScrollBy(e.Delta);
        }
    }

    public void OnEndDrag(UiPointerEvent e) => IsDragging = false;

    /// <summary>Moves the content by a canvas offset (y up = content moves up), kept within range.</summary>
    public void ScrollBy(Vector2 delta)
    {
        if (Content == null)
        {
            return;
        }
        Vector2 p = Content.AnchoredPosition;
        if (Vertical)
        {
            p.Y += delta.Y;
        }
        if (Horizontal)
        {
            p.X += delta.X;
        }
        Content.AnchoredPosition = p;
        Clamp();
        Content.RefreshRects();
    }

    /// <summary>
    /// Sizes can change without any scrolling. At offset 100 in a 200-high viewport, content
    /// shrinking from 300 to 250 pulls the offset back to 50.
    /// </summary>
    protected internal override void LateUpdate() => Clamp();

    private void Clamp()
    {
        if (Content == null)
        {
            return;
        }
        Vector2 range = ScrollRange;
        Vector2 p = Content.AnchoredPosition;
        // A switched-off axis is held at 0, whatever position was assigned to the content.
        p.Y = Vertical ? Math.Clamp(p.Y, 0, range.Y) : 0;
        p.X = Horizontal ? Math.Clamp(p.X, -range.X, 0) : 0;
        Content.AnchoredPosition = p;
    }
}

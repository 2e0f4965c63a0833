/*
 * Keeps a thumb in step with a scroll view and turns drags on the bar into scrolling. The scroll
 * view holds the only position: OnDrag changes it through ScrollBy, and LateUpdate reads it back
 * to place the thumb.
 */
using System.Numerics;

namespace Quorvale.Platform.UI;

/// <summary>A vertical bar beside a scroll view: the thumb shows the visible share and position; dragging it scrolls.</summary>
public sealed class UiScrollbar : UiComponent, IUiBeginDragHandler, IUiDragHandler, IUiEndDragHandler
{
    public UiScrollView? ScrollView { get; set; }

    public UiNode? Thumb { get; set; }

    public void OnBeginDrag(UiPointerEvent e)
    {
    }

    public void OnDrag(UiPointerEvent e)
    {
        if (ScrollView?.Content == null)
        {
            return;
        }
        float track = Node.Rect.Height;
        float content = ScrollView.Content.Rect.Height;
        if (track > 0 && content > 0)
        {
            // Scales thumb travel to content travel and flips the sign, as dragging down moves the
            // content up: with track 100 and content 400, a delta of -10 scrolls by 40.
            ScrollView.ScrollBy(new Vector2(0, -e.Delta.Y * content / track));
        }
    }

    public void OnEndDrag(UiPointerEvent e)
    {
    }

    protected internal override void LateUpdate()
    {
        if (ScrollView?.Content == null || Thumb == null)
        {
            return;
        }
        float view = (ScrollView.Viewport ?? ScrollView.Node).Rect.Height;
        float content = MathF.Max(view, ScrollView.Content.Rect.Height);
        // A view of 200 on content of 400 gives 0.5. The floor of 0.1 keeps the thumb visible on
        // very long content.
        float share = content <= 0 ? 1f : Math.Clamp(view / content, 0.1f, 1f);
        float pos = ScrollView.VerticalNormalizedPosition;
        // Position 1 puts the thumb at the top and 0 at the bottom: share 0.5 at position 0 spans
        // 0 to 0.5.
        Thumb.AnchorMin = new Vector2(0, (1f - share) * pos);
        Thumb.AnchorMax = new Vector2(1, (1f - share) * pos + share);
        Thumb.SizeDelta = Vector2.Zero;
        Thumb.AnchoredPosition = Vector2.Zero;
    }
}

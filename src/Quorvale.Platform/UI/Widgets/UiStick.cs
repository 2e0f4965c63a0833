using System.Numerics;

namespace Quorvale.Platform.UI;

/// <summary>
/// An on-screen stick driven by the pointer: while held, the knob follows the pointer within
/// <see cref="Radius"/> of the base and <see cref="Direction"/> reports the offset (length up
/// to 1). Releasing or cancelling brings it back to zero. Aiming sticks build on the hooks.
/// </summary>
public class UiStick : UiComponent, IUiPointerDownHandler, IUiPointerUpHandler, IUiBeginDragHandler, IUiDragHandler, IUiEndDragHandler
{
    private Vector2 _restPosition;
    private bool _restKnown;

    public UiStickMode Mode { get; set; } = UiStickMode.Fixed;

    /// <summary>The base ring; a child of the stick's node.</summary>
    public UiNode? Base { get; set; }

    /// <summary>The knob; a child of the base.</summary>
    public UiNode? Knob { get; set; }

    public float Radius { get; set; } = 24f;

    /// <summary>Whether a press takes the stick.</summary>
    public bool Interactable { get; set; } = true;

    public Vector2 Direction { get; private set; }

    public bool IsHeld { get; private set; }

    /// <summary>The last hold ended by <see cref="Cancel"/>.</summary>
    public bool WasCancelled { get; private set; }

    public void OnPointerDown(UiPointerEvent e)
    {
        if (e.Button != UiPointerButton.Left || !Interactable)
        {
            return;
        }
        if (Base != null)
        {
            if (!_restKnown)
            {
                _restPosition = Base.AnchoredPosition;
                _restKnown = true;
            }
            if (Mode == UiStickMode.Floating)
            {
                Base.Position = e.Position;
            }
        }
        IsHeld = true;
        WasCancelled = false;
        Follow(e.Position);
        OnPressed();
    }

    public void OnPointerUp(UiPointerEvent e)
    {
        if (e.Button != UiPointerButton.Left || !IsHeld)
        {
            return;
        }
        Release();
        OnReleased();
    }

    // The stick takes the drag itself so that nothing behind it (a scroll view) scrolls.
    public void OnBeginDrag(UiPointerEvent e)
    {
    }

    public void OnDrag(UiPointerEvent e)
    {
        if (IsHeld)
        {
            Follow(e.Position);
        }
    }

    public void OnEndDrag(UiPointerEvent e)
    {
    }

    /// <summary>Ends the hold without the release counting (an aim is dropped).</summary>
    public void Cancel()
    {
        if (!IsHeld)
        {
            return;
        }
        WasCancelled = true;
        Release();
        OnCancelled();
    }

    protected internal override void Update()
    {
        if (IsHeld)
        {
            Follow(Root.Events.PointerPosition);
        }
    }

    protected override void OnDisable()
    {
        if (IsHeld)
        {
            Release();
        }
    }

    protected virtual void OnPressed()
    {
    }

    protected virtual void OnReleased()
    {
    }

    protected virtual void OnCancelled()
    {
    }

    private void Release()
    {
        IsHeld = false;
        Direction = Vector2.Zero;
        if (Knob != null)
        {
            Knob.AnchoredPosition = Vector2.Zero;
            Knob.RefreshRects();
        }
        if (Base != null && Mode == UiStickMode.Floating && _restKnown)
        {
            Base.AnchoredPosition = _restPosition;
            Base.RefreshRects();
        }
    }

    private void Follow(Vector2 pointer)
    {
        UiNode center = Base ?? Node;
        Vector2 offset = pointer - center.Position;
        float r = MathF.Max(1f, Radius);
        if (offset.Length() > r)
        {
            offset = Vector2.Normalize(offset) * r;
        }
        Direction = offset / r;
        if (Knob != null)
        {
            Knob.AnchoredPosition = offset;
            Knob.RefreshRects();
        }
    }
}

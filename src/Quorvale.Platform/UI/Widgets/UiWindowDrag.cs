namespace Quorvale.Platform.UI;

/// <summary>On a window's title bar: dragging it moves the window (the node's parent unless set) and brings it to the front.</summary>
public sealed class UiWindowDrag : UiComponent, IUiBeginDragHandler, IUiDragHandler, IUiEndDragHandler
{
    public UiNode? Window { get; set; }

    public bool IsDragging { get; private set; }

    private UiNode? Target => Window ?? Node.Parent;

    public void OnBeginDrag(UiPointerEvent e)
    {
        if (e.Button == UiPointerButton.Left && Target != null)
        {
            IsDragging = true;
            Target.SetAsLastSibling();
        }
    }

    public void OnDrag(UiPointerEvent e)
    {
        if (IsDragging && Target != null)
        {
            Target.Position += e.Delta;
            UiKeepInScreen.Keep(Target);
        }
    }

    public void OnEndDrag(UiPointerEvent e) => IsDragging = false;
}

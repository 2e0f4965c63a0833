namespace Quorvale.Platform.UI;

/// <summary>Told on the node the drag began on when the button is released, after the drop.</summary>
public interface IUiEndDragHandler
{
    void OnEndDrag(UiPointerEvent e);
}

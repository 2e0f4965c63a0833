namespace Quorvale.Platform.UI;

/// <summary>Told when a press over the node has moved beyond the drag threshold.</summary>
public interface IUiBeginDragHandler
{
    void OnBeginDrag(UiPointerEvent e);
}

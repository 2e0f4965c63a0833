namespace Quorvale.Platform.UI;

/// <summary>Told every frame the pointer moves during a drag that began on the node.</summary>
public interface IUiDragHandler
{
    void OnDrag(UiPointerEvent e);
}

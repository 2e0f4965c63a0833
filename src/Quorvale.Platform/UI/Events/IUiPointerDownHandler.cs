namespace Quorvale.Platform.UI;

/// <summary>Told when a button goes down over the node.</summary>
public interface IUiPointerDownHandler
{
    void OnPointerDown(UiPointerEvent e);
}

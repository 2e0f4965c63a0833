namespace Quorvale.Platform.UI;

/// <summary>Told, on the node that got the press, when the button goes up.</summary>
public interface IUiPointerUpHandler
{
    void OnPointerUp(UiPointerEvent e);
}

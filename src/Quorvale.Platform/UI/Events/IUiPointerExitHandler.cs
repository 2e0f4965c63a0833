namespace Quorvale.Platform.UI;

/// <summary>Told when the pointer leaves the node and its children.</summary>
public interface IUiPointerExitHandler
{
    void OnPointerExit(UiPointerEvent e);
}

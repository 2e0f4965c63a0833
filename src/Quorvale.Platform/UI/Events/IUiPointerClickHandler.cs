namespace Quorvale.Platform.UI;

/// <summary>Told when a press and release happen on the node without a drag between them.</summary>
public interface IUiPointerClickHandler
{
    void OnPointerClick(UiPointerEvent e);
}

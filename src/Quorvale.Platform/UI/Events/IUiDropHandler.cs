namespace Quorvale.Platform.UI;

/// <summary>Told on the node under the pointer when a drag is released over it.</summary>
public interface IUiDropHandler
{
    void OnDrop(UiPointerEvent e);
}

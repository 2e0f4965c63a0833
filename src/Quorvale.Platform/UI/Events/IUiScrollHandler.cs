namespace Quorvale.Platform.UI;

/// <summary>Told when the wheel turns over the node; the event's scroll delta holds the turn.</summary>
public interface IUiScrollHandler
{
    void OnScroll(UiPointerEvent e);
}

namespace Quorvale.Platform.UI;

/// <summary>Told when the node becomes or stops being the selected one.</summary>
public interface IUiSelectHandler
{
    void OnSelect();

    void OnDeselect();
}

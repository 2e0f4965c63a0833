namespace Quorvale.Platform.UI;

/// <summary>A button: a left click (press and release on it, no drag between) runs <see cref="OnClick"/> while interactable.</summary>
public sealed class UiButton : UiSelectable, IUiPointerClickHandler
{
    public UiEvent OnClick { get; private set; } = new();

    /// <summary>Replaces the run-time click listeners by one action.</summary>
    public void SetListener(Action action) => OnClick.SetListener(action);

    public void OnPointerClick(UiPointerEvent e)
    {
        if (e.Button == UiPointerButton.Left && IsInteractable)
        {
            OnClick.Invoke();
        }
    }
}

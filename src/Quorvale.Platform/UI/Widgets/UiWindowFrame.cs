namespace Quorvale.Platform.UI;

/// <summary>A window built by <see cref="UiKit.Window"/>: frame, title, content area and close button; a press on it brings it to the front.</summary>
public sealed class UiWindowFrame : UiComponent, IUiPointerDownHandler
{
    public UiText? Title { get; set; }

    /// <summary>Where the window's own elements go (inside the frame, below the title).</summary>
    public UiNode? Content { get; set; }

    public UiButton? CloseButton { get; set; }

    public UiCloseOption CloseOption { get; set; } = UiCloseOption.DeactivateWindow;

    /// <summary>Runs on every close, before the close option acts.</summary>
    public UiEvent OnClose { get; private set; } = new();

    public void OnPointerDown(UiPointerEvent e) => Node.SetAsLastSibling();

    public void Close()
    {
        OnClose.Invoke();
        switch (CloseOption)
        {
            case UiCloseOption.DeactivateWindow:
                Node.SetActive(false);
                break;
            case UiCloseOption.DestroyWindow:
                Node.Destroy();
                break;
        }
    }

    public void Open()
    {
        Node.SetActive(true);
        Node.SetAsLastSibling();
    }
}

using Quorvale.Platform.UI;

namespace Quorvale.UI.Popups;

/// <summary>
/// The one yes/no question. Each question replaces the action the confirm button runs, so only
/// the last question's action runs; both answers close the popup.
/// </summary>
public sealed class UIConfirmation : UiComponent
{
    /// <summary>The first confirmation constructed; windows hold their own reference to it.</summary>
    public static UIConfirmation? singleton { get; set; }

    public UiNode? panel;
    public UiText? messageText;
    public UiButton? confirmButton;

    /// <summary>The "No" button; it only closes the popup.</summary>
    public UiButton? cancelButton;

    public UIConfirmation()
    {
        singleton ??= this;
    }

    /// <summary>Builds the question over a shade that keeps the pointer off the windows behind it.</summary>
    public static UIConfirmation Create(UiNode parent, UiTheme theme)
    {
        UiNode holder = PopupLayer.Create(parent, "Confirmation");
        UIConfirmation popup = holder.AddComponent<UIConfirmation>();
        UiNode shade = holder.AddChild("Shade");
        shade.Stretch();
        shade.AddComponent(new UiImage { Color = new UiColor(0, 0, 0, 0.35f) });
        UiWindowFrame window = PopupLayer.Window(shade, "Confirm", 220, 96, theme, popup.Hide);
        UiNode content = window.Content!;
        popup.messageText = UiKit.Label(content, string.Empty, 6, 5, 196, 44, theme.TextDark, UiTextAlign.MiddleCenter);
        popup.confirmButton = UiKit.Button(content, "Yes", 46, 54, 46, 14, theme);
        popup.confirmButton.OnClick.AddAuthoredListener(popup.Hide);
        popup.cancelButton = UiKit.Button(content, "No", 110, 54, 46, 14, theme);
        popup.cancelButton.OnClick.AddAuthoredListener(popup.Hide);
        popup.panel = shade;
        shade.SetActive(false);
        return popup;
    }

    public static void ClearSingleton() => singleton = null;

    public void Show(string message, Action onConfirm)
    {
        if (panel == null || messageText == null || confirmButton == null)
        {
            return;
        }
        messageText.Value = message;
        confirmButton.SetListener(onConfirm);
        panel.SetActive(true);
        Node.SetAsLastSibling();
    }

    public void Hide() => panel?.SetActive(false);
}

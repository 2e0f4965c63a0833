using Quorvale.Platform.UI;

namespace Quorvale.UI.Popups;

/// <summary>
/// The message popup (connection errors, disconnects). A message that arrives while it is open
/// is appended after ";" and a line break; it stays until the player closes it.
/// </summary>
public sealed class UIPopup : UiComponent
{
    /// <summary>The first message popup constructed; later ones leave it alone.</summary>
    public static UIPopup? singleton { get; set; }

    public UiNode? panel;
    public UiText? messageText;

    /// <summary>The "OK" button; it closes the popup.</summary>
    public UiButton? closeButton;

    public UIPopup()
    {
        singleton ??= this;
    }

    public static UIPopup Create(UiNode parent, UiTheme theme)
    {
        UiNode holder = PopupLayer.Create(parent, "Popup");
        UIPopup popup = holder.AddComponent<UIPopup>();
        UiWindowFrame window = PopupLayer.Window(holder, "Message", 220, 96, theme, popup.Hide);
        UiNode content = window.Content!;
        popup.messageText = UiKit.Label(content, string.Empty, 6, 5, 196, 44, theme.TextDark, UiTextAlign.MiddleCenter);
        popup.closeButton = UiKit.Button(content, "OK", 79, 54, 40, 14, theme);
        popup.closeButton.OnClick.AddAuthoredListener(popup.Hide);
        popup.panel = window.Node;
        window.Node.SetActive(false);
        return popup;
    }

    public static void ClearSingleton() => singleton = null;

    public void Show(string message)
    {
        if (panel == null || messageText == null)
        {
            return;
        }
        messageText.Value = panel.ActiveSelf ? messageText.Value + ";\n" + message : message;
        panel.SetActive(true);
        Node.SetAsLastSibling();
    }

    public void Hide() => panel?.SetActive(false);
}

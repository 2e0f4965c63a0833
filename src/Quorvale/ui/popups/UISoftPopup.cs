using System.Collections;
using System.Numerics;
using Quorvale.Platform.Engine;
using Quorvale.Platform.UI;

namespace Quorvale.UI.Popups;

/// <summary>
/// The one transient coloured message (the server's soft popup to a player, zone messages). A new
/// message replaces the text and colour on screen at once; the panel hides
/// <see cref="HideDelay"/> seconds after the last message.
/// </summary>
public sealed class UISoftPopup : UiComponent
{
    public const float HideDelay = 5f;

    /// <summary>The first soft popup constructed; later ones leave it alone.</summary>
    public static UISoftPopup? singleton { get; set; }

    public UiNode? panel;
    public UiText? messageText;
    public UiRoutine? hideRoutine;

    public UISoftPopup()
    {
        singleton ??= this;
    }

    /// <summary>Builds the popup in the game's look: a stone strip across the top of the screen that grows with its text.</summary>
    public static UISoftPopup Create(UiNode parent, UiTheme theme)
    {
        UiNode holder = PopupLayer.Create(parent, "SoftPopup");
        UISoftPopup popup = holder.AddComponent<UISoftPopup>();
        UiNode panel = holder.AddChild("Panel");
        panel.SetAnchor(0.5f, 1);
        panel.Pivot = new Vector2(0.5f, 1);
        panel.AnchoredPosition = new Vector2(0, -24);
        panel.SizeDelta = new Vector2(300, 16);
        panel.AddComponent(new UiImage { Sprite = theme.Stone, RaycastTarget = false });
        panel.AddComponent(new UiVerticalLayout { Padding = new UiPadding(6, 6, 4, 4), StretchChildren = true });
        panel.AddComponent(new UiContentSizeFitter { FitHeight = true });
        UiNode text = panel.AddChild("Message");
        text.SizeDelta = new Vector2(288, 8);
        popup.messageText = text.AddComponent(new UiText { Alignment = UiTextAlign.MiddleCenter, Color = theme.TextLight });
        popup.panel = panel;
        panel.SetActive(false);
        return popup;
    }

    /// <summary>Resets the process-wide instance (tests and a rebuilt interface).</summary>
    public static void ClearSingleton() => singleton = null;

    public void Show(string message, UiColor color)
    {
        if (panel == null || messageText == null)
        {
            return;
        }
        panel.SetActive(true);
        if (hideRoutine != null)
        {
            StopRoutine(hideRoutine);
        }
        hideRoutine = StartRoutine(HidePopup(HideDelay));
        messageText.Value = message ?? string.Empty;
        messageText.Color = color;
        // The panel's height follows the text in this very frame, not the next.
        Root.RebuildLayout(panel);
    }

    public IEnumerator HidePopup(float delay)
    {
        yield return new WaitForSeconds(delay);
        panel?.SetActive(false);
        hideRoutine = null;
    }
}

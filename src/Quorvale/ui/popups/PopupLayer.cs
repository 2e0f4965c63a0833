using Quorvale.Platform.UI;

namespace Quorvale.UI.Popups;

/// <summary>
/// Where the popups live: a node over the whole canvas with no graphic of its own (it never takes
/// the pointer) that stays active while its panel comes and goes, so the popup's component keeps
/// running its timers while the panel is hidden.
/// </summary>
internal static class PopupLayer
{
    public static UiNode Create(UiNode parent, string name)
    {
        UiNode holder = parent.AddChild(name);
        holder.Stretch();
        return holder;
    }

    /// <summary>A window in the game's look whose close button runs <paramref name="onClose"/> instead of hiding the window itself.</summary>
    public static UiWindowFrame Window(UiNode parent, string title, float width, float height, UiTheme theme, Action onClose)
    {
        UiWindowFrame frame = UiKit.Window(parent, title, width, height, theme);
        frame.CloseOption = UiCloseOption.DoNothing;
        frame.OnClose.AddAuthoredListener(onClose);
        return frame;
    }
}

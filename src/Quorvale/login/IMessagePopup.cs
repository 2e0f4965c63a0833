namespace Quorvale.Login;

/// <summary>The message popup as the network manager sees it: it shows server errors and "Disconnected.".</summary>
public interface IMessagePopup
{
    /// <summary>Shows the text; a popup already open appends it after ";\n".</summary>
    void Show(string text);
}

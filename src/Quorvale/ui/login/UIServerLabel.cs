using Quorvale.Platform.UI;

namespace Quorvale.UI.Login;

/// <summary>One row of the server chooser.</summary>
public sealed class UIServerLabel : UiComponent
{
    public UiText? nameServer;
    public UiButton? button;

    /// <summary>The server's address (kept with the row; nothing reads it).</summary>
    public string ip = "";
}

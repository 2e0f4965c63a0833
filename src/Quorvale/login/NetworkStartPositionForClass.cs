using Quorvale.Platform.Networking;

namespace Quorvale.Login;

/// <summary>A start position for new characters of one class: the object's name is the class name.</summary>
public sealed class NetworkStartPositionForClass : NetworkStartPosition
{
    /// <summary>Name of the class template whose new characters start here; empty = not set.</summary>
    public string playerTemplate = "";
}

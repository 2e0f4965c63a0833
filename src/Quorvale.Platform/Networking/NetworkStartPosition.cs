using Quorvale.Platform.Engine;

namespace Quorvale.Platform.Networking;

/// <summary>Marks a place where the server may put new players; the manager picks among the scene's active ones.</summary>
public class NetworkStartPosition : Component
{
}

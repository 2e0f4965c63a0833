using Quorvale.Platform.Engine;

namespace Quorvale.Platform.Networking;

/// <summary>Marks a place where the server may put new players; the manager picks among the scene's active ones.</summary>
public class NetworkStartPosition : Component
{
    protected internal override void OnEnable() =>
        (Scene.GetSystem<NetworkStartPositions>() ?? Scene.AddSystem(new NetworkStartPositions())).Add(this);

    protected internal override void OnDisable() => Scene.GetSystem<NetworkStartPositions>()?.Remove(this);
}

/// <summary>
/// A scene's active start positions, in the order they became active: the manager reads them on
/// every new character and respawn without searching the whole scene, which a full world
/// (thousands of players and monsters) makes slow.
/// </summary>
public sealed class NetworkStartPositions : EngineSystem
{
    private readonly List<NetworkStartPosition> _active = [];

    public IReadOnlyList<NetworkStartPosition> Active => _active;

    internal void Add(NetworkStartPosition position)
    {
        if (!_active.Contains(position))
        {
            _active.Add(position);
        }
    }

    internal void Remove(NetworkStartPosition position) => _active.Remove(position);
}

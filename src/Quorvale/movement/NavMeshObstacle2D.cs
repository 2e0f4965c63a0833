using System.Numerics;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Navigation;

namespace Quorvale.Movement;

/// <summary>
/// A box obstacle that follows its object every frame and, while <see cref="carve"/> is on,
/// closes the walkable cells it covers. <see cref="center"/> and <see cref="size"/> are in the
/// object's own frame, scaled by its local scale. Our walkable grid is axis-aligned, so the box
/// is too: the object's rotation does not turn it.
/// </summary>
public sealed class NavMeshObstacle2D : Component
{
    private Vector2 _lastPosition;

    public Vector2 center = Vector2.Zero;

    public Vector2 size = Vector2.One;

    /// <summary>Whether the obstacle cuts a hole into the walkable area.</summary>
    public bool carve;

    /// <summary>The obstacle on the grid while this component is enabled; none otherwise.</summary>
    public NavObstacle? obstacle { get; private set; }

    /// <summary>How fast the obstacle moved over the last frame.</summary>
    public Vector2 velocity { get; private set; }

    protected override void OnEnable()
    {
        NavSystem? system = Scene.GetSystem<NavSystem>();
        if (system == null)
        {
            return;
        }
        Place(out Vector2 worldCenter, out Vector2 worldSize);
        obstacle = system.World.Grid.AddObstacle(worldCenter, worldSize, carve);
        _lastPosition = Transform.Position2D;
        velocity = Vector2.Zero;
    }

    protected override void OnDisable()
    {
        obstacle?.Remove();
        obstacle = null;
    }

    protected override void Update()
    {
        if (obstacle == null)
        {
            return;
        }
        Vector2 now = Transform.Position2D;
        velocity = Time.DeltaTime > 0f ? (now - _lastPosition) / Time.DeltaTime : Vector2.Zero;
        _lastPosition = now;
        obstacle.Carve = carve;
        Place(out Vector2 worldCenter, out Vector2 worldSize);
        obstacle.Set(worldCenter, worldSize);
    }

    private void Place(out Vector2 worldCenter, out Vector2 worldSize)
    {
        Vector3 s = Transform.LocalScale;
        var scale = new Vector2(s.X, s.Y);
        worldCenter = Transform.Position2D + center * scale;
        worldSize = Vector2.Abs(size * scale);
    }
}

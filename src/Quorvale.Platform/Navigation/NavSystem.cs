using Quorvale.Platform.Engine;

namespace Quorvale.Platform.Navigation;

/// <summary>
/// Puts a <see cref="NavWorld"/> into a scene. Path requests made during the frame's per-frame
/// steps are served right after them, under the world's budget; agents walk the paths in their
/// components' next per-frame step.
/// </summary>
public sealed class NavSystem : EngineSystem
{
    public NavSystem(NavWorld world)
    {
        ArgumentNullException.ThrowIfNull(world);
        World = world;
    }

    public NavWorld World { get; }

    /// <summary>The world's per-frame budget of cell expansions for queued path searches.</summary>
    public int IterationsPerFrame
    {
        get => World.IterationsPerFrame;
        set => World.IterationsPerFrame = value;
    }

    protected internal override void AfterUpdate() => World.ServePathRequests();
}

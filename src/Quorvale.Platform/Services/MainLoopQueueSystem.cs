using Quorvale.Platform.Engine;

namespace Quorvale.Platform.Services;

/// <summary>Drains a <see cref="MainLoopQueue"/> at the start of every frame, before timers, routines and steps.</summary>
public sealed class MainLoopQueueSystem(MainLoopQueue queue) : EngineSystem
{
    public MainLoopQueue Queue { get; } = queue;

    protected internal override void NetworkReceive() => Queue.Drain();
}

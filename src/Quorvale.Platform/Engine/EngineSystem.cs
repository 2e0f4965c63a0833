namespace Quorvale.Platform.Engine;

/// <summary>
/// A scene-wide service hooked into the frame (networking, physics, rendering, navigation).
/// The frame runs, in this order: <see cref="NetworkReceive"/>, the fixed steps (components'
/// fixed steps then <see cref="FixedStep"/>), due timers and routines, starts and per-frame steps,
/// <see cref="AfterUpdate"/>, late steps, <see cref="NetworkSend"/>, <see cref="Render"/>, the
/// deferred destroys, then <see cref="EndOfFrame"/>. Systems run in the order they were added.
/// </summary>
public abstract class EngineSystem
{
    public Scene Scene { get; internal set; } = null!;

    protected internal virtual void Attached() { }

    protected internal virtual void NetworkReceive() { }

    protected internal virtual void FixedStep(float fixedDeltaTime) { }

    protected internal virtual void AfterUpdate() { }

    protected internal virtual void NetworkSend() { }

    protected internal virtual void Render() { }

    protected internal virtual void EndOfFrame() { }

    protected internal virtual void Detached() { }
}

namespace Quorvale.UI.Animation;

/// <summary>
/// Interface motion is authored as "so much per frame" at a reference rate; the components here
/// turn that into a rate per second of elapsed time, so an animation takes as long at 30 frames
/// per second as at 144.
/// </summary>
public static class InterfaceTime
{
    /// <summary>The frame rate the per-frame steps of the content were chosen for.</summary>
    public const float ReferenceFrameRate = 60f;

    /// <summary>A per-frame step at the reference rate, scaled to <paramref name="deltaTime"/> seconds.</summary>
    public static float PerFrame(float step, float deltaTime) => step * ReferenceFrameRate * deltaTime;
}

/// <summary>A wait before an animation: counts elapsed time down and says when it has passed.</summary>
public struct StartDelay
{
    private float _remaining;

    public void Restart(float seconds) => _remaining = seconds;

    /// <summary>Takes this frame's time off the wait; true once the wait is over (this frame's time is then the animation's).</summary>
    public bool Passed(float deltaTime)
    {
        if (_remaining <= 0f)
        {
            return true;
        }
        _remaining -= deltaTime;
        return false;
    }
}

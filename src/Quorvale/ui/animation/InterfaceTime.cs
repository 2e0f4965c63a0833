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

namespace Quorvale.Platform.Engine;

/// <summary>The rule the engine's and the interface's timers share for their next due time.</summary>
internal static class TimerSchedule
{
    /// <summary>
    /// Moves a timer that is due at <paramref name="now"/> on: a repeating one by whole periods
    /// (catching up without running more than once a frame), a period of 0 every frame; a one-shot
    /// (negative period) is finished and the result is false.
    /// </summary>
    public static bool Reschedule(ref double due, float period, double now)
    {
        if (period > 0f)
        {
            due += period;
            if (due <= now)
            {
                due = now + period;
            }
            return true;
        }
        if (period == 0f)
        {
            due = now;
            return true;
        }
        return false;
    }
}

using System.Diagnostics;

namespace Quorvale.Platform.Engine;

/// <summary>Where the engine reads the time from. Game code never reads the wall clock directly.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock started, monotonic.</summary>
    double Now { get; }
}

/// <summary>The real monotonic clock used by the running game.</summary>
public sealed class SystemClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    public double Now => _watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that only moves when told to; tests step frames with it.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; set; }

    public void Advance(double seconds) => Now += seconds;
}

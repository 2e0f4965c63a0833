using Quorvale.Platform.Engine;

namespace Quorvale.Platform.Tests;

/// <summary>
/// The one way a test waits for something another thread or process does: it runs frames through
/// the game's own loop, paced like the game paces them, until a condition holds or a deadline
/// passes. Nothing waits for a fixed time to pass; a condition that holds early ends the wait early.
/// </summary>
public static class Pump
{
    /// <summary>How long a condition may take before the test gives up on it.</summary>
    public static readonly TimeSpan Deadline = TimeSpan.FromSeconds(10);

    /// <summary>Runs frames until <paramref name="done"/> holds; false when the deadline came first.</summary>
    public static bool TryUntil(Func<bool> done, Action? frame = null, TimeSpan? deadline = null, int framesPerSecond = 200)
    {
        var clock = new SystemClock();
        double giveUp = (deadline ?? Deadline).TotalSeconds;
        bool held = done();
        var loop = new GameLoop(clock, frame ?? (static () => { }))
        {
            FramesPerSecond = framesPerSecond,
            ShouldStop = () => held || (held = done()) || clock.Now > giveUp,
        };
        loop.Run(CancellationToken.None);
        return held;
    }

    /// <summary>As <see cref="TryUntil"/>, and a deadline passed fails the test naming what never happened.</summary>
    public static void Until(Func<bool> done, Action? frame = null, string what = "the condition", TimeSpan? deadline = null)
    {
        if (!TryUntil(done, frame, deadline))
        {
            throw new TimeoutException($"timed out waiting for {what}");
        }
    }
}

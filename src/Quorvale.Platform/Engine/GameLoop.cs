namespace Quorvale.Platform.Engine;

/// <summary>
/// Drives a scene frame after frame until stopped. A renderer that paces frames itself (vsync,
/// target frame rate) sets <see cref="PacedExternally"/>; otherwise the loop sleeps to hold
/// <see cref="FramesPerSecond"/>, which is how the headless server ticks.
/// </summary>
public sealed class GameLoop
{
    private readonly IClock _clock;
    private readonly Action _frame;

    public GameLoop(Scene scene)
        : this(scene.Clock, scene.Tick)
    {
    }

    /// <summary>A loop over any frame: a test steps several scenes, or a client and its checks, as one frame.</summary>
    public GameLoop(IClock clock, Action frame)
    {
        _clock = clock;
        _frame = frame;
    }

    public int FramesPerSecond { get; set; } = 60;

    public bool PacedExternally { get; set; }

    /// <summary>How long each frame's work took (not the wait between frames).</summary>
    public FrameTimes FrameTimes { get; } = new();

    /// <summary>Checked before every frame; lets a window close end the loop.</summary>
    public Func<bool>? ShouldStop { get; set; }

    public void Run(CancellationToken token)
    {
        double frame = 1.0 / Math.Max(1, FramesPerSecond);
        double next = _clock.Now;
        while (!token.IsCancellationRequested && ShouldStop?.Invoke() != true)
        {
            long started = System.Diagnostics.Stopwatch.GetTimestamp();
            _frame();
            FrameTimes.Record(System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            if (PacedExternally)
            {
                continue;
            }
            next += frame;
            double wait = next - _clock.Now;
            if (wait > 0)
            {
                token.WaitHandle.WaitOne(TimeSpan.FromSeconds(wait));
            }
            else if (wait < -0.5)
            {
                // Far behind (a stall): start counting again from now.
                next = _clock.Now;
            }
        }
    }
}

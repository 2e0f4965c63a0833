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

    private readonly Scene? _scene;

    public GameLoop(Scene scene)
        : this(scene.Clock, scene.Tick)
    {
        _scene = scene;
    }

    /// <summary>A loop over any frame: a test steps several scenes, or a client and its checks, as one frame.</summary>
    public GameLoop(IClock clock, Action frame)
    {
        _clock = clock;
        _frame = frame;
    }

    public int FramesPerSecond { get; set; } = 60;

    public bool PacedExternally { get; set; }

    /// <summary>A frame at least this long (milliseconds) is logged with its parts, at most once a second; 0 for never.</summary>
    public double SlowFrameMs { get; set; }

    private double _nextSlowReport;

    internal static string SlowFrameLine(double ms, Scene scene)
    {
        var parts = new System.Text.StringBuilder();
        for (int i = 0; i < Scene.FrameParts.Length; i++)
        {
            parts.Append(System.Globalization.CultureInfo.InvariantCulture, $"{(i > 0 ? ", " : "")}{Scene.FrameParts[i]} {scene.LastFrameParts[i]:F1}");
        }
        return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"slow frame: {ms:F0} ms ({parts} ms)");
    }

    /// <summary>How long each frame's work took (not the wait between frames).</summary>
    public FrameTimes FrameTimes { get; } = new();

    /// <summary>
    /// The processor time of each frame's work on the loop's thread (where <see cref="ThreadCpuClock"/>
    /// is available): on a busy machine a frame can last far longer than the work it did.
    /// </summary>
    public FrameTimes FrameCpuTimes { get; } = new();

    /// <summary>The parts of each frame of a scene's loop and the collector's pauses within it (see <see cref="Scene.FrameParts"/>).</summary>
    public FramePartTimes FrameParts { get; } = new(Scene.FrameParts.Length);

    /// <summary>Checked before every frame; lets a window close end the loop.</summary>
    public Func<bool>? ShouldStop { get; set; }

    public void Run(CancellationToken token)
    {
        double frame = 1.0 / Math.Max(1, FramesPerSecond);
        double next = _clock.Now;
        while (!token.IsCancellationRequested && ShouldStop?.Invoke() != true)
        {
            long started = System.Diagnostics.Stopwatch.GetTimestamp();
            double cpuStarted = ThreadCpuClock.NowMs();
            TimeSpan pausedBefore = GC.GetTotalPauseDuration();
            _frame();
            double ms = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            FrameTimes.Record(ms);
            if (_scene != null)
            {
                FrameParts.Record(ms, _scene.LastFrameParts, (GC.GetTotalPauseDuration() - pausedBefore).TotalMilliseconds);
            }
            if (ThreadCpuClock.Available)
            {
                FrameCpuTimes.Record(ThreadCpuClock.NowMs() - cpuStarted);
            }
            if (SlowFrameMs > 0 && ms >= SlowFrameMs && _scene != null && _clock.Now >= _nextSlowReport)
            {
                _nextSlowReport = _clock.Now + 1;
                Log.Warning(SlowFrameLine(ms, _scene));
            }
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

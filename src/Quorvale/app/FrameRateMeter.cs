using System.Globalization;
using Quorvale.Platform.Engine;

namespace Quorvale.App;

/// <summary>
/// Counts frames over a span for the test-automation script's <c>fps</c> step: every
/// <see cref="ReportEvery"/> seconds it logs the frames per second, the mean and the slowest frame
/// of that stretch and how many other players the client holds and shows; at the end the same for
/// the whole span, as one "fps total" line.
/// </summary>
public struct FrameRateMeter
{
    public const double ReportEvery = 5;

    private readonly double _start;
    private double _stretchStart;
    private long _frames;
    private long _stretchFrames;
    private float _slowest;
    private float _stretchSlowest;
    private long _playerSamples;
    private long _spawnedSum;
    private long _onScreenSum;
    private int _minOnScreen;

    // The process's processor time (every thread: the game's and the software rasteriser's) when counting began.
    private readonly TimeSpan _cpuStart = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime;

    public FrameRateMeter(double now)
    {
        _start = now;
        _stretchStart = now;
        _minOnScreen = int.MaxValue;
    }

    /// <summary>Counts one frame; true once <paramref name="span"/> seconds have passed (the total is then logged).</summary>
    public bool Frame(double now, float delta, double span, Func<(int Spawned, int OnScreen)> players)
    {
        _frames++;
        _stretchFrames++;
        _slowest = Math.Max(_slowest, delta);
        _stretchSlowest = Math.Max(_stretchSlowest, delta);
        bool done = now - _start >= span;
        if (now - _stretchStart >= ReportEvery || done)
        {
            (int spawned, int onScreen) = players();
            _playerSamples++;
            _spawnedSum += spawned;
            _onScreenSum += onScreen;
            _minOnScreen = Math.Min(_minOnScreen, onScreen);
            Log.Info(Line("fps", _stretchFrames, now - _stretchStart, _stretchSlowest)
                + F($", other players spawned {spawned}, on screen {onScreen}"));
            _stretchStart = now;
            _stretchFrames = 0;
            _stretchSlowest = 0;
        }
        if (done)
        {
            Log.Info(Line("fps total", _frames, now - _start, _slowest)
                + F($", other players spawned {(double)_spawnedSum / _playerSamples:F0} on average, on screen {(double)_onScreenSum / _playerSamples:F0} on average (fewest {_minOnScreen})"));
            // Processor time a frame is what the frame costs whatever else the machine runs; the frame rate is not.
            double cpu = (System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime - _cpuStart).TotalMilliseconds;
            Log.Info(F($"fps processor: {cpu / _frames:F1} ms of processor time a frame, all threads of the client"));
        }
        return done;
    }

    private static string Line(string what, long frames, double seconds, float slowest) =>
        F($"{what}: {frames} frames in {seconds:F1} s = {frames / seconds:F1} frames per second, mean frame {seconds * 1000 / frames:F2} ms, slowest {slowest * 1000:F1} ms");

    private static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}

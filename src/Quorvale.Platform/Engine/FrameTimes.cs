using System.Globalization;

namespace Quorvale.Platform.Engine;

/// <summary>
/// Durations of frames in a fixed histogram (0.1 ms steps up to 100 ms, 1 ms steps up to 10 s,
/// beyond that the last bucket), so recording allocates nothing and a quantile is read at any
/// time. <see cref="TakeWindow"/> reads the figures since the last call and starts a new window.
/// </summary>
public sealed class FrameTimes
{
    private const int FineBuckets = 1000;   // 0.1 ms each, 0 to 100 ms
    private const int CoarseBuckets = 9900; // 1 ms each, 100 ms to 10 s
    private readonly long[] _counts = new long[FineBuckets + CoarseBuckets + 1];
    private long _frames;
    private double _totalMs;
    private double _maxMs;

    public void Record(double milliseconds)
    {
        int bucket = milliseconds < 100
            ? (int)(Math.Max(milliseconds, 0) * 10)
            : Math.Min(FineBuckets + (int)(milliseconds - 100), _counts.Length - 1);
        _counts[bucket]++;
        _frames++;
        _totalMs += milliseconds;
        _maxMs = Math.Max(_maxMs, milliseconds);
    }

    public long Frames => _frames;

    public double MeanMs => _frames == 0 ? 0 : _totalMs / _frames;

    public double MaxMs => _maxMs;

    /// <summary>The duration below which the given share of frames lie (upper edge of its bucket).</summary>
    public double Quantile(double share)
    {
        if (_frames == 0)
        {
            return 0;
        }
        long rank = (long)Math.Ceiling(share * _frames);
        long seen = 0;
        for (int i = 0; i < _counts.Length; i++)
        {
            seen += _counts[i];
            if (seen >= rank)
            {
                double upper = i < FineBuckets ? (i + 1) * 0.1 : 100 + (i - FineBuckets + 1);
                return Math.Min(upper, _maxMs);
            }
        }
        return _maxMs;
    }

    /// <summary>One line ("<paramref name="label"/>: frames, mean, 99th percentile and slowest frame), then a fresh window.</summary>
    public string TakeWindow(string label = "frame times")
    {
        string line = string.Create(CultureInfo.InvariantCulture,
            $"{label}: {_frames} frames, mean {MeanMs:F2} ms, p99 {Quantile(0.99):F2} ms, max {MaxMs:F2} ms");
        Array.Clear(_counts);
        _frames = 0;
        _totalMs = 0;
        _maxMs = 0;
        return line;
    }
}

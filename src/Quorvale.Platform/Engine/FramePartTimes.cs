using System.Globalization;
using System.Text;

namespace Quorvale.Platform.Engine;

/// <summary>
/// Where a window of frames went: the mean of each part of a frame (<see cref="Scene.FrameParts"/>)
/// and of the collector's pauses within the frame, over every frame and over the slowest hundredth
/// of them (those that make the 99th percentile). Recording keeps a window's frames in arrays sized
/// once, so it allocates nothing once the window has been as long as the longest before.
/// </summary>
public sealed class FramePartTimes
{
    private readonly int _parts;
    private double[] _rows = new double[64 * 10];
    private int _frames;

    /// <param name="parts">The number of parts each frame is given as.</param>
    public FramePartTimes(int parts)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(parts, 1);
        _parts = parts;
    }

    public int Frames => _frames;

    /// <summary>One frame: its whole length, its parts (as many as this was made with) and the collector's pause within it (milliseconds).</summary>
    public void Record(double ms, ReadOnlySpan<double> parts, double pausedMs)
    {
        ArgumentOutOfRangeException.ThrowIfNotEqual(parts.Length, _parts);
        int width = _parts + 2;
        if ((_frames + 1) * width > _rows.Length)
        {
            Array.Resize(ref _rows, _rows.Length * 2);
        }
        Span<double> row = _rows.AsSpan(_frames * width, width);
        row[0] = ms;
        parts.CopyTo(row[1..]);
        row[width - 1] = pausedMs;
        _frames++;
    }

    /// <summary>
    /// "frame parts: mean ...; slowest 1% (n frames from x ms) ..." with the names given (the
    /// collector's pause last, as "collector"), then a fresh window.
    /// </summary>
    public string TakeWindow(IReadOnlyList<string> names)
    {
        ArgumentOutOfRangeException.ThrowIfNotEqual(names.Count, _parts);
        int width = _parts + 2;
        var line = new StringBuilder("frame parts: mean ");
        if (_frames == 0)
        {
            return line.Append("(no frames)").ToString();
        }
        Append(line, names, Mean(width));
        // The slowest hundredth, at least one frame: sorted by length only here, once a window.
        var order = new int[_frames];
        for (int i = 0; i < _frames; i++)
        {
            order[i] = i;
        }
        Array.Sort(order, (a, b) => _rows[b * width].CompareTo(_rows[a * width]));
        int slow = Math.Max(1, _frames / 100);
        var sums = new double[_parts + 1];
        for (int k = 0; k < slow; k++)
        {
            for (int p = 0; p <= _parts; p++)
            {
                sums[p] += _rows[order[k] * width + 1 + p];
            }
        }
        for (int p = 0; p <= _parts; p++)
        {
            sums[p] /= slow;
        }
        line.Append(CultureInfo.InvariantCulture, $"; slowest 1% ({slow} frames from {_rows[order[slow - 1] * width]:F1} ms) ");
        Append(line, names, sums);
        _frames = 0;
        return line.ToString();
    }

    private double[] Mean(int width)
    {
        var sums = new double[_parts + 1];
        for (int i = 0; i < _frames; i++)
        {
            for (int p = 0; p <= _parts; p++)
            {
                sums[p] += _rows[i * width + 1 + p];
            }
        }
        for (int p = 0; p <= _parts; p++)
        {
            sums[p] /= _frames;
        }
        return sums;
    }

    private static void Append(StringBuilder line, IReadOnlyList<string> names, double[] values)
    {
        for (int p = 0; p < values.Length; p++)
        {
            string name = p < names.Count ? names[p] : "collector";
            line.Append(CultureInfo.InvariantCulture, $"{(p > 0 ? ", " : "")}{name} {values[p]:F2}");
        }
        line.Append(" ms");
    }
}

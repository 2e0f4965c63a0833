using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Quorvale.LoadTest;

/// <summary>
/// The game server the bots play on: a `server` process this program starts on loopback (its
/// own data folder, free ports) or one already running that it attaches to by process id and
/// ports. Its processor time is read from /proc/&lt;pid&gt;/stat (user + system time).
/// </summary>
public sealed partial class ServerUnderTest : IDisposable
{
    private readonly Process? _started;
    private readonly ConcurrentQueue<string> _output = new();
    private readonly ConcurrentQueue<(DateTime At, string Line)> _frameLines = new();
    private readonly ConcurrentQueue<(DateTime At, string Line)> _slowLines = new();
    private readonly string? _ownData;

    private ServerUnderTest(int pid, int gamePort, Uri web, Process? started, string? ownData)
    {
        Pid = pid;
        GamePort = gamePort;
        Web = web;
        _started = started;
        _ownData = ownData;
    }

    public int Pid { get; }

    public int GamePort { get; }

    public Uri Web { get; }

    public string Output => string.Join('\n', _output);

    /// <summary>Each "frame times", "frame cpu", "frame parts" and "memory" line of a server this program started, as it arrives (on the output's thread).</summary>
    public event Action<string>? StatsLine;

    /// <summary>Starts `server` on 127.0.0.1 with free game and web ports and waits until it runs.</summary>
    /// <param name="serverExe">The game's Quorvale.dll (run with dotnet) or its native launcher.</param>
    public static ServerUnderTest Start(string serverExe, int tickRate, double quitAfterSeconds, string? dataFolder = null, IEnumerable<string>? extraArguments = null)
    {
        string data = dataFolder ?? Path.Combine(Path.GetTempPath(), "quorvale-load-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        bool dll = serverExe.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var info = new ProcessStartInfo(dll ? "dotnet" : serverExe)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (dll)
        {
            info.ArgumentList.Add(serverExe);
        }
        foreach (string a in new[]
        {
            "server", "--data", data, "--address", "127.0.0.1", "--port", "0", "--http-address", "127.0.0.1", "--http-port", "0",
            "--tick-rate", tickRate.ToString(CultureInfo.InvariantCulture),
            "--quit-after", quitAfterSeconds.ToString(CultureInfo.InvariantCulture),
        }.Concat(extraArguments ?? []))
        {
            info.ArgumentList.Add(a);
        }
        info.Environment.Remove("DISPLAY");
        info.Environment.Remove("WAYLAND_DISPLAY");
        Process process = Process.Start(info) ?? throw new InvalidOperationException("could not start " + serverExe);
        var output = new ConcurrentQueue<string>();
        using var running = new ManualResetEventSlim();
        void Line(string? line)
        {
            if (line == null)
            {
                return;
            }
            output.Enqueue(line);
            if (output.Count > 2000)
            {
                output.TryDequeue(out _);
            }
            if (line.Contains("server running", StringComparison.Ordinal))
            {
                running.Set();
            }
        }
        process.OutputDataReceived += (_, e) => Line(e.Data);
        process.ErrorDataReceived += (_, e) => Line(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!running.Wait(TimeSpan.FromSeconds(60)))
        {
            process.Kill(true);
            throw new TimeoutException("the server did not start: " + string.Join('\n', output));
        }
        string all = string.Join('\n', output);
        int port = int.Parse(GamePortLine().Match(all).Groups[1].Value, CultureInfo.InvariantCulture);
        var web = new Uri(WebLine().Match(all).Groups[1].Value);
        var server = new ServerUnderTest(process.Id, port, web, process, dataFolder == null ? data : null);
        foreach (string l in output)
        {
            server._output.Enqueue(l);
        }
        process.OutputDataReceived += (_, e) => server.Keep(e.Data);
        process.ErrorDataReceived += (_, e) => server.Keep(e.Data);
        return server;
    }

    /// <summary>A server already running on this machine; only its loopback ports are used.</summary>
    public static ServerUnderTest Attach(int pid, int gamePort, int httpPort) =>
        new(pid, gamePort, new Uri($"http://127.0.0.1:{httpPort.ToString(CultureInfo.InvariantCulture)}/"), null, null);

    /// <summary>User plus system processor time of the server so far, in milliseconds.</summary>
    public double CpuMilliseconds() => ReadCpuMilliseconds(Pid);

    /// <summary>Fields 14 and 15 of /proc/&lt;pid&gt;/stat (in clock ticks, 100 a second on Linux), in milliseconds.</summary>
    public static double ReadCpuMilliseconds(int pid)
    {
        string stat = File.ReadAllText($"/proc/{pid.ToString(CultureInfo.InvariantCulture)}/stat");
        // The command name (field 2) is in parentheses and may hold spaces: count from after it.
        string[] rest = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        long utime = long.Parse(rest[11], CultureInfo.InvariantCulture);
        long stime = long.Parse(rest[12], CultureInfo.InvariantCulture);
        return (utime + stime) * 1000.0 / ClockTicksPerSecond;
    }

    /// <summary>USER_HZ: 100 on every Linux build this runs on.</summary>
    public const double ClockTicksPerSecond = 100.0;

    public bool HasExited => _started is { HasExited: true };

    /// <summary>The server's last "memory:" line (with <c>--frame-stats</c>), if any.</summary>
    public string? LastMemoryLine { get; private set; }

    /// <summary>Whether this program reads the server's output (it started it), and so its frame times.</summary>
    public bool CanReadFrames => _started != null;

    /// <summary>The server's "frame times" lines (with <c>--frame-stats</c>), or with <paramref name="cpu"/> its "frame cpu" lines (the loop thread's processor time per frame), that arrived between two moments.</summary>
    public IReadOnlyList<FrameWindow> FrameWindows(DateTime from, DateTime to, bool cpu = false)
    {
        var windows = new List<FrameWindow>();
        foreach ((DateTime at, string line) in _frameLines)
        {
            if (at >= from && at <= to && FrameWindow.TryParse(line) is { } w && w.Cpu == cpu)
            {
                windows.Add(w);
            }
        }
        return windows;
    }

    /// <summary>The server's "slow frame" lines (frames over 250 ms, by part) that arrived between two moments, the slowest first.</summary>
    public IReadOnlyList<string> SlowFrames(DateTime from, DateTime to, int most) =>
        [.. _slowLines.Where(l => l.At >= from && l.At <= to).Select(static l => l.Line)
            .OrderByDescending(static l => SlowFrameMs(l)).Take(most)];

    /// <summary>The milliseconds a "slow frame: N ms (...)" line gives.</summary>
    public static double SlowFrameMs(string line)
    {
        Match m = SlowFrameLine().Match(line);
        return m.Success ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : 0;
    }

    private void Keep(string? line)
    {
        if (line != null)
        {
            if (line.Contains("memory: resident", StringComparison.Ordinal))
            {
                LastMemoryLine = line[line.IndexOf("memory:", StringComparison.Ordinal)..];
            }
            if (line.Contains("slow frame:", StringComparison.Ordinal))
            {
                _slowLines.Enqueue((DateTime.UtcNow, line[line.IndexOf("slow frame:", StringComparison.Ordinal)..]));
            }
            if (line.Contains("frame times:", StringComparison.Ordinal) || line.Contains("frame cpu:", StringComparison.Ordinal))
            {
                _frameLines.Enqueue((DateTime.UtcNow, line));
                StatsLine?.Invoke(line);
            }
            else if (line.Contains("memory: resident", StringComparison.Ordinal) || line.Contains("frame parts:", StringComparison.Ordinal))
            {
                StatsLine?.Invoke(line);
            }
            _output.Enqueue(line);
            if (_output.Count > 2000)
            {
                _output.TryDequeue(out _);
            }
        }
    }

    public void Dispose()
    {
        if (_started != null)
        {
            try
            {
                if (!_started.HasExited)
                {
                    _started.Kill(true);
                    _started.WaitForExit(10_000);
                }
            }
            finally
            {
                _started.Dispose();
            }
        }
        if (_ownData != null && Directory.Exists(_ownData))
        {
            try
            {
                Directory.Delete(_ownData, true);
            }
            catch (IOException)
            {
            }
        }
    }

    [GeneratedRegex(@"frame (times|cpu): (\d+) frames, mean ([\d.]+) ms, p99 ([\d.]+) ms, max ([\d.]+) ms")]
    internal static partial Regex FrameTimesLine();

    [GeneratedRegex(@"slow frame: ([\d.]+) ms")]
    private static partial Regex SlowFrameLine();

    [GeneratedRegex(@"game port (\d+) open")]
    private static partial Regex GamePortLine();

    [GeneratedRegex(@"web services on (http://127\.0\.0\.1:\d+/?)")]
    private static partial Regex WebLine();
}

/// <summary>One window of the server's frame times (or, <see cref="Cpu"/>, of its frames' processor time), as its log line gave them.</summary>
public sealed record FrameWindow(long Frames, double MeanMs, double P99Ms, double MaxMs, bool Cpu = false)
{
    public static FrameWindow? TryParse(string line)
    {
        Match m = ServerUnderTest.FrameTimesLine().Match(line);
        if (!m.Success)
        {
            return null;
        }
        return new FrameWindow(long.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture),
            double.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture), double.Parse(m.Groups[5].Value, CultureInfo.InvariantCulture), m.Groups[1].Value == "cpu");
    }

    /// <summary>Mean over all frames, the median and worst of the windows' 99th percentiles, the slowest frame.</summary>
    /// <remarks>The loop thread's processor time per frame (windows with <see cref="Cpu"/>) beside it tells a slow frame's work from its wait for a core.</remarks>
    public static string Summary(IReadOnlyList<FrameWindow> windows, string label = "server frame times")
    {
        if (windows.Count == 0)
        {
            return label + ": none reported";
        }
        long frames = windows.Sum(static w => w.Frames);
        double mean = windows.Sum(static w => w.MeanMs * w.Frames) / Math.Max(1, frames);
        double[] p99 = windows.Select(static w => w.P99Ms).Order().ToArray();
        return string.Create(CultureInfo.InvariantCulture,
            $"{label}: {frames} frames in {windows.Count} windows, mean {mean:F2} ms, p99 {p99[p99.Length / 2]:F2} ms (median window; worst window {p99[^1]:F2} ms), max {windows.Max(static w => w.MaxMs):F2} ms, {frames / (windows.Count * 1.0):F0} frames a window");
    }
}


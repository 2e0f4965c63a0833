using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Quorvale.Platform.Engine;

/// <summary>
/// The engine's log at three levels. A thin wrapper over Microsoft.Extensions.Logging so game
/// code writes <c>Log.Warning("...")</c>; listeners (the in-game console, tests) can watch lines.
/// </summary>
public static class Log
{
    private static ILogger s_logger = NullLogger.Instance;

    /// <summary>Raised for every line, after it went to the logger.</summary>
    public static event Action<LogLevel, string>? LineWritten;

    public static void Use(ILogger logger) => s_logger = logger;

    /// <summary>Sends lines to the console, the way the game and the server run.</summary>
    public static ILoggerFactory UseConsole(LogLevel minimum = LogLevel.Information)
    {
        var factory = LoggerFactory.Create(b => b.SetMinimumLevel(minimum).AddSimpleConsole(o =>
        {
            o.SingleLine = true;
            o.TimestampFormat = "HH:mm:ss ";
        }));
        s_logger = factory.CreateLogger("Quorvale");
        return factory;
    }

    public static void Info(string message) => Write(LogLevel.Information, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    private static void Write(LogLevel level, string message)
    {
#pragma warning disable CA2254 // the game's lines are plain text, not templates
        s_logger.Log(level, "{Line}", message);
#pragma warning restore CA2254
        LineWritten?.Invoke(level, message);
    }

    /// <summary>
    /// Collects lines while alive; tests use it to check what was logged. It hears the lines its
    /// maker's flow writes: the code that made it, and the threads, tasks and timers that code
    /// starts (they inherit the flow), so tests running side by side do not hear each other.
    /// </summary>
    public sealed class Capture : IDisposable
    {
        // The innermost capture of the running flow; each one knows the capture it was made inside.
        private static readonly AsyncLocal<Capture?> s_innermost = new();

        private readonly List<(LogLevel Level, string Text)> _lines = [];
        private readonly Capture? _outer;

        public Capture()
        {
            _outer = s_innermost.Value;
            s_innermost.Value = this;
            LineWritten += OnLine;
        }

        public IReadOnlyList<(LogLevel Level, string Text)> Lines
        {
            get
            {
                lock (_lines)
                {
                    return _lines.ToArray();
                }
            }
        }

        public bool Contains(string fragment) => Lines.Any(l => l.Text.Contains(fragment, StringComparison.Ordinal));

        public void Dispose()
        {
            LineWritten -= OnLine;
            if (ReferenceEquals(s_innermost.Value, this))
            {
                s_innermost.Value = _outer;
            }
        }

        private void OnLine(LogLevel level, string text)
        {
            if (!Hears())
            {
                return;
            }
            lock (_lines)
            {
                _lines.Add((level, text));
            }
        }

        // Whether the writing flow runs inside this capture.
        private bool Hears()
        {
            for (Capture? c = s_innermost.Value; c != null; c = c._outer)
            {
                if (ReferenceEquals(c, this))
                {
                    return true;
                }
            }
            return false;
        }
    }
}

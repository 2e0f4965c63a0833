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

    /// <summary>Collects lines while alive; tests use it to check what was logged.</summary>
    public sealed class Capture : IDisposable
    {
        private readonly List<(LogLevel Level, string Text)> _lines = [];

        public Capture() => LineWritten += OnLine;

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

        public void Dispose() => LineWritten -= OnLine;

        private void OnLine(LogLevel level, string text)
        {
            lock (_lines)
            {
                _lines.Add((level, text));
            }
        }
    }
}

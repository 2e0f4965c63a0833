using System.Numerics;
using Microsoft.Extensions.Logging;
using Quorvale.Platform.Engine;

namespace Quorvale.Common;

/// <summary>Kind of a collected log line.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}

/// <summary>One collected log line.</summary>
public readonly record struct LogEntry(string message, LogType type);

/// <summary>
/// The debug console's collector: keeps the last <see cref="maxLogCount"/> lines of the process
/// log and shows itself when an error arrives. Its window draws from <see cref="log"/>.
/// </summary>
public sealed class GUIConsole : IDisposable
{
    public int height = 150;
    public int maxLogCount = 50;
    public readonly Queue<LogEntry> log = new();
    public bool visible;

    /// <summary>Scroll position of the view; moved to the end at every new line.</summary>
    public Vector2 scroll;

    public GUIConsole() => Log.LineWritten += OnLine;

    /// <summary>The hot key's action: shows or hides the view.</summary>
    public void Toggle() => visible = !visible;

    public void Dispose() => Log.LineWritten -= OnLine;

    private void OnLine(LogLevel level, string message)
    {
        LogType type = level switch
        {
            LogLevel.Critical => LogType.Exception,
            LogLevel.Error => LogType.Error,
            LogLevel.Warning => LogType.Warning,
            _ => LogType.Log,
        };
        if (type is LogType.Error or LogType.Exception)
        {
            visible = true;
        }
        log.Enqueue(new LogEntry(message, type));
        if (log.Count > maxLogCount)
        {
            log.Dequeue();
        }
        scroll = new Vector2(0f, float.MaxValue);
    }
}

using System.Diagnostics;

namespace Quorvale.Tests.App;

/// <summary>Starts the real program (the build beside the tests) as a child process.</summary>
internal static class GameProcess
{
    public static ProcessStartInfo Info(params string[] args)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Quorvale.dll");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(dll);
        foreach (string a in args)
        {
            info.ArgumentList.Add(a);
        }
        return info;
    }

    /// <summary>Runs to the end (bounded) and returns the exit code and everything printed.</summary>
    public static (int ExitCode, string Output) RunToEnd(ProcessStartInfo info, TimeSpan limit) => RunToEnd(info, limit, _ => { });

    /// <summary>As <see cref="RunToEnd(ProcessStartInfo, TimeSpan)"/>, handing each line the game prints to <paramref name="onLine"/> as it comes.</summary>
    public static (int ExitCode, string Output) RunToEnd(ProcessStartInfo info, TimeSpan limit, Action<string> onLine)
    {
        using Process p = Process.Start(info)!;
        Task<string> stdout = ReadLines(p.StandardOutput, onLine);
        Task<string> stderr = ReadLines(p.StandardError, onLine);
        if (!p.WaitForExit(limit))
        {
            p.Kill(true);
            throw new TimeoutException("the game did not stop by itself: " + stdout.Result);
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    private static async Task<string> ReadLines(StreamReader reader, Action<string> onLine)
    {
        var all = new System.Text.StringBuilder();
        while (await reader.ReadLineAsync().ConfigureAwait(false) is { } line)
        {
            all.AppendLine(line);
            onLine(line);
        }
        return all.ToString();
    }
}

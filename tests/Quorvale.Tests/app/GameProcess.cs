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
    public static (int ExitCode, string Output) RunToEnd(ProcessStartInfo info, TimeSpan limit)
    {
        using Process p = Process.Start(info)!;
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(limit))
        {
            p.Kill(true);
            throw new TimeoutException("the game did not stop by itself: " + stdout.Result);
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}

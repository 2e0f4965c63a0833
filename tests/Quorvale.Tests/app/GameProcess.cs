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

    /// <summary>
    /// The window script's opening: signs in (none) and creates a character of that name, a Warrior
    /// or the class <paramref name="classNext"/> presses of the next-class button on, until it stands
    /// idle in the world under its item bar.
    /// </summary>
    public static string NewCharacterSteps(string name, int classNext = 0) =>
        "waitfor SignIn\nclick SignIn\nwaitfor CreationPanel 30\n" + string.Concat(Enumerable.Repeat("click ClassNext\n", classNext))
        + "click NameInput\ntype " + name + "\nclick CreateButton\nwaitfor Itembar 30\nidle\n";

    /// <summary>
    /// Runs a host in a real window driven by the script, on a data and settings folder of its own
    /// under <paramref name="dir"/>, and gives back what it printed; it must end by itself, in
    /// good order and with no failed step.
    /// </summary>
    public static string RunScripted(string dir, string script, int quitAfterSeconds)
    {
        string file = Path.Combine(dir, "script.txt");
        File.WriteAllText(file, script);
        ProcessStartInfo info = Info("host", "--data", Path.Combine(dir, "data"), "--port", "0", "--http-port", "0",
            "--script", file, "--quit-after", quitAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
        info.Environment["XDG_CONFIG_HOME"] = Path.Combine(dir, "config");
        (int code, string output) = RunToEnd(info, TimeSpan.FromSeconds(quitAfterSeconds + 30));
        Assert.True(code == 0, output);
        string? failed = output.Split('\n').FirstOrDefault(l => l.Contains("script failed", StringComparison.Ordinal));
        Assert.True(failed == null, failed + "\n" + output);
        return output;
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

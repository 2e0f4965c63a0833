/*
 * Runs the built program in server mode as a dotnet child process on a temp data folder. One test
 * waits for the running line, probes the web service and the written files, then stops the server
 * with SIGTERM; the other lets --quit-after end it and reads the whole log. Ports are passed as 0,
 * so the real numbers come from the server's own output.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Quorvale.Tests.App;

/// <summary>Runs the real program as a child process, the way an operator starts a server.</summary>
public sealed class ServerProcessTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each gets its own folder and
    /// Dispose runs after each.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "quorvale-server-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_data))
        {
            Directory.Delete(_data, true);
        }
    }

    /// <summary>
    /// Process.Kill sends SIGKILL on Linux, which a process cannot handle, so a clean stop has to
    /// be asked for through libc. It returns 0 when the signal was sent.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    /// <summary>
    /// Both output streams are redirected, so the caller must read them, or the server could block
    /// on a full pipe. The caller also owns the returned process.
    /// </summary>
    private Process Start(params string[] extra)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Quorvale.dll");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(dll);
        info.ArgumentList.Add("server");
        info.ArgumentList.Add("--data");
        info.ArgumentList.Add(_data);
        foreach (string e in extra)
        {
            info.ArgumentList.Add(e);
        }
        // With no DISPLAY the server has to come up without relying on an X display.
        info.Environment.Remove("DISPLAY");
        return Process.Start(info)!;
    }

    [SkippableFact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void ServerRunsHeadlessAndStopsCleanlyOnSigterm()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "signals are sent with kill(2)");
        using Process server = Start("--port", "0", "--http-port", "0");
        // The output handler runs on other threads while the test reads the lines, hence the
        // concurrent queue.
        var output = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var running = new ManualResetEventSlim();
        server.OutputDataReceived += (_, e) =>
        {
            // A null Data marks the end of the stream, not an empty line.
            if (e.Data != null)
            {
                output.Enqueue(e.Data);
                if (e.Data.Contains("server running", StringComparison.Ordinal))
                {
                    running.Set();
                }
            }
        };
        server.BeginOutputReadLine();
        // Standard error has no handler; reading it only keeps its pipe from filling up.
        server.BeginErrorReadLine();
        try
        {
            Assert.True(running.Wait(TimeSpan.FromSeconds(30)), "server did not report running: " + string.Join('\n', output));
            // The address must be printed before the "server running" line, because only lines
            // queued by now are searched; First throws when none matches.
            string web = output.Select(l => System.Text.RegularExpressions.Regex.Match(l, @"web services on (http://127\.0\.0\.1:\d+/?)"))
                .First(m => m.Success).Groups[1].Value;
            using (var http = new HttpClient { BaseAddress = new Uri(web), Timeout = TimeSpan.FromSeconds(20) })
            {
                string list = http.GetStringAsync("/extra/quorvaleServerList.json").GetAwaiter().GetResult();
                Assert.Contains("\"server\"", list, StringComparison.Ordinal);
            }
            Assert.True(File.Exists(Path.Combine(_data, "settings.json")));
            Assert.True(File.Exists(Path.Combine(_data, "quorvale.db")));
            // The key file's mode must be exactly 0600: read and write for the owner, nothing for
            // group or others.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(_data, "identity-signing.key")));
            // 15 is SIGTERM.
            Assert.Equal(0, kill(server.Id, 15));
            Assert.True(server.WaitForExit(TimeSpan.FromSeconds(15)), "server did not stop on SIGTERM");
            // The timed wait can return before the last output events are delivered. This overload
            // also waits for the end of the redirected streams, so the "server stopped" line is in
            // the queue when it is looked for.
            server.WaitForExit();
            Assert.Equal(0, server.ExitCode);
            Assert.Contains(output, l => l.Contains("server stopped", StringComparison.Ordinal));
            Assert.True(Directory.Exists(_data));
        }
        finally
        {
            // Reached with a live server only when a check above failed; without the kill the
            // child would outlive the test.
            if (!server.HasExited)
            {
                server.Kill(true);
            }
        }
    }

    [Fact]
    public void ServerLoadsTheDefinitionsAndOpensItsGamePortWithoutAnErrorLine()
    {
        using Process server = Start("--port", "0", "--http-port", "0", "--quit-after", "2");
        // ReadToEnd returns once the server closes the stream, so the checks below see the
        // complete output.
        string output = server.StandardOutput.ReadToEnd() + server.StandardError.ReadToEnd();
        Assert.True(server.WaitForExit(TimeSpan.FromSeconds(30)), "server did not stop by itself");
        Assert.Equal(0, server.ExitCode);
        // [1-9]\d* refuses a count of zero, so a server that starts with empty definitions fails
        // here.
        Assert.Matches(@"definitions loaded: [1-9]\d* items, [1-9]\d* skills", output);
        Assert.Matches(@"game port [1-9]\d* open", output);
        // The .NET console logger starts error entries with "fail:" and critical ones with
        // "crit:".
        Assert.DoesNotContain("fail:", output, StringComparison.Ordinal);
        Assert.DoesNotContain("crit:", output, StringComparison.Ordinal);
    }
}

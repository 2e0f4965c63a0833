using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Quorvale.Tests.Login;

/// <summary>
/// The real program in <c>server</c> mode on loopback, the game port and the web port chosen
/// free by the system, on a data folder the test owns. Disposing kills it if it still runs.
/// </summary>
internal sealed class LobbyServerProcess : IDisposable
{
    private readonly ConcurrentQueue<string> _output = new();
    private readonly ManualResetEventSlim _running = new();

    private LobbyServerProcess(Process process)
    {
        Process = process;
        process.OutputDataReceived += (_, e) => Line(e.Data);
        process.ErrorDataReceived += (_, e) => Line(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public Process Process { get; }

    public int GamePort { get; private set; }

    public Uri Web { get; private set; } = null!;

    public string Output => string.Join('\n', _output);

    /// <summary>Writes the settings (test commands on) when the folder has none, starts the server and waits until it runs.</summary>
    /// <param name="environment">Variables set for the process only (a database password, say).</param>
    public static LobbyServerProcess Start(string dataFolder, IReadOnlyDictionary<string, string>? environment = null)
    {
        Directory.CreateDirectory(dataFolder);
        string settings = Path.Combine(dataFolder, "settings.json");
        if (!File.Exists(settings))
        {
            File.WriteAllText(settings, "{ \"testCommands\": true, \"httpPort\": 0 }\n");
        }
        string dll = Path.Combine(AppContext.BaseDirectory, "Quorvale.dll");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { dll, "server", "--data", dataFolder, "--address", "127.0.0.1", "--port", "0", "--http-port", "0", "--tick-rate", "60" })
        {
            info.ArgumentList.Add(a);
        }
        info.Environment.Remove("DISPLAY");
        info.Environment.Remove(Quorvale.Persistence.DatabaseLocation.PasswordVariable);
        foreach ((string name, string value) in environment ?? new Dictionary<string, string>())
        {
            info.Environment[name] = value;
        }
        var server = new LobbyServerProcess(Process.Start(info)!);
        try
        {
            if (!server._running.Wait(TimeSpan.FromSeconds(30)))
            {
                throw new TimeoutException("the server did not start: " + server.Output);
            }
            string all = server.Output;
            server.GamePort = int.Parse(Regex.Match(all, @"game port (\d+) open").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            server.Web = new Uri(Regex.Match(all, @"web services on (http://127\.0\.0\.1:\d+/?)").Groups[1].Value);
            return server;
        }
        catch
        {
            server.Dispose();
            throw;
        }
    }

    /// <summary>Signs up (or, when the e-mail is taken, in) at the identity stand-in and returns the token.</summary>
    public string SignUpAndIn(string email, string password = "correct horse 1")
    {
        using var http = new HttpClient { BaseAddress = Web, Timeout = TimeSpan.FromSeconds(20) };
        var body = new { email, password };
        HttpResponseMessage up = http.PostAsJsonAsync("/identity/signup", body).GetAwaiter().GetResult();
        Assert.True(up.IsSuccessStatusCode || (int)up.StatusCode == 409, "sign-up: " + up.StatusCode);
        HttpResponseMessage @in = http.PostAsJsonAsync("/identity/signin", body).GetAwaiter().GetResult();
        Assert.True(@in.IsSuccessStatusCode, "sign-in: " + @in.StatusCode);
        using JsonDocument answer = JsonDocument.Parse(@in.Content.ReadAsStringAsync().GetAwaiter().GetResult());
        return answer.RootElement.GetProperty("idToken").GetString()!;
    }

    /// <summary>Stops with SIGTERM (the clean shutdown, which saves everyone) and returns the exit code.</summary>
    public int Terminate()
    {
        Assert.Equal(0, kill(Process.Id, 15));
        Assert.True(Process.WaitForExit(TimeSpan.FromSeconds(20)), "the server did not stop on SIGTERM: " + Output);
        Process.WaitForExit();
        return Process.ExitCode;
    }

    /// <summary>kill -9: no handler runs, nothing is flushed.</summary>
    public void Crash()
    {
        Process.Kill(entireProcessTree: true);
        Process.WaitForExit(10_000);
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    public void Dispose()
    {
        try
        {
            if (!Process.HasExited)
            {
                Process.Kill(true);
                Process.WaitForExit(10_000);
            }
        }
        finally
        {
            Process.Dispose();
            _running.Dispose();
        }
    }

    private void Line(string? line)
    {
        if (line == null)
        {
            return;
        }
        _output.Enqueue(line);
        if (line.Contains("server running", StringComparison.Ordinal))
        {
            _running.Set();
        }
    }
}

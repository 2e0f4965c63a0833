/*
 * Starts the real program as a child process with bad options, broken settings, taken ports, a
 * locked folder or damaged databases, and judges it by exit code, output and the files it leaves.
 * Server and Run launch it and wait for its end, and AssertRefused holds the checks common to the
 * refusals. Runs that are meant to start pass --quit-after so that they end by themselves. Files
 * are put into the _data folder before the program is launched, since it reads them while
 * starting.
 */
using System.Net;
using System.Net.Sockets;
using Quorvale.Tests.Login;

namespace Quorvale.Tests.App;

/// <summary>
/// What an operator sees when a dedicated server cannot start: the real program on a data
/// folder the test owns, each refusal one line that says what is wrong and what changes it, exit
/// code 1, and nothing started before it (no web services, no database written).
/// </summary>
public sealed class StartupRefusalTests : IDisposable
{
    /// <summary>
    /// Only the path is made here; the test or the program creates the folder. xUnit builds a new
    /// instance for each test case, so the Guid gives each case a folder of its own.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "quorvale-refusal-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Directory.Delete throws when the folder is missing, and a run refused early may not have
        // created it.
        if (Directory.Exists(_data))
        {
            Directory.Delete(_data, true);
        }
    }

    /// <summary>
    /// Puts the mode and the test's folder first, so a test passes only the options it is about. A
    /// run that should start needs --quit-after here, because Run waits for the program to end.
    /// </summary>
    private (int Code, string Output) Server(params string[] extra) => Run(["server", "--data", _data, .. extra]);

    private static (int Code, string Output) Run(string[] args)
    {
        System.Diagnostics.ProcessStartInfo info = GameProcess.Info(args);
        // The child inherits the environment of the test run; without DISPLAY the result does not
        // depend on whether the machine has an X desktop.
        info.Environment.Remove("DISPLAY");
        return GameProcess.RunToEnd(info, TimeSpan.FromSeconds(60));
    }

    private static void AssertRefused((int Code, string Output) run, string line)
    {
        // The code must be exactly 1, so a crash with another code fails too; the output goes into
        // the message to show what the program said instead.
        Assert.True(run.Code == 1, $"exit {run.Code}: {run.Output}");
        Assert.Contains(line, run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled exception", run.Output, StringComparison.Ordinal);
        // Stack trace lines of .NET start with three spaces and "at"; the spaces keep an ordinary
        // "at" within a sentence from matching.
        Assert.DoesNotContain("   at ", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("web services on", run.Output, StringComparison.Ordinal);
        // A successful start prints this line, as the tests with exit code 0 check, so its absence
        // shows that the refusal came first.
        Assert.DoesNotContain("server running", run.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Pairs the option's words with text the output must contain; a part of the message is enough,
    /// as in the --http-address row. Several numbers lie just outside their range: 20 and -21 for
    /// -20 to 19, 0 for 1 to 240.
    /// </summary>
    public static TheoryData<string[], string> BadOptions => new()
    {
        { ["--port", "70000"], "--port must be 0 to 65535, not 70000" },
        { ["--port", "-1"], "--port must be 0 to 65535, not -1" },
        { ["--port", "many"], "--port must be a whole number, not 'many'" },
        { ["--http-port", "99999"], "--http-port must be 0 to 65535, not 99999" },
        { ["--address", "nonsense"], "--address must be an IP address of this machine (such as 127.0.0.1, or 0.0.0.0 for all), not \"nonsense\"" },
        { ["--address", "10.99.99.99"], "--address must be an address of this machine (such as 127.0.0.1, or 0.0.0.0 for all), not 10.99.99.99" },
        { ["--http-address", "10.99.99.99"], "--http-address must be an address of this machine" },
        { ["--quit-after", "-1"], "--quit-after must be a number of seconds above 0, not -1" },
        { ["--quit-after", "soon"], "--quit-after must be a number of seconds, not 'soon'" },
        { ["--tick-rate", "0"], "--tick-rate must be 1 to 240, not 0" },
        { ["--tick-rate", "-5"], "--tick-rate must be 1 to 240, not -5" },
        { ["--loop-priority", "20"], "--loop-priority must be -20 to 19, not 20" },
        { ["--loop-priority", "-21"], "--loop-priority must be -20 to 19, not -21" },
        { ["--loop-priority", "high"], "--loop-priority must be a whole number, not 'high'" },
        { ["--data", "--quit-after", "2"], "--data needs a value, not the option --quit-after" },
        { ["hots"], "the mode must be host, server or client, not 'hots'" },
    };

    [Theory]
    [MemberData(nameof(BadOptions))]
    public void ABadOptionIsRefusedInOneLineBeforeAnythingStarts(string[] option, string line)
    {
        // Each row's option stands once; the others keep their defaults, the folder the test's own.
        // A row that starts with a word names the mode; the others run a server.
        string[] mode = option[0].StartsWith('-') ? ["server"] : [];
        // The row about --data brings that option without a value, so the test's folder is not
        // added: it runs as "server --data --quit-after 2 --http-port 0". A row such as --port
        // 70000 gets both the folder and web port 0, which avoids a clash with a port in use.
        string[] args = option.Contains("--data") ? [.. mode, .. option] : [.. mode, .. option, "--data", _data];
        (int Code, string Output) run = Run(option.Contains("--http-port") ? args : [.. args, "--http-port", "0"]);
        AssertRefused(run, line);
        // Stricter than AssertRefused: a bad option must be found before the program even reports
        // that it is starting.
        Assert.DoesNotContain("server starting", run.Output, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(_data, "quorvale.db")), "a database was made before the options were checked");
    }

    public static TheoryData<string, string> BadSettings => new()
    {
        { "{ \"servers\": 5 }", "settings.json line 1: servers must be a list [ ... ] of objects { \"name\", \"ip\" }, not the number 5" },
        { "{\n  \"httpPort\": 0,\n  \"allowLocalAccounts\": \"yes\"\n}", "settings.json line 3: allowLocalAccounts must be true, false or null, not the text \"yes\"" },
        { "{\n  \"httpPort\": 70000\n}", "settings.json line 2: httpPort must be 0 to 65535, not 70000" },
        { "{\n  \"httpPort\": 0,\n  \"servers\": [\n    { \"name\": \"Europe\" }\n  ]\n}", "settings.json line 4: servers[0] needs \"ip\" (a text in quotes)" },
        { "{ \"httpPort\": 0, \"saveIntervalSeconds\": \"often\" }", "settings.json line 1: saveIntervalSeconds must be a whole number, not the text \"often\"" },
        { "{ \"httpPort\": 0,\n  oops }", "settings.json line 2: not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void ABadSettingsFileNamesTheLineTheKeyAndTheKindOfValue(string settings, string line)
    {
        // File.WriteAllText does not create folders, and the program has not run yet to make this
        // one.
        Directory.CreateDirectory(_data);
        File.WriteAllText(Path.Combine(_data, "settings.json"), settings);
        (int Code, string Output) run = Server("--port", "0");
        AssertRefused(run, "the server cannot start: " + line);
        // Catches a .NET type name, such as that of a JSON exception, leaking into the operator's
        // message.
        Assert.DoesNotContain("System.", run.Output, StringComparison.Ordinal);
        // A refusal must leave the operator's file exactly as written, so the named line can still
        // be found and corrected.
        Assert.Equal(settings, File.ReadAllText(Path.Combine(_data, "settings.json")));
    }

    [Fact]
    public void AnUnknownSettingsKeyIsAWarningWithTheClosestKeyAndTheServerRuns()
    {
        Directory.CreateDirectory(_data);
        // The key lacks the final "s" of saveIntervalSeconds and stands on the third line, which
        // the warning must name. The file sets web port 0 because the call below passes only the
        // game port.
        File.WriteAllText(Path.Combine(_data, "settings.json"), "{\n  \"httpPort\": 0,\n  \"saveIntervalSecond\": 30\n}\n");
        (int code, string output) = Server("--port", "0", "--quit-after", "1");
        Assert.True(code == 0, output);
        Assert.Contains("settings.json line 3: unknown key \"saveIntervalSecond\" is ignored (the closest known key is \"saveIntervalSeconds\")", output, StringComparison.Ordinal);
        Assert.Contains("server running", output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Selects which port the test occupies. It is public because a public test method takes it as
    /// a parameter.
    /// </summary>
    public enum Taken
    {
        GamePort,
        WebPort,
    }

    [Theory]
    [InlineData(Taken.GamePort, "--port")]
    [InlineData(Taken.WebPort, "--http-port (or httpPort in settings.json)")]
    public void ATakenPortIsOneLineNamingItAndTheOptionThatChangesIt(Taken which, string option)
    {
        using Socket other = which == Taken.GamePort
            ? new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp)
            : new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 lets the system pick a free port, so no fixed number can clash. The socket's
        // protocol must match the server's, UDP for the game and TCP for the web, because the two
        // have separate port spaces.
        other.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        if (which == Taken.WebPort)
        {
            // Only TCP has a listening state; for UDP the bind alone occupies the port.
            other.Listen();
        }
        // The chosen number can be read only after Bind; before it LocalEndPoint is null.
        int port = ((IPEndPoint)other.LocalEndPoint!).Port;
        string what = which == Taken.GamePort ? "game" : "web";
        (int Code, string Output) run = which == Taken.GamePort
            ? Server("--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--http-port", "0")
            : Server("--port", "0", "--http-port", port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        AssertRefused(run, $"the server cannot start: the {what} port 127.0.0.1:{port} is already taken by another program (another server?): choose another with {option}");
        // Both ports are checked before any database is opened.
        Assert.False(File.Exists(Path.Combine(_data, "quorvale.db")));
        Assert.DoesNotContain("created a new game database", run.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void ASecondServerOnTheSameFolderIsRefusedNamingTheFolderAndTheHolderAndACrashLeavesNoLock()
    {
        // The first server has to stay alive while the second tries the folder, so the second run
        // happens inside this block.
        using (LobbyServerProcess first = LobbyServerProcess.Start(_data))
        {
            (int Code, string Output) second = Server("--port", "0", "--http-port", "0");
            AssertRefused(second, $"the data folder {Path.GetFullPath(_data)} is in use by another server (process {first.Process.Id})");
            // The refused server must not disturb the one that holds the folder.
            Assert.False(first.Process.HasExited, "the first server stopped");
            first.Crash();
        }
        // kill -9 left the lock file behind; the system released the lock with the process.
        Assert.True(File.Exists(Path.Combine(_data, "server.lock")));
        (int code, string output) = Server("--port", "0", "--http-port", "0", "--quit-after", "1");
        // Starting with server.lock still present proves that a held lock decides, not the
        // existence of the file.
        Assert.True(code == 0, output);
        Assert.Contains("server running", output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("quorvale.db")]
    [InlineData("identity.db")]
    public void ADatabaseThatIsNotOneIsNamedWithTheWayOut(string file)
    {
        Directory.CreateDirectory(_data);
        File.WriteAllText(Path.Combine(_data, "settings.json"), "{ \"httpPort\": 0 }");
        // 23 characters repeated 200 times give 4600, well past SQLite's 100-byte header, so the
        // file is read as one with a wrong header and not as an empty one.
        string garbage = string.Concat(Enumerable.Repeat("not a database at all. ", 200));
        File.WriteAllText(Path.Combine(_data, file), garbage);
        (int Code, string Output) run = Server("--port", "0");
        AssertRefused(run, $"the database {Path.GetFullPath(Path.Combine(_data, file))} is damaged or not a database (SQLite Error 26: 'file is not a database'): stop the server and restore {file} from the backup of the data folder");
        // The damaged file must stay byte for byte as it was, since starting over it would destroy
        // what might be recovered.
        Assert.Equal(garbage, File.ReadAllText(Path.Combine(_data, file)));
    }

    [Fact]
    public void AnEmptyGameDatabaseBesideSignInAccountsIsLoggedAsNewWithALoudWarning()
    {
        using (LobbyServerProcess first = LobbyServerProcess.Start(_data))
        {
            Assert.Contains("created a new game database", first.Output, StringComparison.Ordinal);
            // A new game database is normal in a fresh folder, so the warning must not appear yet;
            // later it can only come from the account made next.
            Assert.DoesNotContain("WARNING", first.Output, StringComparison.Ordinal);
            first.SignUpAndIn("first@example.org");
            // The first server has to end cleanly before its database file is replaced and the
            // folder is used again.
            Assert.Equal(0, first.Terminate());
        }
        // SQLite takes a file of zero bytes as a new, empty database, so this start is not refused
        // as the one with garbage is.
        File.WriteAllBytes(Path.Combine(_data, "quorvale.db"), []);
        (int code, string output) = Server("--port", "0", "--http-port", "0", "--quit-after", "1");
        Assert.True(code == 0, output);
        Assert.Contains($"created a new game database {Path.GetFullPath(Path.Combine(_data, "quorvale.db"))}", output, StringComparison.Ordinal);
        // The .NET console logger writes "fail: " before entries of level Error, so the message is
        // logged as an error although its text says WARNING.
        Assert.Contains("fail: ", output, StringComparison.Ordinal);
        Assert.Contains("WARNING: the game database", output, StringComparison.Ordinal);
        Assert.Contains("identity.db beside it holds 1 accounts", output, StringComparison.Ordinal);
        Assert.Contains("restore it from the backup", output, StringComparison.Ordinal);
    }
}

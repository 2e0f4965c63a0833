using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Npgsql;

namespace Quorvale.Platform.Tests.Services;

/// <summary>
/// A throwaway PostgreSQL cluster for tests: <c>initdb</c> into a fresh temporary folder, the
/// server started with <c>pg_ctl</c> on a free loopback port with password sign-in, and on
/// dispose stopped and the folder removed. PostgreSQL refuses to run as root, so under root (CI)
/// the binaries run as an unprivileged system user (<c>postgres</c> from the package, else
/// <c>nobody</c>) who owns the folder; as a normal user they run directly.
/// One cluster serves all the tests of the <c>PostgresCollection</c> (<c>PostgresFixture</c>);
/// each test takes a database of its own (<see cref="CreateDatabase"/>). Clusters left by a test
/// process that died are removed by the next one.
/// </summary>
public sealed class PostgresCluster : IDisposable
{
    public const string User = "quorvale";

    private const string FolderPrefix = "quorvale-pg-";
    private const string OwnerFile = "owner.pid";

    private readonly string _bin;
    private readonly string? _runAs;
    private bool _disposed;

    private PostgresCluster(string folder, string bin, string? runAs, int port, string password)
    {
        Folder = folder;
        _bin = bin;
        _runAs = runAs;
        Port = port;
        Password = password;
    }

    /// <summary>The temporary folder holding the cluster's data and log.</summary>
    public string Folder { get; }

    public int Port { get; }

    /// <summary>The password of <see cref="User"/> (random per cluster).</summary>
    public string Password { get; }

    public string DataFolder => Path.Combine(Folder, "data");

    /// <summary>The binaries folder of the newest installed PostgreSQL, or null.</summary>
    public static string? FindBinaries()
    {
        const string root = "/usr/lib/postgresql";
        if (!Directory.Exists(root))
        {
            return null;
        }
        return Directory.GetDirectories(root)
            .Select(d => (Folder: Path.Combine(d, "bin"), Version: int.TryParse(Path.GetFileName(d), out int v) ? v : 0))
            .Where(d => File.Exists(Path.Combine(d.Folder, "initdb")) && File.Exists(Path.Combine(d.Folder, "pg_ctl")))
            .OrderByDescending(d => d.Version)
            .Select(d => d.Folder)
            .FirstOrDefault();
    }

    /// <summary>Starts a new cluster; throws with the reason when it cannot.</summary>
    public static PostgresCluster Start(bool durable = false)
    {
        if (!OperatingSystem.IsLinux())
        {
            throw new InvalidOperationException("the test cluster is set up for Linux only");
        }
        string bin = FindBinaries() ?? throw new InvalidOperationException("PostgreSQL is not installed (no initdb under /usr/lib/postgresql/*/bin; apt package postgresql)");
        string? runAs = geteuid() == 0 ? UnprivilegedUser() : null;
        RemoveAbandoned(runAs);
        string folder = Path.Combine(Path.GetTempPath(), FolderPrefix + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, OwnerFile), Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        string password = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        string passwordFile = Path.Combine(folder, "password");
        File.WriteAllText(passwordFile, password + "\n");
        File.SetUnixFileMode(passwordFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        try
        {
            if (runAs != null)
            {
                Run("chown", ["-R", runAs, folder], null, folder);
            }
            var cluster = new PostgresCluster(folder, bin, runAs, 0, password);
            cluster.RunTool("initdb", ["-D", cluster.DataFolder, "-U", User, "--auth=scram-sha-256", "--pwfile=" + passwordFile,
                "-E", "UTF8", "--locale=C.UTF-8", "--no-sync", "--no-instructions"]);
            File.Delete(passwordFile);
            // A free port can be taken by someone else between the probe and the start: try a few.
            for (int attempt = 0; ; attempt++)
            {
                int port = FreePort();
                var started = new PostgresCluster(folder, bin, runAs, port, password);
                try
                {
                    started.RunTool("pg_ctl", ["-D", started.DataFolder, "-l", Path.Combine(folder, "server.log"), "-w", "-t", "60", "-s",
                        "-o", $"-p {port} -c listen_addresses=127.0.0.1 -c unix_socket_directories='' -c max_connections=200"
                            + (durable ? "" : " -c fsync=off -c full_page_writes=off"),
                        "start"]);
                    return started;
                }
                catch (InvalidOperationException) when (attempt < 4)
                {
                }
            }
        }
        catch
        {
            TryStop(bin, runAs, folder);
            Remove(folder);
            throw;
        }
    }

    /// <summary>A connection string for a database of the cluster (the maintenance database when none is named).</summary>
    public string ConnectionString(string database = "postgres") => new NpgsqlConnectionStringBuilder
    {
        Host = "127.0.0.1",
        Port = Port,
        Username = User,
        Password = Password,
        Database = database,
        Pooling = false,
    }.ToString();

    /// <summary>Creates a fresh empty database and returns its connection string.</summary>
    public string CreateDatabase()
    {
        string name = "test_" + Guid.NewGuid().ToString("N");
        using var connection = new NpgsqlConnection(ConnectionString());
        connection.Open();
        using var command = connection.CreateCommand();
        // The name is made here from hex digits, never from outside input.
        command.CommandText = $"CREATE DATABASE {name};";
        command.ExecuteNonQuery();
        return ConnectionString(name);
    }

    /// <summary>
    /// Stops the server at once (as a crash of its process would) and starts it again on the same
    /// port. Commits survive it: a test cluster skips only the syncs to disk (fsync), which matter
    /// for a crash of the machine, not of the process.
    /// </summary>
    public void Restart()
    {
        RunTool("pg_ctl", ["-D", DataFolder, "-m", "immediate", "-w", "-s", "restart"]);
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        TryStop(_bin, _runAs, Folder);
        Remove(Folder);
    }

    private static void Remove(string folder)
    {
        try
        {
            Directory.Delete(folder, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next test process, which removes abandoned clusters.
        }
    }

    private void RunTool(string tool, string[] arguments) => Run(Path.Combine(_bin, tool), arguments, _runAs, Folder);

    private static void TryStop(string bin, string? runAs, string folder)
    {
        string data = Path.Combine(folder, "data");
        if (File.Exists(Path.Combine(data, "postmaster.pid")))
        {
            try
            {
                Run(Path.Combine(bin, "pg_ctl"), ["-D", data, "-m", "immediate", "-w", "-s", "stop"], runAs, folder);
            }
            catch (InvalidOperationException)
            {
            }
        }
    }

    /// <summary>Stops and removes clusters whose test process is gone.</summary>
    private static void RemoveAbandoned(string? runAs)
    {
        string bin = FindBinaries()!;
        foreach (string folder in Directory.GetDirectories(Path.GetTempPath(), FolderPrefix + "*"))
        {
            string owner = Path.Combine(folder, OwnerFile);
            if (!File.Exists(owner) || !int.TryParse(File.ReadAllText(owner), out int pid) || ProcessAlive(pid))
            {
                continue;
            }
            TryStop(bin, runAs, folder);
            Remove(folder);
        }
    }

    private static bool ProcessAlive(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    private static string UnprivilegedUser()
    {
        foreach (string user in new[] { "postgres", "nobody" })
        {
            try
            {
                Run("id", ["-u", user], null, Path.GetTempPath());
                return user;
            }
            catch (InvalidOperationException)
            {
            }
        }
        throw new InvalidOperationException("running as root and no unprivileged user (postgres, nobody) to run PostgreSQL as");
    }

    private static void Run(string program, string[] arguments, string? runAs, string workingFolder)
    {
        var start = new ProcessStartInfo
        {
            FileName = runAs == null ? program : "runuser",
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingFolder,
        };
        if (runAs != null)
        {
            start.ArgumentList.Add("-u");
            start.ArgumentList.Add(runAs);
            start.ArgumentList.Add("--");
            start.ArgumentList.Add(program);
        }
        foreach (string a in arguments)
        {
            start.ArgumentList.Add(a);
        }
        using Process process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start");
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(120_000))
        {
            process.Kill(true);
            throw new InvalidOperationException($"{Path.GetFileName(program)} did not finish in two minutes");
        }
        if (process.ExitCode != 0)
        {
            string log = Path.Combine(workingFolder, "server.log");
            string tail = File.Exists(log) ? string.Join("\n", File.ReadLines(log).TakeLast(5)) : "";
            throw new InvalidOperationException($"{Path.GetFileName(program)} failed ({process.ExitCode}): {(error.Result + output.Result).Trim()} {tail}".Trim());
        }
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    [DllImport("libc")]
    private static extern uint geteuid();
}

using Npgsql;

namespace Quorvale.Persistence;

/// <summary>
/// Where the game database lives, as the <c>database</c> setting (or <c>--database</c>) names it:
/// <c>sqlite</c> (the default: one file in the data folder), a <c>postgres://user@host:port/database</c>
/// address, or a PostgreSQL connection string. The password never goes there (settings files and
/// command lines are read by others and end up in logs): it comes from the environment variable
/// <see cref="PasswordVariable"/>, else from the file <see cref="PasswordFileName"/> beside the
/// settings, readable by its owner only. <see cref="Display"/> names the place without any secret.
/// </summary>
public sealed class DatabaseLocation
{
    public const string SqliteName = "sqlite";

    public const string PasswordVariable = "QUORVALE_DATABASE_PASSWORD";

    public const string PasswordFileName = "database-password";

    private const string PasswordRefused = "a database password does not go in the settings or on the command line: set "
        + PasswordVariable + " or write it to the file " + PasswordFileName + " beside settings.json (mode 600)";

    private static readonly Dictionary<string, SslMode> s_sslModes = new(StringComparer.OrdinalIgnoreCase)
    {
        ["disable"] = SslMode.Disable,
        ["allow"] = SslMode.Allow,
        ["prefer"] = SslMode.Prefer,
        ["require"] = SslMode.Require,
        ["verify-ca"] = SslMode.VerifyCA,
        ["verify-full"] = SslMode.VerifyFull,
    };

    private readonly NpgsqlConnectionStringBuilder? _postgres;

    private DatabaseLocation(NpgsqlConnectionStringBuilder? postgres)
    {
        _postgres = postgres;
        Display = postgres == null
            ? SqliteName
            : $"postgres://{postgres.Username}@{postgres.Host}:{postgres.Port.ToString(System.Globalization.CultureInfo.InvariantCulture)}/{postgres.Database}";
    }

    public static DatabaseLocation Sqlite { get; } = new(null);

    public bool IsPostgres => _postgres != null;

    /// <summary>The place without any secret, for the log.</summary>
    public string Display { get; }

    /// <summary>Reads the setting's text.</summary>
    /// <exception cref="InvalidDataException">It names no database this build can open, or it holds a password.</exception>
    public static DatabaseLocation Parse(string? text)
    {
        text = text?.Trim() ?? "";
        if (text.Length == 0 || text.Equals(SqliteName, StringComparison.OrdinalIgnoreCase))
        {
            return Sqlite;
        }
        NpgsqlConnectionStringBuilder builder = text.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase)
            || text.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase)
            ? FromAddress(text)
            : FromConnectionString(text);
        if (string.IsNullOrEmpty(builder.Host) || string.IsNullOrEmpty(builder.Database) || string.IsNullOrEmpty(builder.Username))
        {
            throw new InvalidDataException("the database address needs a user, a host and a database name (postgres://user@host:5432/name)");
        }
        return new DatabaseLocation(builder);
    }

    /// <summary>The complete connection string: the place, the password (when one is given) and this server's name for the database's activity view.</summary>
    /// <exception cref="InvalidDataException">The password file is readable by others, or cannot be read.</exception>
    public string PostgresConnectionString(string dataFolder, string applicationName)
    {
        if (_postgres == null)
        {
            throw new InvalidOperationException("not a PostgreSQL database");
        }
        var builder = new NpgsqlConnectionStringBuilder(_postgres.ConnectionString)
        {
            ApplicationName = applicationName,
            // Each database object keeps its one connection for its whole life and opens it again itself.
            Pooling = false,
        };
        if (ReadPassword(dataFolder) is { } password)
        {
            builder.Password = password;
        }
        return builder.ConnectionString;
    }

    /// <summary>Opens a connection to the game database of this location.</summary>
    public SqlGameDatabase Open(string dataFolder, string applicationName, TimeProvider? time = null) => _postgres == null
        ? SqliteGameDatabase.OpenInFolder(dataFolder, time)
        : PostgresGameDatabase.Open(PostgresConnectionString(dataFolder, applicationName), time);

    private static string? ReadPassword(string dataFolder)
    {
        string? fromEnvironment = Environment.GetEnvironmentVariable(PasswordVariable);
        if (!string.IsNullOrEmpty(fromEnvironment))
        {
            return fromEnvironment;
        }
        string path = Path.Combine(dataFolder, PasswordFileName);
        if (!File.Exists(path))
        {
            return null;
        }
        if (!OperatingSystem.IsWindows())
        {
            UnixFileMode mode = File.GetUnixFileMode(path);
            const UnixFileMode others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
                | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;
            if ((mode & others) != 0)
            {
                throw new InvalidDataException($"{path} is readable by others (mode {Convert.ToString((int)mode, 8)}): the password may have leaked; change it and chmod 600 the file");
            }
        }
        string password = File.ReadAllText(path).TrimEnd('\r', '\n');
        return password.Length == 0 ? null : password;
    }

    private static NpgsqlConnectionStringBuilder FromAddress(string text)
    {
        if (!Uri.TryCreate(text, UriKind.Absolute, out Uri? uri) || string.IsNullOrEmpty(uri.Host))
        {
            throw new InvalidDataException("the database address is not of the form postgres://user@host:5432/name");
        }
        if (uri.UserInfo.Contains(':', StringComparison.Ordinal))
        {
            throw new InvalidDataException(PasswordRefused);
        }
        var builder = new NpgsqlConnectionStringBuilder
        {
            Host = uri.Host,
            Port = uri.IsDefaultPort || uri.Port <= 0 ? 5432 : uri.Port,
            Username = Uri.UnescapeDataString(uri.UserInfo),
            Database = Uri.UnescapeDataString(uri.AbsolutePath.TrimStart('/')),
        };
        foreach (string pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] kv = pair.Split('=', 2);
            if (kv.Length == 2 && kv[0] == "sslmode" && s_sslModes.TryGetValue(kv[1], out SslMode ssl))
            {
                builder.SslMode = ssl;
            }
            else
            {
                throw new InvalidDataException("the database address takes one option, sslmode (disable, prefer, require, verify-ca, verify-full)");
            }
        }
        return builder;
    }

    private static NpgsqlConnectionStringBuilder FromConnectionString(string text)
    {
        NpgsqlConnectionStringBuilder builder;
        try
        {
            builder = new NpgsqlConnectionStringBuilder(text);
        }
        catch (ArgumentException)
        {
            // The text itself is not repeated: it may hold a password.
            throw new InvalidDataException("the database setting is neither sqlite, a postgres:// address nor a connection string");
        }
        if (!string.IsNullOrEmpty(builder.Password) || !string.IsNullOrEmpty(builder.Passfile))
        {
            throw new InvalidDataException(PasswordRefused);
        }
        return builder;
    }
}

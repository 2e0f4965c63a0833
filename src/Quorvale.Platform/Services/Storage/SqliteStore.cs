using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Quorvale.Platform.Services.Storage;

/// <summary>
/// Opens one SQLite file the way every store of the server wants it: created on first use,
/// write-ahead log, full sync, foreign keys on, and the schema brought forward to the newest
/// migration. The schema version lives in the file header (<c>PRAGMA user_version</c>), so a
/// file copied elsewhere carries its version with it.
/// </summary>
public static class SqliteStore
{
    /// <summary>
    /// Opens (creating when missing) the file at <paramref name="path"/> and applies every
    /// migration newer than the file's version, in order, each in one transaction.
    /// </summary>
    /// <exception cref="InvalidOperationException">The file was written by a newer build (its version is above the last migration).</exception>
    /// <exception cref="DatabaseFileException">SQLite cannot use the file (damaged, not a database, unreadable).</exception>
    public static SqliteConnection Open(string path, IReadOnlyList<SqliteMigration> migrations) => Open(path, migrations, out _);

    /// <summary>As <see cref="Open(string, IReadOnlyList{SqliteMigration})"/>; <paramref name="created"/> tells whether the file was new (missing or empty).</summary>
    public static SqliteConnection Open(string path, IReadOnlyList<SqliteMigration> migrations, out bool created)
    {
        created = IsNew(path);
        MigrationOrder.Check(migrations.Select(m => m.Version), nameof(migrations));
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder != null)
        {
            Directory.CreateDirectory(folder);
        }
        if (!File.Exists(path) && !OperatingSystem.IsWindows())
        {
            // The server's data is for the server's user alone; SQLite gives the log files the
            // mode of the main file, so creating it owner-only covers all three.
            using var newFile = new FileStream(path, new FileStreamOptions
            {
                Mode = FileMode.CreateNew,
                Access = FileAccess.Write,
                UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite,
            });
        }
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            ForeignKeys = true,
            // Each store keeps its connections for its whole life; a pool would only hide
            // per-connection settings behind reused handles.
            Pooling = false,
        };
        var connection = new SqliteConnection(builder.ToString());
        try
        {
            connection.Open();
            string mode = Scalar(connection, "PRAGMA journal_mode = WAL;") as string ?? "";
            if (!mode.Equals("wal", StringComparison.OrdinalIgnoreCase))
            {
                throw new InvalidOperationException($"the database {path} cannot use the write-ahead log (journal mode {mode})");
            }
            // FULL: a commit that was reported done survives a power cut, not only a crash of
            // the process. Coins bought with money and items moved between players must not
            // come back undone; the savers batch many rows per commit, so the extra sync is
            // paid per batch.
            Execute(connection, "PRAGMA synchronous = FULL;");
            Execute(connection, "PRAGMA foreign_keys = ON;");
            Migrate(connection, migrations, path);
            return connection;
        }
        catch (SqliteException e)
        {
            connection.Dispose();
            throw new DatabaseFileException(Path.GetFullPath(path), e);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>True when opening the file would make a new database: it is missing or empty.</summary>
    public static bool IsNew(string path)
    {
        var file = new FileInfo(path);
        return !file.Exists || file.Length == 0;
    }

    /// <summary>The schema version stored in the file.</summary>
    public static int Version(SqliteConnection connection) => Convert.ToInt32(Scalar(connection, "PRAGMA user_version;"), CultureInfo.InvariantCulture);

    private static void Migrate(SqliteConnection connection, IReadOnlyList<SqliteMigration> migrations, string path)
    {
        int current = Version(connection);
        int newest = migrations.Count == 0 ? 0 : migrations[^1].Version;
        if (current > newest)
        {
            throw new InvalidOperationException($"the database {path} has schema version {current}, newer than this build knows ({newest})");
        }
        foreach (SqliteMigration migration in migrations)
        {
            if (migration.Version <= current)
            {
                continue;
            }
            using SqliteTransaction transaction = connection.BeginTransaction();
            using (SqliteCommand command = connection.CreateCommand())
            {
                command.Transaction = transaction;
                command.CommandText = migration.Sql;
                command.ExecuteNonQuery();
            }
            using (SqliteCommand command = connection.CreateCommand())
            {
                command.Transaction = transaction;
                // PRAGMA takes no parameters; the number comes from this build's own migration
                // list, formatted invariantly, never from outside input.
                command.CommandText = "PRAGMA user_version = " + migration.Version.ToString(CultureInfo.InvariantCulture) + ";";
                command.ExecuteNonQuery();
            }
            transaction.Commit();
        }
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}

/// <summary>
/// A database file SQLite cannot use. The message names the file and what to do: a damaged file
/// or one that is not a database is restored from the data folder's backup.
/// </summary>
public sealed class DatabaseFileException : IOException
{
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    public DatabaseFileException(string path, SqliteException inner)
        : base(Describe(path, inner), inner)
    {
        FilePath = path;
    }

    public string FilePath { get; }

    private static string Describe(string path, SqliteException e)
    {
        string sqlite = e.Message.TrimEnd('.');
        return e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase
            ? $"the database {path} is damaged or not a database ({sqlite}): stop the server and restore {Path.GetFileName(path)} from the backup of the data folder"
            : $"the database {path} cannot be used ({sqlite}): check the file, its folder's permissions and the free disk space";
    }
}

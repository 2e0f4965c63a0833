using Npgsql;

namespace Quorvale.Platform.Services.Storage;

/// <summary>
/// Opens one connection to a PostgreSQL database the way the server's stores want it, and brings
/// the schema forward to the newest migration. The version lives in a one-row table
/// (<see cref="VersionTable"/>) of the database itself. Several server processes may start on
/// one database at once: each step runs in its own transaction under an advisory lock, and reads
/// the version again inside it, so a step is applied once however many processes race.
/// </summary>
public static class PostgresStore
{
    /// <summary>The table that holds the schema version.</summary>
    public const string VersionTable = "schema_version";

    // Any fixed number: the transaction-scoped advisory lock that serialises schema changes.
    private const long MigrationLock = 0x51756f7276616c65;

    /// <summary>
    /// Opens a connection with the connection string (the password in it is never logged) and
    /// applies every migration newer than the database's version, in order, each in one transaction.
    /// </summary>
    /// <exception cref="InvalidOperationException">The database was written by a newer build (its version is above the last migration).</exception>
    /// <exception cref="NpgsqlException">The server cannot be reached, or refused the sign-in or a statement.</exception>
    public static NpgsqlConnection Open(string connectionString, IReadOnlyList<PostgresMigration> migrations)
    {
        MigrationOrder.Check(migrations.Select(m => m.Version), nameof(migrations));
        var connection = new NpgsqlConnection(connectionString);
        try
        {
            connection.Open();
            Migrate(connection, migrations);
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>The schema version of the database (0 when it has none yet).</summary>
    public static int Version(NpgsqlConnection connection, NpgsqlTransaction? transaction = null)
    {
        using var command = new NpgsqlCommand("SELECT to_regclass('schema_version') IS NOT NULL;", connection, transaction);
        if (command.ExecuteScalar() is not true)
        {
            return 0;
        }
        command.CommandText = "SELECT COALESCE(MAX(version), 0) FROM schema_version;";
        return Convert.ToInt32(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    private static void Migrate(NpgsqlConnection connection, IReadOnlyList<PostgresMigration> migrations)
    {
        int newest = migrations.Count == 0 ? 0 : migrations[^1].Version;
        while (true)
        {
            using NpgsqlTransaction transaction = connection.BeginTransaction();
            using (var command = new NpgsqlCommand("SELECT pg_advisory_xact_lock(@key);", connection, transaction))
            {
                command.Parameters.AddWithValue("key", MigrationLock);
                command.ExecuteNonQuery();
                command.Parameters.Clear();
                command.CommandText = "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL);";
                command.ExecuteNonQuery();
            }
            int current = Version(connection, transaction);
            if (current > newest)
            {
                throw new InvalidOperationException(
                    $"the database {connection.Database} on {connection.Host} has schema version {current}, newer than this build knows ({newest})");
            }
            if (current == newest)
            {
                transaction.Commit();
                return;
            }
            PostgresMigration next = migrations[current];
            using (var command = new NpgsqlCommand(next.Sql, connection, transaction))
            {
                command.ExecuteNonQuery();
            }
            using (var command = new NpgsqlCommand("DELETE FROM schema_version; INSERT INTO schema_version (version) VALUES (@version);", connection, transaction))
            {
                command.Parameters.AddWithValue("version", next.Version);
                command.ExecuteNonQuery();
            }
            transaction.Commit();
        }
    }

}

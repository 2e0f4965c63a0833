using System.Data.Common;
using Npgsql;
using Quorvale.Platform.Services.Storage;

namespace Quorvale.Persistence;

/// <summary>
/// The game database in PostgreSQL, for several server processes (on several machines) sharing
/// one database: the same tables, statements and transactions as <see cref="SqliteGameDatabase"/>.
/// One instance is one connection; a connection broken by a restart of the database server is
/// opened again by the next call.
/// </summary>
public sealed class PostgresGameDatabase : SqlGameDatabase
{
    private const string UniqueViolation = "23505";

    private readonly NpgsqlConnection _connection;

    private PostgresGameDatabase(NpgsqlConnection connection, TimeProvider time)
        : base(connection, time, "COALESCE(@id, nextval(pg_get_serial_sequence('characters', 'id')))") => _connection = connection;

    /// <summary>Connects (creating the tables and migrating when needed) with a complete connection string, password included.</summary>
    public static PostgresGameDatabase Open(string connectionString, TimeProvider? time = null)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (builder.MaxAutoPrepare == 0)
        {
            // Every call runs the same few statements: the server keeps them parsed and planned
            // for this connection instead of doing it again each time.
            builder.MaxAutoPrepare = 256;
        }
        return new(PostgresStore.Open(builder.ConnectionString, GameSchema.PostgresMigrations), time ?? TimeProvider.System);
    }

    public override int SchemaVersion => PostgresStore.Version(_connection);

    private protected override bool IsUniqueViolation(DbException e) => e is PostgresException { SqlState: UniqueViolation };
}

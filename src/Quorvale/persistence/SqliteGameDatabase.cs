using System.Data.Common;
using Microsoft.Data.Sqlite;
using Quorvale.Platform.Services.Storage;

namespace Quorvale.Persistence;

/// <summary>
/// The game database in one SQLite file of the server's data folder: the default, for one server
/// and for host mode. Several instances (the main loop's, the saver's) may share the file: the
/// write-ahead log lets readers go on while one writer commits.
/// </summary>
public sealed class SqliteGameDatabase : SqlGameDatabase
{
    /// <summary>The file name inside the data folder.</summary>
    public const string FileName = "quorvale.db";

    private const int SqliteConstraintUnique = 2067;

    private readonly SqliteConnection _connection;

    // A NULL id makes SQLite choose the next row id.
    private SqliteGameDatabase(SqliteConnection connection, TimeProvider time)
        : base(connection, time, "@id") => _connection = connection;

    /// <summary>Opens (creating and migrating when needed) the database file at the path.</summary>
    public static SqliteGameDatabase Open(string path, TimeProvider? time = null) =>
        new(SqliteStore.Open(path, GameSchema.Migrations), time ?? TimeProvider.System);

    /// <summary>Opens the database of a data folder.</summary>
    public static SqliteGameDatabase OpenInFolder(string dataFolder, TimeProvider? time = null) => Open(Path.Combine(dataFolder, FileName), time);

    public override int SchemaVersion => SqliteStore.Version(_connection);

    private protected override bool IsUniqueViolation(DbException e) => e is SqliteException { SqliteExtendedErrorCode: SqliteConstraintUnique };
}

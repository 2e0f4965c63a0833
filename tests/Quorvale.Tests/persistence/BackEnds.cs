using Quorvale.Persistence;
using Quorvale.Platform.Tests.Services;

namespace Quorvale.Tests.Persistence;

/// <summary>
/// The two implementations of the game database for tests that run against both: a fresh SQLite
/// data folder, and a fresh database of the test PostgreSQL cluster (the test skips, with the
/// reason, where PostgreSQL cannot start). Every <see cref="Open"/> is a new connection to the same store.
/// </summary>
public sealed class BackEnds(PostgresFixture postgres, TimeProvider time) : IDisposable
{
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";

    public static readonly string[] Names = [Sqlite, Postgres];

    /// <summary>The back ends as theory data.</summary>
    public static TheoryData<string> All => new(Names);

    private readonly PersistenceFolder _folder = new();
    private string? _postgresDatabase;

    public PersistenceFolder Folder => _folder;

    /// <summary>The connection string of this test's PostgreSQL database (made on first use).</summary>
    public string PostgresDatabase => _postgresDatabase ??= postgres.CreateDatabase();

    public SqlGameDatabase Open(string backEnd) => backEnd switch
    {
        Sqlite => SqliteGameDatabase.OpenInFolder(_folder.Path, time),
        Postgres => PostgresGameDatabase.Open(PostgresDatabase, time),
        _ => throw new ArgumentOutOfRangeException(nameof(backEnd)),
    };

    public void Dispose() => _folder.Dispose();
}

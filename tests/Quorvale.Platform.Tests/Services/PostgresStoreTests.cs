/*
 * Runs PostgresStore.Open against a real server to pin down how schema steps are applied: in
 * order, on top of what a database already has, and undone when they fail. Each server test takes
 * its database from the shared fixture, opens it with a list of numbered steps, and then reads the
 * outcome either through PostgresStore.Version or over a separate plain connection. The last test
 * needs no server, because its step list is refused first.
 */
using Npgsql;
using Quorvale.Platform.Services.Storage;

namespace Quorvale.Platform.Tests.Services;

[Collection(PostgresCollection.Name)]
public sealed class PostgresStoreTests(PostgresFixture postgres)
{
    /// <summary>
    /// Tests pass slices of this list to play an older program: s_steps[..2] stops at version 2,
    /// the full list at 3.
    /// </summary>
    private static readonly PostgresMigration[] s_steps =
    [
        new(1, "CREATE TABLE things (id BIGINT PRIMARY KEY, name TEXT NOT NULL);"),
        new(2, "ALTER TABLE things ADD COLUMN size BIGINT NOT NULL DEFAULT 0;"),
        new(3, "CREATE TABLE others (id BIGINT PRIMARY KEY);"),
    ];

    private string Database() => postgres.CreateDatabase();

    private static object? Scalar(string connectionString, string sql)
    {
        using var c = new NpgsqlConnection(connectionString);
        c.Open();
        using var command = new NpgsqlCommand(sql, c);
        return command.ExecuteScalar();
    }

    [SkippableFact]
    public void AnEmptyDatabaseGetsEveryStepAndLaterStepsComeOnTop()
    {
        string db = Database();
        using (NpgsqlConnection c = PostgresStore.Open(db, s_steps[..2]))
        {
            Assert.Equal(2, PostgresStore.Version(c));
            using var insert = new NpgsqlCommand("INSERT INTO things VALUES (1, 'kept', 7);", c);
            insert.ExecuteNonQuery();
        }
        using (NpgsqlConnection c = PostgresStore.Open(db, s_steps))
        {
            Assert.Equal(3, PostgresStore.Version(c));
        }
        Assert.Equal(7L, Scalar(db, "SELECT size FROM things WHERE name = 'kept';"));
        // COUNT(*) comes back as a long and the version column as an int, so the boxed values
        // compared here need matching literal types.
        Assert.Equal(1L, Scalar(db, "SELECT COUNT(*) FROM schema_version;"));
    }

    [SkippableFact]
    public void ADatabaseOfANewerSchemaIsRefusedUntouched()
    {
        string db = Database();
        PostgresStore.Open(db, s_steps).Dispose();
        Scalar(db, "UPDATE schema_version SET version = 99;");
        var e = Assert.Throws<InvalidOperationException>(() => PostgresStore.Open(db, s_steps));
        Assert.Contains("newer", e.Message, StringComparison.Ordinal);
        Assert.Equal(99, Scalar(db, "SELECT version FROM schema_version;"));
    }

    [SkippableFact]
    public void AFailingStepLeavesTheDatabaseAtTheStepBefore()
    {
        string db = Database();
        // The ALTER is valid and the unknown function fails after it, so finding no size column
        // afterwards proves that the whole step was undone.
        PostgresMigration[] broken = [s_steps[0], new(2, "ALTER TABLE things ADD COLUMN size BIGINT; SELECT no_such_function();")];
        Assert.Throws<PostgresException>(() => PostgresStore.Open(db, broken));
        Assert.Equal(1, Scalar(db, "SELECT version FROM schema_version;"));
        Assert.Equal(0L, Scalar(db, "SELECT COUNT(*) FROM information_schema.columns WHERE table_name = 'things' AND column_name = 'size';"));
        using NpgsqlConnection c = PostgresStore.Open(db, s_steps);
        // Going from 1 to 3 runs the good step 2, which would fail on a leftover size column.
        Assert.Equal(3, PostgresStore.Version(c));
    }

    [SkippableFact]
    public void ProcessesStartingTogetherApplyEachStepOnce()
    {
        string db = Database();
        // Without the lock, a second CREATE TABLE of the same step would fail.
        var errors = new System.Collections.Concurrent.ConcurrentBag<Exception>();
        // Exceptions are collected inside the loop because Parallel.For would otherwise wrap them
        // and stop starting further iterations.
        Parallel.For(0, 8, new ParallelOptions { MaxDegreeOfParallelism = 8 }, _ =>
        {
            try
            {
                PostgresStore.Open(db, s_steps).Dispose();
            }
            catch (Exception e)
            {
                errors.Add(e);
            }
        });
        Assert.Empty(errors);
        Assert.Equal(3, Scalar(db, "SELECT version FROM schema_version;"));
    }

    [Fact]
    public void StepsOutOfOrderAreRefusedBeforeAnyConnection()
    {
        // The list starts at step 2. An ArgumentException, not a connection error, shows that the
        // check comes before the address is used.
        Assert.Throws<ArgumentException>(() => PostgresStore.Open("Host=127.0.0.1;Port=1", [s_steps[1]]));
    }
}

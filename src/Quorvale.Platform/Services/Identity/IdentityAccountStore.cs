using Microsoft.Data.Sqlite;
using Quorvale.Platform.Services.Storage;

namespace Quorvale.Platform.Services.Identity;

/// <summary>An account of the identity service: its subject (the account key the game sees), e-mail and password hash.</summary>
public sealed record IdentityAccount(string Subject, string Email, PasswordHash Password, DateTimeOffset CreatedAt);

/// <summary>
/// The identity service's accounts, in a file of their own in the data folder
/// (<see cref="FileName"/>): the service stands in for an outside one, so its data stays apart
/// from the game's and the game database never holds a password hash. One connection, used under
/// a lock: requests arrive on the web server's threads, and each statement is short (the slow
/// password hashing happens outside the lock).
/// </summary>
public sealed class IdentityAccountStore : IDisposable
{
    public const string FileName = "identity.db";

    private const int SqliteConstraintUnique = 2067;
    private const int SqliteConstraintPrimaryKey = 1555;

    private static readonly IReadOnlyList<SqliteMigration> s_migrations =
    [
        new(1, """
            CREATE TABLE identity_accounts (
                subject       TEXT    NOT NULL PRIMARY KEY,
                email         TEXT    NOT NULL UNIQUE,
                password_salt BLOB    NOT NULL,
                password_hash BLOB    NOT NULL,
                iterations    INTEGER NOT NULL,
                created_at    INTEGER NOT NULL
            );
            """),
    ];

    private readonly SqliteConnection _connection;
    private readonly object _lock = new();

    private IdentityAccountStore(SqliteConnection connection) => _connection = connection;

    public static IdentityAccountStore Open(string path) => new(SqliteStore.Open(path, s_migrations));

    public static IdentityAccountStore OpenInFolder(string dataFolder) => Open(Path.Combine(dataFolder, FileName));

    /// <summary>Stores a new account; false when the e-mail address (already normalised) is taken.</summary>
    public bool TryAdd(IdentityAccount account)
    {
        lock (_lock)
        {
            using SqliteCommand command = _connection.CreateCommand();
            command.CommandText = """
                INSERT INTO identity_accounts (subject, email, password_salt, password_hash, iterations, created_at)
                VALUES ($subject, $email, $salt, $hash, $iterations, $created);
                """;
            command.Parameters.AddWithValue("$subject", account.Subject);
            command.Parameters.AddWithValue("$email", account.Email);
            command.Parameters.AddWithValue("$salt", account.Password.Salt);
            command.Parameters.AddWithValue("$hash", account.Password.Hash);
            command.Parameters.AddWithValue("$iterations", account.Password.Iterations);
            command.Parameters.AddWithValue("$created", account.CreatedAt.ToUnixTimeMilliseconds());
            try
            {
                command.ExecuteNonQuery();
                return true;
            }
            catch (SqliteException e) when (e.SqliteExtendedErrorCode is SqliteConstraintUnique or SqliteConstraintPrimaryKey)
            {
                return false;
            }
        }
    }

    private const string Columns = "SELECT subject, email, password_salt, password_hash, iterations, created_at FROM identity_accounts ";

    public IdentityAccount? FindByEmail(string email) => Find(Columns + "WHERE email = $value;", email);

    public IdentityAccount? FindBySubject(string subject) => Find(Columns + "WHERE subject = $value;", subject);

    /// <summary>How many accounts the store holds.</summary>
    public long Count()
    {
        lock (_lock)
        {
            using SqliteCommand command = _connection.CreateCommand();
            command.CommandText = "SELECT COUNT(*) FROM identity_accounts;";
            return (long)command.ExecuteScalar()!;
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            _connection.Dispose();
        }
    }

    private IdentityAccount? Find(string sql, string value)
    {
        lock (_lock)
        {
            using SqliteCommand command = _connection.CreateCommand();
            command.CommandText = sql;
            command.Parameters.AddWithValue("$value", value);
            using SqliteDataReader r = command.ExecuteReader();
            if (!r.Read())
            {
                return null;
            }
            return new IdentityAccount(r.GetString(0), r.GetString(1),
                new PasswordHash((byte[])r[2], (byte[])r[3], r.GetInt32(4)), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(5)));
        }
    }
}

using Npgsql;
using Quorvale.Persistence;

namespace Quorvale.Tests.Persistence;

/// <summary>The database setting: what it may name, and where the password may come from.</summary>
public sealed class DatabaseLocationTests : IDisposable
{
    private readonly PersistenceFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData("", "sqlite", false)]
    [InlineData("sqlite", "sqlite", false)]
    [InlineData(" SQLite ", "sqlite", false)]
    [InlineData("postgres://game@db.example:6543/world", "postgres://game@db.example:6543/world", true)]
    [InlineData("postgresql://game@db.example/world", "postgres://game@db.example:5432/world", true)]
    [InlineData("postgres://game@db.example/world?sslmode=require", "postgres://game@db.example:5432/world", true)]
    [InlineData("Host=db.example;Port=5433;Username=game;Database=world", "postgres://game@db.example:5433/world", true)]
    public void TheSettingNamesTheDatabase(string text, string display, bool postgres)
    {
        DatabaseLocation location = DatabaseLocation.Parse(text);
        Assert.Equal(display, location.Display);
        Assert.Equal(postgres, location.IsPostgres);
    }

    [Theory]
    [InlineData("postgres://game:secret@db.example/world", "password")]
    [InlineData("Host=db.example;Username=game;Password=secret;Database=world", "password")]
    [InlineData("Host=db.example;Username=game;Passfile=/tmp/x;Database=world", "password")]
    [InlineData("postgres://game@db.example/world?sslmode=none", "sslmode")]
    [InlineData("postgres://game@db.example/world?host=elsewhere", "sslmode")]
    [InlineData("postgres://game@db.example/", "database name")]
    [InlineData("postgres://db.example/world", "user")]
    [InlineData("mysql://game@db.example/world", "neither")]
    [InlineData("Host=db.example;Username=game", "database name")]
    public void ASettingWithASecretOrThatNamesNoDatabaseIsRefused(string text, string reason)
    {
        var e = Assert.Throws<InvalidDataException>(() => DatabaseLocation.Parse(text));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("secret", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void ThePasswordComesFromTheEnvironmentElseFromAnOwnerOnlyFile()
    {
        DatabaseLocation location = DatabaseLocation.Parse("postgres://game@db.example/world");
        string file = _folder.File(DatabaseLocation.PasswordFileName);
        string? before = Environment.GetEnvironmentVariable(DatabaseLocation.PasswordVariable);
        try
        {
            Environment.SetEnvironmentVariable(DatabaseLocation.PasswordVariable, null);
            Assert.Null(Password());

            File.WriteAllText(file, "from-file\n");
            File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            Assert.Equal("from-file", Password());

            Environment.SetEnvironmentVariable(DatabaseLocation.PasswordVariable, "from-environment");
            Assert.Equal("from-environment", Password());
            Environment.SetEnvironmentVariable(DatabaseLocation.PasswordVariable, null);

            File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead);
            var e = Assert.Throws<InvalidDataException>(Password);
            Assert.Contains("readable by others", e.Message, StringComparison.Ordinal);
            Assert.DoesNotContain("from-file", e.Message, StringComparison.Ordinal);
        }
        finally
        {
            Environment.SetEnvironmentVariable(DatabaseLocation.PasswordVariable, before);
        }

        string? Password() => new NpgsqlConnectionStringBuilder(location.PostgresConnectionString(_folder.Path, "quorvale test")).Password;
    }
}

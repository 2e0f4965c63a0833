/*
 * Covers two guards on the data folder: the lock that lets one holder use it at a time, and the
 * errors and flags that come from opening a SQLite file in it. Both classes work in a temporary
 * folder with a unique name and delete it afterwards. The lock tests leave creating the folder to
 * Acquire where they can, while the database tests create it up front.
 */
using Microsoft.Data.Sqlite;
using Quorvale.Platform.Services.Storage;

namespace Quorvale.Platform.Tests.Services.Storage;

public sealed class DataFolderLockTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "quorvale-lock-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, true);
        }
    }

    [Fact]
    public void ASecondHolderIsRefusedWithTheFolderAndTheHolderUntilTheFirstLetsGo()
    {
        // Held without a using, because it has to be released halfway through the test. The second
        // Acquire comes from the same process, so the lock must exclude that too.
        DataFolderLock first = DataFolderLock.Acquire(_folder);
        DataFolderInUseException e = Assert.Throws<DataFolderInUseException>(() => DataFolderLock.Acquire(_folder));
        Assert.Equal(Path.GetFullPath(_folder), e.Folder);
        // The holder's process id is checked only on systems other than Windows; the folder and
        // the --data hint must be in the message everywhere.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(Environment.ProcessId, e.Holder);
            Assert.Contains($"(process {Environment.ProcessId})", e.Message, StringComparison.Ordinal);
        }
        Assert.Contains(Path.GetFullPath(_folder), e.Message, StringComparison.Ordinal);
        Assert.Contains("--data", e.Message, StringComparison.Ordinal);

        first.Dispose();
        using DataFolderLock second = DataFolderLock.Acquire(_folder);
        Assert.Equal(Path.GetFullPath(_folder), second.Folder);
    }

    [Fact]
    public void AStaleLockFileLeftByACrashIsTakenOver()
    {
        Directory.CreateDirectory(_folder);
        // The file alone does not mean that the folder is in use. An old process number in it must
        // not cause a refusal.
        File.WriteAllText(Path.Combine(_folder, DataFolderLock.FileName), "999999\n");
        using DataFolderLock taken = DataFolderLock.Acquire(_folder);
        if (!OperatingSystem.IsWindows())
        {
            // After the takeover the file must name this process instead of 999999, or a later
            // refusal would report the wrong holder.
            Assert.Equal(Environment.ProcessId, DataFolderLock.ReadHolder(Path.Combine(_folder, DataFolderLock.FileName)));
        }
    }
}

/// <summary>What opening a database file says when the file cannot be used or is new.</summary>
public sealed class DatabaseFileTests : IDisposable
{
    private static readonly IReadOnlyList<SqliteMigration> s_schema = [new(1, "CREATE TABLE things (id INTEGER PRIMARY KEY);")];

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "quorvale-dbfile-" + Guid.NewGuid().ToString("N"));

    public DatabaseFileTests() => Directory.CreateDirectory(_folder);

    /// <summary>
    /// Needs no check for existence, since the constructor has created the folder.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, true);

    [Theory]
    [InlineData("game.db")]
    [InlineData("accounts.db")]
    public void AFileThatIsNotADatabaseIsNamedWithTheWayOut(string name)
    {
        string path = Path.Combine(_folder, name);
        // The content must not be empty, because an empty file counts as new and would be
        // accepted.
        File.WriteAllText(path, new string('x', 4096));
        // Dispose matters only if Open wrongly succeeds: it closes the connection so that the
        // folder can still be deleted.
        DatabaseFileException e = Assert.Throws<DatabaseFileException>(() => SqliteStore.Open(path, s_schema).Dispose());
        Assert.Equal(Path.GetFullPath(path), e.FilePath);
        Assert.Contains(Path.GetFullPath(path), e.Message, StringComparison.Ordinal);
        Assert.Contains($"restore {name} from the backup", e.Message, StringComparison.Ordinal);
        // A refused file is left exactly as found, so nothing is lost before a backup is restored.
        Assert.Equal(new string('x', 4096), File.ReadAllText(path));
    }

    [Theory]
    [InlineData(false, false, true)]  // missing: new
    [InlineData(true, false, true)]   // empty: new
    [InlineData(true, true, false)]   // with a schema: not new
    public void OpeningTellsWhetherTheFileWasNew(bool exists, bool filled, bool created)
    {
        string path = Path.Combine(_folder, "game.db");
        if (exists)
        {
            File.WriteAllBytes(path, []);
        }
        if (filled)
        {
            // Opening and closing once writes the schema, so the next Open meets a file that is no
            // longer empty.
            SqliteStore.Open(path, s_schema).Dispose();
        }
        using SqliteConnection connection = SqliteStore.Open(path, s_schema, out bool wasNew);
        Assert.Equal(created, wasNew);
        // New or not, the file ends at version 1, the only step in the schema.
        Assert.Equal(1, SqliteStore.Version(connection));
    }
}

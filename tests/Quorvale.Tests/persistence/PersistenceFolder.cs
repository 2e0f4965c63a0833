/*
 * Creates a uniquely named folder under the system temp path and deletes it with its contents on
 * disposal.
 */
namespace Quorvale.Tests.Persistence;

/// <summary>A fresh data folder per test, removed afterwards.</summary>
public sealed class PersistenceFolder : IDisposable
{
    public PersistenceFolder() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "quorvale-db-" + Guid.NewGuid().ToString("N"));

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // Pooled connections can keep database files open, which would make the delete fail on
        // Windows.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (Directory.Exists(Path))
        {
            Directory.Delete(Path, true);
        }
    }
}

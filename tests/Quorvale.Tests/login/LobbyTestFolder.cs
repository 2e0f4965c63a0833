/*
 * Composes a unique path under the system's temp directory without creating it, so disposal has to
 * cope with a folder that was never made.
 */
using Microsoft.Data.Sqlite;

namespace Quorvale.Tests.Login;

/// <summary>A lobby test's data folder; disposing removes it.</summary>
internal sealed class LobbyTestFolder : IDisposable
{
    public LobbyTestFolder(string prefix)
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));
    }

    public string Path { get; }

    public void Dispose()
    {
        // Pooled connections can hold database files open, which may block the delete.
        SqliteConnection.ClearAllPools();
        if (Directory.Exists(Path))
        {
            Directory.Delete(Path, true);
        }
    }
}

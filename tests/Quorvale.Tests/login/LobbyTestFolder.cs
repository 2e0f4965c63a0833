using Microsoft.Data.Sqlite;
using Quorvale.Platform.Engine;

namespace Quorvale.Tests.Login;

/// <summary>A lobby test's data folder, with the test clients' preferences kept inside it; disposing restores the unused preferences and removes the folder.</summary>
internal sealed class LobbyTestFolder : IDisposable
{
    public LobbyTestFolder(string prefix)
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));
        Quorvale.Common.GamePreferences.Current = new Preferences(System.IO.Path.Combine(Path, "client-preferences.json"));
    }

    public string Path { get; }

    public void Dispose()
    {
        Quorvale.Common.GamePreferences.Current = new Preferences(System.IO.Path.Combine(System.IO.Path.GetTempPath(), "quorvale-unused-preferences.json"));
        SqliteConnection.ClearAllPools();
        if (Directory.Exists(Path))
        {
            Directory.Delete(Path, true);
        }
    }
}

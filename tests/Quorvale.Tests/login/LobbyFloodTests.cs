using Microsoft.Data.Sqlite;
using Quorvale.Login;
using Quorvale.Persistence;
using Quorvale.Protocol.Lobby;
using Quorvale.Tests.Common;

namespace Quorvale.Tests.Login;

/// <summary>
/// A logged-in account that floods the lobby with requests it knows are refused, against the
/// real server process: the log grows by a bounded number of lines, invalid creations are not
/// each answered, and the connection is closed. Creations are capped per account and day, and
/// deleted characters are purged after their retention.
/// </summary>
[Collection(nameof(DefinitionsCollection))]
public sealed class LobbyFloodTests : IDisposable
{
    /// <summary>Requests per case, as many as the hostile client that found the flood sent in one frame.</summary>
    private const int Flood = 16_000;

    private readonly LobbyTestFolder _folder = new("quorvale-flood-");
    private readonly Xunit.Abstractions.ITestOutputHelper _log;

    public LobbyFloodTests(Xunit.Abstractions.ITestOutputHelper log) => _log = log;

    private string Data => _folder.Path;

    public void Dispose() => _folder.Dispose();

    private static readonly (string Name, bool InWorld, Action<LobbyClient> Send)[] s_floods =
    [
        ("add-player requests", false, c => c.Client.AddPlayer()),
        ("select out of range", false, c => c.Send(new CharacterSelectMsg { index = 7 })),
        ("delete out of range", false, c => c.Send(new CharacterDeleteMsg { index = -3 })),
        ("select while in the world", true, c => c.Send(new CharacterSelectMsg { index = 0 })),
        ("invalid creations", false, c => c.Send(LobbyEndToEndTests.Create("no spaces allowed", 0))),
        ("valid-looking creations", false, c => c.Send(LobbyEndToEndTests.Create("Flood_" + Random.Shared.Next(100_000), 0))),
    ];

    [Fact]
    public void EveryRefusedLobbyFloodIsLoggedAtABoundedRateAnsweredAtABoundedRateAndClosed()
    {
        using LobbyServerProcess server = LobbyServerProcess.Start(Data);
        // One account throughout: a closed connection leaves it free to log in again.
        string token = server.SignUpAndIn("flood@example.org");
        foreach ((string name, bool inWorld, Action<LobbyClient> send) in s_floods)
        {
            using var client = new LobbyClient(server.GamePort, token);
            Assert.True(client.LoggedIn(), name + ": " + server.Output);
            if (inWorld)
            {
                Assert.True(client.SendAndAwaitList(LobbyEndToEndTests.Create("Walker", 0)), name);
                client.Send(new CharacterSelectMsg { index = 0 });
                Assert.True(client.Pump(() => client.LocalPlayer != null), name + ": did not enter the world");
            }
            int linesBefore = server.Output.Split('\n').Length;
            client.Popup.Shown.Clear();
            var watch = System.Diagnostics.Stopwatch.StartNew();
            for (int i = 0; i < Flood; i++)
            {
                send(client);
            }
            Assert.True(client.Pump(() => !client.Connected), $"{name}: the connection stayed open after {Flood} refused requests");
            int added = server.Output.Split('\n').Length - linesBefore;
            // A few warnings (one per message kind every few seconds), the closing and the leaving lines.
            Assert.True(added < 30, $"{name}: {added} log lines for {Flood} requests:\n{server.Output}");
            Assert.Contains(ServerLobby.TooManyRequestsText, client.Popup.Shown);
            int answers = client.Popup.Shown.Count(t => t != ServerLobby.TooManyRequestsText);
            _log.WriteLine($"{name}: {Flood} requests, {added} log lines, {answers} error answers, closed after {watch.Elapsed.TotalSeconds:0.0} s");
            // The burst, and what the allowance earned back while the flood was read (well under a second's worth each).
            Assert.True(answers <= 2 * LobbyRequestGuard.Burst, $"{name}: {answers} error answers for {Flood} requests");
            Assert.Contains("keeps sending refused lobby requests; closing the connection", server.Output, StringComparison.Ordinal);
        }
        Assert.False(server.Process.HasExited);
        // The server still serves everyone else.
        using var fresh = new LobbyClient(server.GamePort, server.SignUpAndIn("after@example.org"));
        Assert.True(fresh.LoggedIn());
        Assert.True(fresh.SendAndAwaitList(LobbyEndToEndTests.Create("After", 1)));
    }

    [Fact]
    public void CreationsPerDayAreCappedWithDeletedOnesCountedAndOldDeletedCharactersArePurgedAtStart()
    {
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, "settings.json"),
            "{ \"testCommands\": true, \"httpPort\": 0, \"characterCreationsPerDay\": 3, \"deletedCharacterRetentionDays\": 2 }\n");
        string account;
        using (LobbyServerProcess server = LobbyServerProcess.Start(Data))
        {
            using var client = new LobbyClient(server.GamePort, server.SignUpAndIn("maker@example.org"));
            Assert.True(client.LoggedIn());
            Assert.True(client.SendAndAwaitList(LobbyEndToEndTests.Create("Maker_One", 0)));
            Assert.True(client.SendAndAwaitList(LobbyEndToEndTests.Create("Maker_Two", 1)));
            Assert.True(client.SendAndAwaitList(new CharacterDeleteMsg { index = 1 }));
            Assert.True(client.SendAndAwaitList(LobbyEndToEndTests.Create("Maker_Two", 2)));
            // Three made today, one of them deleted: the fourth is refused, the name stays free.
            client.Send(LobbyEndToEndTests.Create("Maker_Four", 0));
            Assert.True(client.Pump(() => client.Popup.Shown.Count > 0));
            Assert.Equal([ServerLobby.CreationLimitText], client.Popup.Shown);
            Assert.Equal(2, client.Characters.Length);
            Assert.True(client.SendAndAwaitList(new CharacterDeleteMsg { index = 0 }));
            Assert.True(client.Connected);
            account = Stored("Maker_Two")!.Account;
            Assert.Equal(0, server.Terminate());
        }
        // Age the deletions: one three days ago (past the two days kept), one yesterday.
        using (var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(Data, SqliteGameDatabase.FileName), Pooling = false }.ToString()))
        {
            db.Open();
            using SqliteCommand age = db.CreateCommand();
            age.CommandText = """
                UPDATE characters SET deleted_at = $old WHERE name = 'Maker_Two' AND deleted_at IS NOT NULL;
                UPDATE characters SET deleted_at = $recent WHERE name = 'Maker_One';
                """;
            age.Parameters.AddWithValue("$old", DateTimeOffset.UtcNow.AddDays(-3).ToUnixTimeMilliseconds());
            age.Parameters.AddWithValue("$recent", DateTimeOffset.UtcNow.AddDays(-1).ToUnixTimeMilliseconds());
            Assert.Equal(2, age.ExecuteNonQuery());
        }
        using (LobbyServerProcess server = LobbyServerProcess.Start(Data))
        {
            Assert.True(Platform.Tests.Pump.TryUntil(() => server.Output.Contains("purged 1 characters deleted more than 2 days ago", StringComparison.Ordinal)), server.Output);
            Assert.Equal(2, Rows(account));   // the live Maker_Two and the recently deleted Maker_One
            Assert.Equal(0, server.Terminate());
        }
    }

    private CharacterData? Stored(string name)
    {
        using SqliteGameDatabase db = SqliteGameDatabase.OpenInFolder(Data);
        return db.LoadCharacter(name);
    }

    private int Rows(string account)
    {
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(Data, SqliteGameDatabase.FileName), Pooling = false }.ToString());
        db.Open();
        using SqliteCommand count = db.CreateCommand();
        count.CommandText = "SELECT COUNT(*) FROM characters WHERE account = $account;";
        count.Parameters.AddWithValue("$account", account);
        return Convert.ToInt32(count.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }
}

using System.Diagnostics;
using System.Numerics;
using Npgsql;
using Quorvale.Login;
using Quorvale.Persistence;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Maps;
using Quorvale.Platform.Services.Identity;
using Quorvale.Platform.Tests;
using Quorvale.Platform.Tests.Services;
using Quorvale.Protocol;
using Quorvale.Protocol.Lobby;
using Quorvale.Tests.Common;

namespace Quorvale.Tests.Login;

/// <summary>
/// Two real server processes on one PostgreSQL database: the one-login rule across them, the
/// character carried from one to the other, a token of one honoured by the other (a shared
/// signing key), names unique across both, and a kill -9 whose sessions expire.
/// </summary>
[Collection(nameof(DefinitionsCollection))]
public sealed class MultiServerEndToEndTests : IDisposable
{
    // Long enough that a loaded machine's late heartbeats (every third of it) keep a live server's sessions, and
    // that the refusal after the kill, which starts right after a heartbeat, comes well within it.
    private const int SessionTimeoutSeconds = 6;
    private readonly string _root = Path.Combine(Path.GetTempPath(), "quorvale-multi-" + Guid.NewGuid().ToString("N"));
    private readonly TileMap _map = TileMapReader.Load(ContentFolder.Locate().PathOf(Path.Combine("maps", "world.tmj")));
    // A cluster of its own: this test runs in the definitions' collection, not the PostgreSQL one.
    private readonly PostgresFixture _postgres = new();

    public void Dispose()
    {
        _postgres.Dispose();
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, true);
        }
    }

    private static CharacterCreateMsg Create(string name) => new() { name = name, classIndex = 0, bodyIndex = 1, beardIndex = 2, hairIndex = 3 };

    [SkippableFact]
    public void AnAccountPlaysOnOneServerAtATimeAndTakesItsCharacterAlongEvenPastAKillNine()
    {
        PostgresCluster cluster = _postgres.Require();
        string connection = cluster.CreateDatabase();
        string database = new NpgsqlConnectionStringBuilder(connection).Database!;
        string address = $"postgres://{PostgresCluster.User}@127.0.0.1:{cluster.Port}/{database}";
        string east = Folder("east", address);
        string west = Folder("west", address);
        // One signing key for both (the operator copies the file): tokens of one are good on the other.
        SigningKeyFile.LoadOrCreate(Path.Combine(east, SigningKeyFile.FileName));
        File.Copy(Path.Combine(east, SigningKeyFile.FileName), Path.Combine(west, SigningKeyFile.FileName));
        // The password reaches one server by the environment, the other by the owner-only file beside its settings.
        string passwordFile = Path.Combine(west, DatabaseLocation.PasswordFileName);
        File.WriteAllText(passwordFile, cluster.Password + "\n");
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(passwordFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        var byEnvironment = new Dictionary<string, string> { [DatabaseLocation.PasswordVariable] = cluster.Password };

        Vector2 spawn = _map.GetObject("spawn", "player").Position;
        Vector2 first = spawn + new Vector2(2.5f, 1.5f);
        Vector2 second = spawn + new Vector2(1, 1);
        Vector2 third = spawn + new Vector2(-3, 2);

        using LobbyServerProcess eastServer = LobbyServerProcess.Start(east, byEnvironment);
        using LobbyServerProcess westServer = LobbyServerProcess.Start(west);
        Assert.DoesNotContain(cluster.Password, eastServer.Output + westServer.Output, StringComparison.Ordinal);
        string dana = eastServer.SignUpAndIn("dana@example.org");
        string erin = eastServer.SignUpAndIn("erin@example.org");
        string Output() => "east:\n" + eastServer.Output + "\nwest:\n" + westServer.Output;

        // In on east; west refuses the same account meanwhile.
        using (var onEast = new LobbyClient(eastServer.GamePort, dana))
        {
            Assert.True(onEast.LoggedIn(), Output());
            Assert.True(onEast.SendAndAwaitList(Create("Dana")));
            Enter(onEast, 0, 1234, first, connection);
            AssertRefused(westServer, dana, ServerLobby.AlreadyLoggedInText);
            Assert.True(onEast.Connected);

            // Names are unique across both servers: another account on west cannot take "dana".
            using var erinOnWest = new LobbyClient(westServer.GamePort, erin);
            Assert.True(erinOnWest.LoggedIn(), Output());
            erinOnWest.Send(Create("DANA"));
            Assert.True(erinOnWest.Pump(() => erinOnWest.Popup.Shown.Count > 0), Output());
            Assert.Equal([ServerLobby.NameTakenText], erinOnWest.Popup.Shown);
        }

        // Out of east (its last save written, then the session given up), in on west with what changed.
        Assert.True(WaitFor(() => Sessions(connection) == 0), "east kept the session: " + Output());
        Assert.Equal(1234, Stored(connection).Gold);
        using (var onWest = new LobbyClient(westServer.GamePort, dana))
        {
            Assert.True(onWest.LoggedIn(), Output());
            onWest.Send(new CharacterSelectMsg { index = 0 });
            Assert.True(onWest.Pump(() => onWest.LocalPlayer is { gold: 1234 }), "the changed gold did not come along: " + Output());
            Assert.True(Vector2.Distance(first, onWest.LocalPlayer!.position) < 0.01f, $"at {onWest.LocalPlayer.position}, not {first}");
            Move(onWest, 2000, second, connection);
            AssertRefused(eastServer, dana, ServerLobby.AlreadyLoggedInText);
        }
        Assert.True(WaitFor(() => Sessions(connection) == 0), "west kept the session: " + Output());

        // Back on east; its periodic save commits; then kill -9 of east with the account in.
        using (var again = new LobbyClient(eastServer.GamePort, dana))
        {
            Assert.True(again.LoggedIn(), Output());
            again.Send(new CharacterSelectMsg { index = 0 });
            Assert.True(again.Pump(() => again.LocalPlayer is { gold: 2000 }), Output());
            Assert.True(Vector2.Distance(second, again.LocalPlayer!.position) < 0.01f, $"at {again.LocalPlayer.position}, not {second}");
            Move(again, 3000, third, connection);
            // The kill comes right after a heartbeat of east reached the database: the dead server's session is
            // then as fresh as it can be, and the refusal below has the whole timeout, whenever the heartbeat fell due.
            long beat = Heartbeat(connection);
            Assert.True(again.Pump(() => Heartbeat(connection) != beat), "east sent no heartbeat: " + Output());
            eastServer.Crash();
        }

        // The dead server's session still holds, until its heartbeat is older than the timeout.
        AssertRefused(westServer, dana, ServerLobby.AlreadyLoggedInText);
        CharacterData committed = Stored(connection);
        var watch = Stopwatch.StartNew();
        LobbyClient? back = null;
        while (back == null && watch.Elapsed < TimeSpan.FromSeconds(SessionTimeoutSeconds * 5))
        {
            var attempt = new LobbyClient(westServer.GamePort, dana);
            if (attempt.Pump(() => attempt.Manager.state == NetworkState.Lobby || !attempt.Connected) && attempt.Connected)
            {
                back = attempt;
            }
            else
            {
                attempt.Dispose();
            }
        }
        Assert.NotNull(back);
        using (back)
        {
            back.Send(new CharacterSelectMsg { index = 0 });
            Assert.True(back.Pump(() => back.LocalPlayer is { gold: 3000 }), "the committed gold was lost: " + Output());
            Assert.True(Vector2.Distance(new Vector2(committed.X, committed.Y), back.LocalPlayer!.position) < 0.01f);
            Assert.True(Vector2.Distance(third, back.LocalPlayer.position) < 0.01f, $"at {back.LocalPlayer.position}, not {third}");
        }
        Assert.True(WaitFor(() => Sessions(connection) == 0), "west kept the session: " + Output());

        // In on west, and another server takes the account meanwhile (as after a database outage
        // longer than the timeout): west refuses to bring the character into its world.
        using (var late = new LobbyClient(westServer.GamePort, dana))
        {
            Assert.True(late.LoggedIn(), Output());
            Execute(connection, """
                UPDATE account_sessions SET server_id = 'elsewhere', heartbeat_at = (extract(epoch FROM clock_timestamp()) * 1000)::bigint;
                """);
            late.Send(new CharacterSelectMsg { index = 0 });
            Assert.True(late.Pump(() => !late.Connected), "still connected: " + Output());
            Assert.Null(late.LocalPlayer);
            Assert.Contains(ServerLobby.AlreadyLoggedInText, late.Popup.Shown);
        }
        Execute(connection, "DELETE FROM account_sessions WHERE server_id = 'elsewhere';");
        Assert.Equal(0, westServer.Terminate());
        Assert.Equal(0, Sessions(connection));
    }

    private string Folder(string id, string address)
    {
        string folder = Path.Combine(_root, id);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "settings.json"), $$"""
            {
              "testCommands": true, "httpPort": 0, "saveIntervalSeconds": 1,
              "serverId": "{{id}}", "serverName": "{{id.ToUpperInvariant()}}",
              "database": "{{address}}", "sessionTimeoutSeconds": {{SessionTimeoutSeconds}}
            }
            """);
        return folder;
    }

    private static void Enter(LobbyClient client, int index, long gold, Vector2 at, string connection)
    {
        client.Send(new CharacterSelectMsg { index = index });
        Assert.True(client.Pump(() => client.LocalPlayer != null), "the player did not spawn");
        Move(client, gold, at, connection);
    }

    /// <summary>Sets gold and position on the server, the owner's copy jumps along (a short warp does not move it), and waits until a periodic save holds both.</summary>
    private static void Move(LobbyClient client, long gold, Vector2 at, string connection)
    {
        client.Send(new TestAdminMsg { gold = gold, x = at.X, y = at.Y });
        Assert.True(client.Pump(() => client.LocalPlayer!.gold == gold), "gold did not change");
        client.LocalPlayer!.agent!.Warp(at);
        Assert.True(client.Pump(() => Stored(connection) is { } c && c.Gold == gold && Vector2.Distance(at, new Vector2(c.X, c.Y)) < 0.01f),
            "no periodic save of the new gold and position");
    }

    private static void AssertRefused(LobbyServerProcess server, string token, string expected)
    {
        using var c = new LobbyClient(server.GamePort, token);
        Assert.True(c.Pump(() => !c.Connected), "still connected: " + server.Output);
        Assert.Equal(0, c.ListsReceived);
        Assert.Contains(expected, c.Popup.Shown);
    }

    private static CharacterData Stored(string connection)
    {
        using PostgresGameDatabase db = PostgresGameDatabase.Open(connection);
        return db.LoadCharacter("Dana")!;
    }

    private static void Execute(string connection, string sql)
    {
        using var c = new NpgsqlConnection(connection);
        c.Open();
        using var command = new NpgsqlCommand(sql, c);
        command.ExecuteNonQuery();
    }

    /// <summary>When east's session of the account last heartbeat (database time, milliseconds).</summary>
    private static long Heartbeat(string connection) => Scalar(connection, "SELECT heartbeat_at FROM account_sessions WHERE server_id = 'east';");

    private static long Sessions(string connection) => Scalar(connection, "SELECT COUNT(*) FROM account_sessions;");

    private static long Scalar(string connection, string sql)
    {
        using var c = new NpgsqlConnection(connection);
        c.Open();
        using var command = new NpgsqlCommand(sql, c);
        return Convert.ToInt64(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Checks the condition until it holds or the deadline passes.</summary>
    private static bool WaitFor(Func<bool> condition) => Pump.TryUntil(condition, framesPerSecond: 20);
}

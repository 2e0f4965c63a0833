using System.Diagnostics;
using System.Numerics;
using Microsoft.Data.Sqlite;
using Quorvale.Login;
using Quorvale.Persistence;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Maps;
using Quorvale.Platform.Networking;
using Quorvale.Platform.Services.Identity;
using Quorvale.Platform.Tests;
using Quorvale.Platform.Tests.Services;
using Quorvale.Protocol;
using Quorvale.Protocol.Lobby;
using Quorvale.Tests.Common;
using Xunit.Abstractions;

namespace Quorvale.Tests.Login;

/// <summary>
/// The way into the world against the real server process: identity sign-up, login, the
/// character messages, the spawned player, saving across a clean restart and across kill -9.
/// </summary>
[Collection(nameof(DefinitionsCollection))]
public sealed class LobbyEndToEndTests : IDisposable
{
    private readonly LobbyTestFolder _folder = new("quorvale-lobby-");
    private readonly string _data;
    private readonly ITestOutputHelper _output;
    private readonly TileMap _map = TileMapReader.Load(ContentFolder.Locate().PathOf(Path.Combine("maps", "world.tmj")));

    public LobbyEndToEndTests(ITestOutputHelper output)
    {
        _output = output;
        _data = _folder.Path;
    }

    public void Dispose() => _folder.Dispose();

    internal static CharacterCreateMsg Create(string name, int classIndex) =>
        new() { name = name, classIndex = classIndex, bodyIndex = 1, beardIndex = 2, hairIndex = 3 };

    private Vector2 Spawn(string name) => _map.GetObject("spawn", name).Position;

    private CharacterData? Stored(string name)
    {
        using SqliteGameDatabase db = SqliteGameDatabase.OpenInFolder(_data);
        return db.LoadCharacter(name);
    }

    [Fact]
    public void SignUpLoginCreateEachClassSelectAndTheChangedCharacterSurvivesARestart()
    {
        var target = new Vector2(Spawn("player").X + 2.5f, Spawn("player").Y + 1.5f);
        using (LobbyServerProcess server = LobbyServerProcess.Start(_data))
        {
            string token = server.SignUpAndIn("ann@example.org");
            var watch = Stopwatch.StartNew();
            using (var client = new LobbyClient(server.GamePort, token, "ann@example.org"))
            {
                Assert.True(client.LoggedIn(), "no character list: " + server.Output);
                Assert.Empty(client.Characters);
                string[] names = ["Ann_Warrior", "Ann_Rogue", "Ann_Mage"];
                for (int i = 0; i < names.Length; i++)
                {
                    client.Send(Create(names[i], i));
                    Assert.True(client.Pump(() => client.FinishedAfterLists.Count == i + 1), "no creation answer for " + names[i]);
                    // The fresh list came no later than the finished message: the first list, then one per creation.
                    Assert.Equal(i + 2, client.FinishedAfterLists[i]);
                }
                Assert.Equal(names, client.Characters.Select(c => c.name));
                Assert.Equal(["Warrior", "Rogue", "Mage"], client.Characters.Select(c => c.className));
                Assert.All(client.Characters, c => Assert.Equal(1, c.level));
                // Body, beard and hair chosen at creation sit in their equipment slots.
                Assert.All(client.Characters, c => Assert.Equal(["Body 1", "Beard 2", "Hair 3"], c.equipment!.Where(s => s.amount > 0).Select(s => s.item.name)));

                watch.Restart();
                client.Send(new CharacterSelectMsg { index = 1 });
                Assert.True(client.Pump(() => client.Manager.state == NetworkState.World), "the player did not spawn: " + server.Output);
                _output.WriteLine($"select to World: {watch.Elapsed.TotalMilliseconds:F0} ms");
                Quorvale.Players.Player player = client.LocalPlayer!;
                Assert.True(player.IsLocalPlayer);
                Assert.True(player.IsOwned);
                Assert.Equal("Ann_Rogue", player.name);
                Assert.Equal("Rogue", player.className);
                // A new Rogue starts at the Rogue's start position, not the Warrior's.
                Assert.True(Vector2.Distance(Spawn("Rogue"), player.position) < 0.01f, $"at {player.position}");
                Assert.True(client.Pump(() => player.skillLevelList.Count == 5 && player.skillExperienceList.Count == 5));
                Assert.Equal(-1, player.skillExperienceIndex);
                Assert.Same(player, Quorvale.Players.Player.onlinePlayers["Ann_Rogue"]);

                client.Send(new TestAdminMsg { gold = 1234, x = target.X, y = target.Y });
                Assert.True(client.Pump(() => player.gold == 1234), "gold did not change");
            }
            Assert.Equal(0, server.Terminate());
        }

        using (LobbyServerProcess again = LobbyServerProcess.Start(_data))
        {
            string token = again.SignUpAndIn("ann@example.org");
            using var client = new LobbyClient(again.GamePort, token, "ann@example.org");
            Assert.True(client.LoggedIn(), again.Output);
            Assert.Equal(["Ann_Warrior", "Ann_Rogue", "Ann_Mage"], client.Characters.Select(c => c.name));
            client.Send(new CharacterSelectMsg { index = 1 });
            Assert.True(client.Pump(() => client.LocalPlayer != null && client.LocalPlayer.gold == 1234), "the changed gold was not kept: " + again.Output);
            Assert.True(Vector2.Distance(target, client.LocalPlayer!.position) < 0.01f, $"at {client.LocalPlayer.position}, not {target}");
        }
    }

    [Fact]
    public void ConnectToWorldOnLoopbackOfAWarmServer()
    {
        using LobbyServerProcess server = LobbyServerProcess.Start(_data);
        string token = server.SignUpAndIn("quick@example.org");
        using (var setup = new LobbyClient(server.GamePort, token))
        {
            Assert.True(setup.LoggedIn());
            Assert.True(setup.SendAndAwaitList(Create("Quick", 2)));
        }
        // The first connection warms the process up; the figure (docs/performance.md) is the second one.
        var watch = Stopwatch.StartNew();
        using var client = new LobbyClient(server.GamePort, token);
        Assert.True(client.Pump(() => client.Manager.state == NetworkState.Lobby));
        client.Send(new CharacterSelectMsg { index = 0 });
        Assert.True(client.Pump(() => client.Manager.state == NetworkState.World));
        _output.WriteLine($"connect to World: {watch.Elapsed.TotalMilliseconds:F0} ms");
        Assert.True(client.LocalPlayer is { IsLocalPlayer: true, name: "Quick" });
    }

    [Fact]
    public void RefusalsOfTheLoginAndTheCharacterMessages()
    {
        using LobbyServerProcess server = LobbyServerProcess.Start(_data);
        string ann = server.SignUpAndIn("ann@example.org");
        string bob = server.SignUpAndIn("bob@example.org");
        byte[] key = SigningKeyFile.LoadOrCreate(Path.Combine(_data, SigningKeyFile.FileName));
        var past = new ManualTimeProvider(DateTimeOffset.UtcNow - TimeSpan.FromHours(3));
        string expired = new IdentityTokens(key, new IdentityTokenOptions(), past).Issue("someone", "x@example.org").IdToken;
        string foreign = new IdentityTokens(System.Security.Cryptography.RandomNumberGenerator.GetBytes(64), new IdentityTokenOptions())
            .Issue("someone", "x@example.org").IdToken;

        void Refused(string token, string expected, string? version = null)
        {
            using var c = new LobbyClient(server.GamePort, token, "ann@example.org", version);
            Assert.True(c.Pump(() => !c.Connected), "still connected");
            Assert.Equal(0, c.ListsReceived);
            if (expected == NetworkManagerKel.OutdatedVersionText)
            {
                Assert.True(c.Manager.uiOutdatedVersion!.ActiveSelf);
                Assert.Empty(c.Popup.Shown);
            }
            else
            {
                Assert.Contains(expected, c.Popup.Shown);
            }
        }

        using var annClient = new LobbyClient(server.GamePort, ann);
        using var bobClient = new LobbyClient(server.GamePort, bob);
        Assert.True(annClient.LoggedIn() && bobClient.LoggedIn(), server.Output);
        Assert.True(bobClient.SendAndAwaitList(Create("Bob_Hero", 0)));
        Assert.True(annClient.SendAndAwaitList(Create("Ann_One", 0)));

        void CreateRefused(string name, string expected)
        {
            int lists = annClient.ListsReceived;
            annClient.Popup.Shown.Clear();
            annClient.Send(Create(name, 1));
            Assert.True(annClient.Pump(() => annClient.Popup.Shown.Count > 0), "no answer to " + name);
            Assert.Equal([expected], annClient.Popup.Shown);
            Assert.Equal(lists, annClient.ListsReceived);
            Assert.True(annClient.Connected);
        }

        (string Name, Action Check)[] cases =
        [
            ("wrong version", () => Refused(ann, NetworkManagerKel.OutdatedVersionText, "0.0-old")),
            ("bad token", () => Refused("not.a.token", ServerLobby.InvalidTokenText)),
            ("expired token", () => Refused(expired, ServerLobby.InvalidTokenText)),
            ("foreign-signed token", () => Refused(foreign, ServerLobby.InvalidTokenText)),
            ("no token while local accounts are off", () => Refused("", ServerLobby.LocalAccountsRefusedText)),
            ("second login of a logged-in account", () =>
            {
                Refused(ann, ServerLobby.AlreadyLoggedInText);
                Assert.True(annClient.Connected);
            }),
            ("lobby message before login", () =>
            {
                using var early = new LobbyClient(server.GamePort, "", authenticator: new SelectFirstAuthenticator(ann));
                Assert.True(early.Pump(() => !early.Connected), "still connected");
                Assert.Equal(0, early.ListsReceived);
            }),
            ("name with a final newline", () => CreateRefused("abc\n", ServerLobby.InvalidNameText)),
            ("name with a blank", () => CreateRefused("a b", ServerLobby.InvalidNameText)),
            ("name of 17 characters", () => CreateRefused(new string('a', 17), ServerLobby.InvalidNameText)),
            ("another account's name in other case", () => CreateRefused("BOB_HERO", ServerLobby.NameTakenText)),
            ("the account's own character's name in other case", () => CreateRefused("ANN_one", ServerLobby.NameTakenText)),
            ("duplicate create: made once, the repeat refused as a taken name", () =>
            {
                int finished = annClient.FinishedAfterLists.Count;
                annClient.Popup.Shown.Clear();
                annClient.Send(Create("Ann_Two", 1));
                annClient.Send(Create("Ann_Two", 1));
                Assert.True(annClient.Pump(() => annClient.Popup.Shown.Count > 0), "no answer to the repeat");
                Assert.Equal([ServerLobby.NameTakenText], annClient.Popup.Shown);
                annClient.Popup.Shown.Clear();
                Assert.True(annClient.AllHandled());
                Assert.Equal(finished + 1, annClient.FinishedAfterLists.Count);
                Assert.Equal(2, annClient.Characters.Length);
            }),
            ("create and delete sent together: the delete is checked against the list the create made", () =>
            {
                // The creation is with the database when the delete arrives; index 2 exists only in the new list.
                int lists = annClient.ListsReceived;
                annClient.Send(Create("Ann_Gone", 1));
                annClient.Send(new CharacterDeleteMsg { index = 2 });
                Assert.True(annClient.Pump(() => annClient.ListsReceived >= lists + 2), "not two lists");
                Assert.True(annClient.AllHandled());
                Assert.Equal(["Ann_One", "Ann_Two"], annClient.Characters.Select(c => c.name));
                Assert.Null(Stored("Ann_Gone"));
                Assert.True(annClient.Connected);
            }),
            ("fifth character over the limit of four", () =>
            {
                Assert.True(annClient.SendAndAwaitList(Create("Ann_Three", 2)));
                Assert.True(annClient.SendAndAwaitList(Create("Ann_Four", 2)));
                Assert.Equal(4, annClient.Characters.Length);
                CreateRefused("Ann_Five", ServerLobby.CharacterLimitText);
                Assert.Null(Stored("Ann_Five"));
            }),
            ("index out of range", () =>
            {
                int lists = annClient.ListsReceived;
                annClient.Send(new CharacterSelectMsg { index = 4 });
                annClient.Send(new CharacterSelectMsg { index = -1 });
                annClient.Send(new CharacterDeleteMsg { index = 9 });
                Assert.True(annClient.AllHandled());
                Assert.Null(annClient.LocalPlayer);
                Assert.Equal(lists, annClient.ListsReceived);
                Assert.True(annClient.Connected);
            }),
            ("another account's character", () =>
            {
                // Bob's list has one entry; Ann's second and later characters are out of his reach.
                bobClient.Send(new CharacterDeleteMsg { index = 1 });
                bobClient.Send(new CharacterSelectMsg { index = 2 });
                Assert.True(bobClient.AllHandled());
                Assert.Null(bobClient.LocalPlayer);
                Assert.NotNull(Stored("Ann_Two"));
                Assert.NotNull(Stored("Ann_Three"));
            }),
            ("generic add-player request", () =>
            {
                bobClient.Client.AddPlayer();
                Assert.True(bobClient.AllHandled());
                Assert.Null(bobClient.LocalPlayer);
                // The server's log reaches the test through its output stream, on its own thread.
                Assert.True(bobClient.Pump(() => server.Output.Contains("add-player request; players enter through the character select", StringComparison.Ordinal)));
            }),
            ("second select", () =>
            {
                annClient.Send(new CharacterSelectMsg { index = 0 });
                Assert.True(annClient.Pump(() => annClient.LocalPlayer != null));
                annClient.Send(new CharacterSelectMsg { index = 1 });
                Assert.True(annClient.AllHandled());
                Assert.Equal("Ann_One", annClient.LocalPlayer!.name);
                Assert.Single(annClient.Client.Spawned.Values, i => i.IsOwned);
            }),
            ("delete while in the world", () =>
            {
                annClient.Send(new CharacterDeleteMsg { index = 1 });
                Assert.True(annClient.AllHandled());
                Assert.NotNull(Stored("Ann_Two"));
            }),
        ];
        foreach ((string name, Action check) in cases)
        {
            try
            {
                check();
            }
            catch (Exception e)
            {
                throw new Xunit.Sdk.XunitException($"case '{name}' failed: {e.Message}\n{server.Output}");
            }
        }
    }

    [Fact]
    public void KillNineKeepsTheLastSaveWholeAndTheDatabaseOpensCleanly()
    {
        Vector2 first = Spawn("player") + new Vector2(1, 1);
        Vector2 later = Spawn("player") + new Vector2(-3, 2);
        using (LobbyServerProcess server = LobbyServerProcess.Start(_data))
        {
            string token = server.SignUpAndIn("cara@example.org");
            using (var client = new LobbyClient(server.GamePort, token))
            {
                Assert.True(client.LoggedIn());
                Assert.True(client.SendAndAwaitList(Create("Cara", 2)));
                client.Send(new CharacterSelectMsg { index = 0 });
                Assert.True(client.Pump(() => client.LocalPlayer != null));
                client.Send(new TestAdminMsg { gold = 500, x = first.X, y = first.Y });
                Assert.True(client.Pump(() => client.LocalPlayer!.gold == 500));
            }
            // Leaving saved the character: wait until the row shows it.
            Pump.Until(() => Stored("Cara")?.Gold == 500, what: "the save on leaving");

            using (var client = new LobbyClient(server.GamePort, token))
            {
                Assert.True(client.LoggedIn());
                client.Send(new CharacterSelectMsg { index = 0 });
                Assert.True(client.Pump(() => client.LocalPlayer is { gold: 500 }));
                client.Send(new TestAdminMsg { gold = 999, x = later.X, y = later.Y });
                Assert.True(client.Pump(() => client.LocalPlayer!.gold == 999));
                server.Crash();
            }
        }

        SqliteConnection.ClearAllPools();
        using (var check = new SqliteConnection($"Data Source={Path.Combine(_data, SqliteGameDatabase.FileName)}"))
        {
            check.Open();
            using SqliteCommand integrity = check.CreateCommand();
            integrity.CommandText = "PRAGMA integrity_check";
            Assert.Equal("ok", integrity.ExecuteScalar());
        }
        CharacterData saved = Stored("Cara")!;
        Assert.Equal(500, saved.Gold);
        Assert.True(Vector2.Distance(first, new Vector2(saved.X, saved.Y)) < 0.01f);
        Assert.Equal(30, saved.Inventory.Count);
        Assert.Equal(18, saved.Equipment.Count);
        Assert.Equal(saved.InventoryBankSize, saved.InventoryBank.Count); // the bank's slots exist from creation

        using LobbyServerProcess again = LobbyServerProcess.Start(_data);
        using var back = new LobbyClient(again.GamePort, again.SignUpAndIn("cara@example.org"));
        Assert.True(back.LoggedIn(), again.Output);
        back.Send(new CharacterSelectMsg { index = 0 });
        Assert.True(back.Pump(() => back.LocalPlayer is { gold: 500 }), again.Output);
    }

    /// <summary>Sends a character select before its login: the server must drop the connection.</summary>
    private sealed class SelectFirstAuthenticator(string token) : NetworkAuthenticator
    {
        protected override void OnClientAuthenticate(NetworkConnection connection)
        {
            connection.Send(new CharacterSelectMsg { index = 0 });
            connection.Send(new LoginMsg { idToken = token, account = "", password = "", version = GameVersion.Current });
        }
    }
}

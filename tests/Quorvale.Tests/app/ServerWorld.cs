using System.Diagnostics;
using System.Numerics;
using Quorvale.Login;
using Quorvale.Platform.Tests;
using Quorvale.Players;
using Quorvale.Protocol;
using Quorvale.Protocol.Lobby;
using Quorvale.Tests.Login;

namespace Quorvale.Tests.App;

/// <summary>
/// The opening the tests against a real server process share: the real program in server mode on
/// free loopback ports and the test's data folder, and headless players who sign up and in at its
/// web service, log in on its game port, create a character and enter the world with it.
/// <see cref="Run"/> steps every client of the world until a condition holds. Disposing
/// disconnects the clients still there, then stops the server.
/// </summary>
internal sealed class ServerWorld : IDisposable
{
    private readonly List<LobbyClient> _clients = [];

    private ServerWorld(LobbyServerProcess server) => Server = server;

    public LobbyServerProcess Server { get; }

    public static ServerWorld Start(string dataFolder) => new(LobbyServerProcess.Start(dataFolder));

    /// <summary>A headless client of the account (signed up, or in when it exists), connecting to the game port.</summary>
    public LobbyClient Connect(string email)
    {
        var client = new LobbyClient(Server.GamePort, Server.SignUpAndIn(email), email);
        _clients.Add(client);
        return client;
    }

    /// <summary>How long each step of the opening may take: a loaded machine starts slowly, and a run that goes well never waits it out.</summary>
    public const double OpeningSeconds = 30;

    /// <summary>
    /// Logs the client in (the lobby reached), creates the character (of that class) as its first
    /// (the next character list), and enters the world with it (its local player there), stepping
    /// every client of the world meanwhile.
    /// </summary>
    public Player Enter(LobbyClient client, string character, int classIndex = 0)
    {
        Assert.True(Run(() => client.Manager.state == NetworkState.Lobby, OpeningSeconds), "no login: " + Server.Output);
        int lists = client.ListsReceived;
        client.Send(LobbyEndToEndTests.Create(character, classIndex));
        Assert.True(Run(() => client.ListsReceived > lists, OpeningSeconds), "no character list after the creation: " + Server.Output);
        client.Send(new CharacterSelectMsg { index = 0 });
        Assert.True(Run(() => client.LocalPlayer != null, OpeningSeconds), "not in the world: " + Server.Output);
        return client.LocalPlayer!;
    }

    /// <summary>Steps every client's scene until the condition holds; false when the deadline (seconds) came first.</summary>
    public bool Run(Func<bool> until, double seconds = 10) => Pump.TryUntil(until, Tick, TimeSpan.FromSeconds(seconds));

    /// <summary>
    /// Makes the request, and again each time <paramref name="every"/> seconds pass without the
    /// condition, until it holds (or the deadline, in seconds): for a request a busy player may
    /// refuse once (a cast, a risky action or a warp still going on).
    /// </summary>
    public bool Repeat(Action request, Func<bool> until, double seconds = 10, double every = 1)
    {
        var since = Stopwatch.StartNew();
        request();
        return Run(() =>
        {
            if (since.Elapsed.TotalSeconds > every && !until())
            {
                request();
                since.Restart();
            }
            return until();
        }, seconds);
    }

    /// <summary>Places the client's player at the point by the test command (which sets its gold to 0 as well), repeated until it stands there.</summary>
    public bool Teleport(LobbyClient client, Vector2 at) =>
        Repeat(() => client.Send(new TestAdminMsg { gold = 0, x = at.X, y = at.Y }), () => client.LocalPlayer is { } p && Vector2.Distance(p.position, at) < 0.2f);

    /// <summary>The client leaves the game (its connection closed); the others stay.</summary>
    public void Leave(LobbyClient client)
    {
        if (_clients.Remove(client))
        {
            client.Dispose();
        }
    }

    public void Dispose()
    {
        try
        {
            for (int i = _clients.Count - 1; i >= 0; i--)
            {
                _clients[i].Dispose();
            }
            _clients.Clear();
        }
        finally
        {
            Server.Dispose();
        }
    }

    private void Tick()
    {
        foreach (LobbyClient client in _clients)
        {
            client.Scene.Tick();
        }
    }
}

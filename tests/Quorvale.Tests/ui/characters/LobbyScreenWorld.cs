/*
 * Builds a client and a server in one process for the lobby screen tests, joined by an in-memory
 * transport. The constructor resets the process-wide game state, starts a server that accepts
 * logins and records lobby messages, then assembles the client scene, the manager, the services
 * and the screens. The interface is a system of the client scene and shares its clock, so stepping
 * that scene also runs the screens. Tests connect, hand over a character list directly to the
 * manager's handler, step frames, and read the recorded messages. Disposing clears the shared
 * state again.
 */
using System.Net;
using System.Numerics;
using Quorvale.App;
using Quorvale.Common;
using Quorvale.Items;
using Quorvale.Login;
using Quorvale.Movement;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Networking;
using Quorvale.Platform.Networking.Transport;
using Quorvale.Platform.Rendering;
using Quorvale.Platform.Services;
using Quorvale.Platform.Tests;
using Quorvale.Platform.Tests.Services;
using Quorvale.Platform.UI;
using Quorvale.Players;
using Quorvale.Protocol.Lobby;
using Quorvale.UI;
using Quorvale.UI.Characters;
using Quorvale.UI.Login;

namespace Quorvale.Tests.UI.Characters;

/// <summary>
/// A client scene with the network manager, the lobby placements and the client's screens on a
/// headless interface run inside the scene's frame (so destroys happen at the end of the frame,
/// as in the game), connected over memory to a server scene that records the lobby messages.
/// </summary>
internal sealed class LobbyScreenWorld : IDisposable
{
    public const double Frame = 1.0 / 30;

    /// <summary>
    /// A fresh name per instance keeps the preferences of one test from being read by another.
    /// </summary>
    private readonly string _prefsPath = Path.Combine(Path.GetTempPath(), "quorvale-lobby-ui-" + Guid.NewGuid().ToString("N") + ".json");

    /// <summary>
    /// listAnswer replaces the default reply to the server list request. customize may change the
    /// login services before the screens get them; when it returns null the defaults are used.
    /// </summary>
    public LobbyScreenWorld(FakeHttpHandler? listAnswer = null, Func<UISignInDialog, LoginServices, LoginServices>? customize = null)
    {
        GameStartup.Prepare();
        // Hooks, item definitions and the player references are static, so whatever an earlier
        // test left there has to go before the scenes are built.
        Hooks.Clear();
        ScriptableItem.registry.Load(ContentFolder.Locate());
        Player.onlinePlayers.Clear();
        Player.localPlayer = null;

        var serverTransport = new MemoryServerTransport();
        // The server scene has a clock of its own; the client scene and the interface share the
        // other one.
        ServerScene = new Scene(new ManualClock());
        Server = ServerScene.AddSystem(new NetworkServer(serverTransport, new TemplateLibrary(), new NetworkSettings()));
        // Every login is accepted; what it carried is kept for the tests.
        Server.RegisterHandler<LoginMsg>((c, m) =>
        {
            Logins.Add(m);
            c.Send(new LoginSuccessMsg());
        }, requireAuthentication: false);
        // These handlers only record and send nothing back, so after a selection the client keeps
        // waiting and after a deletion its list stays as it was.
        Server.RegisterHandler<CharacterSelectMsg>((_, m) => Selected.Add(m.index));
        Server.RegisterHandler<CharacterDeleteMsg>((_, m) => Deleted.Add(m.index));
        Server.RegisterHandler<CharacterCreateMsg>((_, m) => Created.Add(m));
        Server.Start();

        ClientScene = new Scene(Clock);
        WorldNavigation.Install(ClientScene, ContentFolder.Locate());
        Queue = new MainLoopQueue();
        // Lets work finished in the background hand its results over inside a client frame.
        ClientScene.AddSystem(new MainLoopQueueSystem(Queue));
        Manager = ClientScene.CreateObject("NetworkManager").AddComponent<NetworkManagerKel>();
        Manager.PlayerTemplate = "Player";
        Manager.Authenticator = new NetworkAuthenticatorKel { manager = Manager };
        Manager.Templates = TemplateLibrary.LoadFolder(ContentFolder.Locate().PathOf("templates"));
        LobbyStage.Install(ClientScene, Manager, Vector2.Zero);
        Ui = new UiRoot(new NullUiPainter(), Input, new HeadlessScreenHost(1280, 720), Clock);
        Http = new HttpService(handler: listAnswer ?? FakeHttpHandler.Always(HttpStatusCode.OK, """{"server":[{"name":"Local","ip":"127.0.0.1"}]}"""));
        Preferences = new Preferences(_prefsPath);
        WindowSession.In(ClientScene).Preferences = Preferences; // one copy, as in the window
        Screens = ClientScreens.Build(Ui, Manager, dialog =>
        {
            var services = new LoginServices
            {
                Http = Http,
                ServerListAddress = "http://127.0.0.1:7780" + ServerList.Path,
                Preferences = Preferences,
                Queue = Queue,
                StartClient = () =>
                {
                    // Only a start through the login screen is counted; Connect goes straight to
                    // the manager and leaves the number alone.
                    ClientStarts++;
                    Manager.StartClient(new MemoryClientTransport(serverTransport));
                },
            };
            return customize?.Invoke(dialog, services) ?? services;
        }, music: Music);
        // From here on the client scene's step drives the interface, so there is no separate frame
        // call for it.
        ClientScene.AddSystem(new UiSceneLayer(Ui));
        ServerTransport = serverTransport;
    }

    public ManualClock Clock { get; } = new();

    /// <summary>How often the login screen started the client.</summary>
    public int ClientStarts { get; private set; }

    public RecordingMusic Music { get; } = new();

    public ManualUiInput Input { get; } = new();

    public Scene ServerScene { get; }

    public Scene ClientScene { get; }

    public NetworkServer Server { get; }

    public MemoryServerTransport ServerTransport { get; }

    public NetworkManagerKel Manager { get; }

    public MainLoopQueue Queue { get; }

    public HttpService Http { get; }

    public Preferences Preferences { get; }

    public UiRoot Ui { get; }

    public ClientScreens Screens { get; }

    /// <summary>
    /// This list and the three below are filled by the server's handlers, so an entry appears only
    /// after the server scene has stepped.
    /// </summary>
    public List<LoginMsg> Logins { get; } = [];

    public List<int> Selected { get; } = [];

    public List<int> Deleted { get; } = [];

    public List<CharacterCreateMsg> Created { get; } = [];

    public UICharacterSelection Selection => Screens.Selection;

    public UICharacterCreation Creation => Screens.Creation;

    /// <summary>Connects the client straight away (the login screen's own start is tested apart).</summary>
    public void Connect()
    {
        // Each connection gets a new client transport, while the server end stays the same one.
        Manager.StartClient(new MemoryClientTransport(ServerTransport));
        // A missing client counts as not ready. Five frames are the most the handshake may take;
        // after that the assertion below fails.
        for (int i = 0; i < 5 && Manager.Client?.IsReady != true; i++)
        {
            Step();
        }
        Assert.True(Manager.Client!.IsReady);
    }

    /// <summary>One frame of both ends.</summary>
    public void Step(double seconds = Frame)
    {
        // The client runs first, so an answer the server gives in this call reaches the client in
        // the next one at the earliest.
        ClientScene.Step(seconds);
        ServerScene.Step(seconds);
    }

    public void Steps(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Step();
        }
    }

    /// <summary>The list arrives as the client's handler would receive it.</summary>
    public void ReceiveList(params string[] names) =>
        Manager.OnClientCharactersAvailable(new CharactersAvailableMsg
        {
            characters = names.Select(n => new CharacterPreview { name = n, level = 1, className = "Mage", equipment = [] }).ToArray(),
        });

    /// <summary>Frames (with real time for the background work) until the condition holds.</summary>
    public void Until(Func<bool> done) => Pump.Until(done, () => Step());

    /// <summary>
    /// A placement counts as soon as it has a child, so a preview marked for destruction is still
    /// included until the end of its frame.
    /// </summary>
    public int PreviewCount() => Manager.selectionLocations.Count(l => l.ChildCount > 0);

    public void Dispose()
    {
        Http.Dispose();
        // The player references outlive this object, so they are cleared for whichever test comes
        // next.
        Player.localPlayer = null;
        Player.onlinePlayers.Clear();
        Server.Stop();
        // The file may not be there, for instance when no preference was saved.
        if (File.Exists(_prefsPath))
        {
            File.Delete(_prefsPath);
        }
    }
}

/// <summary>Records the clips the screen asks for.</summary>
internal sealed class RecordingMusic : IMusicSource
{
    /// <summary>
    /// Holds every request in order, repeats included, while Clip keeps just the latest.
    /// </summary>
    public List<string> Played { get; } = [];

    public string? Clip { get; private set; }

    public void PlayLooping(string clip)
    {
        Clip = clip;
        Played.Add(clip);
    }
}

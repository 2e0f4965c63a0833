using Quorvale.App;
using Quorvale.Common;
using Quorvale.Login;
using Quorvale.Movement;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Networking;
using Quorvale.Platform.Networking.Transport;
using Quorvale.Players;
using Quorvale.Protocol;
using Quorvale.Protocol.Lobby;

namespace Quorvale.Tests.Login;

/// <summary>
/// A headless game client in the test process: the game's own network manager and login step on
/// LiteNetLib to a server on loopback, stepped on the wall clock until a condition holds.
/// </summary>
internal sealed class LobbyClient : IDisposable
{
    private static readonly Dictionary<NetworkManagerKel, LobbyClient> s_byManager = [];

    private const string CountHook = NetworkManagerKel.HookOnClientCharactersAvailable + "TestCount";

    private static void RegisterCountHook()
    {
        if (Hooks.GetMethodsByPrefix(typeof(NetworkManagerKel), CountHook).Count > 0)
        {
            return;
        }
        // Counts each list as its handler runs, so a list and a finished message in one frame keep their order.
        Hooks.Register<NetworkManagerKel, CharactersAvailableMsg>(typeof(NetworkManagerKel), CountHook,
            static (m, _) =>
            {
                lock (s_byManager)
                {
                    if (s_byManager.TryGetValue(m, out LobbyClient? c))
                    {
                        c.ListsReceived++;
                    }
                }
            });
    }

    public LobbyClient(int port, string token, string account = "", string? version = null, NetworkAuthenticator? authenticator = null)
    {
        GameStartup.Prepare();
        RegisterCountHook();
        Scene = new Scene(new SystemClock());
        WorldNavigation.Install(Scene, ContentFolder.Locate());
        GameObject obj = Scene.CreateObject("NetworkManager");
        Manager = obj.AddComponent<NetworkManagerKel>();
        Authenticator = new NetworkAuthenticatorKel { manager = Manager, loginTokenId = token, loginAccount = account };
        if (version != null)
        {
            Authenticator.version = version;
        }
        Manager.Authenticator = authenticator ?? Authenticator;
        Manager.PlayerTemplate = "Player";
        Manager.Templates = TemplateLibrary.LoadFolder(ContentFolder.Locate().PathOf("templates"));
        Manager.uiPopup = Popup;
        Manager.uiOutdatedVersion = Scene.CreateObject("OutdatedVersionPanel");
        Manager.uiOutdatedVersion.SetActive(false);
        Manager.CharacterCreateFinished += () => FinishedAfterLists.Add(ListsReceived);
        lock (s_byManager)
        {
            s_byManager[Manager] = this;
        }
        Manager.StartClient(new LiteNetClientTransport("127.0.0.1", port, Manager.Settings.ConnectionKey));
    }

    public Scene Scene { get; }

    public NetworkManagerKel Manager { get; }

    public NetworkAuthenticatorKel Authenticator { get; }

    public RecordingPopup Popup { get; } = new();

    /// <summary>Character lists received so far.</summary>
    public int ListsReceived { get; private set; }

    /// <summary>For each creation-finished message, how many lists had arrived before it.</summary>
    public List<int> FinishedAfterLists { get; } = [];

    public CharacterPreview[] Characters => Manager.charactersAvailableMsg.characters ?? [];

    public NetworkClient Client => Manager.Client!;

    public bool Connected => Manager.Client is { IsActive: true };

    public Player? LocalPlayer => Client.LocalPlayer?.GameObject.GetComponent<Player>();

    /// <summary>Steps the scene every 5 ms until the condition holds; false when the deadline came first.</summary>
    public bool Pump(Func<bool> until) => Platform.Tests.Pump.TryUntil(until, Tick);

    /// <summary>
    /// Proves that the server has handled everything sent so far: sends a request the server always
    /// answers and waits for the answer. The server handles one connection's messages in order, and
    /// they travel on one reliable, ordered channel, so an answer to the last means the others were
    /// handled (and whatever they would have sent back has arrived before it). In the lobby the
    /// request is a creation with a name no rule allows (answered with a popup, which is taken off
    /// <see cref="Popup"/> again); in the world, a test command that sets the gold to a new value.
    /// </summary>
    public bool AllHandled()
    {
        if (LocalPlayer is { } player)
        {
            long gold = player.gold + 1;
            Send(new TestAdminMsg { gold = gold, x = player.position.X, y = player.position.Y });
            return Pump(() => player.gold == gold);
        }
        int shown = Popup.Shown.Count;
        Send(new CharacterCreateMsg { name = "no such name", classIndex = 0, bodyIndex = 0, beardIndex = 0, hairIndex = 0 });
        if (!Pump(() => Popup.Shown.Count > shown))
        {
            return false;
        }
        Popup.Shown.RemoveAt(shown);
        return Popup.Shown.Count == shown;
    }

    public void Send<T>(in T message)
        where T : struct, Platform.Networking.Wire.INetworkMessage<T> => Client.Send(in message);

    /// <summary>Sends a message and waits until the next character list arrives.</summary>
    public bool SendAndAwaitList<T>(in T message)
        where T : struct, Platform.Networking.Wire.INetworkMessage<T>
    {
        int before = ListsReceived;
        Send(in message);
        return Pump(() => ListsReceived > before);
    }

    public bool LoggedIn() => Pump(() => Manager.state == NetworkState.Lobby);

    public void Dispose()
    {
        Manager.StopClient();
        Tick();
        lock (s_byManager)
        {
            s_byManager.Remove(Manager);
        }
    }

    private void Tick() => Scene.Tick();

    /// <summary>The message popup: what it was asked to show, in order.</summary>
    public sealed class RecordingPopup : IMessagePopup
    {
        public List<string> Shown { get; } = [];

        public void Show(string text) => Shown.Add(text);
    }
}

using System.Numerics;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Networking.Transport;

namespace Quorvale.Platform.Networking;

/// <summary>
/// The scene object that starts and stops the networking of a process: a server, a client, or a
/// host (a server with its own client over the in-memory pair). It owns the scene's
/// <see cref="NetworkServer"/> and <see cref="NetworkClient"/> systems, hands them the
/// authenticator, and turns their events into overridable steps. Games derive from it.
/// </summary>
public class NetworkManager : Component
{
    private int _nextStartPosition;

    /// <summary>Address the client connects to (and, for a server, listens on).</summary>
    public string NetworkAddress = "127.0.0.1";

    public int NetworkPort = 7777;

    /// <summary>Name of the template the server spawns as a connection's player.</summary>
    public string PlayerTemplate = "";

    /// <summary>After the login, the client also sends the generic add-player request.</summary>
    public bool AutoCreatePlayer;

    /// <summary>Spawnable templates, shared by server and client.</summary>
    public TemplateLibrary Templates = new();

    public NetworkSettings Settings = new();

    /// <summary>The login step given to both ends when they start.</summary>
    public NetworkAuthenticator? Authenticator;

    public NetworkServer? Server { get; private set; }

    public NetworkClient? Client { get; private set; }

    /// <summary>Starts the server on the given transport (LiteNetLib on <see cref="NetworkAddress"/>:<see cref="NetworkPort"/> when none).</summary>
    public NetworkServer StartServer(IServerTransport? transport = null)
    {
        if (Server is { IsActive: true })
        {
            return Server;
        }
        transport ??= new LiteNetServerTransport(NetworkAddress, NetworkPort, Settings.ConnectionKey, Settings.MaxConnections);
        if (Server != null)
        {
            Server.Connected -= OnServerConnect;
            Server.Disconnected -= OnServerDisconnect;
            Server.Ready -= OnServerReady;
            Server.AddPlayerRequested -= OnServerAddPlayerRequest;
            Scene.RemoveSystem(Server);
        }
        Server = Scene.AddSystem(new NetworkServer(transport, Templates, Settings) { Authenticator = Authenticator });
        Server.Connected += OnServerConnect;
        Server.Disconnected += OnServerDisconnect;
        Server.Ready += OnServerReady;
        Server.AddPlayerRequested += OnServerAddPlayerRequest;
        Server.Start();
        OnStartServer();
        return Server;
    }

    /// <summary>Starts a client and connects it (LiteNetLib to <see cref="NetworkAddress"/>:<see cref="NetworkPort"/> when no transport is given).</summary>
    public NetworkClient StartClient(IClientTransport? transport = null)
    {
        if (Client is { IsActive: true })
        {
            return Client;
        }
        transport ??= new LiteNetClientTransport(NetworkAddress, NetworkPort, Settings.ConnectionKey);
        Client = NewClient(transport);
        Client.Connect();
        OnClientBegin();
        return Client;
    }

    /// <summary>Starts the server and this process's own client, which shares the server's objects.</summary>
    public NetworkClient StartHost(IServerTransport? transport = null)
    {
        NetworkServer s = StartServer(transport);
        if (Client is { IsActive: true })
        {
            return Client;
        }
        // The local transport replaces this placeholder when the host connects.
        Client = NewClient(new MemoryClientTransport(new MemoryServerTransport()));
        Client.ConnectHost(s);
        OnClientBegin();
        return Client;
    }

    public void StopClient()
    {
        Client?.Disconnect();
    }

    public void StopServer()
    {
        if (Server is { IsActive: true })
        {
            OnStopServer();
            Server.Stop();
        }
    }

    /// <summary>Stops the host's client, then its server.</summary>
    public void StopHost()
    {
        StopClient();
        StopServer();
    }

    /// <summary>The scene's active start positions, in the order they became active.</summary>
    public IReadOnlyList<NetworkStartPosition> StartPositions => Scene.GetSystem<NetworkStartPositions>()?.Active ?? [];

    /// <summary>The next start position (round robin over <see cref="StartPositions"/>); the manager's own position when there is none.</summary>
    public virtual Vector3 GetStartPosition()
    {
        IReadOnlyList<NetworkStartPosition> all = StartPositions;
        if (all.Count == 0)
        {
            return Transform.Position;
        }
        NetworkStartPosition chosen = all[_nextStartPosition % all.Count];
        _nextStartPosition = (_nextStartPosition + 1) % all.Count;
        return chosen.Transform.Position;
    }

    /// <summary>Server: runs after the server started.</summary>
    protected virtual void OnStartServer() { }

    /// <summary>Server: runs before the server stops.</summary>
    protected virtual void OnStopServer() { }

    /// <summary>Client: runs once the client started connecting; register the client's message handlers here.</summary>
    protected virtual void OnClientBegin() { }

    /// <summary>Client: the login was accepted. Declares the client ready and, with <see cref="AutoCreatePlayer"/>, asks for a player.</summary>
    protected virtual void OnClientAccepted()
    {
        if (Client == null)
        {
            return;
        }
        if (!Client.IsReady)
        {
            Client.Ready();
        }
        if (AutoCreatePlayer)
        {
            Client.AddPlayer();
        }
    }

    /// <summary>Client: the connection to the server closed.</summary>
    protected virtual void OnClientDisconnected() { }

    /// <summary>Server: a connection passed its login.</summary>
    protected virtual void OnServerConnect(NetworkConnection connection) { }

    /// <summary>Server: a connection closed; the objects it owns are destroyed after this.</summary>
    protected virtual void OnServerDisconnect(NetworkConnection connection) { }

    /// <summary>Server: a connection declared itself ready.</summary>
    protected virtual void OnServerReady(NetworkConnection connection) { }

    /// <summary>Server: the generic add-player request. By default spawns <see cref="PlayerTemplate"/> at the next start position.</summary>
    protected virtual void OnServerAddPlayerRequest(NetworkConnection connection)
    {
        if (Server == null || connection.Identity != null || string.IsNullOrEmpty(PlayerTemplate))
        {
            return;
        }
        GameObject player = Templates.Instantiate(Scene, PlayerTemplate, GetStartPosition());
        Server.AddPlayerForConnection(connection, player);
    }

    private NetworkClient NewClient(IClientTransport transport)
    {
        if (Client != null)
        {
            Client.Connected -= OnClientAccepted;
            Client.Disconnected -= OnClientDisconnected;
            Scene.RemoveSystem(Client);
        }
        NetworkClient c = Scene.AddSystem(new NetworkClient(transport, Templates, Settings) { Authenticator = Authenticator });
        c.Connected += OnClientAccepted;
        c.Disconnected += OnClientDisconnected;
        return c;
    }
}

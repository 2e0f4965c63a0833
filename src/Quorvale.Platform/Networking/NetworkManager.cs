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
    public string networkAddress = "127.0.0.1";

    public int networkPort = 7777;

    /// <summary>Name of the template the server spawns as a connection's player.</summary>
    public string playerTemplate = "";

    /// <summary>After the login, the client also sends the generic add-player request.</summary>
    public bool autoCreatePlayer;

    /// <summary>Spawnable templates, shared by server and client.</summary>
    public TemplateLibrary templates = new();

    public NetworkSettings settings = new();

    /// <summary>The login step given to both ends when they start.</summary>
    public NetworkAuthenticator? authenticator;

    public NetworkServer? server { get; private set; }

    public NetworkClient? client { get; private set; }

    /// <summary>Starts the server on the given transport (LiteNetLib on <see cref="networkAddress"/>:<see cref="networkPort"/> when none).</summary>
    public NetworkServer StartServer(IServerTransport? transport = null)
    {
        if (server is { IsActive: true })
        {
            return server;
        }
        transport ??= new LiteNetServerTransport(networkAddress, networkPort, settings.ConnectionKey, settings.MaxConnections);
        if (server != null)
        {
            server.Connected -= OnServerConnect;
            server.Disconnected -= OnServerDisconnect;
            server.Ready -= OnServerReady;
            server.AddPlayerRequested -= OnServerAddPlayerRequest;
            Scene.RemoveSystem(server);
        }
        server = Scene.AddSystem(new NetworkServer(transport, templates, settings) { Authenticator = authenticator });
        server.Connected += OnServerConnect;
        server.Disconnected += OnServerDisconnect;
        server.Ready += OnServerReady;
        server.AddPlayerRequested += OnServerAddPlayerRequest;
        server.Start();
        OnStartServer();
        return server;
    }

    /// <summary>Starts a client and connects it (LiteNetLib to <see cref="networkAddress"/>:<see cref="networkPort"/> when no transport is given).</summary>
    public NetworkClient StartClient(IClientTransport? transport = null)
    {
        if (client is { IsActive: true })
        {
            return client;
        }
        transport ??= new LiteNetClientTransport(networkAddress, networkPort, settings.ConnectionKey);
        client = NewClient(transport);
        client.Connect();
        OnClientBegin();
        return client;
    }

    /// <summary>Starts the server and this process's own client, which shares the server's objects.</summary>
    public NetworkClient StartHost(IServerTransport? transport = null)
    {
        NetworkServer s = StartServer(transport);
        if (client is { IsActive: true })
        {
            return client;
        }
        // The local transport replaces this placeholder when the host connects.
        client = NewClient(new MemoryClientTransport(new MemoryServerTransport()));
        client.ConnectHost(s);
        OnClientBegin();
        return client;
    }

    public void StopClient()
    {
        client?.Disconnect();
    }

    public void StopServer()
    {
        if (server is { IsActive: true })
        {
            OnStopServer();
            server.Stop();
        }
    }

    /// <summary>Stops the host's client, then its server.</summary>
    public void StopHost()
    {
        StopClient();
        StopServer();
    }

    /// <summary>The scene's active start positions, in hierarchy order.</summary>
    public List<NetworkStartPosition> StartPositions => Scene.FindObjectsOfType<NetworkStartPosition>();

    /// <summary>The next start position (round robin over <see cref="StartPositions"/>); the manager's own position when there is none.</summary>
    public virtual Vector3 GetStartPosition()
    {
        List<NetworkStartPosition> all = StartPositions;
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

    /// <summary>Client: the login was accepted. Declares the client ready and, with <see cref="autoCreatePlayer"/>, asks for a player.</summary>
    protected virtual void OnClientAccepted()
    {
        if (client == null)
        {
            return;
        }
        if (!client.ready)
        {
            client.Ready();
        }
        if (autoCreatePlayer)
        {
            client.AddPlayer();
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

    /// <summary>Server: the generic add-player request. By default spawns <see cref="playerTemplate"/> at the next start position.</summary>
    protected virtual void OnServerAddPlayerRequest(NetworkConnection connection)
    {
        if (server == null || connection.Identity != null || string.IsNullOrEmpty(playerTemplate))
        {
            return;
        }
        GameObject player = templates.Instantiate(Scene, playerTemplate, GetStartPosition());
        server.AddPlayerForConnection(connection, player);
    }

    private NetworkClient NewClient(IClientTransport transport)
    {
        if (client != null)
        {
            client.Connected -= OnClientAccepted;
            client.Disconnected -= OnClientDisconnected;
            Scene.RemoveSystem(client);
        }
        NetworkClient c = Scene.AddSystem(new NetworkClient(transport, templates, settings) { Authenticator = authenticator });
        c.Connected += OnClientAccepted;
        c.Disconnected += OnClientDisconnected;
        return c;
    }
}

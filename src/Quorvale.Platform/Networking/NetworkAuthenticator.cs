namespace Quorvale.Platform.Networking;

/// <summary>
/// The login step of a connection. The client side runs <see cref="OnClientAuthenticate"/> as
/// soon as the transport is up (typically sending its login message); the server side handles
/// that message and calls <see cref="ServerAccept"/> or <see cref="ServerReject"/>. Messages the
/// authenticator uses must be registered as not requiring authentication.
/// </summary>
public abstract class NetworkAuthenticator
{
    protected NetworkServer? Server { get; private set; }

    protected NetworkClient? Client { get; private set; }

    /// <summary>Register the server's login handlers here.</summary>
    protected internal virtual void OnStartServer() { }

    /// <summary>Register the client's login handlers here.</summary>
    protected internal virtual void OnStartClient() { }

    /// <summary>A new connection arrived on the server; by default it waits for the client's login.</summary>
    protected internal virtual void OnServerAuthenticate(NetworkConnection connection) { }

    /// <summary>The transport to the server is up: send the login.</summary>
    protected internal abstract void OnClientAuthenticate(NetworkConnection connection);

    protected void ServerAccept(NetworkConnection connection) => Server?.AcceptAuthenticated(connection);

    protected void ServerReject(NetworkConnection connection) => connection.Disconnect();

    protected void ClientAccept() => Client?.AcceptAuthenticated();

    protected void ClientReject() => Client?.Disconnect();

    internal void BindServer(NetworkServer server) => Server = server;

    internal void BindClient(NetworkClient client) => Client = client;
}

using Quorvale.Platform.Networking;

namespace Quorvale.Platform.Tests.Networking;

/// <summary>Accepts a login whose name is "good", rejects any other; a client that is told to stay silent never logs in.</summary>
internal sealed class TestAuthenticator(string? clientName = "good") : NetworkAuthenticator
{
    protected internal override void OnStartServer() =>
        Server!.RegisterHandler<TestLoginMsg>((conn, msg) =>
        {
            if (msg.Name == "good")
            {
                conn.AuthenticationData = msg.Name;
                ServerAccept(conn);
            }
            else
            {
                ServerReject(conn);
            }
        }, requireAuthentication: false);

    protected internal override void OnClientAuthenticate(NetworkConnection connection)
    {
        if (clientName != null)
        {
            connection.Send(new TestLoginMsg(clientName));
            ClientAccept();
        }
    }
}

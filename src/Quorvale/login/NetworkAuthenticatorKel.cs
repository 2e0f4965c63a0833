using System.Text.RegularExpressions;
using Quorvale.Common;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Networking;
using Quorvale.Players;
using Quorvale.Protocol.Lobby;

namespace Quorvale.Login;

/// <summary>
/// The login step of every connection. The client sends <see cref="LoginMsg"/> as soon as the
/// transport is up and waits for <see cref="LoginSuccessMsg"/>; the server hands the message to
/// its lobby (<see cref="ServerLobby"/>), which checks it and accepts or refuses the connection.
/// </summary>
public sealed class NetworkAuthenticatorKel : NetworkAuthenticator
{
    /// <summary>The default salt setting every client carries; it is not a secret.</summary>
    public const string DefaultPasswordSalt = "qv_login_salt_16";

    private static readonly Regex s_accountName = new(@"^[a-zA-Z0-9_]+\z", RegexOptions.CultureInvariant);

    /// <summary>The manager whose <see cref="NetworkManagerKel.state"/> the login sets.</summary>
    public NetworkManagerKel? manager;

    /// <summary>Account name sent with the login (an e-mail address after a sign-in, the test account name on the guest path, else empty).</summary>
    public string loginAccount = "";

    /// <summary>Hashed into the login message; nothing sets it, so every login hashes the empty password.</summary>
    public string loginPassword = "";

    /// <summary>Identity token of the sign-in service, sent with the login.</summary>
    public string loginTokenId = "";

    /// <summary>First part of the salt of the password hash.</summary>
    public string passwordSalt = DefaultPasswordSalt;

    public int accountMaxLength = 16;

    /// <summary>Version text sent with the login.</summary>
    public string version = GameVersion.Current;

    /// <summary>Server: checks the logins; without one every login is refused.</summary>
    public ServerLobby? lobbyServer;

    protected override void OnStartServer() =>
        Server!.RegisterHandler<LoginMsg>(OnServerLogin, requireAuthentication: false);

    protected override void OnStartClient() =>
        Client!.RegisterHandler<LoginSuccessMsg>(OnClientLoginSuccess, requireAuthentication: false);

    /// <summary>The transport is up: send the login and enter the handshake.</summary>
    protected override void OnClientAuthenticate(NetworkConnection connection)
    {
        string hash = Utils.LoginPasswordHash(loginPassword, passwordSalt, loginAccount);
        connection.Send(new LoginMsg { idToken = loginTokenId, account = loginAccount, password = hash, version = version });
        Log.Info("login message was sent");
        if (manager != null)
        {
            manager.state = NetworkState.Handshake;
            manager.serverReached = true;
        }
    }

    public void OnClientLoginSuccess(LoginSuccessMsg message) => ClientAccept();

    private void OnServerLogin(NetworkConnection connection, LoginMsg message)
    {
        if (connection.IsAuthenticated)
        {
            // One login per connection; a repeated one changes nothing.
            return;
        }
        if (lobbyServer == null)
        {
            ServerReject(connection);
            return;
        }
        lobbyServer.HandleLogin(connection, message);
    }

    /// <summary>Server: lets the connection in (the lobby calls this once its checks passed).</summary>
    public void Accept(NetworkConnection connection) => ServerAccept(connection);

    /// <summary>At most <see cref="accountMaxLength"/> ASCII letters, digits and underscores.</summary>
    public bool IsAllowedAccountName(string account) => account.Length <= accountMaxLength && s_accountName.IsMatch(account);

    /// <summary>Server: the account is in the lobby or plays a character.</summary>
    public bool AccountLoggedIn(string account)
    {
        if (manager != null && manager.lobby.ContainsValue(account))
        {
            return true;
        }
        foreach (Player p in Player.onlinePlayers.Values)
        {
            if (p.account == account)
            {
                return true;
            }
        }
        return false;
    }
}

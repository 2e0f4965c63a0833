/*
 * Wires a scene's networking from the launch options, the content folder and the server's
 * settings. CreateManager comes first: AttachLobby needs the manager it returns, and the headless
 * server passes that manager's PlayerTemplate to InstallStartPositions. The headless server makes
 * these calls before it starts the manager on its transport.
 */
using System.Net;
using System.Numerics;
using Quorvale.Login;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Maps;

namespace Quorvale.App;

/// <summary>How the modes put the network manager, its login step and the server's lobby into a scene.</summary>
public static class GameNetwork
{
    /// <summary>The manager object of the scene with its authenticator and the spawnable templates.</summary>
    public static NetworkManagerKel CreateManager(Scene scene, ContentFolder content, LaunchOptions options)
    {
        GameObject obj = scene.CreateObject("NetworkManager");
        NetworkManagerKel manager = obj.AddComponent<NetworkManagerKel>();
        var authenticator = new NetworkAuthenticatorKel { manager = manager };
        // Manager and authenticator refer to each other. AttachLobby casts this property back to
        // NetworkAuthenticatorKel, so another type here would make it throw.
        manager.Authenticator = authenticator;
        manager.NetworkAddress = options.Address;
        manager.NetworkPort = options.Port;
        // Address and port are held both on the manager and in its Settings; change them together.
        manager.Settings.Address = options.Address;
        manager.Settings.Port = options.Port;
        manager.PlayerTemplate = "Player";
        manager.Templates = TemplateLibrary.LoadFolder(content.PathOf("templates"));
        return manager;
    }

    /// <summary>The server's lobby on the services' database, saver and identity tokens, with the settings' choices.</summary>
    public static ServerLobby AttachLobby(NetworkManagerKel manager, ServerServices services, LaunchOptions options)
    {
        ServerSettings s = services.Settings;
        bool loopback = IPAddress.TryParse(options.Address, out IPAddress? address) && IPAddress.IsLoopback(address);
        bool local = s.AllowLocalAccounts ?? (options.Mode == LaunchMode.Host && loopback);
        // Only an explicit setting can lead here, since the fallback already requires loopback.
        if (local && !loopback)
        {
            Log.Warning("local accounts are on while the game port is not on loopback: anyone who reaches it can play them");
        }
        manager.saveInterval = s.SaveIntervalSeconds;
        var lobbyOptions = new LobbyOptions
        {
            AllowLocalAccounts = local,
            TestAccountName = s.TestAccountName,
            TestCommands = s.TestCommands,
            CharacterCreationsPerDay = s.CharacterCreationsPerDay,
            DeletedCharacterRetention = TimeSpan.FromDays(s.DeletedCharacterRetentionDays),
            PlayerTemplate = manager.PlayerTemplate,
            ServerId = s.ServerId,
            SessionTimeout = TimeSpan.FromSeconds(s.SessionTimeoutSeconds),
        };
        Log.Info(local ? "local accounts allowed (logins without a sign-in)" : "logins need a sign-in token");
        return new ServerLobby(manager, (NetworkAuthenticatorKel)manager.Authenticator!, services.Saver, services.Identity.Tokens, lobbyOptions);
    }

    /// <summary>Start positions from the map's "spawn" points: one per class, and "player" for everyone else.</summary>
    public static void InstallStartPositions(Scene scene, TileMap map, string playerTemplate)
    {
        foreach (MapObject spawn in map.FindObjects("spawn"))
        {
            GameObject obj = scene.CreateObject(spawn.Name);
            obj.Transform.Position = new Vector3(spawn.Position, 0);
            // The comparison is exact and case-sensitive: a point named "Player" would become a
            // class position.
            if (spawn.Name == "player")
            {
                obj.AddComponent<Platform.Networking.NetworkStartPosition>();
            }
            else
            {
                obj.AddComponent<NetworkStartPositionForClass>().playerTemplate = playerTemplate;
            }
        }
    }
}

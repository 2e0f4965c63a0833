using System.Text.RegularExpressions;
using Quorvale.Common;
using Quorvale.Items;
using Quorvale.Modes;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Networking;
using Quorvale.Platform.Physics2D;
using Quorvale.Platform.Rendering;
using Quorvale.Players;
using Quorvale.Protocol.Lobby;

namespace Quorvale.Login;

/// <summary>
/// The one object of the process that carries a client from the connection into the world: the
/// connection phase, the server list, the character list with its previews, the catalogues of
/// the creation screen, the limits, and the process-wide slots through which other features find
/// the game-mode managers. Its server half (the lobby, character creation, start positions) is in
/// NetworkManagerKel.Server.cs.
/// </summary>
public sealed partial class NetworkManagerKel : NetworkManager
{
    // Hook moments of the manager (prefixes of hooks registered on this class).
    public const string HookOnBegin = "OnBegin_";
    public const string HookOnClientBegin = "OnClientBegin_";
    public const string HookOnClientCharactersAvailable = "OnClientCharactersAvailable_";
    public const string HookOnClientConnect = "OnClientConnect_";
    public const string HookOnClientDisconnect = "OnClientDisconnect_";

    /// <summary>Text of the error that opens the update-required panel.</summary>
    public const string OutdatedVersionText = "Outdated version";

    // \z, not $: a "$" also matches before a final newline, which would let "abc\n" through.
    private static readonly Regex s_characterName = new(@"^[a-zA-Z0-9_]+\z", RegexOptions.CultureInvariant);

    // ----- process-wide slots -----

    /// <summary>Game-mode managers store themselves here when they start (football, capture the flag, village attack).</summary>
    public static FootballManager? footballManager { get; set; }
    public static CTFManager? ctfManager { get; set; }
    public static object? auctionHouseManager { get; set; }
    public static object? villageBonusManager { get; set; }
    public static bool bonusLoot { get; set; }
    public static bool bonusGold { get; set; }
    public static bool bonusXP { get; set; }
    public static bool santaEvent { get; set; }
    public static List<object> respawnPositions { get; set; } = [];
    public static int dateDiff { get; set; }

    /// <summary>End of the coin-shop promotion (network time).</summary>
    public static double timerNextPromo { get; set; }

    /// <summary>Closes the application; the window mode sets it.</summary>
    public static Action? quitApplication { get; set; }

    // ----- fields, in the order the authoring tool shows them -----

    public float saveItemInterval = 240;
    public NetworkState state = NetworkState.Offline;

    /// <summary>Server: connection → account key, for the connections that logged in and have no player yet.</summary>
    public readonly Dictionary<NetworkConnection, string> lobby = [];

    public object[] guildArenaManagers = [];
    public IMessagePopup? uiPopup;
    public GameObject? uiOutdatedVersion;
    public GameObject? uiOutdatedVersioniOS;
    public List<ServerInfo> serverList = [new ServerInfo { name = "Local", ip = "localhost" }];
    public float combatLogoutDelay = 5;

    /// <summary>Index of the selected character preview; -1 = none.</summary>
    public int selection = -1;

    /// <summary>The last connection attempt reached a server (its transport came up and the login was sent); reset at each start.</summary>
    public bool serverReached;

    /// <summary>One placement per character: preview i goes under entry i.</summary>
    public Transform[] selectionLocations = [];
    public GameObject? selectionLocationsSelected;
    public Transform? selectionCameraLocation;

    /// <summary>Body, beard and hair choices of the creation screen (item definition names).</summary>
    public string[] playerBody = ["Body 0", "Body 1", "Body 2", "Body 3"];
    public string[] playerBeard = ["Beard 0", "Beard 1", "Beard 2", "Beard 3"];
    public string[] playerHair = ["Hair 0", "Hair 1", "Hair 2", "Hair 3", "Hair 4", "Hair 5", "Hair 6", "Hair 7"];
    public ClassInfo[] playerClassInfo = [new() { name = "Warrior" }, new() { name = "Rogue" }, new() { name = "Mage" }];

    /// <summary>Template of the class marker placed with each preview (its first child holds a sprite renderer); empty = none.</summary>
    public string classIconTemplate = "";
    public int characterLimit = 4;
    public int characterNameMaxLength = 16;

    /// <summary>Seconds between two saves of every character in the world.</summary>
    public float saveInterval = 60;
    public object? uiShop;
    public float timerPromo;

    /// <summary>The last character list received.</summary>
    public CharactersAvailableMsg charactersAvailableMsg;

    /// <summary>One game server of the login screen's chooser.</summary>
    public sealed class ServerInfo
    {
        public string name = "";
        public string ip = "";
    }

    /// <summary>A playable class and its icon.</summary>
    public sealed class ClassInfo
    {
        public string name = "";

        /// <summary>Sprite name of the class icon; empty = none.</summary>
        public string icon = "";
    }

    protected override void Start() => Hooks.InvokeMany(typeof(NetworkManagerKel), this, HookOnBegin);

    protected override void Update()
    {
        lobbyServer?.Step();
        if (Client?.LocalPlayer != null)
        {
            state = NetworkState.World;
        }
    }

    // ----- client -----

    protected override void OnClientBegin()
    {
        serverReached = false;
        Client!.RegisterHandler<ErrorMsg>(OnClientError, requireAuthentication: false);
        Client.RegisterHandler<CharactersAvailableMsg>(OnClientCharactersAvailable);
        Client.RegisterHandler<CharacterCreateFinishMsg>(OnCharacterCreateFinish);
        Hooks.InvokeMany(typeof(NetworkManagerKel), this, HookOnClientBegin);
    }

    protected override void OnClientAccepted()
    {
        base.OnClientAccepted();
        Hooks.InvokeMany(typeof(NetworkManagerKel), this, HookOnClientConnect);
    }

    /// <summary>The player went back to the login screen: the connection (and a host's own server) closes without the "Disconnected." message.</summary>
    public void LeaveToLogin()
    {
        _leaving = true;
        StopHost();
        _leaving = false;
    }

    private bool _leaving;

    protected override void OnClientDisconnected()
    {
        Log.Info("OnClientDisconnect");
        Log.Info("Disconnected");
        if (!_leaving)
        {
            uiPopup?.Show("Disconnected.");
        }
        state = NetworkState.Offline;
        Hooks.InvokeMany(typeof(NetworkManagerKel), this, HookOnClientDisconnect);
    }

    /// <summary>Shows a server error (or the update panel for an outdated client) and disconnects when asked.</summary>
    public void OnClientError(ErrorMsg message)
    {
        Log.Info("OnClientError: " + message.text);
        if (message.text == OutdatedVersionText)
        {
            (OperatingSystem.IsIOS() ? uiOutdatedVersioniOS : uiOutdatedVersion)?.SetActive(true);
        }
        else
        {
            uiPopup?.Show(message.text ?? "");
        }
        if (message.causesDisconnect)
        {
            // A refused login never was connected, so no disconnect step runs: the state says it here.
            state = NetworkState.Offline;
            Client?.Disconnect();
            if (NetworkServer.Active)
            {
                StopHost();
            }
        }
    }

    /// <summary>Enters the lobby and builds one preview per character.</summary>
    public void OnClientCharactersAvailable(CharactersAvailableMsg message)
    {
        charactersAvailableMsg = message;
        CharacterPreview[] characters = message.characters ?? [];
        Log.Info("characters available:" + characters.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
        state = NetworkState.Lobby;
        ClearPreviews();
        for (int i = 0; i < characters.Length; i++)
        {
            if (string.IsNullOrEmpty(PlayerTemplate) || !Templates.TryGet(PlayerTemplate, out _))
            {
                Log.Warning("No player template found for class " + characters[i].className);
            }
            else if (i < selectionLocations.Length)
            {
                LoadPreview(PlayerTemplate, selectionLocations[i], i, characters[i]);
            }
        }
        if (selectionCameraLocation != null && Scene.FindObjectOfType<Camera2D>() is { } camera)
        {
            camera.Transform.Position = selectionCameraLocation.Position;
            camera.Transform.Rotation = selectionCameraLocation.Rotation;
        }
        Hooks.InvokeMany(typeof(NetworkManagerKel), this, HookOnClientCharactersAvailable, message);
    }

    /// <summary>Builds one preview under the location: the player copy first, then its class marker.</summary>
    public GameObject LoadPreview(string template, Transform location, int selectionIndex, CharacterPreview character)
    {
        GameObject preview = Templates.Instantiate(Scene, template, location.Position, location);
        preview.Transform.LocalScale = location.LocalScale;
        preview.Transform.Rotation = location.Rotation;
        if (!string.IsNullOrEmpty(classIconTemplate) && Templates.TryGet(classIconTemplate, out _))
        {
            GameObject marker = Templates.Instantiate(Scene, classIconTemplate, location.Position, location);
            marker.Transform.LocalScale = location.LocalScale;
            string icon = "";
            foreach (ClassInfo info in playerClassInfo)
            {
                if (info.name == character.className)
                {
                    icon = info.icon;
                }
            }
            if (marker.Transform.ChildCount > 0 && marker.Transform.GetChild(0).GameObject.GetComponent<SpriteRenderer>() is { } sprite)
            {
                sprite.SpriteName = icon.Length > 0 ? icon : null;
            }
        }
        Player player = preview.GetComponent<Player>()!;
        player.name = character.name ?? "";
        player.level = character.level;
        player.className = character.className;
        if (player.levelOverlay != null)
        {
            player.levelOverlay.Text = "lvl " + character.level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        player.equipment.Clear();
        foreach (ItemSlot slot in character.equipment ?? [])
        {
            player.equipment.Add(slot);
        }
        if (preview.GetComponent<CircleCollider2D>() is { } click)
        {
            click.Radius = 2;
        }
        preview.AddComponent<SelectableCharacter>().index = selectionIndex;
        return preview;
    }

    /// <summary>Forgets the selection and destroys every preview and class marker.</summary>
    public void ClearPreviews()
    {
        selection = -1;
        foreach (Transform location in selectionLocations)
        {
            if (location.ChildCount > 0)
            {
                Scene.Destroy(location.GetChild(0).GameObject);
            }
            if (location.ChildCount > 1)
            {
                Scene.Destroy(location.GetChild(1).GameObject);
            }
        }
    }

    /// <summary>The character was created: the creation screen hides (the screen listens here).</summary>
    public void OnCharacterCreateFinish(CharacterCreateFinishMsg message) => CharacterCreateFinished?.Invoke();

    /// <summary>Raised when the server reports a finished creation.</summary>
    public event Action? CharacterCreateFinished;

    /// <summary>The client is started and its connection not yet ready.</summary>
    public bool IsConnecting() => Client is { IsActive: true } c && !c.IsReady;

    /// <summary>1 to <see cref="characterNameMaxLength"/> ASCII letters, digits and underscores, nothing else (no final newline either).</summary>
    public bool IsAllowedCharacterName(string name) => FitsCharacterNameRule(name, characterNameMaxLength);

    /// <summary>1 to <paramref name="maxLength"/> ASCII letters, digits and underscores, nothing else (the character-name rule, also for pet names).</summary>
    public static bool FitsCharacterNameRule(string name, int maxLength) =>
        name.Length <= maxLength && s_characterName.IsMatch(name);

    /// <summary>Closes the application.</summary>
    public static void Quit() => quitApplication?.Invoke();

    /// <summary>The application quits: a connected client is stopped first.</summary>
    public void OnApplicationQuit()
    {
        if (Client is { IsConnected: true })
        {
            StopClient();
            Log.Info("OnApplicationQuit: stopped client");
        }
    }
}

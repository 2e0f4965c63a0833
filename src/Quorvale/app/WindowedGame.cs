using System.Net;
using System.Numerics;
using Quorvale.Common;
using Quorvale.Entities;
using Quorvale.Entities.Monsters;
using Quorvale.Login;
using Quorvale.Movement;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Maps;
using Quorvale.Platform.Networking;
using Quorvale.Platform.Networking.Transport;
using Quorvale.Platform.Physics2D;
using Quorvale.Platform.Rendering;
using Quorvale.Platform.Services;
using Quorvale.Platform.Services.SignIn;
using Quorvale.Platform.UI;
using Quorvale.Players;
using Quorvale.Presentation;
using Quorvale.Presentation.Damage;
using Quorvale.UI;
using Quorvale.UI.Animation;
using Quorvale.UI.Characters;
using Quorvale.UI.Login;
using Quorvale.UI.Map;
using Quorvale.Zones;

namespace Quorvale.App;

/// <summary>
/// The host and client modes: the game in a window. Both start on the login screen; the host's
/// own server (game port, lobby) starts when its player signs in on a server of this machine, or
/// with the host and dedicated buttons.
/// </summary>
public static class WindowedGame
{
    /// <summary>This machine's web services at their default address.</summary>
    public const string DefaultWebAddress = "http://127.0.0.1:7780";

    public static int Run(LaunchOptions options, CancellationToken token)
    {
        DisplayStatus display = DisplayCheck.Current;
        if (!display.CanOpenWindow)
        {
            Log.Error($"the game window cannot open here: {display.Reason}. Run 'server' mode for a headless server.");
            return 2;
        }
        if (!TryParseSignIn(options, out SignInPath signInPath))
        {
            Log.Error($"--sign-in must be none or provider, not '{options.SignIn}'");
            return 2;
        }
        string[]? script = null;
        if (options.ScriptPath is { } scriptPath)
        {
            script = File.ReadAllLines(scriptPath);
        }
        // Host mode is a server too: its database and web services run beside the window.
        using ServerServices? services = options.Mode == LaunchMode.Host ? ServerServices.TryStart(options) : null;
        if (options.Mode == LaunchMode.Host && services == null)
        {
            return 1;
        }
        ContentFolder content = ContentFolder.Locate();
        GameStartup.Prepare();
        var scene = new Scene(new SystemClock());
        if (!RenderSurface.TryOpen(new WindowOptions("Quorvale"), content.PathOf("sprites"), out RenderSurface? surface, out string reason))
        {
            Log.Error($"the game window could not open: {reason}");
            return 2;
        }
        using (surface)
        {
            ScriptedInputSource? scripted = script != null ? new ScriptedInputSource(surface.Input) : null;
            IInputSource input = scripted ?? surface.Input;
            WindowSession window = WindowSession.In(scene);
            window.Input = input;
            WorldScene world = WorldScene.Build(scene, content, surface);
            EntityPresentation presentation = EntityPresentation.In(scene);
            // A cast shows the skill's own cast animation on its caster.
            presentation.CastStarted = static (caster, skill) => skill.OnCastStarted(caster);
            // Hits, heals and gains float above the entity and flash its figure.
            DamagePopups.Install(scene);
            // A spell's cast ends with its finish sound; a death shows its effect and sounds.
            presentation.CastFinished = static (caster, skill) =>
            {
                skill.OnCastFinished(caster);
                if (skill.castSound.Length > 0)
                {
                    caster.Scene.GetSystem<GameSounds>()?.Play(GameSounds.CastFinish);
                }
            };
            presentation.ShowDeathEffect = Presentation.Effects.DeathEffects.Show;
            var queue = new MainLoopQueue();
            scene.AddSystem(new MainLoopQueueSystem(queue));
            // The one copy of the user's preferences: the login screen, the settings, the zoom, the
            // bars and the shortcuts all write this one, so none of them saves over another's keys.
            var preferences = new Preferences(Preferences.DefaultPath());
            window.Preferences = preferences;
            var sounds = new GameSounds(surface.Audio, content.PathOf("sounds"));
            scene.AddSystem(sounds);

            NetworkManagerKel manager = GameNetwork.CreateManager(scene, content, options);
            LobbyStage.Install(scene, manager, world.Spawn);
            Action? startHost = null;
            Action? startServer = null;
            if (services != null)
            {
                GameNetwork.InstallStartPositions(scene, world.Map, manager.PlayerTemplate);
                GameNetwork.AttachLobby(manager, services, options);
                startHost = () => OpenGamePort(manager, options, port => manager.StartHost(port));
                startServer = () => OpenGamePort(manager, options, port => manager.StartServer(port));
            }
            // A host plays on its own server when the chosen server is this machine.
            Action startClient = () =>
            {
                if (startHost != null && IsLoopback(manager.NetworkAddress))
                {
                    startHost();
                }
                else
                {
                    manager.StartClient();
                }
            };
            string webBase = (options.WebAddress ?? services?.Http.BaseAddress.ToString() ?? DefaultWebAddress).TrimEnd('/');

            var painter = new UiRaylibPainter(surface.Textures);
            var uiInput = new UiWindowInput(input);
            var root = new UiRoot(painter, uiInput, new UiWindowScreenHost(surface.Window));
            using var http = new HttpService();
            DesktopSignIn? signIn = null;
            ClientScreens.Build(root, manager, dialog =>
            {
                if (signInPath != SignInPath.None)
                {
                    signIn = new DesktopSignIn(webBase, dialog, queue);
                }
                return new LoginServices
                {
                    Http = http,
                    ServerListAddress = webBase + ServerList.Path,
                    Preferences = preferences,
                    Queue = queue,
                    Path = signInPath,
                    Google = signIn?.Google,
                    Apple = signIn?.Apple,
                    Auth = signIn?.Auth,
                    Audio = surface.Audio,
                    StartClient = startClient,
                    StartHost = startHost,
                    StartServer = startServer,
                    MakeSprite = image => UiSprite.Whole(painter.CreateTexture(image.Width, image.Height, image.Pixels)),
                    TestAccountName = services?.Settings.TestAccountName ?? "guest",
                };
            }, SheetSprites(surface, painter), new MusicPlayer(surface.Audio, content.PathOf("sounds")));
            long uiFrame = 0;
            scene.AddSystem(new UiSceneLayer(root, () => uiInput.BeginFrame(uiFrame++)));

            // The script, when there is one, steps first so this frame's scripted input is seen by all.
            if (script != null)
            {
                world.Camera.AddComponent<WindowScript>().Load(script, scripted!, root);
                Log.Warning("test automation: the window is driven by " + options.ScriptPath);
            }
            PixelDensityCamera density = world.Camera.AddComponent<PixelDensityCamera>();
            world.Camera.AddComponent<CameraKel2D>().pixelDensity = density;
            InstallWorldControls(root, scene, manager, preferences, surface, painter, sounds, density);
            PreviewPicker picker = world.Camera.AddComponent<PreviewPicker>();
            (picker.input, picker.ui, picker.manager) = (input, root, manager);

            using var quitRequest = new CancellationTokenSource();
            NetworkManagerKel.quitApplication = quitRequest.Cancel;
            // The game's hot keys and clicks ask whether the interface has the keyboard or the pointer.
            window.Ui = root;
            var loop = new GameLoop(scene);
            surface.Pace(loop);
            using var quitAfter = new CancellationTokenSource();
            if (options.QuitAfterSeconds is double seconds)
            {
                quitAfter.CancelAfter(TimeSpan.FromSeconds(seconds));
            }
            using var both = CancellationTokenSource.CreateLinkedTokenSource(token, quitAfter.Token, quitRequest.Token);
            if (options.ScreenshotPath is { } shot)
            {
                world.ScreenshotAfterFrames(shot, 10);
            }
            Log.Info("window open on the login screen");
            loop.Run(both.Token);
            manager.OnApplicationQuit();
            manager.StopHost();
            NetworkManagerKel.quitApplication = null;
            signIn?.Dispose();
        }
        return 0;
    }

    // The corner controls, the minimap and the settings window over the world; the button sounds'
    // shared player; the server's rate-the-game request.
    private static void InstallWorldControls(UiRoot root, Scene scene, NetworkManagerKel manager, Preferences preferences, RenderSurface surface,
        UiRaylibPainter painter, GameSounds sounds, PixelDensityCamera density)
    {
        UiNode canvas = root.Node;
        canvas.AddChild("Sounder").AddComponent(new MySounder { audi = sounds });
        // The heads-up display and the skill windows, under the corner controls and the popups.
        UIIcons.Of(root).lookup = SheetSprites(surface, painter);
        UI.Hud.HudScreen.Built hud = UI.Hud.HudScreen.Build(canvas, root.Theme, scene);
        UI.Hud.HudWorld.Install(scene);
        UISettings? settings = null;
        MapControls.Built map = MapControls.Build(canvas, root.Theme, scene, density, preferences, painter.Wrap, () => settings?.Show());
        settings = SettingsWindow.Build(canvas, root.Theme, manager, preferences, surface.Audio, map.MinimapPanel, sounds);
        UI.Inventory.InventoryWindows.Built items = UI.Inventory.InventoryWindows.Build(canvas, root.Theme, root.Find<UI.Popups.UIConfirmation>());
        UI.Haircut.UIHaircut haircut = UI.Haircut.HaircutWindow.Build(canvas, root.Theme, manager, root.Find<UI.Popups.UIConfirmation>(), SheetSprites(surface, painter));
        hud.Interaction.NpcDialogue = UI.Npcs.NpcWindows.Build(canvas, items, haircut.panel);
        UI.Pets.PetWindows.Build(canvas, root.Theme, items, root.Find<UI.Popups.UIConfirmation>());
        UI.Loot.LootWindows.Build(canvas, root.Theme, scene);
        settings.panel!.SetAsLastSibling();
        SettingsWindow.BuildRatePrompt(canvas, root.Theme);
        PlayerPresentation.In(scene).ShowRatePrompt = () => UIRateApp.OnServerRequest(root, preferences);
        // Messages and questions stay on top of everything.
        root.Find<UI.Popups.UIPopup>()?.Node.SetAsLastSibling();
        root.Find<UI.Popups.UIConfirmation>()?.Node.SetAsLastSibling();
        root.Find<UI.Popups.UISoftPopup>()?.Node.SetAsLastSibling();
    }

    /// <summary>The sign-in path of the options: as given, else none for a host and provider for a client.</summary>
    public static bool TryParseSignIn(LaunchOptions options, out SignInPath path)
    {
        switch (options.SignIn?.ToLowerInvariant())
        {
            case null:
                path = options.Mode == LaunchMode.Host ? SignInPath.None : SignInPath.Provider;
                return true;
            case "none":
                path = SignInPath.None;
                return true;
            case "provider":
                path = SignInPath.Provider;
                return true;
            default:
                path = SignInPath.None;
                return false;
        }
    }

    private static bool IsLoopback(string address) =>
        address == "localhost" || (IPAddress.TryParse(address, out IPAddress? ip) && IPAddress.IsLoopback(ip));

    private static LiteNetServerTransport GamePort(NetworkManagerKel manager, LaunchOptions options) =>
        new(options.Address, options.Port, manager.Settings.ConnectionKey, manager.Settings.MaxConnections);

    // The host's game port opens when its player signs in or presses Host: a port that cannot be
    // opened is said on screen, and the login screen stays as it was for another try.
    private static void OpenGamePort(NetworkManagerKel manager, LaunchOptions options, Action<LiteNetServerTransport> start)
    {
        LiteNetServerTransport port = GamePort(manager, options);
        try
        {
            start(port);
        }
        catch (ListenException e)
        {
            string line = ServerServices.Explain(e);
            Log.Error("the game port cannot open: " + line);
            manager.uiPopup?.Show(char.ToUpperInvariant(line[0]) + line[1..]);
            return;
        }
        Log.Info($"game port {port.LocalPort.ToString(System.Globalization.CultureInfo.InvariantCulture)} open");
    }

    // Interface sprites cut from the world's sheets, made once per name.
    private static Func<string, UiSprite?> SheetSprites(RenderSurface surface, UiRaylibPainter painter)
    {
        var made = new Dictionary<string, UiSprite?>(StringComparer.Ordinal);
        return name =>
        {
            if (!made.TryGetValue(name, out UiSprite? sprite))
            {
                sprite = surface.Sprites.TryGetSprite(name, out Sprite s)
                    ? new UiSprite(painter.Wrap(s.TextureId), new UiRectF(s.Source.X, s.Source.Y, s.Source.Width, s.Source.Height))
                    : null;
                made[name] = sprite;
            }
            return sprite;
        };
    }
}

/// <summary>The client's view of the world: the map drawn under the characters, and the camera.</summary>
public sealed class WorldScene
{
    private WorldScene(Scene scene, GameObject camera, TileMap map, Vector2 spawn) => (Scene, Camera, Map, Spawn) = (scene, camera, map, spawn);

    public Scene Scene { get; }

    public GameObject Camera { get; }

    public TileMap Map { get; }

    /// <summary>The default start point (the town plaza).</summary>
    public Vector2 Spawn { get; }

    public static WorldScene Build(Scene scene, ContentFolder content, RenderSurface? surface)
    {
        TileMap map = WorldNavigation.LoadWorldMap(content);
        WorldNavigation.Install(scene, map);
        // A host's server runs in this scene: its combat searches and triggers need the physics.
        GameLayers.ConfigureCollisions(scene.AddSystem(new Physics2DWorld()));
        ZoneMap.Install(scene, map);
        // The monsters and characters of the map, spawned while this window's server runs (host).
        MonsterSpawner.Install(scene, map);
        var layers = new SortingLayers(WorldMapView.SortingLayerNames);
        ISpriteSource sprites = surface?.Sprites ?? (ISpriteSource)new NoSprites();
        scene.AddSystem(new RenderSystem(layers, sprites, surface));
        WorldMapView.Build(scene, map, surface?.Textures);

        Vector2 spawn = map.FindObject("spawn", "player")?.Position ?? new Vector2(map.Width / 2f, map.Height / 2f);
        GameObject camera = scene.CreateObject("Camera");
        camera.Transform.Position2D = spawn;
        camera.AddComponent<Camera2D>().Zoom = 3;
        return new WorldScene(scene, camera, map, spawn);
    }
    /// <summary>Saves a screenshot once the first frames are drawn.</summary>
    public void ScreenshotAfterFrames(string path, int frames)
    {
        Camera.AddComponent<ScreenshotTrigger>().Arm(path, frames);
    }

    private sealed class NoSprites : ISpriteSource
    {
        public bool TryGetSprite(string name, out Sprite sprite)
        {
            sprite = default;
            return false;
        }
    }
}

/// <summary>Asks the surface for a screenshot after a number of frames (smoke runs and tests).</summary>
public sealed class ScreenshotTrigger : Component
{
    private string? _path;
    private int _frames;

    public void Arm(string path, int frames) => (_path, _frames) = (path, frames);

    protected override void Update()
    {
        if (_path != null && --_frames <= 0 && Scene.GetSystem<RenderSystem>()?.Surface is { } surface)
        {
            surface.RequestScreenshot(_path);
            _path = null;
        }
    }
}

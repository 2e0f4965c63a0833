using System.Numerics;
using Quorvale.Core;
using Quorvale.Net;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Networking.Transport;
using Quorvale.Platform.Maps;
using Quorvale.Platform.Rendering;

namespace Quorvale.App;

/// <summary>The host and client modes: the game in a window.</summary>
public static class WindowedGame
{
    public static int Run(LaunchOptions options, CancellationToken token)
    {
        DisplayStatus display = DisplayCheck.Current;
        if (!display.CanOpenWindow)
        {
            Log.Error($"the game window cannot open here: {display.Reason}. Run 'server' mode for a headless server.");
            return 2;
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
            Utils.input = surface!.Input;
            WorldScene world = WorldScene.Build(scene, content, surface!);
            NetworkManagerKel manager = StartNetwork(scene, content, options, services);
            using var quitRequest = new CancellationTokenSource();
            NetworkManagerKel.quitApplication = quitRequest.Cancel;
            var loop = new GameLoop(scene);
            surface!.Pace(loop);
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
            Log.Info("window open on the world map");
            loop.Run(both.Token);
            manager.OnApplicationQuit();
            manager.StopHost();
            NetworkManagerKel.quitApplication = null;
        }
        return 0;
    }

    /// <summary>
    /// Host: the server with the lobby on the game port and this window's own client through the
    /// layer's host mode (it logs in on the desktop path). Client: connects to the address.
    /// </summary>
    private static NetworkManagerKel StartNetwork(Scene scene, ContentFolder content, LaunchOptions options, ServerServices? services)
    {
        NetworkManagerKel manager = GameNetwork.CreateManager(scene, content, options);
        if (services != null)
        {
            TileMap map = TileMapReader.Load(content.PathOf(Path.Combine("maps", "world.tmj")));
            GameNetwork.InstallStartPositions(scene, map, manager.playerTemplate);
            GameNetwork.AttachLobby(manager, services, options);
            var transport = new LiteNetServerTransport(options.Address, options.Port, manager.settings.ConnectionKey, manager.settings.MaxConnections);
            manager.StartHost(transport);
            Log.Info($"game port {transport.LocalPort.ToString(System.Globalization.CultureInfo.InvariantCulture)} open");
        }
        else
        {
            manager.StartClient();
        }
        return manager;
    }
}

/// <summary>
/// The client's view of the world for now: the map, a few characters standing in the town square
/// and a camera the arrow keys (or WASD) move and the wheel zooms.
/// </summary>
public sealed class WorldScene
{
    private WorldScene(Scene scene, GameObject camera) => (Scene, Camera) = (scene, camera);

    public Scene Scene { get; }

    public GameObject Camera { get; }

    public static WorldScene Build(Scene scene, ContentFolder content, RenderSurface? surface)
    {
        TileMap map = TileMapReader.Load(content.PathOf(Path.Combine("maps", "world.tmj")));
        WorldNavigation.Install(scene, map);
        var layers = new SortingLayers(WorldMapView.SortingLayerNames);
        ISpriteSource sprites = surface?.Sprites ?? (ISpriteSource)new NoSprites();
        scene.AddSystem(new RenderSystem(layers, sprites, surface));
        WorldMapView.Build(scene, map, surface?.Textures);

        Vector2 spawn = map.FindObject("spawn", "player")?.Position ?? new Vector2(map.Width / 2f, map.Height / 2f);
        string[] classes = ["warrior", "rogue", "mage"];
        for (int i = 0; i < classes.Length; i++)
        {
            Vector2 at = map.FindObject("spawn", char.ToUpperInvariant(classes[i][0]) + classes[i][1..])?.Position ?? spawn + new Vector2(i - 1, 0);
            CharacterLook.Build(scene, $"Villager {classes[i]}", at, body: i, hair: i * 2, beard: i == 0 ? 1 : -1, outfit: classes[i]);
        }

        GameObject camera = scene.CreateObject("Camera");
        camera.Transform.Position2D = spawn;
        Camera2D view = camera.AddComponent<Camera2D>();
        view.Zoom = 3;
        if (surface != null)
        {
            camera.AddComponent<CameraPan>().Input = surface.Input;
        }
        return new WorldScene(scene, camera);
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

/// <summary>The layered look of a character: shadow, body, outfit, beard, hair, all facing one way.</summary>
public static class CharacterLook
{
    public static GameObject Build(Scene scene, string name, Vector2 at, int body, int hair, int beard, string outfit, string facing = "down")
    {
        GameObject root = scene.CreateObject(name);
        root.Transform.Position2D = at;
        int order = 0;
        void Layer(string frame)
        {
            GameObject part = scene.CreateObject(frame, root.Transform);
            SpriteRenderer r = part.AddComponent<SpriteRenderer>();
            r.SpriteName = "characters/" + frame;
            r.SortingLayerName = "Characters";
            r.SortingOrder = order++;
        }
        Layer("shadow");
        Layer($"body_{body}_{facing}_0");
        Layer($"outfit_{outfit}_{facing}_0");
        if (beard >= 0)
        {
            Layer($"beard_{beard}_{facing}_0");
        }
        Layer($"hair_{hair}_{facing}_0");
        return root;
    }
}

/// <summary>Moves the camera with the arrow keys or WASD and zooms with the wheel, in whole steps.</summary>
public sealed class CameraPan : Component
{
    public IInputSource? Input { get; set; }

    public float TilesPerSecond { get; set; } = 8f;

    protected override void Update()
    {
        if (Input is not { } input)
        {
            return;
        }
        var move = Vector2.Zero;
        if (input.IsKeyDown(Key.Left) || input.IsKeyDown(Key.A))
        {
            move.X -= 1;
        }
        if (input.IsKeyDown(Key.Right) || input.IsKeyDown(Key.D))
        {
            move.X += 1;
        }
        if (input.IsKeyDown(Key.Up) || input.IsKeyDown(Key.W))
        {
            move.Y += 1;
        }
        if (input.IsKeyDown(Key.Down) || input.IsKeyDown(Key.S))
        {
            move.Y -= 1;
        }
        if (move != Vector2.Zero)
        {
            Transform.Position2D += Vector2.Normalize(move) * TilesPerSecond * Time.DeltaTime;
        }
        if (input.WheelDelta != 0 && GetComponent<Camera2D>() is { } camera)
        {
            camera.Zoom = Math.Clamp(camera.Zoom + MathF.Sign(input.WheelDelta), 1, 6);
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

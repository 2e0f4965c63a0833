using System.Globalization;
using Quorvale.Common;
using Quorvale.Entities.Monsters;
using Quorvale.Login;
using Quorvale.Movement;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Maps;
using Quorvale.Platform.Networking;
using Quorvale.Platform.Networking.Transport;
using Quorvale.Platform.Physics2D;
using Quorvale.Zones;

namespace Quorvale.App;

/// <summary>
/// The dedicated server: the same frame loop as the game with no window, no audio and no
/// display. Its scene holds the world's physics, navigation, the map's start positions and the
/// network manager with the lobby, its server listening on the chosen port. It runs until the token is cancelled (Ctrl+C or SIGTERM) and then stops cleanly.
/// </summary>
public sealed class HeadlessServer
{
    private readonly LaunchOptions _options;

    public HeadlessServer(LaunchOptions options) => _options = options;

    public Scene Scene { get; } = new(new SystemClock());

    public int Run(CancellationToken token)
    {
        Log.Info($"server starting on {_options.Address}:{_options.Port.ToString(CultureInfo.InvariantCulture)} (data in {Path.GetFullPath(_options.DataFolder)})");
        // The game port opens right after the folder is held and the settings read, before any
        // database or web service: a taken port stops the start with nothing else begun.
        var network = new NetworkSettings();
        var transport = new LiteNetServerTransport(_options.Address, _options.Port, network.ConnectionKey, network.MaxConnections);
        using ServerServices? services = ServerServices.TryStart(_options, transport.Start);
        if (services == null)
        {
            transport.Stop();
            return 1;
        }
        ContentFolder content = ContentFolder.Locate();
        GameStartup.Prepare();
        GameLayers.ConfigureCollisions(Scene.AddSystem(new Physics2DWorld()));
        PaceFixedSteps(Scene, _options.TickRate);
        TileMap map = WorldNavigation.LoadWorldMap(content);
        WorldNavigation.Install(Scene, map);
        ZoneMap.Install(Scene, map);
        MonsterSpawner.Install(Scene, map, (float)_options.MonsterScale);
        NetworkManagerKel manager = GameNetwork.CreateManager(Scene, content, _options);
        GameNetwork.InstallStartPositions(Scene, map, manager.PlayerTemplate);
        GameNetwork.AttachLobby(manager, services, _options);
        if (_options.ScatterNewCharacters)
        {
            manager.newCharacterPosition = RandomWalkableCell(WorldNavigation.BuildGrid(map), new Random(_options.Port));
        }
        manager.StartServer(transport);
        Log.Info($"game port {transport.LocalPort.ToString(CultureInfo.InvariantCulture)} open");

        using var quitAfter = new CancellationTokenSource();
        if (_options.QuitAfterSeconds is double seconds)
        {
            quitAfter.CancelAfter(TimeSpan.FromSeconds(seconds));
        }
        using var both = CancellationTokenSource.CreateLinkedTokenSource(token, quitAfter.Token);
        var loop = new GameLoop(Scene) { FramesPerSecond = _options.TickRate };
        if (_options.FrameStatsSeconds > 0)
        {
            loop.SlowFrameMs = 250;
            Scene.CreateObject("FrameStats").AddComponent<FrameStatsReporter>().Begin(loop.FrameTimes, loop.FrameCpuTimes, loop.FrameParts, (float)_options.FrameStatsSeconds);
        }
        AskLoopPriority(_options.LoopPriority);
        Log.Info("server running");
        loop.Run(both.Token);
        // Saves everyone still in the world; disposing the services then writes it all.
        manager.StopServer();
        Log.Info($"server stopped after {Scene.Time.FrameCount.ToString(CultureInfo.InvariantCulture)} frames");
        return 0;
    }

    /// <summary>
    /// Gives the loop's thread (the calling one) the nice value asked for (<c>--loop-priority</c>; 0
    /// leaves it alone): on a machine shared with other work, a frame otherwise waits for a core
    /// each time another thread takes the loop's place, which is most of a slow frame there (see
    /// docs/performance.md). A refusal (no right to raise priorities) is one warning line, and the
    /// server runs as it would have.
    /// </summary>
    internal static void AskLoopPriority(int nice)
    {
        if (nice == 0)
        {
            return;
        }
        string value = nice.ToString(CultureInfo.InvariantCulture);
        if (ThreadNice.TrySet(nice) is { } refusal)
        {
            Log.Warning($"the game loop's thread could not be given the nice value {value} ({refusal}); it runs at {ThreadNice.Current().ToString(CultureInfo.InvariantCulture)}");
            return;
        }
        Log.Info($"the game loop's thread runs at nice {value}");
    }

    /// <summary>How many times a second the server looks at each trigger area (aggro areas, zones).</summary>
    public const int TriggerChecksPerSecond = 10;

    /// <summary>
    /// The server's fixed steps: a late frame catches up at most the steps one frame at the tick
    /// rate needs and one more for jitter (3 at 30 frames a second; the rest of the debt is
    /// dropped, so a slow frame is not followed by a slower one), and the trigger areas take turns so each is looked at
    /// <see cref="TriggerChecksPerSecond"/> times a second, an even share at every step. A
    /// monster's aggro area or a zone needs no 50 checks a second.
    /// </summary>
    public static void PaceFixedSteps(Scene scene, int tickRate)
    {
        float step = scene.Time.FixedDeltaTime;
        scene.Time.MaxFixedStepsPerFrame = (int)Math.Ceiling(1.0 / (Math.Max(1, tickRate) * step) - 1e-6) + 1;
        if (scene.GetSystem<Physics2DWorld>() is { } world)
        {
            world.TriggerGroups = Math.Max(1, (int)Math.Round(1.0 / (step * TriggerChecksPerSecond)));
        }
    }

    /// <summary>A picker of random walkable cells' centres (at most a few thousand tries, then none).</summary>
    internal static Func<System.Numerics.Vector3?> RandomWalkableCell(Platform.Navigation.NavGrid grid, Random random) => () =>
    {
        for (int i = 0; i < 4096; i++)
        {
            int x = random.Next(grid.Width);
            int y = random.Next(grid.Height);
            if (grid.IsWalkable(x, y))
            {
                System.Numerics.Vector2 c = grid.CellCenter(x, y);
                return new System.Numerics.Vector3(c.X, c.Y, 0);
            }
        }
        return null;
    };
}

/// <summary>
/// Logs the loop's frame times every few seconds (mean, 99th percentile, slowest) and starts a new
/// window, with the same of the processor time each frame used on the loop's thread ("frame cpu",
/// where it can be read), where the frames went (each part's mean, over all and over the slowest
/// hundredth, with the collector's pauses); then the memory: the collector's pauses so far, its heap, the
/// process's resident size and the bytes allocated on all threads so far.
/// </summary>
public sealed class FrameStatsReporter : Component
{
    public void Begin(FrameTimes times, FrameTimes cpuTimes, FramePartTimes parts, float seconds) =>
        InvokeRepeating("FrameStats", () =>
        {
            Log.Info(times.TakeWindow());
            if (ThreadCpuClock.Available)
            {
                Log.Info(cpuTimes.TakeWindow("frame cpu"));
            }
            Log.Info(parts.TakeWindow(Scene.FrameParts));
            using var self = System.Diagnostics.Process.GetCurrentProcess();
            Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"memory: resident {self.WorkingSet64 >> 20} MiB (peak {self.PeakWorkingSet64 >> 20} MiB), heap {GC.GetTotalMemory(false) >> 20} MiB, collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}, paused {GC.GetTotalPauseDuration().TotalMilliseconds:F0} ms in all, allocated {GC.GetTotalAllocatedBytes() >> 20} MiB in all"));
        }, seconds, seconds);
}

using System.Globalization;
using Quorvale.Core;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Networking;
using Quorvale.Platform.Networking.Transport;
using Quorvale.Platform.Physics2D;

namespace Quorvale.App;

/// <summary>
/// The dedicated server: the same frame loop as the game with no window, no audio and no
/// display. Its scene holds the world's physics, navigation and the network server listening on
/// the chosen port. It runs until the token is cancelled (Ctrl+C or SIGTERM) and then stops cleanly.
/// </summary>
public sealed class HeadlessServer
{
    private readonly LaunchOptions _options;

    public HeadlessServer(LaunchOptions options) => _options = options;

    public Scene Scene { get; } = new(new SystemClock());

    public int Run(CancellationToken token)
    {
        Directory.CreateDirectory(_options.DataFolder);
        Log.Info($"server starting on {_options.Address}:{_options.Port.ToString(CultureInfo.InvariantCulture)} (data in {Path.GetFullPath(_options.DataFolder)})");
        ContentFolder content = ContentFolder.Locate();
        GameStartup.Prepare();
        Scene.AddSystem(new Physics2DWorld());
        WorldNavigation.Install(Scene, content);
        var settings = new NetworkSettings { Address = _options.Address, Port = _options.Port };
        var transport = new LiteNetServerTransport(settings.Address, settings.Port, settings.ConnectionKey, settings.MaxConnections);
        NetworkServer server = Scene.AddSystem(new NetworkServer(transport, new TemplateLibrary(), settings));
        server.Start();
        Log.Info($"game port {transport.LocalPort.ToString(CultureInfo.InvariantCulture)} open");

        using var quitAfter = new CancellationTokenSource();
        if (_options.QuitAfterSeconds is double seconds)
        {
            quitAfter.CancelAfter(TimeSpan.FromSeconds(seconds));
        }
        using var both = CancellationTokenSource.CreateLinkedTokenSource(token, quitAfter.Token);
        var loop = new GameLoop(Scene) { FramesPerSecond = _options.TickRate };
        Log.Info("server running");
        loop.Run(both.Token);
        server.Stop();
        Log.Info($"server stopped after {Scene.Time.FrameCount.ToString(CultureInfo.InvariantCulture)} frames");
        return 0;
    }
}

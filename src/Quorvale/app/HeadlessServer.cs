using Quorvale.Platform.Engine;

namespace Quorvale.App;

/// <summary>
/// The dedicated server: the same frame loop as the game with no window, no audio and no
/// display. It runs until the token is cancelled (Ctrl+C or SIGTERM) and then stops cleanly.
/// </summary>
public sealed class HeadlessServer
{
    private readonly LaunchOptions _options;

    public HeadlessServer(LaunchOptions options) => _options = options;

    public Scene Scene { get; } = new(new SystemClock());

    public int Run(CancellationToken token)
    {
        Directory.CreateDirectory(_options.DataFolder);
        Log.Info($"server starting on {_options.Address}:{_options.Port.ToString(System.Globalization.CultureInfo.InvariantCulture)} (data in {Path.GetFullPath(_options.DataFolder)})");
        using ServerServices? services = ServerServices.TryStart(_options);
        if (services == null)
        {
            return 1;
        }
        using var quitAfter = new CancellationTokenSource();
        if (_options.QuitAfterSeconds is double seconds)
        {
            quitAfter.CancelAfter(TimeSpan.FromSeconds(seconds));
        }
        using var both = CancellationTokenSource.CreateLinkedTokenSource(token, quitAfter.Token);
        var loop = new GameLoop(Scene) { FramesPerSecond = _options.TickRate };
        Log.Info("server running");
        loop.Run(both.Token);
        Log.Info($"server stopped after {Scene.Time.FrameCount.ToString(System.Globalization.CultureInfo.InvariantCulture)} frames");
        return 0;
    }
}

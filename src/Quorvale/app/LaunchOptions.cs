namespace Quorvale.App;

/// <summary>How the process runs: a server and a local client, a headless server, or a client only.</summary>
public enum LaunchMode
{
    Host,
    Server,
    Client,
}

/// <summary>What the command line chose. The web address and port override the settings file when given.</summary>
public sealed record LaunchOptions(LaunchMode Mode, string DataFolder, string Address, int Port, int TickRate, double? QuitAfterSeconds,
    string? ScreenshotPath = null, string? HttpAddress = null, int? HttpPort = null,
    string? SignIn = null, string? WebAddress = null, string? ScriptPath = null,
    double FrameStatsSeconds = 0, bool ScatterNewCharacters = false);

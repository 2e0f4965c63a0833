using Quorvale.Platform.Engine;

namespace Quorvale.App;

/// <summary>The host and client modes: the game in a window.</summary>
public static class WindowedGame
{
    public static int Run(LaunchOptions options, CancellationToken token)
    {
        Log.Error("the window is not available in this build yet; run 'server' mode");
        return 1;
    }
}

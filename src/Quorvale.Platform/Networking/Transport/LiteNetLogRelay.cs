using LiteNetLib;
using Quorvale.Platform.Engine;

namespace Quorvale.Platform.Networking.Transport;

/// <summary>
/// Sends LiteNetLib's own diagnostics (it writes them to the console with stack traces by
/// default) to the game's log: errors as one warning line, the rest dropped. What went wrong
/// for the caller is reported by the transport itself.
/// </summary>
internal sealed class LiteNetLogRelay : INetLogger
{
    private static int s_installed;

    public static void Install()
    {
        if (Interlocked.Exchange(ref s_installed, 1) == 0)
        {
            NetDebug.Logger = new LiteNetLogRelay();
        }
    }

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        if (level != NetLogLevel.Error)
        {
            return;
        }
        string text;
        try
        {
            text = args.Length == 0 ? str : string.Format(System.Globalization.CultureInfo.InvariantCulture, str, args);
        }
        catch (FormatException)
        {
            text = str;
        }
        // Bind failures come back to the caller as a ListenException; here they would only repeat it.
        if (text.Contains("Bind exception", StringComparison.Ordinal))
        {
            return;
        }
        int end = text.IndexOf('\n', StringComparison.Ordinal);
        Log.Warning("network: " + (end < 0 ? text : text[..end]).Trim());
    }
}

namespace Quorvale.Platform.Networking;

/// <summary>The process's network clock: the server's own where a server runs, else the client's estimate of it.</summary>
public static class NetworkTime
{
    /// <summary>Seconds on the server's clock.</summary>
    public static double Time => NetworkServer.Instance is { IsActive: true } s ? s.Time : NetworkClient.Instance?.Time ?? 0;

    /// <summary>Smoothed round trip to the server in seconds (0 on the server itself).</summary>
    public static double Rtt => NetworkServer.Instance is { IsActive: true } ? 0 : NetworkClient.Instance?.RoundTripTime ?? 0;
}

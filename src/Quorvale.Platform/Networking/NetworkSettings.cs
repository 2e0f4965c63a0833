namespace Quorvale.Platform.Networking;

/// <summary>The layer's tunables; both ends should agree on the frame size.</summary>
public sealed class NetworkSettings
{
    public string Address { get; set; } = "127.0.0.1";

    public int Port { get; set; } = 7777;

    /// <summary>Shared text a peer must present to be let in at the transport level (not a secret).</summary>
    public string ConnectionKey { get; set; } = "Quorvale";

    public int MaxConnections { get; set; } = 2000;

    /// <summary>Largest frame either end sends or accepts; a larger received frame drops the connection.</summary>
    public int MaxFrameSize { get; set; } = 64 * 1024;

    /// <summary>How far a player sees networked objects; 0 or less makes every object visible to every ready client.</summary>
    public float ViewRange { get; set; } = 20f;

    /// <summary>Seconds between two rebuilds of every object's observers.</summary>
    public float ObserverRebuildInterval { get; set; } = 0.25f;

    /// <summary>Seconds between two clock samples a client asks the server for (the first ones come faster).</summary>
    public float PingInterval { get; set; } = 2f;

    /// <summary>Seconds a connection may take to authenticate before the server drops it.</summary>
    public float AuthenticationTimeout { get; set; } = 30f;
}

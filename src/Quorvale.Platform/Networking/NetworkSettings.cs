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

    /// <summary>
    /// Seconds between two sends of state: changes are gathered and leave together on the first
    /// frame after each interval, so a connection gets one state datagram per interval rather
    /// than one per frame. Messages (spawns, calls, list changes) still leave every frame.
    /// </summary>
    public float SendInterval { get; set; } = 0.1f;

    /// <summary>
    /// Latest-wins records a connection should get per send before the far or excess ones are
    /// thinned: a connection observing more gets each record every few sends instead (see
    /// <see cref="MaxThinning"/>).
    /// </summary>
    public int RecordBudget { get; set; } = 16;

    /// <summary>Most sends between two records of one object to one observer (far or in a crowd).</summary>
    public int MaxThinning { get; set; } = 16;

    /// <summary>
    /// Seconds after which an unchanged latest-wins record goes to the observers once more, so a
    /// copy that drifted on a client is put back; 0 or less: never.
    /// </summary>
    public float RecordRefreshInterval { get; set; } = 10f;

    /// <summary>
    /// Most reliable packets waiting for a connection's acknowledgement before the server gives up
    /// on it: a client that cannot keep up is told why and disconnected. 0 or less: no bound.
    /// </summary>
    public int MaxReliableBacklog { get; set; } = 2048;

    /// <summary>Seconds between two clock samples a client asks the server for (the first ones come faster).</summary>
    public float PingInterval { get; set; } = 2f;

    /// <summary>Seconds a connection may take to authenticate before the server drops it.</summary>
    public float AuthenticationTimeout { get; set; } = 30f;
}

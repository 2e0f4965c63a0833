namespace Quorvale.Platform.Networking.Transport;

/// <summary>
/// The listening end of a reliable ordered byte-frame link. Polled on the main loop: events are
/// raised only from inside <see cref="Poll"/>, so the layer above never sees another thread.
/// A frame handed to <see cref="FrameReceived"/> is valid only during the call.
/// </summary>
public interface IServerTransport
{
    event Action<int>? Connected;

    event Action<int, ArraySegment<byte>>? FrameReceived;

    event Action<int>? Disconnected;

    bool IsActive { get; }

    void Start();

    void Stop();

    /// <summary>Raises the events of everything that arrived since the last poll.</summary>
    void Poll();

    /// <summary>Queues one frame for a connection; the bytes are copied before the call returns.</summary>
    void Send(int connectionId, ReadOnlySpan<byte> frame);

    /// <summary>
    /// Queues one frame that may be lost, duplicated or overtaken (latest-wins state), of at most
    /// <see cref="UnreliableFrameLimit"/> bytes; the bytes are copied before the call returns.
    /// </summary>
    void SendUnreliable(int connectionId, ReadOnlySpan<byte> frame) => Send(connectionId, frame);

    /// <summary>Largest frame <see cref="SendUnreliable"/> takes for a connection (one datagram).</summary>
    int UnreliableFrameLimit(int connectionId) => 1200;

    /// <summary>Reliable packets queued for a connection and not yet sent or acknowledged (0 when not known).</summary>
    int ReliableBacklog(int connectionId) => 0;

    /// <summary>Closes a link and tells the peer why (a short text), where the transport can.</summary>
    void Disconnect(int connectionId, string reason) => Disconnect(connectionId);

    /// <summary>Hands everything queued to the wire now rather than at the transport's next tick.</summary>
    void Flush();

    void Disconnect(int connectionId);
}

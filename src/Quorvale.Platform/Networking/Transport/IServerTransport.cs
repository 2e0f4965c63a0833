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

    /// <summary>Hands everything queued to the wire now rather than at the transport's next tick.</summary>
    void Flush();

    void Disconnect(int connectionId);
}

using Quorvale.Platform.Networking.Transport;

namespace Quorvale.Bench.Networking;

/// <summary>
/// A server transport with a fixed set of connections that counts what is sent and drops it, and
/// hands the server the frames a benchmark queued for its next poll (as if the clients sent them).
/// </summary>
internal sealed class CountingServerTransport(int connections) : IServerTransport
{
    private readonly List<(int Connection, ArraySegment<byte> Frame)> _incoming = [];
    private bool _announced;

    public event Action<int>? Connected;

    public event Action<int, ArraySegment<byte>>? FrameReceived;

    public event Action<int>? Disconnected;

    public bool IsActive { get; private set; }

    public long Bytes { get; private set; }

    public long Frames { get; private set; }

    public void Start() => IsActive = true;

    public void Stop() => IsActive = false;

    /// <summary>Queues a frame from a connection for the next poll; the bytes must stay as they are until then.</summary>
    public void Receive(int connectionId, ArraySegment<byte> frame) => _incoming.Add((connectionId, frame));

    public void Poll()
    {
        if (!_announced)
        {
            _announced = true;
            for (int i = 1; i <= connections; i++)
            {
                Connected?.Invoke(i);
            }
        }
        foreach ((int connection, ArraySegment<byte> frame) in _incoming)
        {
            FrameReceived?.Invoke(connection, frame);
        }
        _incoming.Clear();
        _ = Disconnected;
    }

    public void Send(int connectionId, ReadOnlySpan<byte> frame)
    {
        Bytes += frame.Length;
        Frames++;
    }

    public long Datagrams { get; private set; }

    public void SendUnreliable(int connectionId, ReadOnlySpan<byte> frame)
    {
        Bytes += frame.Length;
        Datagrams++;
    }

    public int UnreliableFrameLimit(int connectionId) => 1200;

    public void Flush()
    {
    }

    public void Disconnect(int connectionId)
    {
    }
}

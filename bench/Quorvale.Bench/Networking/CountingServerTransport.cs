using Quorvale.Platform.Networking.Transport;

namespace Quorvale.Bench.Networking;

/// <summary>A server transport with a fixed set of connections that counts what is sent and drops it.</summary>
internal sealed class CountingServerTransport(int connections) : IServerTransport
{
    private bool _announced;

    public event Action<int>? Connected;

    public event Action<int, ArraySegment<byte>>? FrameReceived;

    public event Action<int>? Disconnected;

    public bool IsActive { get; private set; }

    public long Bytes { get; private set; }

    public long Frames { get; private set; }

    public void Start() => IsActive = true;

    public void Stop() => IsActive = false;

    public void Poll()
    {
        if (_announced)
        {
            return;
        }
        _announced = true;
        for (int i = 1; i <= connections; i++)
        {
            Connected?.Invoke(i);
        }
        _ = FrameReceived;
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

using Quorvale.Platform.Networking.Transport;

namespace Quorvale.LoadTest;

/// <summary>
/// A client transport that counts what passes through it: frames and bytes both ways, and the
/// messages inside the frames that arrive (each is a u16 length and its bytes).
/// </summary>
public sealed class CountingClientTransport : IClientTransport
{
    private readonly IClientTransport _inner;

    public CountingClientTransport(IClientTransport inner)
    {
        _inner = inner;
        _inner.Connected += () => Connected?.Invoke();
        _inner.Disconnected += () => Disconnected?.Invoke();
        _inner.FrameReceived += frame =>
        {
            Counters.BytesReceived += frame.Count;
            Counters.MessagesReceived += CountMessages(frame);
            FrameReceived?.Invoke(frame);
        };
    }

    public event Action? Connected;

    public event Action<ArraySegment<byte>>? FrameReceived;

    public event Action? Disconnected;

    public TrafficCounters Counters { get; } = new();

    public bool IsConnected => _inner.IsConnected;

    public void Connect() => _inner.Connect();

    public void Disconnect() => _inner.Disconnect();

    public void Poll() => _inner.Poll();

    public void Send(ReadOnlySpan<byte> frame)
    {
        Counters.BytesSent += frame.Length;
        Counters.MessagesSent += CountMessages(frame);
        _inner.Send(frame);
    }

    public void Flush() => _inner.Flush();

    /// <summary>Messages in a batch; a cut last one still counts (the reader refuses it anyway).</summary>
    public static int CountMessages(ReadOnlySpan<byte> frame)
    {
        int count = 0;
        int at = 0;
        while (at + 2 <= frame.Length)
        {
            int length = frame[at] | (frame[at + 1] << 8);
            at += 2 + length;
            count++;
        }
        return count;
    }
}

/// <summary>Traffic of one bot's connection.</summary>
public sealed class TrafficCounters
{
    public long BytesReceived;
    public long BytesSent;
    public long MessagesReceived;
    public long MessagesSent;
}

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
            Counters.MessagesReceived += CountMessages(frame, Counters.ReceivedByKind);
            FrameReceived?.Invoke(frame);
        };
    }

    public event Action? Connected;

    public event Action<ArraySegment<byte>>? FrameReceived;

    public event Action? Disconnected;

    public TrafficCounters Counters { get; } = new();

    public bool IsConnected => _inner.IsConnected;

    public string? DisconnectReason => _inner.DisconnectReason;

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
    /// <param name="byKind">When given, messages and bytes are added up per message code (remote calls per call code, as code + 65536).</param>
    public static int CountMessages(ReadOnlySpan<byte> frame, Dictionary<int, (long Messages, long Bytes)>? byKind = null)
    {
        int count = 0;
        int at = 0;
        while (at + 2 <= frame.Length)
        {
            int length = frame[at] | (frame[at + 1] << 8);
            if (byKind != null && at + 4 <= frame.Length)
            {
                int code = frame[at + 2] | (frame[at + 3] << 8);
                if (code == Platform.Networking.NetworkMessageCodes.RemoteCall && at + 11 <= frame.Length)
                {
                    code = 65536 + (frame[at + 9] | (frame[at + 10] << 8));
                }
                else if (code == Platform.Networking.NetworkMessageCodes.StateUpdate && length >= 17 && at + 19 <= frame.Length)
                {
                    // u16 code, u32 net id, then the first component's index, u16 length and u64 change mask.
                    ulong mask = System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(frame[(at + 11)..]);
                    code = StateUpdateKind(frame[at + 8], mask);
                }
                (long m, long b) = byKind.GetValueOrDefault(code);
                byKind[code] = (m + 1, b + 2 + length);
            }
            at += 2 + length;
            count++;
        }
        return count;
    }

    /// <summary>State updates are counted by their first component's index and the lowest field bit of its change mask.</summary>
    public static int StateUpdateKind(byte componentIndex, ulong mask) =>
        StateUpdateKinds + componentIndex * 65 + (mask == 0 ? 64 : System.Numerics.BitOperations.TrailingZeroCount(mask));

    private const int StateUpdateKinds = 2 * 65536;

    /// <summary>The name of a kind counted by <see cref="CountMessages"/>.</summary>
    public static string KindName(int kind) => kind >= StateUpdateKinds
        ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"StateUpdateMessage component {(kind - StateUpdateKinds) / 65} bit {(kind - StateUpdateKinds) % 65}")
        : kind >= 65536
        ? Platform.Networking.RemoteCalls.TryGet((ushort)(kind - 65536), out Platform.Networking.RemoteCallInfo call) ? "call " + call.Name : "call " + (kind - 65536)
        : Platform.Networking.NetworkMessageCodes.NameOf((ushort)kind) ?? kind.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>Traffic of one bot's connection.</summary>
public sealed class TrafficCounters
{
    public long BytesReceived;
    public long BytesSent;
    public long MessagesReceived;
    public long MessagesSent;

    /// <summary>Received messages and bytes per kind (see <see cref="CountingClientTransport.CountMessages"/>).</summary>
    public Dictionary<int, (long Messages, long Bytes)> ReceivedByKind { get; } = [];
}

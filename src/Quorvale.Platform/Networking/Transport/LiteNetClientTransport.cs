using LiteNetLib;

namespace Quorvale.Platform.Networking.Transport;

/// <summary>
/// The real client end over LiteNetLib, on the main loop alone: no thread of its own. Each frame
/// <see cref="Poll"/> reads every datagram that arrived and raises its events, and
/// <see cref="Flush"/> runs the send pass (what the frame queued, acknowledgements, resends,
/// timeouts). A datagram that arrives wakes nobody; the server, where it sends from the same
/// machine, does not pay for waking a receiving thread either.
/// </summary>
public sealed class LiteNetClientTransport : IClientTransport
{
    private readonly LiteNetSocket _socket;
    private readonly string _address;
    private readonly int _port;
    private readonly string _connectionKey;
    private LiteNetPeer? _peer;
    private bool _lost;

    public LiteNetClientTransport(string address, int port, string connectionKey, int disconnectTimeoutMs = 10_000)
    {
        _address = address;
        _port = port;
        _connectionKey = connectionKey;
        _socket = new LiteNetSocket(disconnectTimeoutMs, manual: true);
        _socket.Listener.PeerConnectedEvent += peer =>
        {
            _peer = peer;
            Connected?.Invoke();
        };
        _socket.Listener.PeerDisconnectedEvent += (peer, info) =>
        {
            if (_peer == null || _peer == peer)
            {
                DisconnectReason = info.Reason == LiteNetLib.DisconnectReason.RemoteConnectionClose && info.AdditionalData is { AvailableBytes: > 0 } data
                    ? System.Text.Encoding.UTF8.GetString(data.RawData, data.Position, data.AvailableBytes)
                    : null;
                _peer = null;
                // A time-out is found in the send pass: the event waits for the next poll, where
                // every event of this end is raised.
                _lost = true;
            }
        };
        _socket.Listener.NetworkReceiveEvent += (peer, reader, _) =>
        {
            if (peer == _peer)
            {
                FrameReceived?.Invoke(LiteNetSocket.FrameOf(reader));
            }
        };
    }

    public event Action? Connected;

    public event Action<ArraySegment<byte>>? FrameReceived;

    public event Action? Disconnected;

    public bool IsConnected => _peer != null;

    public string? DisconnectReason { get; private set; }

    /// <summary>Round-trip time as the transport measures it, in milliseconds.</summary>
    public int RoundTripMs => _peer?.RoundTripTime ?? 0;

    public void Connect()
    {
        LiteNetLogRelay.Install();
        if (!_socket.Manager.IsRunning && !_socket.Manager.StartInManualMode(0))
        {
            throw new InvalidOperationException("Could not open a client socket.");
        }
        if (_socket.Manager.Connect(_address, _port, _connectionKey) is { } outgoing)
        {
            LiteNetSocket.Configure(outgoing);
        }
    }

    public void Disconnect()
    {
        LiteNetPeer? peer = _peer;
        _peer = null;
        _socket.Manager.Stop(true);
        _lost = false;
        if (peer != null)
        {
            Disconnected?.Invoke();
        }
    }

    public void Poll()
    {
        _socket.Poll();
        if (_lost)
        {
            _lost = false;
            Disconnected?.Invoke();
        }
    }

    public void Send(ReadOnlySpan<byte> frame)
    {
        if (_peer != null)
        {
            _peer.Send(frame, DeliveryMethod.ReliableOrdered);
        }
    }

    public void Flush() => _socket.Flush();
}

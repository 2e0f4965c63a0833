using LiteNetLib;

namespace Quorvale.Platform.Networking.Transport;

/// <summary>The real client end over LiteNetLib, polled on the main loop like the server end.</summary>
public sealed class LiteNetClientTransport : IClientTransport
{
    private readonly LiteNetSocket _socket;
    private readonly string _address;
    private readonly int _port;
    private readonly string _connectionKey;
    private LiteNetPeer? _peer;

    public LiteNetClientTransport(string address, int port, string connectionKey, int disconnectTimeoutMs = 10_000)
    {
        _address = address;
        _port = port;
        _connectionKey = connectionKey;
        _socket = new LiteNetSocket(disconnectTimeoutMs);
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
                Disconnected?.Invoke();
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
        if (!_socket.Manager.IsRunning && !_socket.Manager.Start())
        {
            throw new InvalidOperationException("Could not open a client socket.");
        }
        _socket.Manager.Connect(_address, _port, _connectionKey);
    }

    public void Disconnect()
    {
        LiteNetPeer? peer = _peer;
        _peer = null;
        _socket.Manager.Stop(true);
        if (peer != null)
        {
            Disconnected?.Invoke();
        }
    }

    public void Poll() => _socket.Poll();

    public void Send(ReadOnlySpan<byte> frame)
    {
        if (_peer != null)
        {
            _socket.Send(_peer, frame, DeliveryMethod.ReliableOrdered);
        }
    }

    public void Flush() => _socket.Flush();
}

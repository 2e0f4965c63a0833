using LiteNetLib;

namespace Quorvale.Platform.Networking.Transport;

/// <summary>The real client end over LiteNetLib, polled on the main loop like the server end.</summary>
public sealed class LiteNetClientTransport : IClientTransport
{
    private readonly EventBasedLiteNetListener _listener = new();
    private readonly LiteNetManager _manager;
    private readonly string _address;
    private readonly int _port;
    private readonly string _connectionKey;
    private LiteNetPeer? _peer;
    private bool _pendingSend;

    public LiteNetClientTransport(string address, int port, string connectionKey, int disconnectTimeoutMs = 10_000)
    {
        _address = address;
        _port = port;
        _connectionKey = connectionKey;
        _manager = new LiteNetManager(_listener)
        {
            AutoRecycle = true,
            DisconnectTimeout = disconnectTimeoutMs,
            UpdateTime = 15,
        };
        _listener.PeerConnectedEvent += peer =>
        {
            _peer = peer;
            Connected?.Invoke();
        };
        _listener.PeerDisconnectedEvent += (peer, info) =>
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
        _listener.NetworkReceiveEvent += (peer, reader, _) =>
        {
            if (peer == _peer)
            {
                FrameReceived?.Invoke(new ArraySegment<byte>(reader.RawData, reader.UserDataOffset, reader.UserDataSize));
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
        if (!_manager.IsRunning && !_manager.Start())
        {
            throw new InvalidOperationException("Could not open a client socket.");
        }
        _manager.Connect(_address, _port, _connectionKey);
    }

    public void Disconnect()
    {
        LiteNetPeer? peer = _peer;
        _peer = null;
        _manager.Stop(true);
        if (peer != null)
        {
            Disconnected?.Invoke();
        }
    }

    public void Poll() => _manager.PollEvents();

    public void Send(ReadOnlySpan<byte> frame)
    {
        if (_peer != null)
        {
            _peer.Send(frame, DeliveryMethod.ReliableOrdered);
            _pendingSend = true;
        }
    }

    public void Flush()
    {
        if (_pendingSend)
        {
            _pendingSend = false;
            _manager.TriggerUpdate();
        }
    }
}

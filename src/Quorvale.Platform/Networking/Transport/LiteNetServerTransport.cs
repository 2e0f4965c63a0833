using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Quorvale.Platform.Networking.Transport;

/// <summary>
/// The real server end: LiteNetLib on a UDP port, a reliable ordered channel for messages and
/// plain datagrams for latest-wins state. Its socket
/// thread only queues events; <see cref="Poll"/> raises them on the main loop, and
/// <see cref="Flush"/> wakes its send logic so frames leave at once instead of at its next tick.
/// </summary>
public sealed class LiteNetServerTransport : IServerTransport
{
    private readonly LiteNetSocket _socket;
    private readonly Dictionary<int, LiteNetPeer> _peers = [];
    private readonly string _address;
    private readonly int _port;
    private readonly string _connectionKey;
    private readonly int _maxConnections;

    public LiteNetServerTransport(string address, int port, string connectionKey, int maxConnections = 2000, int disconnectTimeoutMs = 10_000)
    {
        _address = address;
        _port = port;
        _connectionKey = connectionKey;
        _maxConnections = maxConnections;
        // Reliable packets wait in the pool for their acknowledgement: with the default of 1,000
        // for the whole server, a few hundred connections empty it and every send allocates.
        _socket = new LiteNetSocket(disconnectTimeoutMs, packetPoolSize: Math.Max(1000, maxConnections * 16));
        _socket.Listener.ConnectionRequestEvent += OnConnectionRequest;
        _socket.Listener.PeerConnectedEvent += peer =>
        {
            LiteNetSocket.Configure(peer);
            _peers[peer.Id] = peer;
            Connected?.Invoke(peer.Id);
        };
        _socket.Listener.PeerDisconnectedEvent += (peer, _) =>
        {
            if (_peers.Remove(peer.Id))
            {
                Disconnected?.Invoke(peer.Id);
            }
        };
        _socket.Listener.NetworkReceiveEvent += (peer, reader, _) =>
        {
            if (_peers.ContainsKey(peer.Id))
            {
                FrameReceived?.Invoke(peer.Id, LiteNetSocket.FrameOf(reader));
            }
        };
    }

    public event Action<int>? Connected;

    public event Action<int, ArraySegment<byte>>? FrameReceived;

    public event Action<int>? Disconnected;

    public bool IsActive => _socket.Manager.IsRunning;

    /// <summary>The port actually bound (useful when 0 asked the system for a free one).</summary>
    public int LocalPort => _socket.Manager.LocalPort;

    /// <exception cref="ListenException">The port is taken, the address is not this machine's, or the system refused.</exception>
    public void Start()
    {
        if (_socket.Manager.IsRunning)
        {
            // Opened early (a server checks its port before it starts anything else).
            return;
        }
        LiteNetLogRelay.Install();
        IPAddress ip = IPAddress.Parse(_address);
        // Asked for one IPv4 address, the port is opened on that address only; on every address
        // it is opened for IPv6 as well. (One socket also lets the receive thread block on it
        // instead of polling two.)
        _socket.Manager.IPv6Enabled = ip.Equals(IPAddress.Any);
        if (!_socket.Manager.Start(ip, IPAddress.IPv6Any, _port))
        {
            _socket.Manager.Stop(false);
            throw new ListenException("the game port", _address, _port, ListenException.Probe(ip, _port, SocketType.Dgram, ProtocolType.Udp) ?? ListenFailure.Refused);
        }
    }

    public void Stop()
    {
        _socket.Manager.Stop(true);
        _peers.Clear();
    }

    public void Poll() => _socket.Poll();

    public void Send(int connectionId, ReadOnlySpan<byte> frame)
    {
        if (_peers.TryGetValue(connectionId, out LiteNetPeer? peer))
        {
            peer.Send(frame, DeliveryMethod.ReliableOrdered);
        }
    }

    public void SendUnreliable(int connectionId, ReadOnlySpan<byte> frame)
    {
        if (_peers.TryGetValue(connectionId, out LiteNetPeer? peer))
        {
            peer.Send(frame, DeliveryMethod.Unreliable);
        }
    }

    public int UnreliableFrameLimit(int connectionId) =>
        _peers.TryGetValue(connectionId, out LiteNetPeer? peer) ? peer.GetMaxSinglePacketSize(DeliveryMethod.Unreliable) : 1024;

    public int ReliableBacklog(int connectionId) =>
        _peers.TryGetValue(connectionId, out LiteNetPeer? peer) ? peer.GetPacketsCountInReliableQueue(true) : 0;

    public void Disconnect(int connectionId, string reason)
    {
        if (_peers.Remove(connectionId, out LiteNetPeer? peer))
        {
            byte[] data = System.Text.Encoding.UTF8.GetBytes(reason);
            _socket.Manager.DisconnectPeer(peer, data.Length <= 200 ? data : data[..200]);
            Disconnected?.Invoke(connectionId);
        }
    }

    public void Flush() => _socket.Flush();

    public void Disconnect(int connectionId)
    {
        if (_peers.Remove(connectionId, out LiteNetPeer? peer))
        {
            peer.Disconnect();
            Disconnected?.Invoke(connectionId);
        }
    }

    /// <summary>Round-trip time of a connection as the transport measures it, in milliseconds.</summary>
    public int RoundTripMs(int connectionId) => _peers.TryGetValue(connectionId, out LiteNetPeer? p) ? p.RoundTripTime : 0;

    private void OnConnectionRequest(LiteConnectionRequest request)
    {
        if (_socket.Manager.ConnectedPeersCount >= _maxConnections)
        {
            request.Reject();
            return;
        }
        request.AcceptIfKey(_connectionKey);
    }
}

/*
 * Links a client to an in-process server through one inbox of events, which Poll replays in order.
 * A nonzero _connectionId marks the link as open: Connect takes it from the server, and Disconnect
 * or ServerDropped sets it back to zero. That state changes at once, while the matching events
 * wait for Poll. Frames sent by the client go straight to the server's Deliver.
 */
namespace Quorvale.Platform.Networking.Transport;

/// <summary>The client end of an in-process link to a <see cref="MemoryServerTransport"/>.</summary>
public sealed class MemoryClientTransport : IClientTransport
{
    private readonly MemoryServerTransport _server;
    private readonly Queue<(byte[]? Frame, MemoryEvent Kind)> _inbox = new();
    private int _connectionId;

    public MemoryClientTransport(MemoryServerTransport server) => _server = server;

    public event Action? Connected;

    public event Action<ArraySegment<byte>>? FrameReceived;

    public event Action? Disconnected;

    public bool IsConnected => _connectionId != 0;

    public string? DisconnectReason { get; internal set; }

    /// <summary>The id the server knows this link by (0 while not connected).</summary>
    public int ConnectionId => _connectionId;

    public void Connect()
    {
        if (_connectionId != 0)
        {
            return;
        }
        // Drops events left from an earlier link, so that Poll cannot report them as part of this
        // one.
        _inbox.Clear();
        _connectionId = _server.Accept(this);
        // An id of 0 from Accept means no link was made; the caller learns it as a Disconnected
        // event at the next Poll.
        _inbox.Enqueue((null, _connectionId != 0 ? MemoryEvent.Connected : MemoryEvent.Disconnected));
    }

    public void Disconnect()
    {
        if (_connectionId == 0)
        {
            return;
        }
        _server.ClientLeft(_connectionId);
        _connectionId = 0;
        _inbox.Enqueue((null, MemoryEvent.Disconnected));
    }

    public void Poll()
    {
        int count = _inbox.Count;
        for (int i = 0; i < count && _inbox.Count > 0; i++)
        {
            (byte[]? frame, MemoryEvent kind) = _inbox.Dequeue();
            switch (kind)
            {
                case MemoryEvent.Connected:
                    Connected?.Invoke();
                    break;
                // Once the id is 0, waiting frames match no case and are discarded: with two
                // frames queued when ServerDropped runs, Poll raises only Disconnected.
                case MemoryEvent.Data when _connectionId != 0:
                    FrameReceived?.Invoke(frame!);
                    break;
                case MemoryEvent.Disconnected:
                    Disconnected?.Invoke();
                    break;
            }
        }
    }

    public void Send(ReadOnlySpan<byte> frame)
    {
        if (_connectionId != 0)
        {
            _server.Deliver(_connectionId, frame.ToArray());
        }
    }

    public void Flush()
    {
    }

    internal void Deliver(byte[] frame)
    {
        if (_connectionId != 0)
        {
            // The array is queued without a copy, so its content must stay unchanged until Poll
            // has handed it on.
            _inbox.Enqueue((frame, MemoryEvent.Data));
        }
    }

    internal void ServerDropped()
    {
        if (_connectionId == 0)
        {
            return;
        }
        _connectionId = 0;
        _inbox.Enqueue((null, MemoryEvent.Disconnected));
    }
}

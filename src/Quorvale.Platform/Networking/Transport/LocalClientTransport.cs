/*
 * Carries frames between a host's server and its own client through two queues, one per direction.
 * Poll raises the client's events and drains the frames bound for it, while PollServerSide hands
 * the client's frames to the server. Connect and Disconnect inform the server within the call, and
 * _connected gates both queues.
 */
namespace Quorvale.Platform.Networking.Transport;

/// <summary>
/// The in-memory pair between a host's server and its own client in the same scene. Frames are
/// copied into a queue on each side and handled at that side's next receive step.
/// </summary>
internal sealed class LocalClientTransport : IClientTransport
{
    public const int ConnectionId = -1;

    private readonly NetworkServer _server;
    private readonly Queue<byte[]> _toClient = new();
    private readonly Queue<byte[]> _toServer = new();
    private bool _connected;
    private bool _connectPending;
    private bool _disconnectPending;

    public LocalClientTransport(NetworkServer server) => _server = server;

    public event Action? Connected;

    public event Action<ArraySegment<byte>>? FrameReceived;

    public event Action? Disconnected;

    public bool IsConnected => _connected;

    public void Connect()
    {
        if (_connected)
        {
            return;
        }
        _connected = true;
        // The server learns of the link within this call, but Connected waits for the next Poll,
        // which raises it ahead of the frames.
        _connectPending = true;
        _server.LocalClientConnected(this);
    }

    public void Disconnect()
    {
        if (!_connected)
        {
            return;
        }
        _connected = false;
        _toServer.Clear();
        _toClient.Clear();
        _server.LocalClientLeft();
        Disconnected?.Invoke();
    }

    public void Poll()
    {
        if (_connectPending)
        {
            _connectPending = false;
            Connected?.Invoke();
        }
        // Fixing the count first leaves frames queued by a handler for the next Poll: with 3
        // waiting and 2 added meanwhile, 3 are handled and 2 stay. The queue is tested again on
        // each pass because a handler may call Disconnect, which empties it.
        int count = _toClient.Count;
        for (int i = 0; i < count && _connected && _toClient.Count > 0; i++)
        {
            FrameReceived?.Invoke(_toClient.Dequeue());
        }
        if (_disconnectPending)
        {
            _disconnectPending = false;
            Disconnected?.Invoke();
        }
    }

    public void Send(ReadOnlySpan<byte> frame)
    {
        if (_connected)
        {
            _toServer.Enqueue(frame.ToArray());
        }
    }

    public void Flush()
    {
    }

    internal void DeliverToClient(ReadOnlySpan<byte> frame)
    {
        if (_connected)
        {
            _toClient.Enqueue(frame.ToArray());
        }
    }

    internal void PollServerSide()
    {
        int count = _toServer.Count;
        for (int i = 0; i < count && _connected && _toServer.Count > 0; i++)
        {
            _server.LocalClientFrame(_toServer.Dequeue());
        }
    }

    /// <summary>The server closed the local connection.</summary>
    internal void DropFromServer()
    {
        if (!_connected)
        {
            return;
        }
        _connected = false;
        _toServer.Clear();
        // Unlike Disconnect, which raises the event itself, a drop by the server is reported from
        // Poll, after its frame loop. That loop stops as soon as _connected is false.
        _disconnectPending = true;
    }

    internal void ServerStopped() => DropFromServer();
}

namespace Quorvale.Platform.Networking.Transport;

/// <summary>
/// An in-process server end: <see cref="MemoryClientTransport"/>s connect to it directly. Frames
/// are copied into queues and delivered at the receiver's next poll, so two scenes stepped in
/// turn behave like two processes on a lossless link. Serves the host's own client and tests.
/// </summary>
public sealed class MemoryServerTransport : IServerTransport
{
    private readonly Dictionary<int, MemoryClientTransport> _clients = [];
    private readonly Queue<(int Id, byte[]? Frame, MemoryEvent Kind)> _inbox = new();
    private int _nextId = 1;

    public event Action<int>? Connected;

    public event Action<int, ArraySegment<byte>>? FrameReceived;

    public event Action<int>? Disconnected;

    public bool IsActive { get; private set; }

    public void Start() => IsActive = true;

    public void Stop()
    {
        foreach (MemoryClientTransport client in _clients.Values.ToArray())
        {
            client.ServerDropped();
        }
        _clients.Clear();
        _inbox.Clear();
        IsActive = false;
    }

    public void Poll()
    {
        // Events raised here may enqueue more (a reply to self); those wait for the next poll.
        int count = _inbox.Count;
        for (int i = 0; i < count && _inbox.Count > 0; i++)
        {
            (int id, byte[]? frame, MemoryEvent kind) = _inbox.Dequeue();
            switch (kind)
            {
                case MemoryEvent.Connected:
                    Connected?.Invoke(id);
                    break;
                case MemoryEvent.Data when _clients.ContainsKey(id):
                    FrameReceived?.Invoke(id, frame!);
                    break;
                case MemoryEvent.Disconnected:
                    Disconnected?.Invoke(id);
                    break;
            }
        }
    }

    public void Send(int connectionId, ReadOnlySpan<byte> frame)
    {
        if (_clients.TryGetValue(connectionId, out MemoryClientTransport? client))
        {
            client.Deliver(frame.ToArray());
        }
    }

    /// <summary>
    /// When set, unreliable frames are kept here instead of delivered, so a test can lose them or
    /// hand them over late and out of order (<see cref="DeliverHeld"/>).
    /// </summary>
    public List<(int ConnectionId, byte[] Frame)>? HeldUnreliable { get; set; }

    /// <summary>Unreliable frames sent so far (held or delivered).</summary>
    public int UnreliableFramesSent { get; private set; }

    public void SendUnreliable(int connectionId, ReadOnlySpan<byte> frame)
    {
        UnreliableFramesSent++;
        if (HeldUnreliable != null)
        {
            HeldUnreliable.Add((connectionId, frame.ToArray()));
            return;
        }
        Send(connectionId, frame);
    }

    /// <summary>Delivers a held unreliable frame now (it arrives at the client's next poll).</summary>
    public void DeliverHeld(int index)
    {
        (int id, byte[] frame) = HeldUnreliable![index];
        if (_clients.TryGetValue(id, out MemoryClientTransport? client))
        {
            client.Deliver(frame);
        }
    }

    /// <summary>Per connection, the reliable backlog a test wants the server to see.</summary>
    public Dictionary<int, int> Backlog { get; } = [];

    public int ReliableBacklog(int connectionId) => Backlog.GetValueOrDefault(connectionId);

    public string? LastDisconnectReason { get; private set; }

    public void Disconnect(int connectionId, string reason)
    {
        LastDisconnectReason = reason;
        if (_clients.TryGetValue(connectionId, out MemoryClientTransport? client))
        {
            client.DisconnectReason = reason;
        }
        Disconnect(connectionId);
    }

    public void Flush()
    {
    }

    public void Disconnect(int connectionId)
    {
        if (_clients.Remove(connectionId, out MemoryClientTransport? client))
        {
            client.ServerDropped();
            _inbox.Enqueue((connectionId, null, MemoryEvent.Disconnected));
        }
    }

    internal int Accept(MemoryClientTransport client)
    {
        if (!IsActive)
        {
            return 0;
        }
        int id = _nextId++;
        _clients.Add(id, client);
        _inbox.Enqueue((id, null, MemoryEvent.Connected));
        return id;
    }

    internal void Deliver(int connectionId, byte[] frame)
    {
        if (_clients.ContainsKey(connectionId))
        {
            _inbox.Enqueue((connectionId, frame, MemoryEvent.Data));
        }
    }

    internal void ClientLeft(int connectionId)
    {
        if (_clients.Remove(connectionId))
        {
            _inbox.Enqueue((connectionId, null, MemoryEvent.Disconnected));
        }
    }
}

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

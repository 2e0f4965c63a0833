using Quorvale.Platform.Engine;
using Quorvale.Platform.Networking.Wire;

namespace Quorvale.Platform.Networking;

/// <summary>Handles one message, its code already read; the segment is the whole message.</summary>
internal delegate void RawMessageHandler(NetworkConnection connection, NetworkReader reader, ArraySegment<byte> message);

/// <summary>
/// Splits received frames into messages and runs the handler of each code. Everything a peer
/// sends passes through here: a frame over the size limit, a length that runs past the frame, an
/// unknown code or a read error drops the rest of the frame and closes that connection with one
/// warning line; an authenticated-only message on a connection that has not authenticated closes
/// it too. A failing handler is logged and the loop goes on.
/// </summary>
internal sealed class MessageDispatcher
{
    private readonly Dictionary<ushort, Entry> _handlers = [];
    private readonly NetworkReader _reader = new();
    private readonly string _side;

    public MessageDispatcher(string side) => _side = side;

    public void Register(string typeName, RawMessageHandler handler, bool requireAuthentication)
    {
        ushort code = NetworkMessageCodes.Enter(typeName);
        _handlers[code] = new Entry(typeName, handler, requireAuthentication);
    }

    public void Register<T>(Action<NetworkConnection, T> handler, bool requireAuthentication)
        where T : struct, INetworkMessage<T>
    {
        ArgumentNullException.ThrowIfNull(handler);
        string name = typeof(T).Name;
        if (NetworkMessageCodes.Enter(name) != T.Code)
        {
            throw new InvalidOperationException($"{name} declares code {T.Code}, but its name gives {name.GetStableHashCode16()}.");
        }
        Register(name, (c, r, _) => handler(c, T.Read(r)), requireAuthentication);
    }

    public bool Unregister(ushort code) => _handlers.Remove(code);

    public void HandleFrame(NetworkConnection connection, ArraySegment<byte> frame, int maxFrameSize)
    {
        if (frame.Count > maxFrameSize)
        {
            Fault(connection, $"sent a frame of {frame.Count} bytes, more than the limit {maxFrameSize}");
            return;
        }
        int offset = 0;
        while (offset < frame.Count && connection.IsOpen)
        {
            if (frame.Count - offset < sizeof(ushort) * 2)
            {
                Fault(connection, "sent a truncated frame");
                return;
            }
            int length = frame[offset] | frame[offset + 1] << 8;
            offset += sizeof(ushort);
            if (length < sizeof(ushort) || length > frame.Count - offset)
            {
                Fault(connection, $"sent a message length {length} that does not fit the frame");
                return;
            }
            ArraySegment<byte> message = frame.Slice(offset, length);
            offset += length;
            if (!HandleMessage(connection, message))
            {
                return;
            }
        }
    }

    private bool HandleMessage(NetworkConnection connection, ArraySegment<byte> message)
    {
        _reader.SetBuffer(message);
        ushort code = _reader.ReadUShort();
        if (!_handlers.TryGetValue(code, out Entry entry))
        {
            Fault(connection, $"sent unknown message code {code}");
            return false;
        }
        if (entry.RequireAuthentication && !connection.IsAuthenticated)
        {
            Fault(connection, $"sent {entry.Name} before it was authenticated");
            return false;
        }
        try
        {
            entry.Handler(connection, _reader, message);
        }
        catch (WireFormatException e)
        {
            Fault(connection, $"sent a malformed {entry.Name}: {e.Message}");
            return false;
        }
        catch (Exception e)
        {
            Log.Error($"[{_side}] handling {entry.Name} from {connection} failed: {e}");
        }
        return true;
    }

    internal void Fault(NetworkConnection connection, string what)
    {
        if (!connection.IsOpen)
        {
            return;
        }
        Log.Warning($"[{_side}] {connection} {what}; disconnecting it");
        connection.Disconnect();
    }

    private readonly record struct Entry(string Name, RawMessageHandler Handler, bool RequireAuthentication);
}

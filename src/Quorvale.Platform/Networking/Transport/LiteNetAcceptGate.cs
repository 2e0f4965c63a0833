using System.Net;
using LiteNetLib;
using LiteNetLib.Layers;

namespace Quorvale.Platform.Networking.Transport;

/// <summary>
/// Closes a gap in how the library accepts a connection: it sends the accept first and only then
/// enters the new connection in its table, both on the main loop. A client that answers the accept
/// at once (its login) can reach the receive thread in between; the library then knows no such
/// connection, answers "peer not found" and drops the datagram, and the client gives the
/// connection up with its first reliable message lost. While the main loop accepts, this layer
/// holds back, on the receive thread, every datagram from an address the library does not know
/// yet, until the accept has finished and the connection is in the table.
/// </summary>
internal sealed class LiteNetAcceptGate() : PacketLayerBase(0)
{
    private readonly object _lock = new();
    private bool _accepting;
    private int _acceptingThread;

    /// <summary>Datagrams held back so far (for tests).</summary>
    public int Held { get; private set; }

    /// <summary>Called on the main loop as the accept leaves, before the library has entered the connection (for tests).</summary>
    public Action? AcceptLeaving { get; set; }

    /// <summary>Runs a connection request's answer with datagrams of unknown addresses held until it returns.</summary>
    public T Accept<T>(Func<T> accept)
    {
        lock (_lock)
        {
            _accepting = true;
            _acceptingThread = Environment.CurrentManagedThreadId;
        }
        try
        {
            return accept();
        }
        finally
        {
            lock (_lock)
            {
                _accepting = false;
                Monitor.PulseAll(_lock);
            }
        }
    }

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        // The receive thread passes the connection itself where it found one. (A datagram read on
        // the accepting thread itself, as in the library's manual mode, cannot be overtaken.)
        if (endPoint is LiteNetPeer || !Volatile.Read(ref _accepting) || Volatile.Read(ref _acceptingThread) == Environment.CurrentManagedThreadId)
        {
            return;
        }
        lock (_lock)
        {
            if (_accepting)
            {
                Held++;
            }
            while (_accepting)
            {
                Monitor.Wait(_lock);
            }
        }
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
        if (AcceptLeaving is { } leaving && Volatile.Read(ref _accepting) && _acceptingThread == Environment.CurrentManagedThreadId)
        {
            leaving();
        }
    }
}

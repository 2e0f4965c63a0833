using LiteNetLib;

namespace Quorvale.Platform.Networking.Transport;

/// <summary>
/// What both LiteNetLib ends share: the manager with the game's settings (pooled packets recycled,
/// the disconnect timeout, a 15 ms internal tick), its event listener, polling on the main loop,
/// and sends that wake the manager's send logic once per frame (<see cref="Flush"/>) instead of
/// waiting for its next tick.
/// </summary>
internal sealed class LiteNetSocket
{
    private bool _pendingSend;

    /// <param name="packetPoolSize">Pooled packets for the whole socket; none keeps the library's default.</param>
    public LiteNetSocket(int disconnectTimeoutMs, int? packetPoolSize = null)
    {
        Manager = new LiteNetManager(Listener)
        {
            AutoRecycle = true,
            DisconnectTimeout = disconnectTimeoutMs,
            UpdateTime = 15,
        };
        if (packetPoolSize is int size)
        {
            Manager.PacketPoolSize = size;
        }
    }

    public EventBasedLiteNetListener Listener { get; } = new();

    public LiteNetManager Manager { get; }

    public void Poll() => Manager.PollEvents();

    public void Send(LiteNetPeer peer, ReadOnlySpan<byte> frame, DeliveryMethod delivery)
    {
        peer.Send(frame, delivery);
        _pendingSend = true;
    }

    public void Flush()
    {
        if (_pendingSend)
        {
            _pendingSend = false;
            Manager.TriggerUpdate();
        }
    }

    /// <summary>The frame a receive event carries, without copying it.</summary>
    public static ArraySegment<byte> FrameOf(NetPacketReader reader) => new(reader.RawData, reader.UserDataOffset, reader.UserDataSize);
}

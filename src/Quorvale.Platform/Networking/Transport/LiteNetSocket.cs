using LiteNetLib;

namespace Quorvale.Platform.Networking.Transport;

/// <summary>
/// What both LiteNetLib ends share: the manager with the game's settings, its event listener,
/// polling on the main loop, and the send logic woken once per frame (<see cref="Flush"/>) so that
/// a frame's messages, records and acknowledgements leave together, merged into as few datagrams
/// as the path's packet size allows.
/// </summary>
/// <remarks>
/// Settings and why:
/// <list type="bullet">
/// <item>The send pass runs at <see cref="Flush"/>, once per frame (the server's on the library's
/// thread, woken, and otherwise only every <see cref="IdleUpdateMs"/>; a client's on its own
/// thread, see <see cref="Manual"/>). Everything queued in a frame, acknowledgements of what
/// arrived included, goes out in one pass instead of a pass every 15 ms that splits a
/// connection's frame from its records and sends acknowledgements on their own.</item>
/// <item>A reliable packet is sent again after <see cref="ResendFixedDelayMs"/> plus twice the round
/// trip: the other end acknowledges once per pass of its own (at most <see cref="IdleUpdateMs"/>
/// apart), so a shorter wait resends packets that were not lost.</item>
/// <item>The path's packet size is discovered (1,024 bytes at first, up to 1,432 where the path
/// allows), so a send fills fewer datagrams.</item>
/// <item>The library's keep-alive ping every <see cref="PingIntervalMs"/> rather than every second:
/// game traffic keeps a link alive, the ping only measures the round trip for resends.</item>
/// <item>The system's socket calls directly where the library supports them (no endpoint objects
/// per datagram).</item>
/// </list>
/// </remarks>
internal sealed class LiteNetSocket
{
    /// <summary>Milliseconds between two passes of the manager's send logic when no frame wakes it.</summary>
    public const int IdleUpdateMs = 50;

    /// <summary>Fixed part of the wait before a reliable packet is sent again (the library's default is 25).</summary>
    public const float ResendFixedDelayMs = 25 + IdleUpdateMs;

    /// <summary>Milliseconds between two of the library's own pings.</summary>
    public const int PingIntervalMs = 3000;

    private readonly System.Diagnostics.Stopwatch _sincePass = new();

    /// <param name="packetPoolSize">Pooled packets for the whole socket; none keeps the library's default.</param>
    /// <param name="manual">
    /// No threads of the library's: <see cref="Poll"/> reads the socket and <see cref="Flush"/>
    /// runs the send pass, both on the caller's thread (the manager must then be started in its
    /// manual mode).
    /// </param>
    public LiteNetSocket(int disconnectTimeoutMs, int? packetPoolSize = null, bool manual = false)
    {
        Manual = manual;
        Manager = new LiteNetManager(Listener)
        {
            AutoRecycle = true,
            DisconnectTimeout = disconnectTimeoutMs,
            UpdateTime = IdleUpdateMs,
            PingInterval = PingIntervalMs,
            MtuDiscovery = true,
            UseNativeSockets = true,
        };
        if (packetPoolSize is int size)
        {
            Manager.PacketPoolSize = size;
        }
    }

    /// <summary>Polled and passed on the caller's thread instead of the library's.</summary>
    public bool Manual { get; }

    public EventBasedLiteNetListener Listener { get; } = new();

    public LiteNetManager Manager { get; }

    public void Poll() => Manager.PollEvents();

    /// <summary>Gives a new link the game's resend wait.</summary>
    public static void Configure(LiteNetPeer peer) => peer.ResendFixedDelay = ResendFixedDelayMs;

    /// <summary>
    /// Runs the send pass now (manual) or wakes the library's thread to run it: what this frame
    /// queued leaves, with the acknowledgements of what arrived since the last pass. Called once
    /// per frame whether or not anything was queued.
    /// </summary>
    public void Flush()
    {
        if (!Manual)
        {
            Manager.TriggerUpdate();
            return;
        }
        float elapsed = _sincePass.IsRunning ? (float)_sincePass.Elapsed.TotalMilliseconds : 0f;
        _sincePass.Restart();
        Manager.ManualUpdate(elapsed);
    }

    /// <summary>The frame a receive event carries, without copying it.</summary>
    public static ArraySegment<byte> FrameOf(NetPacketReader reader) => new(reader.RawData, reader.UserDataOffset, reader.UserDataSize);
}

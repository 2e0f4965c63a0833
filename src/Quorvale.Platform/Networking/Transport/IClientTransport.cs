namespace Quorvale.Platform.Networking.Transport;

/// <summary>
/// The connecting end of a reliable ordered byte-frame link, polled like
/// <see cref="IServerTransport"/>.
/// </summary>
public interface IClientTransport
{
    event Action? Connected;

    event Action<ArraySegment<byte>>? FrameReceived;

    event Action? Disconnected;

    bool IsConnected { get; }

    void Connect();

    void Disconnect();

    void Poll();

    void Send(ReadOnlySpan<byte> frame);

    void Flush();

    /// <summary>What the server said when it closed the link, if it said anything (read after <see cref="Disconnected"/>).</summary>
    string? DisconnectReason => null;
}

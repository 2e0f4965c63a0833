using System.Net;
using System.Net.Sockets;

namespace Quorvale.LoadTest;

/// <summary>
/// HTTP clients for the identity stand-in that only ever reach 127.0.0.1, whatever address a
/// request names. The identity service allows a few sign-ups per peer address and minute, so
/// bots spread their sign-ups over source addresses of the loopback range (127.0.0.2 and up,
/// which Linux routes to the loopback device): the target stays 127.0.0.1.
/// </summary>
public static class LoopbackHttp
{
    /// <summary>Sign-ups each source address takes, below the service's limit per minute.</summary>
    public const int BotsPerSourceAddress = 4;

    /// <summary>The loopback source address of bot <paramref name="index"/>.</summary>
    public static IPAddress SourceFor(int index)
    {
        int n = 2 + index / BotsPerSourceAddress;
        return new IPAddress([127, (byte)(n >> 16), (byte)(n >> 8), (byte)n]);
    }

    public static HttpClient Create(Uri webBase, IPAddress source)
    {
        if (!IPAddress.IsLoopback(source))
        {
            throw new ArgumentException("only loopback source addresses", nameof(source));
        }
        var handler = new SocketsHttpHandler
        {
            UseProxy = false,
            ConnectCallback = async (context, token) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    socket.Bind(new IPEndPoint(source, 0));
                    await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, context.DnsEndPoint.Port), token).ConfigureAwait(false);
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        };
        return new HttpClient(handler) { BaseAddress = webBase, Timeout = TimeSpan.FromSeconds(60) };
    }
}

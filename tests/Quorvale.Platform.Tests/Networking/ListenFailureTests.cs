/*
 * Checks how opening a listener fails, on the UDP game transport and the TCP web host alike. The
 * two theories drive both kinds through Listen, which opens a listener and closes it at once, and
 * Occupy holds a port beforehand to provoke a clash. The last test uses the transport directly,
 * because it needs the same instance to start a second time.
 */
using System.Net;
using System.Net.Sockets;
using Quorvale.Platform.Networking;
using Quorvale.Platform.Networking.Transport;
using Quorvale.Platform.Services.Http;

namespace Quorvale.Platform.Tests.Networking;

/// <summary>A port that cannot be opened is reported as one <see cref="ListenException"/> with a one-line reason, for the game port and the web port alike.</summary>
public sealed class ListenFailureTests
{
    public enum Port
    {
        Game,
        Web,
    }

    private static void Listen(Port which, string address, int port)
    {
        if (which == Port.Game)
        {
            var transport = new LiteNetServerTransport(address, port, "key");
            // When Start throws, as the theories expect, Stop is not reached; it only releases a
            // port that did open.
            transport.Start();
            transport.Stop();
        }
        else
        {
            HttpServiceHost.Start(IPAddress.Parse(address), port, _ => { }).Dispose();
        }
    }

    // Holds a free loopback port of the kind the listener needs, as another program would.
    private static Socket Occupy(Port which)
    {
        // UDP and TCP number their ports separately, so the blocker has to use the listener's own
        // protocol: a TCP socket on the same number would not stop a UDP bind.
        Socket socket = which == Port.Game
            ? new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp)
            : new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 makes the system pick a free port, which callers then read back from
        // LocalEndPoint.
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        // Only the stream socket can listen; for a datagram socket the bind alone holds the port.
        if (which == Port.Web)
        {
            socket.Listen();
        }
        return socket;
    }

    [Theory]
    [InlineData(Port.Game, "the game port")]
    [InlineData(Port.Web, "the web port")]
    public void ATakenPortNamesTheAddressAndSaysItIsTaken(Port which, string what)
    {
        using Socket other = Occupy(which);
        int port = ((IPEndPoint)other.LocalEndPoint!).Port;
        ListenException e = Assert.Throws<ListenException>(() => Listen(which, "127.0.0.1", port));
        Assert.Equal(ListenFailure.PortTaken, e.Failure);
        Assert.Equal($"{what} 127.0.0.1:{port} is already taken by another program (another server?)", e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Theory]
    [InlineData(Port.Game)]
    [InlineData(Port.Web)]
    public void AnAddressOfAnotherMachineIsNotLocal(Port which)
    {
        // A documentation-range address (no machine has it); binding sends nothing.
        ListenException e = Assert.Throws<ListenException>(() => Listen(which, "192.0.2.77", 0));
        Assert.Equal(ListenFailure.AddressNotLocal, e.Failure);
        Assert.Contains("192.0.2.77", e.Message, StringComparison.Ordinal);
        Assert.Contains("not an address of this machine", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AFailedStartLeavesThePortFreeForTheNextTry()
    {
        using Socket other = Occupy(Port.Game);
        int port = ((IPEndPoint)other.LocalEndPoint!).Port;
        var transport = new LiteNetServerTransport("127.0.0.1", port, "key");
        Assert.Throws<ListenException>(transport.Start);
        // Frees the port in the middle of the test; the second Dispose at the end of the using
        // scope does nothing.
        other.Dispose();
        // The same instance has to open the port now, so the failed attempt must not have left it
        // half started.
        transport.Start();
        Assert.Equal(port, transport.LocalPort);
        transport.Stop();
    }
}

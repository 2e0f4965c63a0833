using System.Net;
using System.Net.Sockets;
using Quorvale.Platform.Networking.Transport;

namespace Quorvale.Platform.Tests.Networking;

/// <summary>
/// The LiteNetLib ends as the game runs them: which sockets the game port takes, the datagram
/// size growing to what the path allows, the client end's events all raised from its poll, and
/// the timed observer rebuild sending its spawns with a send of state rather than on their own.
/// </summary>
[Collection(NetworkingCollection.Name)]
public sealed class LiteNetTransportTests
{
    private static bool CanBind(AddressFamily family, IPAddress address, int port)
    {
        using var socket = new Socket(family, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            socket.Bind(new IPEndPoint(address, port));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    [Theory]
    [InlineData("127.0.0.1", false)]
    [InlineData("0.0.0.0", true)]
    public void The_game_port_takes_its_IPv6_side_only_when_it_listens_on_every_address(string address, bool takesIPv6)
    {
        var server = new LiteNetServerTransport(address, 0, "key");
        server.Start();
        try
        {
            Assert.False(CanBind(AddressFamily.InterNetwork, IPAddress.Loopback, server.LocalPort));
            Assert.Equal(!takesIPv6, CanBind(AddressFamily.InterNetworkV6, IPAddress.IPv6Loopback, server.LocalPort));
        }
        finally
        {
            server.Stop();
        }
    }

    /// <summary>A server end and a client end connected to it, pumped together.</summary>
    private sealed class Link : IDisposable
    {
        public Link(string serverAddress, string clientAddress)
        {
            Server = new LiteNetServerTransport(serverAddress, 0, "key");
            Server.Start();
            Client = new LiteNetClientTransport(clientAddress, Server.LocalPort, "key");
            Server.Connected += c => Id = c;
            Client.FrameReceived += f => Received.Add(f.Count);
            Client.Connect();
            Pump.Until(() => Id >= 0 && Client.IsConnected, Frame, $"a client over {clientAddress} to be connected");
        }

        public LiteNetServerTransport Server { get; }

        public LiteNetClientTransport Client { get; }

        public int Id { get; private set; } = -1;

        /// <summary>Sizes of the frames the client received.</summary>
        public List<int> Received { get; } = [];

        public void Frame()
        {
            Server.Poll();
            Client.Poll();
            Server.Flush();
            Client.Flush();
        }

        public void Dispose()
        {
            Client.Disconnect();
            Server.Stop();
        }
    }

    [Fact]
    public void A_server_on_every_address_lets_a_client_in_over_IPv6()
    {
        using var link = new Link("0.0.0.0", "::1");
        Assert.True(link.Client.IsConnected);
    }

    [Fact]
    public void Datagrams_grow_past_the_first_packet_size_where_the_path_allows_and_arrive_whole()
    {
        using var link = new Link("127.0.0.1", "127.0.0.1");
        int first = link.Server.UnreliableFrameLimit(link.Id);
        Assert.True(first < 1024, $"a new link starts below the first packet size, had {first}");

        // Loopback carries the largest packets the library knows: the limit steps up to them.
        Pump.Until(() => link.Server.UnreliableFrameLimit(link.Id) > first, link.Frame, "the datagram size to grow", TimeSpan.FromSeconds(20));
        int grown = link.Server.UnreliableFrameLimit(link.Id);
        byte[] frame = new byte[grown];
        frame.AsSpan().Fill(7);
        link.Server.SendUnreliable(link.Id, frame);
        Pump.Until(() => link.Received.Contains(grown), link.Frame, $"a datagram of {grown} bytes");
    }

    [Fact]
    public void The_client_end_raises_a_failed_connection_in_a_poll_though_its_send_pass_finds_it()
    {
        // A socket that never answers: the connection requests go unanswered until the library
        // gives up, which it finds in the send pass (Flush); the event still comes from Poll.
        using var silent = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        silent.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var client = new LiteNetClientTransport("127.0.0.1", ((IPEndPoint)silent.LocalEndPoint!).Port, "key");
        bool polling = false;
        var raised = new List<bool>();
        client.Disconnected += () => raised.Add(polling);
        try
        {
            client.Connect();
            Pump.Until(() => raised.Count > 0, () =>
            {
                polling = true;
                client.Poll();
                polling = false;
                client.Flush();
            }, "the failed connection to be reported", TimeSpan.FromSeconds(20));
            Assert.Equal([true], raised);
            Assert.False(client.IsConnected);
        }
        finally
        {
            client.Disconnect();
        }
        Assert.Single(raised);
    }
}

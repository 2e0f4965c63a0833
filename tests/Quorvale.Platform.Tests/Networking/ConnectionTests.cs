/*
 * Checks the life of a connection between a server and its clients: login, message delivery, the
 * table of message codes, clean-up after a disconnect, and clock synchronisation. NetWorld holds
 * the server and the client sides, and messages sent in a test take effect as world.Step advances
 * frames, so asserts on the far side come after a few steps. TestAuthenticator decides the login;
 * given a null client name it leaves a client connected but not authenticated.
 */
using Quorvale.Platform.Engine;
using Quorvale.Platform.Networking;

namespace Quorvale.Platform.Tests.Networking;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, which matters here
/// because message codes are entered in a static table.
/// </summary>
[Collection(NetworkingCollection.Name)]
public sealed class ConnectionTests
{
    [Theory]
    [InlineData("good", true)]
    [InlineData("bad", false)]
    public void The_server_accepts_or_rejects_the_login(string name, bool accepted)
    {
        using var world = new NetWorld(serverAuthenticator: new TestAuthenticator());
        var connected = new List<NetworkConnection>();
        world.Server.Connected += connected.Add;
        NetWorld.Side a = world.AddClient(authenticator: new TestAuthenticator(name));
        world.Step(2);

        Assert.Equal(accepted, a.Transport.IsConnected);
        // Connected is raised for an accepted login, so a rejected client leaves neither an event
        // nor an entry in Connections.
        Assert.Equal(accepted ? 1 : 0, connected.Count);
        Assert.Equal(accepted ? 1 : 0, world.Server.Connections.Count);
        if (accepted)
        {
            Assert.Equal("good", connected[0].AuthenticationData);
        }
    }

    [Fact]
    public void An_authenticated_only_message_before_authentication_closes_the_connection()
    {
        using var world = new NetWorld(serverAuthenticator: new TestAuthenticator());
        var chats = new List<int>();
        world.Server.RegisterHandler<TestChatMsg>((_, m) => chats.Add(m.Value));
        // Opened before the message is sent, so that the line logged on refusal is captured.
        using var log = new Log.Capture();
        NetWorld.Side silent = world.AddClient(ready: false, authenticator: new TestAuthenticator(clientName: null));
        Assert.True(silent.Transport.IsConnected);

        silent.Client.Connection!.Send(new TestChatMsg(1));
        world.Step(3);

        Assert.Empty(chats);
        Assert.False(silent.Transport.IsConnected);
        Assert.Empty(world.Server.Connections);
        Assert.Single(log.Lines, l => l.Text.Contains("TestChatMsg before it was authenticated", StringComparison.Ordinal));
    }

    [Fact]
    public void The_client_side_also_refuses_authenticated_only_messages_before_its_login_was_accepted()
    {
        using var world = new NetWorld(serverAuthenticator: new TestAuthenticator());
        var chats = new List<int>();
        NetWorld.Side silent = world.AddClient(ready: false, authenticator: new TestAuthenticator(clientName: null));
        silent.Client.RegisterHandler<TestChatMsg>(m => chats.Add(m.Value));

        // The server lists the connection before its login is accepted, which is why Single finds
        // it here.
        world.Server.Connections.Values.Single().Send(new TestChatMsg(5));
        world.Step(3);

        Assert.Empty(chats);
        Assert.False(silent.Client.IsActive);
    }

    [Fact]
    public void Messages_reach_their_handlers_in_both_directions()
    {
        using var world = new NetWorld();
        var onServer = new List<int>();
        var onClient = new List<int>();
        world.Server.RegisterHandler<TestChatMsg>((_, m) => onServer.Add(m.Value));
        NetWorld.Side a = world.AddClient();
        a.Client.RegisterHandler<TestChatMsg>(m => onClient.Add(m.Value));

        a.Client.Send(new TestChatMsg(1));
        a.Client.Send(new TestChatMsg(2));
        world.Server.SendToAll(new TestChatMsg(3));
        world.Step(2);

        Assert.Equal([1, 2], onServer);
        Assert.Equal([3], onClient);
    }

    [Fact]
    public void The_code_table_refuses_two_names_with_one_code_and_names_both()
    {
        (string a, string b) = CodeCollision.Find(i => $"Msg{i}");
        // The first name takes the code; the second has the same 16-bit code, so entering it must
        // throw. CheckDistinct applies the same rule to a list of names.
        NetworkMessageCodes.Enter(a);
        var e = Assert.Throws<InvalidOperationException>(() => NetworkMessageCodes.Enter(b));
        Assert.Contains(a, e.Message, StringComparison.Ordinal);
        Assert.Contains(b, e.Message, StringComparison.Ordinal);
        Assert.Throws<InvalidOperationException>(() => NetworkMessageCodes.CheckDistinct([b, a]));
        NetworkMessageCodes.CheckDistinct(NetworkMessageCodes.LayerMessageNames);
        // Counts distinct codes independently, so the check does not rest on CheckDistinct alone.
        Assert.Equal(NetworkMessageCodes.LayerMessageNames.Count, NetworkMessageCodes.LayerMessageNames.Select(n => n.GetStableHashCode16()).Distinct().Count());
    }

    [Fact]
    public void Disconnecting_destroys_the_objects_the_connection_owned_everywhere()
    {
        using var world = new NetWorld();
        NetWorld.Side a = world.AddClient();
        NetWorld.Side b = world.AddClient();
        TestHero player = world.AddPlayer(a);
        // The id is kept because the object is gone by the time both sides are searched for it.
        uint id = player.NetId;
        Assert.NotNull(b.Client.Find(id));

        a.Client.Disconnect();
        // The steps let the server notice the disconnect, destroy the player, and pass that on to
        // the other client.
        world.Step(3);

        Assert.Null(world.Server.Find(id));
        Assert.True(player.GameObject.IsDestroyed);
        Assert.Null(b.Client.Find(id));
        Assert.Empty(a.Client.Spawned);
    }

    [Fact]
    public void Network_time_converges_on_the_server_clock_with_a_round_trip()
    {
        using var world = new NetWorld(serverClockStart: 1000);
        NetWorld.Side a = world.AddClient(clockStart: 5);
        world.Step(120);

        // The clocks start 995 seconds apart, so a client that returned its raw clock would fail
        // the two-frame tolerance.
        double error = Math.Abs(a.Client.Time - world.Server.Time);
        Assert.True(error < 2 * NetWorld.Frame, $"client time is {error:F4} s off");
        // The lower bound rules out a round trip that was not measured and stayed at zero.
        Assert.InRange(a.Client.RoundTripTime, NetWorld.Frame / 2, 4 * NetWorld.Frame);
        // Without this, two times stuck at zero would pass the error check.
        Assert.True(world.Server.Time > 1.9);
    }
}

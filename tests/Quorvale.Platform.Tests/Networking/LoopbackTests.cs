/*
 * Runs one server and two clients over real UDP sockets and system clocks, through a single
 * scenario: connect, ready, spawn, state updates, remote calls and clock agreement. Since time is
 * real, the test counts no frames: RunUntil keeps ticking the scenes until a condition holds, and
 * the asserts follow. Later steps build on earlier ones, as when health goes from 77 to 55, so
 * their order matters.
 */
using Quorvale.Platform.Engine;
using Quorvale.Platform.Networking;
using Quorvale.Platform.Networking.Transport;

namespace Quorvale.Platform.Tests.Networking;

[Collection(NetworkingCollection.Name)]
public sealed class LoopbackTests
{
    [Fact]
    public void A_server_and_two_clients_over_real_udp_on_loopback()
    {
        ComponentTypes.Register(typeof(TestHero));
        ComponentTypes.Register(typeof(TestOwnerState));
        var settings = new NetworkSettings { ViewRange = 0, Address = "127.0.0.1", Port = 0, PingInterval = 0.2f };
        TemplateLibrary templates = NetWorld.MakeTemplates();
        var serverScene = new Scene(new SystemClock());
        var serverTransport = new LiteNetServerTransport(settings.Address, 0, settings.ConnectionKey);
        NetworkServer server = serverScene.AddSystem(new NetworkServer(serverTransport, templates, settings));
        server.Start();
        var scenes = new List<Scene> { serverScene };
        // Needs a started server, because it reads the port the system chose from LocalPort. The
        // scene joins the list before the connection completes, so that Frame ticks it while
        // RunUntil waits.
        NetworkClient Connect()
        {
            var scene = new Scene(new SystemClock());
            NetworkClient c = scene.AddSystem(new NetworkClient(new LiteNetClientTransport("127.0.0.1", serverTransport.LocalPort, settings.ConnectionKey), templates, settings));
            scenes.Add(scene);
            c.Connect();
            return c;
        }
        void Frame()
        {
            foreach (Scene s in scenes)
            {
                s.Tick();
            }
        }
        void RunUntil(Func<bool> done, string what) => Pump.Until(done, Frame, what);

        try
        {
            NetworkClient owner = Connect();
            NetworkClient other = Connect();
            // Waits for both ends, as a client and the server need not see the connection complete
            // in the same frame.
            RunUntil(() => owner.IsConnected && other.IsConnected && server.Connections.Count == 2, "both connections");
            owner.Ready();
            other.Ready();
            RunUntil(() => server.Connections.Values.All(c => c.IsReady), "ready");

            NetworkConnection ownerConn = server.Connections.Values.First();
            GameObject obj = templates.Instantiate(serverScene, "TestPlayer");
            server.AddPlayerForConnection(ownerConn, obj);
            TestHero player = obj.GetComponent<TestHero>()!;
            // A provisional guess, swapped below if the player turns out to belong to the other
            // client.
            NetworkClient ownerClient = owner;
            NetworkClient otherClient = other;
            RunUntil(() => owner.Find(player.NetId) != null && other.Find(player.NetId) != null, "spawn");
            if (owner.LocalPlayer == null)
            {
                // The first connection the server saw may be the other client's.
                (ownerClient, otherClient) = (other, owner);
            }
            TestHero onOwner = ownerClient.Find(player.NetId)!.GameObject.GetComponent<TestHero>()!;
            TestHero onOther = otherClient.Find(player.NetId)!.GameObject.GetComponent<TestHero>()!;
            Assert.True(onOwner.IsLocalPlayer && onOwner.IsOwned);
            Assert.False(onOther.IsOwned);

            player.health = 77;
            // Adding 1 and 2 and then removing index 0 leaves [2], with RemoveAt as the last
            // operation the clients should record.
            player.Numbers.Add(1);
            player.Numbers.Add(2);
            player.Numbers.RemoveAt(0);
            TestOwnerState secret = obj.GetComponent<TestOwnerState>()!;
            secret.gold = 500;
            RunUntil(() => onOwner.health == 77 && onOther.health == 77 && onOther.Numbers.Count == 1 && onOwner.GetComponent<TestOwnerState>()!.gold == 500, "updates");
            Assert.Equal([2], onOther.Numbers);
            Assert.Equal(SyncOperation.RemoveAt, onOther.ListEvents[^1].Op);
            // Gold is private to the owner. The check comes after the owner has received 500, so a
            // zero here is not merely an update still awaited on every client.
            Assert.Equal(0, onOther.GetComponent<TestOwnerState>()!.gold);

            using (var log = new Log.Capture())
            {
                onOther.CmdSetHealth(1);
                // Waiting for the refusal in the log shows that the command did reach the server;
                // without it, health could still be 77 only because nothing had arrived yet.
                RunUntil(() => log.Contains("does not own it"), "the non-owner's command to be dropped");
                Assert.Equal(77, player.health);
            }
            onOwner.CmdSetHealth(55);
            RunUntil(() => player.health == 55, "the owner's command");

            player.RpcShout("hi");
            player.TargetNote(null, 3, "you");
            RunUntil(() => onOwner.Shouts.Count == 1 && onOther.Shouts.Count == 1 && onOwner.Notes.Count == 1, "calls");
            Assert.Empty(onOther.Notes);

            // The client's estimate of server time must come within 20 ms, and a round trip must
            // have been measured, before its range is checked.
            RunUntil(() => Math.Abs(ownerClient.Time - server.Time) < 0.02 && ownerClient.RoundTripTime > 0, "time");
            Assert.InRange(ownerClient.RoundTripTime, 0, 0.1);
        }
        finally
        {
            // The first scene is the server's and has no NetworkClient, so it is skipped. Clients
            // leave while the server still runs.
            foreach (Scene s in scenes.Skip(1))
            {
                s.GetSystem<NetworkClient>()!.Disconnect();
            }
            server.Stop();
        }
    }
}

/*
 * Measures a full round trip through real UDP sockets, with server and client living in one
 * process as two separate scenes. Setup walks the connection through its stages in order
 * (connected, ready, player spawned, player known to the client), and each stage must be seen
 * before the next begins. Nothing here advances either scene except Until, so both the setup and
 * the benchmark make progress only while it is polling.
 */
using BenchmarkDotNet.Attributes;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Networking;
using Quorvale.Platform.Networking.Transport;

namespace Quorvale.Bench.Networking;

/// <summary>
/// One small command from the owning client and the owner call it answers with, over
/// LiteNetLib on 127.0.0.1: both scenes are ticked in a tight loop until the answer arrives.
/// </summary>
public class LoopbackCommandBenchmarks
{
    private Scene _serverScene = null!;
    private Scene _clientScene = null!;
    private NetworkServer _server = null!;
    private NetworkClient _client = null!;
    private BenchEntity _mine = null!;
    private int _n;

    [GlobalSetup]
    public void Setup()
    {
        TemplateLibrary templates = BenchEntity.Templates();
        var settings = new NetworkSettings { ViewRange = 0 };
        _serverScene = new Scene(new SystemClock());
        // Port 0 lets the system pick a free port, so the client transport below can read
        // LocalPort only after Start has run.
        var serverTransport = new LiteNetServerTransport("127.0.0.1", 0, settings.ConnectionKey);
        _server = _serverScene.AddSystem(new NetworkServer(serverTransport, templates, settings));
        _server.Start();
        _clientScene = new Scene(new SystemClock());
        _client = _clientScene.AddSystem(new NetworkClient(new LiteNetClientTransport("127.0.0.1", serverTransport.LocalPort, settings.ConnectionKey), templates, settings));
        _client.Connect();
        Until(() => _client.IsConnected && _server.Connections.Count == 1);
        _client.Ready();
        Until(() => _server.Connections.Values.First().IsReady);
        GameObject player = templates.Instantiate(_serverScene, "BenchEntity");
        _server.AddPlayerForConnection(_server.Connections.Values.First(), player);
        Until(() => _client.LocalPlayer != null);
        _mine = _client.LocalPlayer!.GameObject.GetComponent<BenchEntity>()!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _client.Disconnect();
        _server.Stop();
    }

    [Benchmark(Description = "command and owner-call answer, loopback UDP")]
    public void RoundTrip()
    {
        // Each call waits for its own number, so the count sent and the count awaited stay in step
        // across iterations.
        int n = ++_n;
        _mine.CmdPing(n);
        Until(() => _mine.Pongs == n);
    }

    private void Until(Func<bool> done)
    {
        // The five-second limit turns a lost answer into an exception instead of an endless loop.
        // A condition that already holds returns without ticking.
        DateTime end = DateTime.UtcNow.AddSeconds(5);
        while (!done())
        {
            if (DateTime.UtcNow > end)
            {
                throw new TimeoutException("no answer on loopback");
            }
            _serverScene.Tick();
            _clientScene.Tick();
        }
    }
}

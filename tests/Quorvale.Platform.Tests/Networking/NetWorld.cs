using System.Numerics;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Networking;
using Quorvale.Platform.Networking.Transport;

namespace Quorvale.Platform.Tests.Networking;

/// <summary>Networking tests share process-wide flags and the remote-call table: they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class NetworkingCollection
{
    public const string Name = "Networking";
}

/// <summary>
/// A server scene and any number of client scenes on ManualClocks, linked by the in-memory
/// transport and stepped frame by frame in turn (server first).
/// </summary>
internal sealed class NetWorld : IDisposable
{
    public const double Frame = 1.0 / 60;

    /// <summary>Frames that cover the default sync interval, so a change made now has been sent.</summary>
    public const int SyncFrames = 8;

    public NetWorld(NetworkSettings? settings = null, NetworkAuthenticator? serverAuthenticator = null, double serverClockStart = 0)
    {
        ComponentTypes.Register(typeof(TestEntity));
        ComponentTypes.Register(typeof(TestHero));
        ComponentTypes.Register(typeof(TestOwnerState));
        ComponentTypes.Register(typeof(TestMover));
        Settings = settings ?? new NetworkSettings { ViewRange = 0 };
        Templates = MakeTemplates();
        ServerClock = new ManualClock { Now = serverClockStart };
        ServerScene = new Scene(ServerClock);
        ServerTransport = new MemoryServerTransport();
        Server = ServerScene.AddSystem(new NetworkServer(ServerTransport, Templates, Settings) { Authenticator = serverAuthenticator });
        Server.Start();
    }

    public NetworkSettings Settings { get; }

    public TemplateLibrary Templates { get; }

    public ManualClock ServerClock { get; }

    public Scene ServerScene { get; }

    public MemoryServerTransport ServerTransport { get; }

    public NetworkServer Server { get; }

    public List<Side> Clients { get; } = [];

    public static TemplateLibrary MakeTemplates()
    {
        var templates = new TemplateLibrary();
        templates.Add(new ObjectTemplate
        {
            Name = "TestPlayer",
            Components = [new() { Type = nameof(NetworkIdentity) }, new() { Type = nameof(TestHero) }, new() { Type = nameof(TestOwnerState) }],
        });
        templates.Add(new ObjectTemplate
        {
            Name = "TestMonster",
            Components = [new() { Type = nameof(NetworkIdentity) }, new() { Type = nameof(TestHero) }],
        });
        templates.Add(new ObjectTemplate
        {
            Name = "TestWalker",
            Components = [new() { Type = nameof(NetworkIdentity) }, new() { Type = nameof(TestMover) }],
        });
        return templates;
    }

    /// <summary>Connects a client and, unless told otherwise, steps until it is connected and ready.</summary>
    public Side AddClient(bool ready = true, NetworkAuthenticator? authenticator = null, double clockStart = 0)
    {
        var clock = new ManualClock { Now = clockStart };
        var scene = new Scene(clock);
        var transport = new MemoryClientTransport(ServerTransport);
        NetworkClient client = scene.AddSystem(new NetworkClient(transport, Templates, Settings) { Authenticator = authenticator });
        var side = new Side(scene, clock, client, transport);
        Clients.Add(side);
        client.Connect();
        Step(2);
        if (ready && client.IsConnected)
        {
            client.Ready();
            Step(2);
        }
        return side;
    }

    public NetworkConnection ConnectionOf(Side side) => Server.Connections[side.Transport.ConnectionId];

    /// <summary>Spawns a player object for a client and steps until it arrived.</summary>
    public TestHero AddPlayer(Side side, Vector3 position = default)
    {
        GameObject obj = Templates.Instantiate(ServerScene, "TestPlayer", position);
        Server.AddPlayerForConnection(ConnectionOf(side), obj);
        Step(2);
        return obj.GetComponent<TestHero>()!;
    }

    /// <summary>Builds a monster, lets <paramref name="before"/> set its state, then spawns it.</summary>
    public TestHero SpawnMonster(Vector3 position = default, NetworkConnection? owner = null, Action<TestHero>? before = null)
    {
        GameObject obj = Templates.Instantiate(ServerScene, "TestMonster", position);
        TestHero hero = obj.GetComponent<TestHero>()!;
        before?.Invoke(hero);
        Server.Spawn(obj, owner);
        return hero;
    }

    /// <summary>Spawns an object with a latest-wins record at a place.</summary>
    public TestMover SpawnWalker(Vector3 position = default, NetworkConnection? owner = null)
    {
        GameObject obj = Templates.Instantiate(ServerScene, "TestWalker", position);
        TestMover mover = obj.GetComponent<TestMover>()!;
        mover.At = (position.X, position.Y);
        Server.Spawn(obj, owner);
        return mover;
    }

    /// <summary>The client's copy of a server object, or null when it has none.</summary>
    public static T? CopyOn<T>(Side side, NetworkBehaviour serverSide)
        where T : class
        => side.Client.Find(serverSide.NetId)?.GameObject.GetComponent<T>();

    /// <summary>The messages of received frames as (code, whole message), in order.</summary>
    public static List<(ushort Code, byte[] Message)> Messages(IEnumerable<byte[]> frames)
    {
        var messages = new List<(ushort, byte[])>();
        foreach (byte[] f in frames)
        {
            int offset = 0;
            while (offset < f.Length)
            {
                int length = f[offset] | f[offset + 1] << 8;
                byte[] m = f[(offset + 2)..(offset + 2 + length)];
                messages.Add(((ushort)(m[0] | m[1] << 8), m));
                offset += 2 + length;
            }
        }
        return messages;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            ServerScene.Step(Frame);
            foreach (Side c in Clients)
            {
                c.Scene.Step(Frame);
            }
        }
    }

    public void Dispose()
    {
        foreach (Side c in Clients)
        {
            c.Client.Disconnect();
        }
        Server.Stop();
    }

    internal sealed record Side(Scene Scene, ManualClock Clock, NetworkClient Client, MemoryClientTransport Transport);
}

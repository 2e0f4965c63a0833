using System.Numerics;
using System.Text.Json;
using Quorvale.App;
using Quorvale.Common;
using Quorvale.Entities;
using Quorvale.Movement;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Navigation;
using Quorvale.Platform.Networking;
using Quorvale.Platform.Networking.Transport;
using Quorvale.Platform.Rendering;
using Quorvale.Presentation;

namespace Quorvale.Tests.Entities;

/// <summary>
/// A server scene and client scenes on ManualClocks joined by the in-memory transport, stepped
/// frame by frame (server first). Every scene has an open 40 × 40 walkable area so entities can
/// carry navigation agents. Templates: "Walker" (entity, agent, animator and the four texts as
/// children) and "Still" (entity only); a test may give its own walkable grid and add templates.
/// </summary>
internal sealed class EntityWorld : IDisposable
{
    public const double Frame = 1.0 / 30;

    /// <summary>Frames that cover the sync interval, so a change made now has arrived.</summary>
    public const int SyncFrames = 5;

    private readonly Func<NavGrid>? _grid;
    private readonly Action<Scene>? _scenes;

    /// <param name="scenes">Runs on the server's scene and on each client's scene as it is made (a test's presentation slots).</param>
    public EntityWorld(float viewRange = 0f, bool host = false, Func<NavGrid>? grid = null, Action<TemplateLibrary>? templates = null, Action<Scene>? scenes = null)
    {
        _grid = grid;
        _scenes = scenes;
        GameStartup.RegisterNetworking();
        ComponentTypes.Register(typeof(StepEntity));
        ComponentTypes.Register(typeof(TextRenderer));
        Settings = new NetworkSettings { ViewRange = viewRange };
        Templates = MakeTemplates();
        templates?.Invoke(Templates);
        ServerClock = new ManualClock();
        ServerScene = NewScene(ServerClock, _grid);
        _scenes?.Invoke(ServerScene);
        ServerTransport = new MemoryServerTransport();
        Server = ServerScene.AddSystem(new NetworkServer(ServerTransport, Templates, Settings));
        Server.Start();
        if (host)
        {
            Host = ServerScene.AddSystem(new NetworkClient(new MemoryClientTransport(ServerTransport), Templates, Settings));
            Host.ConnectHost(Server);
            Step(2);
            Host.Ready();
            Step(2);
        }
    }

    public NetworkSettings Settings { get; }

    public TemplateLibrary Templates { get; }

    public ManualClock ServerClock { get; }

    public Scene ServerScene { get; }

    public MemoryServerTransport ServerTransport { get; }

    public NetworkServer Server { get; }

    public NetworkClient? Host { get; }

    public List<Side> Clients { get; } = [];

    public Side AddClient()
    {
        var clock = new ManualClock();
        Scene scene = NewScene(clock, _grid);
        _scenes?.Invoke(scene);
        var transport = new MemoryClientTransport(ServerTransport);
        NetworkClient client = scene.AddSystem(new NetworkClient(transport, Templates, Settings));
        var side = new Side(scene, client, transport);
        Clients.Add(side);
        client.Connect();
        Step(2);
        client.Ready();
        Step(2);
        return side;
    }

    public NetworkConnection ConnectionOf(Side side) => Server.Connections[side.Transport.ConnectionId];

    /// <summary>Builds a template on the server, lets <paramref name="before"/> set its state, spawns it.</summary>
    public StepEntity Spawn(string template = "Walker", Vector2 at = default, NetworkConnection? owner = null, Action<StepEntity>? before = null)
    {
        GameObject obj = Templates.Instantiate(ServerScene, template, new Vector3(at, 0f));
        StepEntity entity = obj.GetComponent<StepEntity>()!;
        // No stamina, so the maximum health is exactly the authored base (stamina adds ten a point).
        entity._stamina = new LinearInt(0, 0);
        before?.Invoke(entity);
        Server.Spawn(obj, owner);
        return entity;
    }

    /// <summary>A player object for a client connection (so the connection has a position to observe from).</summary>
    public StepEntity AddPlayer(Side side, Vector2 at = default, string template = "Still", Action<StepEntity>? before = null)
    {
        GameObject obj = Templates.Instantiate(ServerScene, template, new Vector3(at, 0f));
        before?.Invoke(obj.GetComponent<StepEntity>()!);
        Server.AddPlayerForConnection(ConnectionOf(side), obj);
        Step(2);
        return obj.GetComponent<StepEntity>()!;
    }

    /// <summary>A new client and an entity spawned on the server, stepped until the client holds its copy.</summary>
    public (Side Client, StepEntity Entity, StepEntity Copy) SpawnSeenByNewClient(Action<StepEntity>? before = null)
    {
        Side client = AddClient();
        StepEntity entity = Spawn(before: before);
        Step(SyncFrames);
        return (client, entity, CopyOn(client, entity)!);
    }

    public static StepEntity? CopyOn(Side side, Entity serverSide) =>
        side.Client.Find(serverSide.NetId)?.GameObject.GetComponent<StepEntity>();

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
        Host?.Disconnect();
        Server.Stop();
    }

    /// <summary>A scene with the given walkable grid, else an open area of 40 × 40 units with the origin at the lower left.</summary>
    public static Scene NewScene(IClock clock, Func<NavGrid>? grid = null)
    {
        var scene = new Scene(clock);
        NavGrid cells = grid?.Invoke() ?? new NavGrid(80, 80, 0.5f, Vector2.Zero, (_, _) => true);
        scene.AddSystem(new NavSystem(new NavWorld(cells) { IterationsPerFrame = WorldNavigation.IterationsPerFrame }));
        return scene;
    }

    private static TemplateLibrary MakeTemplates()
    {
        var templates = new TemplateLibrary();
        templates.Add(new ObjectTemplate
        {
            Name = "Walker",
            Components =
            [
                new() { Type = nameof(NetworkIdentity) },
                new() { Type = nameof(StepEntity) },
                new() { Type = nameof(NavMeshAgent2D), Values = new() { ["speed"] = JsonSerializer.SerializeToElement(4f) } },
                new()
                {
                    Type = nameof(Animator),
                    Values = new() { ["parameters"] = JsonSerializer.SerializeToElement(new[] { new AnimatorParameter("MOVING", AnimatorParameterType.Bool) }) },
                },
            ],
            Children =
            [
                Text("NameOverlay"),
                Text("LevelOverlay"),
                Text("StunnedOverlay"),
                Text("LevelUpOverlay"),
            ],
        });
        templates.Add(new ObjectTemplate
        {
            Name = "Still",
            Components = [new() { Type = nameof(NetworkIdentity) }, new() { Type = nameof(StepEntity) }],
        });
        return templates;
    }

    private static ObjectTemplate Text(string name) => new() { Name = name, Components = [new() { Type = nameof(TextRenderer) }] };

    internal sealed record Side(Scene Scene, NetworkClient Client, MemoryClientTransport Transport);
}

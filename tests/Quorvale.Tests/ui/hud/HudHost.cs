/*
 * Builds a running server, a host client joined to it through an in-memory transport, a local
 * player with the given class and skills, and an interface. The constructor's order matters:
 * statics are reset, systems added, the server started, the client connected and made ready, and
 * the player filled before the connection receives it. Tests then change Me, call Step to advance
 * the world, interface and keys together, and read the outcome. Dispose ends the connection,
 * clears the statics and deletes the preferences file.
 */
using System.Numerics;
using Quorvale.Common;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Navigation;
using Quorvale.Platform.Networking;
using Quorvale.Platform.Networking.Transport;
using Quorvale.Platform.Physics2D;
using Quorvale.Platform.Rendering;
using Quorvale.Players;
using Quorvale.Skills;
using Quorvale.Tests.Players;

namespace Quorvale.Tests.UI.Hud;

/// <summary>
/// A host (server and its own client in one scene, with physics and an open field) whose local
/// player the heads-up display reads, and a headless interface on its own manual clock; both step
/// together. The player's commands travel to the server over the host's connection.
/// </summary>
internal sealed class HudHost : IDisposable
{
    public const double Frame = 1.0 / 30;

    public HudHost(string className = "Warrior", IEnumerable<ScriptableSkill>? skills = null)
    {
        // Static state outlives a host, so it is reset before anything is built on it and cleared
        // again in Dispose.
        PlayerTestWorld.ResetGameStatics([], skills ?? []);
        Templates = PlayerTestWorld.MakeTemplates();
        Scene = new Scene(new ManualClock(), new ScriptedRandom());
        WindowSession.In(Scene).Preferences = Preferences; // a window's preferences, a file of this host's own
        // A hundred cells of 0.5 starting at -25 make a field from -25 to 25 on both axes, with
        // every cell open.
        Scene.AddSystem(new NavSystem(new NavWorld(new NavGrid(100, 100, 0.5f, new Vector2(-25, -25), static (_, _) => true))));
        Physics = Scene.AddSystem(new Physics2DWorld());
        var settings = new NetworkSettings { ViewRange = 0 };
        var transport = new MemoryServerTransport();
        Server = Scene.AddSystem(new NetworkServer(transport, Templates, settings));
        Server.Start();
        Host = Scene.AddSystem(new NetworkClient(new MemoryClientTransport(transport), Templates, settings));
        Host.ConnectHost(Server);
        Step(2);
        Host.Ready();
        Step(2);
        WindowSession window = WindowSession.In(Scene);
        window.Ui = Ui.Root;
        window.Input = Keys;
        GameObject obj = Templates.Instantiate(Scene, "Player", Vector3.Zero);
        obj.Name = "Me";
        Me = obj.GetComponent<Player>()!;
        Me.className = className;
        Me.level = 5;
        // The list keeps the order in which the skills were passed, so a test can reach one by
        // position.
        foreach (ScriptableSkill s in skills ?? [])
        {
            Me.skills.Add(new Skill(s, 0));
        }
        for (int i = 0; i < 4; i++)
        {
            Me.inventory.Add(new Quorvale.Items.ItemSlot());
            Me.equipment.Add(new Quorvale.Items.ItemSlot());
        }
        Server.AddPlayerForConnection(Server.LocalConnection!, obj);
        Me.PrepareCharacterState(newCharacter: true);
        // Filled only after class, level and preparation are set, because the maximum is read at
        // this moment.
        Me.health = Me.healthMax;
        Me.mana = Me.manaMax;
        Step(4);
    }

    public UiFixture Ui { get; } = new();

    public ManualInputSource Keys { get; } = new();

    public Scene Scene { get; }

    /// <summary>The preferences of the host's window.</summary>
    public Preferences Preferences { get; } = new(Path.Combine(Path.GetTempPath(), "quorvale-hud-test-" + Guid.NewGuid().ToString("N") + ".json"));

    public Physics2DWorld Physics { get; }

    public NetworkServer Server { get; }

    public NetworkClient Host { get; }

    public TemplateLibrary Templates { get; }

    public Player Me { get; }

    /// <summary>Steps the world and the interface by whole frames.</summary>
    public void Step(int frames = 1)
    {
        // The interface steps after the world and so reads this frame's state. The keys move on
        // last, so a press made before the call still counts while both run.
        for (int i = 0; i < frames; i++)
        {
            Scene.Step(Frame);
            Ui.Step(Frame);
            Keys.NextFrame();
        }
    }

    /// <summary>
    /// Rounds to whole frames: 5.4 s becomes 162 steps.
    /// </summary>
    public void StepSeconds(double seconds) => Step((int)Math.Round(seconds / Frame));

    public TestMonster AddMonster(Vector2 at, Quorvale.Entities.EntityKind kind = Quorvale.Entities.EntityKind.Monster, int health = -1)
    {
        GameObject obj = Templates.Instantiate(Scene, "TestMonster", new Vector3(at, 0));
        obj.Tag = "Monster";
        TestMonster m = obj.GetComponent<TestMonster>()!;
        m.testKind = kind;
        Server.Spawn(obj);
        // A negative argument means full health, which leaves 0 free for placing a dead monster.
        m.health = health < 0 ? m.healthMax : health;
        return m;
    }

    public void Dispose()
    {
        Host.Disconnect();
        Server.Stop();
        PlayerTestWorld.ClearGameStatics();
        File.Delete(Preferences.FilePath);
    }
}

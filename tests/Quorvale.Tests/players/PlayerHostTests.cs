/*
 * Runs players over an in-memory network and checks what each side ends up seeing: damage, buffs,
 * owner-only values, notices, sounds and saved bars. The constructor brings up the server, then
 * the host's client, then the remote one, and a test adds players with AddPlayer, acts on a server
 * object or on the copy that CopyOnRemote finds, calls Step and asserts. The host's client lives
 * in the server's scene and shares its objects, while the remote has a scene and copies of its
 * own. Player registries and skill definitions are static, so the constructor resets them, Dispose
 * clears them, and the shared collection keeps these tests from running beside others that use
 * them.
 */
using System.Numerics;
using Quorvale.Common;
using Quorvale.Entities;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Navigation;
using Quorvale.Platform.Networking;
using Quorvale.Platform.Networking.Transport;
using Quorvale.Platform.Rendering;
using Quorvale.Players;
using Quorvale.Presentation;
using Quorvale.Protocol;
using Quorvale.Skills;
using Quorvale.Tests.Common;

namespace Quorvale.Tests.Players;

/// <summary>
/// A host (server with its own client) and one remote client, headless: two players and a
/// monster-like entity; one player hits the other through its commands.
/// </summary>
[Collection(nameof(DefinitionsCollection))]
public sealed class PlayerHostTests : IDisposable
{
    /// <summary>
    /// Seconds per step: Step(3) passes 0.1 s and Step(30) one second, which is how the frame
    /// counts below relate to cast times.
    /// </summary>
    private const double Frame = 1.0 / 30;
    /// <summary>
    /// The 0.5 s cast spans 15 frames, long enough for a test to catch the caster in the middle of
    /// it.
    /// </summary>
    private readonly StrikeSkill _strike = new() { name = "Strike", learnDefault = true, castTime = new(0.5f, 0f), strikeDamage = new(30, 0) };
    private readonly TargetBuffSkill _ward = new() { name = "Ward", buffTime = new(-1f, 0f) };
    private readonly Scene _serverScene;
    /// <summary>
    /// Nullable because the constructor already calls Step while only the server's scene exists.
    /// </summary>
    private readonly Scene? _remoteScene;
    private readonly NetworkServer _server;
    private readonly NetworkClient _host;
    private readonly NetworkClient _remote;
    /// <summary>
    /// Kept as a field because its ConnectionId is the key under which the tests find the remote's
    /// connection on the server.
    /// </summary>
    private readonly MemoryClientTransport _remoteTransport;
    private readonly TemplateLibrary _templates;
    /// <summary>
    /// The GUID gives every test instance its own file, so saved bars from one run can't be read by
    /// another.
    /// </summary>
    private readonly Preferences _preferences = new(Path.Combine(Path.GetTempPath(), "quorvale-host-test-" + Guid.NewGuid().ToString("N") + ".json"));

    public PlayerHostTests()
    {
        PlayerTestWorld.ResetGameStatics([], [_strike, _ward]);
        _templates = PlayerTestWorld.MakeTemplates();
        var settings = new NetworkSettings { ViewRange = 0 };
        var serverTransport = new MemoryServerTransport();
        _serverScene = NewScene(new ScriptedRandom { Fallback = 0.5f });
        // Set before any player exists, so that what the host's player saves goes to the temporary
        // file that Dispose deletes.
        WindowSession.In(_serverScene).Preferences = _preferences; // the host's window
        _server = _serverScene.AddSystem(new NetworkServer(serverTransport, _templates, settings));
        _server.Start();
        _host = _serverScene.AddSystem(new NetworkClient(new MemoryClientTransport(serverTransport), _templates, settings));
        _host.ConnectHost(_server);
        // Connecting and readying are separated by steps on both clients, so that the connection
        // is processed before Ready is called on it.
        Step(2);
        _host.Ready();
        Step(2);
        _remoteScene = NewScene(new SeededRandom(1));
        Scene remoteScene = _remoteScene;
        _remoteTransport = new MemoryClientTransport(serverTransport);
        _remote = remoteScene.AddSystem(new NetworkClient(_remoteTransport, _templates, settings));
        _remote.Connect();
        Step(2);
        _remote.Ready();
        Step(2);
    }

    /// <summary>
    /// Clients leave before the server stops, and the statics are cleared only after that, since
    /// shutting down may still touch players. File.Delete accepts a file that was never written.
    /// </summary>
    public void Dispose()
    {
        _remote.Disconnect();
        _host.Disconnect();
        _server.Stop();
        PlayerTestWorld.ClearGameStatics();
        File.Delete(_preferences.FilePath);
    }

    /// <summary>A scene with an open walkable area of 50 × 50 units round the origin.</summary>
    internal static Scene NewScene(IRandomSource random)
    {
        var scene = new Scene(new ManualClock(), random);
        // 100 cells of 0.5 units make 50 units a side, and the corner at (-25, -25) centres them
        // on the origin.
        scene.AddSystem(new NavSystem(new NavWorld(new NavGrid(100, 100, 0.5f, new Vector2(-25, -25), static (_, _) => true))));
        return scene;
    }

    /// <summary>
    /// Advances both scenes in lockstep, the server's first, so the remote's turn comes after the
    /// server's work of the same round.
    /// </summary>
    private void Step(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            _serverScene.Step(Frame);
            _remoteScene?.Step(Frame);
        }
    }

    /// <summary>
    /// Name, class and the skill are set before the object is handed to its connection, so the
    /// player enters the network complete. Strike becomes skill 0, the index the commands use.
    /// Health is filled afterwards, and the four steps give the remote time to build its copy.
    /// </summary>
    private Player AddPlayer(string name, NetworkConnection owner, Vector2 at)
    {
        GameObject obj = _templates.Instantiate(_serverScene, "Player", new Vector3(at, 0));
        obj.Name = name;
        Player p = obj.GetComponent<Player>()!;
        p.className = "Warrior";
        p.skills.Add(new Skill(_strike, 0));
        _server.AddPlayerForConnection(owner, obj);
        p.health = p.healthMax;
        Step(4);
        return p;
    }

    /// <summary>
    /// Matches the two sides by network id. The result is null if the remote has no object with
    /// that id or the object lacks the component.
    /// </summary>
    private T? CopyOnRemote<T>(NetworkBehaviour serverSide)
        where T : class => _remote.Find(serverSide.NetId)?.GameObject.GetComponent<T>();

    /// <summary>
    /// Plays one whole fight: spawn, hit, synchronisation, then ownership of commands. The attacker
    /// belongs to the host and the victim to the remote, so each check can compare an owner's view
    /// with a stranger's.
    /// </summary>
    [Fact]
    public void A_hit_through_the_commands_reaches_the_right_clients_with_buffs_and_owner_state()
    {
        NetworkConnection remoteConnection = _server.Connections[_remoteTransport.ConnectionId];
        Player attacker = AddPlayer("Attacker", _server.LocalConnection!, new Vector2(0, 0));
        Player victim = AddPlayer("Victim", remoteConnection, new Vector2(1, 0));
        GameObject monsterObj = _templates.Instantiate(_serverScene, "TestMonster", new Vector3(3, 0, 0));
        _server.Spawn(monsterObj);
        TestMonster monster = monsterObj.GetComponent<TestMonster>()!;
        monster.health = monster.healthMax;
        Step(4);

        // Both clients live in this process and share the local-player static; each knows its own.
        Assert.True(attacker.IsLocalPlayer);
        Assert.Same(attacker, Player.onlinePlayers["Attacker"]);
        Player remoteVictim = CopyOnRemote<Player>(victim)!;
        Player remoteAttacker = CopyOnRemote<Player>(attacker)!;
        Assert.NotNull(CopyOnRemote<TestMonster>(monster));
        Assert.True(remoteVictim.IsLocalPlayer);

        // Both sides of the arena are player-versus-player ground.
        attacker.inPvpZone = victim.inPvpZone = true;
        victim.lastRespawnTime = -100; // past its respawn protection
        int before = victim.health;
        attacker.CmdSetTarget(victim.Identity);
        attacker.CmdUseSkill(0, new Vector2(1, 0));
        // Three frames are 0.1 s, still inside the 0.5 s cast; the next twenty bring the total to
        // about 0.77 s, past its end.
        Step(3);
        Assert.Equal(Entity.CASTING, attacker.state);
        Step(20);
        Assert.Equal(Entity.IDLE, attacker.state);
        Assert.True(victim.health < before);
        Assert.Equal(victim.health, remoteVictim.health);
        Assert.Equal(1, _strike.applied);

        // Buffs and owner-only state: each client sees what it may.
        victim.buffs.Add(new Buff(attacker.NetId, _ward, 1, _server.Time));
        victim.talentPoint = 9;
        victim.quests.Add(new Quest { hash = 5 });
        attacker.talentPoint = 7;
        attacker.quests.Add(new Quest { hash = 6 });
        Step(6);
        Assert.Single(remoteVictim.buffs);
        Assert.Equal(9, remoteVictim.talentPoint);
        Assert.Single(remoteVictim.quests);
        Assert.Equal(0, remoteAttacker.talentPoint);
        Assert.Empty(remoteAttacker.quests);
        Assert.Equal(7, attacker.talentPoint); // the host shares the server's object

        // A command on someone else's player does nothing; on one's own it runs.
        remoteAttacker.CmdIncreaseStrength();
        remoteVictim.CmdIncreaseStrength();
        Step(4);
        Assert.Equal(0, attacker.strengthBase);
        Assert.Equal(1, victim.strengthBase);
    }

    /// <summary>
    /// The name registry must point to the newer object as soon as it spawns. Destroying the older
    /// one may then remove an entry only if it is its own, or the player who came back would vanish
    /// from the list.
    /// </summary>
    [Fact]
    public void A_relogged_name_stays_online_when_the_old_object_goes()
    {
        NetworkConnection remoteConnection = _server.Connections[_remoteTransport.ConnectionId];
        Player first = AddPlayer("Same", remoteConnection, Vector2.Zero);
        GameObject second = _templates.Instantiate(_serverScene, "Player");
        second.Name = "Same";
        _server.Spawn(second);
        Step(2);
        Player newer = second.GetComponent<Player>()!;
        Assert.Same(newer, Player.onlinePlayers["Same"]);
        _server.Destroy(first.GameObject);
        Step(2);
        Assert.Same(newer, Player.onlinePlayers["Same"]);
    }

    /// <summary>
    /// The same refusal is reached in two ways: a plain CanAttack call on the server must stay
    /// silent, while the attacker's own cast request must bring back one message.
    /// </summary>
    [Fact]
    public void The_level_rule_tells_the_attacker_only_from_its_cast_request()
    {
        NetworkConnection remoteConnection = _server.Connections[_remoteTransport.ConnectionId];
        Player attacker = AddPlayer("Low", remoteConnection, Vector2.Zero);
        Player other = AddPlayer("High", _server.LocalConnection!, new Vector2(1, 0));
        attacker.level = 50;
        other.level = 75;
        attacker.inOpenPvpZone = other.inOpenPvpZone = true;
        other.lastRespawnTime = -100;
        attacker.lastPvpTime = other.lastPvpTime = -100; // no recent fight between them
        // Both windows write to one list, so a message that also reached the other client would
        // show up as a second entry.
        var shown = new List<string>();
        PlayerPresentation.In(_remoteScene!).ShowSoftPopup = (_, text) => shown.Add(text);
        PlayerPresentation.In(_serverScene).ShowSoftPopup = (_, text) => shown.Add(text);
        Assert.False(attacker.CanAttack(other));
        Step(4);
        Assert.Empty(shown);

        Player remoteAttacker = CopyOnRemote<Player>(attacker)!;
        // Goes through the remote's copies, so the target and the cast request travel as commands
        // from the attacker's own client.
        remoteAttacker.CmdSetTarget(CopyOnRemote<Player>(other)!.Identity);
        remoteAttacker.CmdUseSkill(0, new Vector2(1, 0));
        Step(6);
        Assert.Equal([Entity.TooLowLevelText], shown);
        // -1 means no skill is being cast: the request was refused, not merely commented on.
        Assert.Equal(-1, attacker.currentSkill);
    }

    /// <summary>
    /// A null clip means that no sound is expected, and an empty text that no popup is. Colour
    /// bytes are divided by 255: 51, 102 and 153 become 0.2, 0.4 and 0.6.
    /// </summary>
    [Theory]
    [InlineData("loot", "loot", "")]
    [InlineData("seasonal", "hohoho", "")]
    [InlineData("coins", "coins", "")]
    [InlineData("trumpet", "trumpet", "soft: Hear ye (0.2, 0.4, 0.6, 1)")]
    [InlineData("territory", null, "territory: Eastmarch (1, 0, 0.2, 1)")]
    public void The_servers_notices_reach_only_the_owner_with_the_clip_its_template_names(string notice, string? clip, string shown)
    {
        NetworkConnection remoteConnection = _server.Connections[_remoteTransport.ConnectionId];
        Player owner = AddPlayer("Herald", remoteConnection, Vector2.Zero);
        AddPlayer("Bystander", _server.LocalConnection!, new Vector2(2, 0));
        GameSounds remoteSounds = _remoteScene!.AddSystem(new GameSounds(AudioDevice.Silent(), "none"));
        GameSounds hostSounds = _serverScene.AddSystem(new GameSounds(AudioDevice.Silent(), "none"));
        Player copy = CopyOnRemote<Player>(owner)!;
        // Pins the clip names that the template gives the copy; the rows above rely on them, such
        // as "hohoho" for the seasonal notice.
        Assert.Equal(("loot", "trumpet", "hohoho", "coins"), (copy.lootSound, copy.trumpetSound, copy.hohochristmas, copy.coinsSound));
        var seen = new List<string>();
        static string Rgba(Color c) => $"({c.r:0.##}, {c.g:0.##}, {c.b:0.##}, {c.a:0.##})";
        // Listening in both scenes makes a popup at the bystander fail the test too.
        foreach (Scene scene in new[] { _remoteScene!, _serverScene })
        {
            PlayerPresentation shows = PlayerPresentation.In(scene);
            shows.ShowSoftPopup = (c, text) => seen.Add($"soft: {text} {Rgba(c)}");
            shows.ShowTerritoryPopup = (c, text) => seen.Add($"territory: {text} {Rgba(c)}");
        }
        switch (notice)
        {
            case "loot": owner.TargetLootSound(null); break;
            case "seasonal": owner.TargethohohoSound(null); break;
            case "coins": owner.TargetCoinsSound(null); break;
            case "trumpet": owner.TargetSoftPopupWithTrumpet(null, 51, 102, 153, "Hear ye"); break;
            case "territory": owner.TargetTerritoryPopup(null, 255, 0, 51, "Eastmarch"); break;
        }
        Step(4);
        Assert.Equal(clip, remoteSounds.LastPlayed);
        Assert.Equal(shown.Length == 0 ? [] : [shown], seen);
        Assert.Null(hostSounds.LastPlayed); // the host's own player heard nothing
    }

    /// <summary>
    /// Saving happens as the object is destroyed, so the slots are filled first and the file is
    /// looked at only afterwards.
    /// </summary>
    [Fact]
    public void Destroying_the_local_player_saves_both_bars_and_clears_it()
    {
        Player p = AddPlayer("Keeper", _server.LocalConnection!, Vector2.Zero);
        Assert.Same(p, Player.localPlayer);
        Assert.Equal(p.NormalAttackSkill, p.skillbar[0].reference);
        p.skillbar[1].reference = "Strike";
        p.itembar[0] = "Potion";
        // The window saved a setting meanwhile: the bars go into the same copy and keep it.
        _preferences.SetInt("Zoom", 3);
        _preferences.Save();
        _server.Destroy(p.GameObject);
        Step(2);
        Assert.Null(Player.localPlayer);
        // A fresh Preferences reads from the disk, so values that were merely held in memory would
        // not pass. The keys join the player's name, the bar and the slot index.
        var saved = new Preferences(_preferences.FilePath);
        Assert.Equal("Strike", saved.GetString("Keeper_skillbar2_1"));
        Assert.Equal("Potion", saved.GetString("Keeper_itembar_0"));
        Assert.Equal(3, saved.GetInt("Zoom"));
        Assert.False(Player.onlinePlayers.ContainsKey("Keeper"));
    }
}

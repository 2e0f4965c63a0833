/*
 * Tests how zone markers on trigger colliders turn into flags on entities, and which popups the
 * local player gets for them. Each test places a 4 by 4 box with marker components, moves or
 * spawns an entity, steps the physics world and reads the flags. Two tests also call the ZoneFlags
 * handlers directly, to reach cases that stepping does not isolate. The last test installs the
 * zones of the real world map and checks that the player's spawn point lies in the safe town.
 */
using System.Numerics;
using Quorvale.Common;
using Quorvale.Entities;
using Quorvale.Movement;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Physics2D;
using Quorvale.Players;
using Quorvale.Tests.Common;
using Quorvale.Tests.Players;
using Quorvale.Zones;

namespace Quorvale.Tests.Zones;

/// <summary>Zone flags from trigger enters and exits, the messages of the local player, and the world map's zones.</summary>
[Collection(nameof(DefinitionsCollection))]
public sealed class ZoneFlagTests : IDisposable
{
    private readonly PlayerTestWorld _w = new();
    /// <summary>
    /// Collects colour and text of each popup in order, so a test can check that exactly one came,
    /// or none.
    /// </summary>
    private readonly List<(Color, string)> _popups = [];

    public ZoneFlagTests()
    {
        // Trigger enters and exits come from the physics system, so it has to be in the scene
        // before the first step.
        _w.Scene.AddSystem(new Physics2DWorld());
        PlayerPresentation.In(_w.Scene).ShowSoftPopup = (c, text) => _popups.Add((c, text));
    }

    public void Dispose()
    {
        _w.Dispose();
    }

    private GameObject Zone(Vector2 center, bool trigger, params Type[] markers)
    {
        GameObject obj = _w.Scene.CreateObject("zone");
        obj.Transform.Position = new Vector3(center, 0);
        var box = obj.AddComponent<BoxCollider2D>();
        // A zone centred at (10, 10) covers 8 to 12 on both axes, so the tests' other positions
        // near (0, 0) are well outside it.
        box.Size = new Vector2(4, 4);
        box.IsTrigger = trigger;
        // Several markers can share one collider, which is how a single trigger sets more than one
        // flag.
        foreach (Type t in markers)
        {
            obj.AddComponent(t);
        }
        return obj;
    }

    private static void MoveTo(Entity e, Vector2 p)
    {
        // The agent and the transform are put on the same point, so neither still holds the old
        // position when the next step runs.
        e.GetComponent<NavMeshAgent2D>()!.Warp(p);
        e.Transform.Position = new Vector3(p, 0);
    }

    /// <summary>
    /// Attribute arguments must be constants, so the theory passes flag names and this maps them to
    /// properties. An unknown name throws, so a typo fails the test instead of reading as a cleared
    /// flag.
    /// </summary>
    private static bool Flag(Entity e, string flag) => flag switch
    {
        "inSafeZone" => e.inSafeZone,
        "inPvpZone" => e.inPvpZone,
        "inOpenPvpZone" => e.inOpenPvpZone,
        "inVillage" => e.inVillage,
        "inFootball" => e.inFootball,
        "inCTF" => e.inCTF,
        "inPetArena" => e.inPetArena,
        "inPvpGuildZone" => e.inPvpGuildZone,
        _ => throw new ArgumentException(flag),
    };

    [Theory]
    [InlineData(typeof(SafeZone), "inSafeZone", null)]
    [InlineData(typeof(PVPZone), "inPvpZone", "PVP Area")]
    [InlineData(typeof(OpenPVPZone), "inOpenPvpZone", "Open PVP Area")]
    [InlineData(typeof(VillageZone), "inVillage", null)]
    [InlineData(typeof(FootballZone), "inFootball", null)]
    [InlineData(typeof(CTFZone), "inCTF", null)]
    [InlineData(typeof(PetArenaManager), "inPetArena", null)]
    [InlineData(typeof(PvpGuildZone), "inPvpGuildZone", "PVP Guild Area")]
    public void Each_marker_sets_its_flag_on_entry_tells_the_local_player_and_clears_it_on_exit(Type marker, string flag, string? message)
    {
        Zone(new Vector2(10, 10), trigger: true, marker);
        Player me = _w.SpawnPlayer("Me", at: new Vector2(0, 0));
        // Popups are meant for the local player only, so without this line the rows that expect a
        // message would fail.
        Player.localPlayer = me;
        _w.Step(0.1);
        // A first step outside the zone proves that the flag starts cleared and that the later
        // change comes from entering.
        Assert.False(Flag(me, flag));
        MoveTo(me, new Vector2(10, 10));
        _w.Step(0.1);
        Assert.True(Flag(me, flag));
        // Compares the whole list: a null message means no popup at all, and otherwise exactly one
        // with this colour and text.
        Assert.Equal(message == null ? [] : [(ZoneFlags.PopupColor, message)], _popups);
        MoveTo(me, new Vector2(0, 0));
        _w.Step(0.1);
        // The capture-the-flag flag is cleared by the server, which this is.
        Assert.False(Flag(me, flag));
        Assert.Equal(new Color(214 / 255f, 68 / 255f, 43 / 255f, 1f), ZoneFlags.PopupColor);
    }

    [Fact]
    public void Another_player_walking_into_a_pvp_area_sets_its_flag_here_but_shows_nothing()
    {
        Zone(new Vector2(10, 10), trigger: true, typeof(PVPZone));
        Player.localPlayer = _w.SpawnPlayer("Me", at: new Vector2(0, 0));
        // Spawned apart from the local player, then moved alone, so any popup could only come from
        // the other player's entry.
        Player other = _w.SpawnPlayer("Other", at: new Vector2(0, 1));
        MoveTo(other, new Vector2(10, 10));
        _w.Step(0.1);
        Assert.True(other.inPvpZone);
        Assert.Empty(_popups);
    }

    [Fact]
    public void One_trigger_with_a_safe_and_a_village_marker_sets_and_clears_both()
    {
        Zone(new Vector2(10, 10), trigger: true, typeof(SafeZone), typeof(VillageZone));
        // Spawned inside the zone and never moved in: overlapping at the first step has to count
        // as an entry.
        Player p = _w.SpawnPlayer("P", at: new Vector2(10, 10));
        _w.Step(0.1);
        Assert.True(p.inSafeZone && p.inVillage);
        MoveTo(p, new Vector2(0, 0));
        _w.Step(0.1);
        // With "or" inside the negation, the test fails if even one of the two flags is left set.
        Assert.False(p.inSafeZone || p.inVillage);
    }

    [Fact]
    public void A_collider_that_is_no_trigger_changes_no_flag_even_with_a_marker()
    {
        GameObject zone = Zone(new Vector2(10, 10), trigger: false, typeof(SafeZone));
        Player p = _w.SpawnPlayer("P", at: new Vector2(10, 10));
        _w.Step(0.1);
        Assert.False(p.inSafeZone);
        // Called directly too: the handler itself refuses a solid collider.
        ZoneFlags.Enter(p, zone.GetComponent<BoxCollider2D>()!);
        Assert.False(p.inSafeZone);
    }

    [Fact]
    public void A_client_copy_leaving_a_capture_the_flag_zone_keeps_its_flag()
    {
        // Two markers give a contrast within one exit: the arena flag must clear, which proves
        // that the exit was handled, while the capture-the-flag one must stay.
        GameObject zone = Zone(new Vector2(10, 10), trigger: true, typeof(CTFZone), typeof(PetArenaManager));
        GameObject obj = _w.Templates.Instantiate(_w.Scene, "TestMonster", Vector3.Zero); // never spawned: not the server's
        var copy = obj.GetComponent<TestMonster>()!;
        var box = zone.GetComponent<BoxCollider2D>()!;
        // The handlers are called directly, so this test needs no physics step and no movement.
        ZoneFlags.Enter(copy, box);
        ZoneFlags.Exit(copy, box);
        Assert.True(copy.inCTF);
        Assert.False(copy.inPetArena);
    }

    [Fact]
    public void The_world_maps_zones_become_triggers_with_their_markers()
    {
        var map = WorldNavigation.LoadWorldMap(ContentFolder.Locate());
        List<GameObject> zones = ZoneMap.Install(_w.Scene, map);
        // Single fails on a missing zone and on a duplicate name alike.
        GameObject town = zones.Single(z => z.Name == "Zone Quorvale");
        Assert.NotNull(town.GetComponent<SafeZone>());
        Assert.NotNull(town.GetComponent<VillageZone>());
        Assert.True(town.GetComponent<BoxCollider2D>()!.IsTrigger);
        Assert.NotNull(zones.Single(z => z.Name == "Zone Wildlands").GetComponent<OpenPVPZone>());
        Assert.NotNull(zones.Single(z => z.Name == "Zone Duelling ground").GetComponent<PVPZone>());
        Assert.DoesNotContain(zones, z => z.Name == "Zone Whisperwood"); // it names a region, no rules

        // Takes the spawn point from the map itself, so moving either the spawn or the town apart
        // in the content makes the test fail.
        Vector2 plaza = map.GetObject("spawn", "player").Position;
        Player p = _w.SpawnPlayer("Walker", at: plaza);
        _w.Step(0.1);
        Assert.True(p.inSafeZone && p.inVillage);
    }
}

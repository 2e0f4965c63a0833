/*
 * Checks how the local player turns keys, stick and taps into movement, targets, inspection and
 * skill requests, and which requests the server refuses. The constructor builds one scene with
 * navigation, physics, server and host client, then adds the player and gives it the scripted
 * input. A test places monsters, presses keys or calls a command, and uses Step to run the scene
 * before it asserts. As the host shares the server's objects, client fields such as
 * useSkillWhenCloser and server results such as currentSkill are read from the same player.
 * Joystick, inspected player and skill definitions are static, so they are reset before and after
 * each test.
 */
using System.Numerics;
using Quorvale.Common;
using Quorvale.Entities;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Navigation;
using Quorvale.Platform.Networking;
using Quorvale.Platform.Networking.Transport;
using Quorvale.Platform.Physics2D;
using Quorvale.Platform.Rendering;
using Quorvale.Platform.UI;
using Quorvale.Players;
using Quorvale.Skills;
using Quorvale.Tests.Common;
using Quorvale.Tests.UI;
using Quorvale.UI;

namespace Quorvale.Tests.Players;

/// <summary>A skill that needs a living target within its cast range between colliders; counts its effects.</summary>
public sealed class ReachSkill : ScriptableSkill
{
    /// <summary>
    /// Counts on the definition itself, so casts by different players would add up. xUnit builds a
    /// new test class instance for each test, which starts it at 0.
    /// </summary>
    public int applied;

    /// <summary>
    /// A null target and one with zero health both fail the pattern, so CanAttack is asked only
    /// about something alive.
    /// </summary>
    public override bool CheckTarget(ISkillEntity caster) => caster.target is { health: > 0 } t && caster.CanAttack(t);

    /// <summary>
    /// With a target, the caster works out both the answer and the point to walk to. Without one
    /// the answer is false and the destination is the caster's own position, so it leads nowhere.
    /// </summary>
    public override bool CheckDistance(ISkillEntity caster, int skillLevel, out Vector2 destination)
    {
        if (caster.target is { } t)
        {
            return caster.IsInRange(t, castRange.Get(skillLevel), out destination);
        }
        destination = caster.position;
        return false;
    }

    /// <summary>
    /// Does no damage, so the target survives and a test can tell the number of casts from the
    /// counter alone.
    /// </summary>
    public override bool Apply(ISkillEntity caster, int skillLevel, ISkillEntity? specificTarget)
    {
        applied++;
        return true;
    }
}

/// <summary>
/// A host (server with its own client in one scene) with physics and an open field: the local
/// player's client step reads a scripted keyboard and pointer, and its commands travel to the
/// server over the host's own connection, so what the server does with them is seen too.
/// </summary>
[Collection(nameof(DefinitionsCollection))]
public sealed class PlayerInputTests : IDisposable
{
    private const double Frame = 1.0 / 30;
    /// <summary>
    /// Range 2 forces a walk to a distant monster, the cast lasts 15 frames, and the 5 s cooldown
    /// is still running when the tests look at it.
    /// </summary>
    private readonly ReachSkill _reach = new() { name = "Reach", learnDefault = true, castRange = new(2f, 0f), castTime = new(0.5f, 0f), cooldown = new(5f, 0f) };
    /// <summary>
    /// Three seconds are 90 frames, so the cast is still going when a test acts a few frames into
    /// it. Range 50 rules out any walk.
    /// </summary>
    private readonly ReachSkill _slowCast = new() { name = "SlowCast", learnDefault = true, castRange = new(50f, 0f), castTime = new(3f, 0f), showCastBar = true };
    /// <summary>
    /// Differs from SlowCast only in having no cast bar, which decides whether movement waits or
    /// happens at once.
    /// </summary>
    private readonly ReachSkill _quickCast = new() { name = "QuickCast", learnDefault = true, castRange = new(50f, 0f), castTime = new(3f, 0f) };
    /// <summary>
    /// The cost of 1000 mana is what the mana refusal relies on.
    /// </summary>
    private readonly ReachSkill _costly = new() { name = "Costly", learnDefault = true, castRange = new(50f, 0f), manaCosts = new(1000, 0) };
    /// <summary>
    /// Not learned by default: it enters the list at level 0 and can rise to 3, which leaves room
    /// for the learning and upgrading tests.
    /// </summary>
    private readonly ReachSkill _unlearned = new() { name = "Unlearned", castRange = new(50f, 0f), maxLevel = 3, requiredLevel = new(1, 0) };
    private readonly Scene _scene;
    private readonly NetworkServer _server;
    private readonly NetworkClient _host;
    private readonly TemplateLibrary _templates;
    private readonly ManualInputSource _keys = new();
    private readonly Player _me;

    public PlayerInputTests()
    {
        // The skills stand in the same order as in AddPlayer, where it fixes the indices: 0 Reach,
        // 1 SlowCast, 2 QuickCast, 3 Costly, 4 Unlearned.
        PlayerTestWorld.ResetGameStatics([], [_reach, _slowCast, _quickCast, _costly, _unlearned]);
        // Static, so a direction or an inspected player left by another test would otherwise steer
        // this one.
        Player.m_Joystick = Vector2.Zero;
        Player.m_InspectedPlayer = null;
        _templates = PlayerTestWorld.MakeTemplates();
        _scene = new Scene(new ManualClock(), new ScriptedRandom());
        _scene.AddSystem(new NavSystem(new NavWorld(new NavGrid(100, 100, 0.5f, new Vector2(-25, -25), static (_, _) => true))));
        _scene.AddSystem(new Physics2DWorld());
        var settings = new NetworkSettings { ViewRange = 0 };
        var transport = new MemoryServerTransport();
        _server = _scene.AddSystem(new NetworkServer(transport, _templates, settings));
        _server.Start();
        _host = _scene.AddSystem(new NetworkClient(new MemoryClientTransport(transport), _templates, settings));
        _host.ConnectHost(_server);
        Step(2);
        _host.Ready();
        Step(2);
        _me = AddPlayer("Me", _server.LocalConnection!, Vector2.Zero);
        // Attached after the player has spawned, so the scripted keys act from here on.
        _me.inputSource = _keys;
    }

    public void Dispose()
    {
        _host.Disconnect();
        _server.Stop();
        Player.m_Joystick = Vector2.Zero;
        Player.m_InspectedPlayer = null;
        PlayerTestWorld.ClearGameStatics();
    }

    /// <summary>
    /// The input moves to its next frame only after the scene has read the current one, so a fresh
    /// press is seen by the scene before it turns into a held key.
    /// </summary>
    private void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            _scene.Step(Frame);
            _keys.NextFrame();
        }
    }

    /// <summary>
    /// Level 10 sets the ten attribute points and the level limit that later tests count on. Health
    /// and mana are filled once the player is on the server.
    /// </summary>
    private Player AddPlayer(string name, NetworkConnection owner, Vector2 at)
    {
        GameObject obj = _templates.Instantiate(_scene, "Player", new Vector3(at, 0));
        obj.Name = name;
        Player p = obj.GetComponent<Player>()!;
        p.className = "Warrior";
        p.level = 10;
        foreach (ReachSkill s in new[] { _reach, _slowCast, _quickCast, _costly, _unlearned })
        {
            p.skills.Add(new Skill(s, 0));
        }
        _server.AddPlayerForConnection(owner, obj);
        p.health = p.healthMax;
        p.mana = p.manaMax;
        Step(4);
        return p;
    }

    /// <summary>
    /// A negative health means full health, while 0 is kept and gives a dead monster. The method
    /// doesn't step, so callers do so before they expect the monster to be found.
    /// </summary>
    private TestMonster AddMonster(Vector2 at, int health = -1)
    {
        GameObject obj = _templates.Instantiate(_scene, "TestMonster", new Vector3(at, 0));
        obj.Tag = "Monster";
        _server.Spawn(obj);
        TestMonster m = obj.GetComponent<TestMonster>()!;
        m.health = health < 0 ? m.healthMax : health;
        return m;
    }

    /// <summary>
    /// The pointer moves before the press, so the tap lands on the wanted spot. The release is seen
    /// by the scene only at the caller's next Step.
    /// </summary>
    private void Tap(Vector2 world, Camera2D camera)
    {
        _keys.MovePointer(camera.WorldToScreen(world));
        _keys.PressButton(PointerButton.Left);
        Step();
        _keys.ReleaseButton(PointerButton.Left);
    }

    private Player AddRemotePlayer(string name, Vector2 at)
    {
        // A second player owned by nobody on this host: enough to be tapped and inspected.
        GameObject obj = _templates.Instantiate(_scene, "Player", new Vector3(at, 0));
        obj.Name = name;
        Player p = obj.GetComponent<Player>()!;
        _server.Spawn(obj);
        p.health = p.healthMax;
        Step();
        return p;
    }

    // ----- movement -----

    [Theory]
    [InlineData(new[] { Key.W }, 0f, 1f)]
    [InlineData(new[] { Key.Down }, 0f, -1f)]
    [InlineData(new[] { Key.A }, -1f, 0f)]
    [InlineData(new[] { Key.Right }, 1f, 0f)]
    [InlineData(new[] { Key.D, Key.W }, 0.70710677f, 0.70710677f)]
    [InlineData(new[] { Key.A, Key.D }, 0f, 0f)]
    public void Held_keys_drive_the_local_players_agent_at_its_speed(Key[] keys, float x, float y)
    {
        Assert.True(_me.IsLocalPlayer);
        Vector2 start = _me.position;
        foreach (Key k in keys)
        {
            _keys.PressKey(k);
        }
        // Fifteen frames are half a second, enough for the distance to be measured as well as the
        // velocity.
        Step(15);
        // The diagonal row holds 0.7071 on both axes, a vector of length 1, so two keys together
        // are no faster than one.
        Vector2 expected = new Vector2(x, y) * _me.speed;
        Assert.Equal(expected.X, _me.agent!.velocity.X, 3);
        Assert.Equal(expected.Y, _me.agent.velocity.Y, 3);
        Vector2 moved = _me.position - start;
        // Opposite keys cancel out. This case is kept apart because normalising a zero vector
        // gives NaN.
        if (x == 0f && y == 0f)
        {
            Assert.True(moved.Length() < 1e-4f);
        }
        else
        {
            // Half a second at the player's speed, in the asked direction.
            Assert.True(Vector2.Dot(Vector2.Normalize(moved), Vector2.Normalize(expected)) > 0.99f);
            Assert.InRange(moved.Length(), 0.3f * _me.speed, 0.6f * _me.speed);
        }
    }

    /// <summary>
    /// W stays held throughout: while the stick points somewhere it alone counts, and once it is
    /// back at zero the key takes over again.
    /// </summary>
    [Fact]
    public void The_stick_replaces_the_keys_and_a_long_direction_is_cut_to_unit_length()
    {
        _keys.PressKey(Key.W);
        Player.m_Joystick = new Vector2(3f, 0f);
        Step();
        Assert.Equal(new Vector2(_me.speed, 0f), _me.agent!.velocity);
        // The raw input keeps its length of 3; the cut to length 1 shows only in the agent's
        // velocity.
        Assert.Equal(new Vector2(3f, 0f), _me.MovementInput());

        Player.m_Joystick = Vector2.Zero;
        Step();
        Assert.Equal(new Vector2(0f, _me.speed), _me.agent.velocity);
    }

    [Fact]
    public void The_movement_stick_switcher_hands_the_shown_sticks_direction_to_the_player()
    {
        var ui = new UiFixture();
        UiNode holder = UiFixture.Box(ui.Root.Node, "Sticks", 0, 0, 200, 200);
        var switcher = holder.AddComponent(new UIJoystick());
        UiNode fixedNode = UiFixture.Box(holder, "Fixed", 0, 0, 100, 100);
        UiNode floatingNode = UiFixture.Box(holder, "Floating", 100, 0, 100, 100);
        // The large radius keeps a pull of 4 units short, so the test can tell a normalised
        // direction from a merely copied one.
        switcher.fixedStick = fixedNode.AddComponent(new UiStick { Radius = 500f });
        switcher.floatingStick = floatingNode.AddComponent(new UiStick { Radius = 20f });
        switcher.SetFixedStick(true);
        ui.Step();
        Assert.Same(switcher.fixedStick, switcher.ActiveStick);
        Assert.False(floatingNode.ActiveInHierarchy);

        ui.PointAt(5, 5);
        ui.Step();
        ui.Input.Press();
        ui.Step();
        ui.PointAt(9, 5);
        ui.Step();
        ui.Step(); // the switcher reads the stick as it stood after the last frame
        Assert.True(switcher.fixedStick.IsHeld);
        Assert.True(switcher.fixedStick.Direction.Length() < 0.5f);
        // The stick's own direction is shorter than 0.5, yet the player receives length 1: the way
        // is kept and the strength dropped.
        Assert.Equal(1f, Player.m_Joystick.Length(), 4);
        Assert.Equal(Vector2.Normalize(switcher.fixedStick.Direction), Player.m_Joystick);

        // Letting go must write zero to the static; otherwise the player would keep walking.
        ui.Input.Release();
        ui.Step();
        Assert.Equal(Vector2.Zero, Player.m_Joystick);

        switcher.SetFixedStick(false);
        ui.Step();
        Assert.Same(switcher.floatingStick, switcher.ActiveStick);
    }

    [Fact]
    public void Keys_do_nothing_while_a_text_field_has_the_keyboard()
    {
        var ui = new UiFixture();
        WindowSession window = WindowSession.In(_scene);
        // The player's scene has to know this interface, since the focused field is looked up
        // through its window session.
        window.Ui = ui.Root;
        UiInputField field = UiFixture.Box(ui.Root.Node, "Chat", 0, 0, 100, 12).AddComponent(new UiInputField());
        ui.Step();
        field.Focus();
        AddMonster(new Vector2(3, 0));
        _keys.PressKey(Key.W);
        _keys.PressKey(Key.Tab);
        Step(5);
        Assert.Equal(Vector2.Zero, _me.agent!.velocity);
        Assert.Null(_me.target);

        // W is still held, so taking the interface away is enough to start the walk, without a new
        // press.
        window.Ui = null;
        Step();
        Assert.NotEqual(Vector2.Zero, _me.agent.velocity);
    }

    /// <summary>
    /// Compares two casts that differ only in the cast bar. With it, the wish to move is stored as
    /// a pending velocity and the player stands still; without it, the same key moves the player
    /// during the cast.
    /// </summary>
    [Fact]
    public void Moving_while_casting_with_a_cast_bar_only_remembers_the_move_and_without_one_walks()
    {
        AddMonster(new Vector2(3, 0));
        _keys.PressKey(Key.Tab);
        Step(3);
        _me.TryUseSkill(1);
        Step(3);
        Assert.Equal(Entity.CASTING, _me.state);
        Vector2 before = _me.position;
        _keys.PressKey(Key.W);
        Step(5);
        Assert.True(Vector2.Distance(before, _me.position) < 1e-4f);
        Assert.True(_me.pendingVelocityValid);
        Assert.Equal(new Vector3(0f, _me.speed, 0f), _me.pendingVelocity);
        // W is let go before Escape, so that the cast is ended by the cancel key and not by
        // movement.
        _keys.ReleaseKey(Key.W);
        _keys.PressKey(Key.Escape);
        Step(3);
        _keys.ReleaseKey(Key.Escape);
        Assert.Equal(Entity.IDLE, _me.state);

        // Without a cast bar the cast goes on while the player walks.
        _me.TryUseSkill(2);
        Step(3);
        Assert.Equal(Entity.CASTING, _me.state);
        before = _me.position;
        _keys.PressKey(Key.W);
        Step(5);
        Assert.True(_me.position.Y - before.Y > 0.1f);
    }

    // ----- targeting -----

    [Fact]
    public void The_target_key_picks_the_nearest_living_monster_and_the_first_of_a_tie()
    {
        _keys.PressKey(Key.Tab);
        Step(3);
        Assert.Null(_me.target); // no monster: nothing changes
        // Released so that the later press counts as a new one; the Step below lets the scene see
        // the key up.
        _keys.ReleaseKey(Key.Tab);

        AddMonster(new Vector2(1, 0), health: 0); // nearest, but dead
        // Lies 4 units from the player, exactly like the next monster at (-4, 0). The tie has to
        // go to the one added first.
        TestMonster first = AddMonster(new Vector2(0, 4));
        AddMonster(new Vector2(-4, 0)); // as near as the first
        AddMonster(new Vector2(8, 0));
        Step();
        _keys.PressKey(Key.Tab);
        Step(3);
        Assert.Same(first, _me.target);
    }

    /// <summary>
    /// The marker is a child of its target and so follows it. Once detached it has nothing to mark,
    /// and within two frames it must be destroyed and the player's field emptied.
    /// </summary>
    [Fact]
    public void The_target_marker_hangs_on_the_target_and_goes_when_it_hangs_on_nothing()
    {
        // The template has to be in the library before the target is picked, because the marker is
        // created from it by name.
        _templates.Add(new ObjectTemplate { Name = "Marker", Components = [] });
        _me.indicatorTemplate = "Marker";
        TestMonster m = AddMonster(new Vector2(2, 2));
        _keys.PressKey(Key.Tab);
        Step(2);
        GameObject marker = _me.indicator!;
        Assert.Same(m.Transform, marker.Transform.Parent);
        Assert.Equal(m.Transform.Position, marker.Transform.Position);

        marker.Transform.SetParent(null);
        _keys.PressKey(Key.W);
        Step(2);
        Assert.Null(_me.indicator);
        Assert.True(marker.IsDestroyed);
    }

    [Fact]
    public void A_tap_inspects_the_player_under_it_passing_over_oneself_and_cancels_a_walk_into_range()
    {
        GameObject camObj = _scene.CreateObject("Camera");
        Camera2D camera = camObj.AddComponent<Camera2D>();
        // Turning world points into screen points needs a viewport size, which the camera is given
        // here by hand.
        camera.View.ViewportWidth = 640;
        camera.View.ViewportHeight = 360;
        Player other = AddRemotePlayer("Other", new Vector2(0.2f, 0f)); // overlaps me
        // 0 stands for a pending walk to use skill 0, and -1 for none, so a tap that cancels is
        // visible in this field.
        _me.useSkillWhenCloser = 0;

        // The point lies on both overlapping players; with click-through on, one's own collider is
        // skipped and the other is found.
        Tap(new Vector2(0.05f, 0f), camera);
        Assert.Same(other, Player.m_InspectedPlayer);
        Assert.Equal(GameLayers.PlayerInspect, other.GameObject.Layer);
        Assert.Equal(-1, _me.useSkillWhenCloser);

        // Without click-through the top-most collider is one's own.
        _me.localPlayerClickThrough = false;
        Tap(new Vector2(0f, 0f), camera);
        Assert.Same(_me, Player.m_InspectedPlayer);
        // Choosing someone else also puts the previously inspected player back on the normal
        // layer, so only one carries the inspect layer here.
        Assert.Equal(GameLayers.Player, other.GameObject.Layer);

        // A tap on empty ground still cancels.
        _me.useSkillWhenCloser = 0;
        Tap(new Vector2(10f, 10f), camera);
        Assert.Equal(-1, _me.useSkillWhenCloser);
        Assert.Same(_me, Player.m_InspectedPlayer);
    }

    // ----- skill use -----

    [Fact]
    public void Out_of_range_the_player_walks_and_uses_the_skill_once_on_the_first_frame_within_range()
    {
        TestMonster m = AddMonster(new Vector2(8, 0));
        _keys.PressKey(Key.Tab);
        Step(3);
        _keys.ReleaseKey(Key.Tab);
        Assert.Same(m, _me.target);

        _me.TryUseSkill(0);
        // Set at once, before any step: the skill waits as an index while the agent walks.
        Assert.Equal(0, _me.useSkillWhenCloser);
        // The agent stops at a fraction of the range, here 2 × 0.8 = 1.6, so that small movements
        // don't put the target out of reach again.
        Assert.Equal(2f * _me.attackToMoveRangeRatio, _me.agent!.stoppingDistance, 4);
        float reach = 2f * _me.attackToMoveRangeRatio;
        int frames = 0;
        // The limit of 200 frames turns a walk that never arrives into a failed assertion instead
        // of an endless loop.
        while (_me.useSkillWhenCloser == 0 && frames++ < 200)
        {
            Step();
        }
        Assert.Equal(-1, _me.useSkillWhenCloser);
        // Sent on the first frame within 0.8 × range of the monster's collider.
        Assert.InRange(Utils.ClosestDistance(_me.collider!, m.collider!), reach - 0.2f, reach + 1e-3f);
        // One second covers the 0.5 s cast but not the 5 s cooldown, so a skill sent twice would
        // show in the counter or the cooldown.
        Step(30);
        Assert.Equal(1, _reach.applied);
        Assert.True(_me.skills[0].IsOnCooldown(_server.Time));
    }

    /// <summary>
    /// Two seconds pass after the key, so a walk that had merely paused would have time to resume
    /// and use the skill.
    /// </summary>
    [Fact]
    public void A_movement_key_before_arriving_cancels_the_walk_into_range()
    {
        AddMonster(new Vector2(8, 0));
        _keys.PressKey(Key.Tab);
        Step(3);
        _keys.ReleaseKey(Key.Tab);
        _me.TryUseSkill(0);
        Step(5);
        _keys.PressKey(Key.S);
        Step();
        _keys.ReleaseKey(Key.S);
        Assert.Equal(-1, _me.useSkillWhenCloser);
        Step(60);
        Assert.Equal(0, _reach.applied);
    }

    /// <summary>
    /// Each row breaks one condition after the target has been picked. The cooldown row changes a
    /// skill taken from the list and writes it back, since the change has to land in the list.
    /// </summary>
    public static TheoryData<string, Action<Player, TestMonster>> Refusals => new()
    {
        { "no target", static (p, m) => p.target = null },
        { "dead target", static (p, m) => m.health = 0 },
        { "not enough mana", static (p, m) => p.mana = 0 },
        { "dead caster", static (p, m) => p.health = 0 },
        { "on cooldown", static (p, m) => { Skill s = p.skills[0]; s.cooldownEnd = NetworkTime.Time + 10; p.skills[0] = s; } },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_skill_that_fails_the_clients_checks_sends_nothing_and_walks_nowhere(string why, Action<Player, TestMonster> spoil)
    {
        TestMonster m = AddMonster(new Vector2(8, 0));
        _keys.PressKey(Key.Tab);
        Step(3);
        _keys.ReleaseKey(Key.Tab);
        // Mana is tested with Costly, the one skill here given a mana cost; Reach serves the other
        // rows because it would otherwise start a walk.
        int skill = why == "not enough mana" ? 3 : 0;
        spoil(_me, m);
        Vector2 before = _me.position;
        _me.TryUseSkill(skill);
        Step(30);
        // Three traces are ruled out: no waiting skill, no cast on the server and no path.
        Assert.Equal(-1, _me.useSkillWhenCloser);
        Assert.Equal(-1, _me.currentSkill);
        Assert.False(_me.agent!.hasPath);
        Assert.True(Vector2.Distance(before, _me.position) < 1e-4f, why);
    }

    [Fact]
    public void A_skill_key_while_casting_only_records_the_pending_skill()
    {
        AddMonster(new Vector2(2, 0));
        _keys.PressKey(Key.Tab);
        Step(3);
        _me.TryUseSkill(1);
        Step(2);
        Assert.Equal(Entity.CASTING, _me.state);
        _me.TryUseSkill(0);
        Step(2);
        // The wish is kept as pending while skill 1 goes on casting, and no walk into range is
        // begun for it.
        Assert.Equal(0, _me.pendingSkill);
        Assert.Equal(1, _me.currentSkill);
        Assert.Equal(-1, _me.useSkillWhenCloser);
    }

    /// <summary>
    /// The destination is 10 units away, so the path is surely unfinished when Escape is pressed
    /// two frames later.
    /// </summary>
    [Fact]
    public void Escape_clears_the_path_cancels_the_action_and_forgets_the_pick_up_target()
    {
        _me.targetItem = AddMonster(new Vector2(20, 0));
        _me.agent!.destination = new Vector2(10, 0);
        Step(2);
        Assert.True(_me.agent.hasPath);
        _keys.PressKey(Key.Escape);
        Step(3);
        Assert.False(_me.agent.hasPath);
        Assert.Null(_me.targetItem);
        Assert.Equal(Entity.IDLE, _me.state);
    }

    // ----- hardening of the facing and the skill request -----

    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(0f, float.NaN)]
    [InlineData(float.PositiveInfinity, 0f)]
    [InlineData(0f, float.NegativeInfinity)]
    public void Non_finite_directions_are_refused_by_the_server(float x, float y)
    {
        // A known facing makes it visible if the refused vector leaves any trace.
        _me.lookDirection = new Vector2(0f, -1f);
        _me.CmdSetLookDirection(new Vector2(x, y));
        Step(2);
        Assert.Equal(new Vector2(0f, -1f), _me.lookDirection);

        // The bad direction costs the whole request: no cast starts and the facing stays as it
        // was.
        _me.CmdUseSkill(1, new Vector2(x, y));
        Step(2);
        Assert.Equal(-1, _me.currentSkill);
        Assert.Equal(new Vector2(0f, -1f), _me.lookDirection);
    }

    [Theory]
    [InlineData(0.7f, 0.2f, 1f, 0f)]
    [InlineData(-30f, 1f, -1f, 0f)]
    [InlineData(0.1f, -3f, 0f, -1f)]
    [InlineData(1f, 1f, 0f, 1f)]
    [InlineData(0f, 0f, 0f, -1f)] // no direction: the facing stays
    public void What_the_server_stores_and_passes_on_is_one_of_the_four_facings(float x, float y, float fx, float fy)
    {
        // The longer axis wins and keeps its sign: (-30, 1) becomes (-1, 0) and (0.1, -3) becomes
        // (0, -1). At equal lengths the vertical axis wins, so (1, 1) gives (0, 1).
        _me.lookDirection = new Vector2(0f, -1f);
        _me.CmdSetLookDirection(new Vector2(x, y));
        Step(2);
        Assert.Equal(new Vector2(fx, fy), _me.lookDirection);

        // The cast needs a target to start. It stands above the player, yet a request with (-30,
        // 1) still faces left: the facing comes from the request and not from the target.
        AddMonster(new Vector2(0, 3));
        _keys.PressKey(Key.Tab);
        Step(2);
        // Put back because the first command has already turned the player, which would hide a
        // skill request that ignores its direction.
        _me.lookDirection = new Vector2(0f, -1f);
        _me.CmdUseSkill(1, new Vector2(x, y));
        Step(2);
        Assert.Equal(Entity.CASTING, _me.state);
        Assert.Equal(1, _me.currentSkill);
        Assert.Equal(new Vector2(fx, fy), _me.lookDirection);
    }

    [Fact]
    public void The_server_ignores_a_request_for_an_unlearned_skill_or_one_on_cooldown()
    {
        AddMonster(new Vector2(0, 3));
        _keys.PressKey(Key.Tab);
        Step(2);
        // Skill 4 is still at level 0, which counts as not learned.
        _me.CmdUseSkill(4, new Vector2(1, 0));
        Step(2);
        Assert.Equal(-1, _me.currentSkill);
        // The skill is changed outside the list and written back, so that the new cooldown takes
        // effect.
        Skill s = _me.skills[1];
        s.cooldownEnd = NetworkTime.Time + 10;
        _me.skills[1] = s;
        _me.CmdUseSkill(1, new Vector2(1, 0));
        Step(2);
        Assert.Equal(-1, _me.currentSkill);
        // A refused request must not turn the player either, although both asked for (1, 0).
        Assert.Equal(new Vector2(0f, -1f), _me.lookDirection);
        Assert.Equal(Entity.IDLE, _me.state);
    }

    // ----- attribute points -----

    [Fact]
    public void Attribute_points_are_level_times_one_minus_what_was_spent_and_refused_past_that_or_when_dead()
    {
        Assert.Equal(10, _me.AttributesSpendable);
        // The loop spends 4 + 4 points and the next two commands one each, which uses up the ten
        // of level 10. The eleventh finds nothing left.
        for (int i = 0; i < 4; i++)
        {
            _me.CmdIncreaseStrength();
            _me.CmdIncreaseAgility();
        }
        _me.CmdIncreaseDefense();
        _me.CmdIncreaseStamina();
        _me.CmdIncreaseIntelligence(); // the eleventh
        Step(2);
        Assert.Equal(4, _me.strengthBase);
        Assert.Equal(4, _me.agilityBase);
        Assert.Equal(1, _me.defenseBase);
        Assert.Equal(1, _me.staminaBase);
        Assert.Equal(0, _me.intelligenceBase);
        Assert.Equal(0, _me.AttributesSpendable);

        // Two levels more give 12 - 10 = 2 free points, so the refusal below can come only from
        // being dead.
        _me.level = 12;
        _me.deathExperienceLossPercent = 0f; // dying would cost a level here otherwise
        _me.health = 0;
        _me.CmdIncreaseStrength();
        Step(2);
        Assert.Equal(4, _me.strengthBase);
        Assert.Equal(2, _me.AttributesSpendable);
    }

    // ----- learning and upgrading -----

    [Theory]
    [InlineData(false, 0, 1, 0, false)] // no talent point
    [InlineData(false, 1, 1, 0, true)]
    [InlineData(false, 1, 1, 1, false)] // learned already
    [InlineData(true, 1, 20, 0, false)] // level too low
    [InlineData(true, 1, 10, 0, true)]
    public void Learning_needs_a_talent_point_the_level_and_an_unlearned_skill(bool classSkill, int talents, int required, int skillLevel, bool can)
    {
        if (classSkill)
        {
            // Naming the skill in a class list is what makes it a class skill, and with that its
            // required level counts.
            _me.skillTemplatesMage = ["Unlearned"];
        }
        _unlearned.requiredLevel = new LinearInt(required, 0);
        _me.talentPoint = talents;
        Skill s = _me.skills[4];
        s.level = skillLevel;
        _me.skills[4] = s;
        Assert.Equal(classSkill, _me.IsSkillClass(_me.skills[4]));
        Assert.Equal(can, _me.CanLeanSkill(_me.skills[4]));

        // The check and the action must agree: where CanLeanSkill says no, neither the level nor
        // the talent points may change.
        _me.LeanSkill(4);
        Assert.Equal(can ? 1 : skillLevel, _me.skills[4].level);
        Assert.Equal(can ? talents - 1 : talents, _me.talentPoint);
    }

    [Theory]
    [InlineData(false, 0, 1, true, 0)] // outside the class lists: no talent point needed
    [InlineData(true, 0, 1, false, 0)]
    [InlineData(true, 2, 1, true, 1)]
    [InlineData(true, 2, 3, false, 2)] // at the last level
    public void Upgrading_a_class_skill_costs_a_talent_point_and_stops_at_the_last_level(bool classSkill, int talents, int skillLevel, bool can, int talentsAfter)
    {
        if (classSkill)
        {
            // Uses another class's list than the learning test, so membership in either one is
            // covered.
            _me.skillTemplatesRogue = ["Unlearned"];
        }
        _me.talentPoint = talents;
        Skill s = _me.skills[4];
        s.level = skillLevel;
        _me.skills[4] = s;
        Assert.Equal(can, _me.CanUpgradeSkill(_me.skills[4]));

        // Success raises the level by one, and only the class skill pays: 2 points at level 1
        // leave 1 point at level 2. At level 3, the maximum set above, nothing changes.
        _me.UpgradeSkill(4);
        Assert.Equal(can ? skillLevel + 1 : skillLevel, _me.skills[4].level);
        Assert.Equal(talentsAfter, _me.talentPoint);
        // The level asked for is a minimum, so levels 2 and 3 both count, while a name that isn't
        // in the list gives false.
        Assert.Equal(_me.skills[4].level >= 2, _me.HasLearnedSkillWithLevel("Unlearned", 2));
        Assert.True(_me.HasLearnedSkill("Unlearned"));
        Assert.False(_me.HasLearnedSkill("Nothing"));
    }

    [Fact]
    public void Learning_and_upgrading_are_refused_out_of_the_allowed_states_and_indices()
    {
        _me.talentPoint = 5;
        // The list holds five skills, so -1 and 99 lie outside it on either side; such calls must
        // return without throwing or spending a point.
        _me.LeanSkill(-1);
        _me.LeanSkill(99);
        _me.UpgradeSkill(99);
        Assert.Equal(5, _me.talentPoint);
        // Points and level would allow skill 4 to be learned, so its staying at 0 is due to the
        // DEAD state, which needs a step to set in.
        _me.health = 0;
        Step(2);
        Assert.Equal(Entity.DEAD, _me.state);
        _me.LeanSkill(4);
        Assert.Equal(0, _me.skills[4].level);
    }

    // ----- death display -----

    [Fact]
    public void Equipment_shown_on_the_body_hides_at_death_and_shows_again_on_revival()
    {
        // The body part is found by name: this child of the player bears the same name as the
        // location of equipment slot 0.
        GameObject weapon = _scene.CreateObject("WeaponLocation", _me.Transform);
        _me.equipmentInfo[0].location = "WeaponLocation";
        _me.health = 0;
        Step(2);
        // ActiveSelf looks at the object's own switch, so hiding the whole player instead would
        // not satisfy the check.
        Assert.False(weapon.ActiveSelf);
        _me.CmdRespawn();
        Step(3);
        Assert.Equal(Entity.IDLE, _me.state);
        Assert.True(weapon.ActiveSelf);
    }
}

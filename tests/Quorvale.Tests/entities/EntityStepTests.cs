/*
 * Checks what an entity does frame by frame on a host, a dedicated server and a client. StepEntity
 * records the steps it runs in Steps, so tests clear that list, step the world and compare names
 * in order. Other tests read the results instead: buffs, ticks, timers, scale, speed, facing and
 * overlays. Time moves only through EntityWorld.Step, at 1/30 second a frame, so frame counts
 * stand for durations. An entity that isn't worth updating skips its steps, which is why several
 * tests add a client that does nothing but observe.
 */
using System.Numerics;
using Quorvale.Common;
using Quorvale.Entities;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Networking;
using Quorvale.Skills;
using Quorvale.Tests.Common;

namespace Quorvale.Tests.Entities;

[Collection(nameof(DefinitionsCollection))]
public sealed class EntityStepTests : TestDefinitions
{
    /// <summary>
    /// With the normal size at 1, the bonus of 0.5 gives scale 1.5, while -0.2 would give 0.8 if
    /// shrinking were allowed.
    /// </summary>
    private readonly TargetBuffSkill _grow = new() { name = "Grow", bonusSize = 0.5f };
    private readonly TargetBuffSkill _shrink = new() { name = "Shrink", bonusSize = -0.2f };
    private readonly TargetBuffSkill _freeze = new() { name = "Freeze", freeze = true };

    protected override IEnumerable<ScriptableSkill> Skills() => [_grow, _shrink, _freeze];

    /// <summary>
    /// The end is a point in network time, not a duration, so callers add to NetworkTime.Time or
    /// pass Buff.Endless.
    /// </summary>
    private static Buff BuffOf(TargetBuffSkill definition, double end) => new(0, definition, 1, 0) { buffTimeEnd = end };

    [Fact]
    public void AHostRunsEveryStepInOrder()
    {
        using var world = new EntityWorld(host: true);
        StepEntity entity = world.Spawn();
        // Lets the entity start up on both sides first, so that the list holds the steps of one
        // settled frame after the clear.
        world.Step(3);
        entity.Steps.Clear();

        world.Step();

        // A host is server and client on the same object, so both sides' steps appear in one list.
        // Speed and scale are shared by the two sides but run only once.
        Assert.Equal(["client", "speed", "scale", "cleanup", "server", "overlays", "late"], entity.Steps);
    }

    [Fact]
    public void APureServerRunsOnlyItsSideAndAClientOnlyItsSide()
    {
        using var world = new EntityWorld();
        (EntityWorld.Side client, StepEntity entity, StepEntity copy) = world.SpawnSeenByNewClient();
        entity.Steps.Clear();
        copy.Steps.Clear();

        world.Step();

        // A dedicated server switches the animation controller off: no late step, no overlays.
        Assert.Equal(["speed", "scale", "cleanup", "server"], entity.Steps);
        Assert.False(entity.animator!.Enabled);
        Assert.Equal(["client", "speed", "scale", "overlays", "late"], copy.Steps);
    }

    [Fact]
    public void OnlyObservedHiddenOrUntrackedEntitiesAreWorthUpdating()
    {
        // The player at (2, 2) sees 8 units far. The near entity is about 2.8 away and the far one
        // about 51, so only the near one is observed.
        using var world = new EntityWorld(viewRange: 8f);
        EntityWorld.Side client = world.AddClient();
        world.AddPlayer(client, new Vector2(2, 2));
        StepEntity near = world.Spawn("Still", new Vector2(4, 4));
        StepEntity far = world.Spawn("Still", new Vector2(38, 38));
        // Instantiated without Server.Spawn, so it has no observers to judge by and counts as
        // worth updating wherever it stands.
        GameObject loose = world.Templates.Instantiate(world.ServerScene, "Still", new Vector3(38, 38, 0));
        StepEntity untracked = loose.GetComponent<StepEntity>()!;
        world.Step(EntityWorld.SyncFrames);
        Assert.True(near.IsWorthUpdating());
        Assert.False(far.IsWorthUpdating());
        Assert.True(untracked.IsWorthUpdating());

        far.Steps.Clear();
        world.Step();
        Assert.Empty(far.Steps);
        Assert.Contains("server", near.Steps);
        Assert.Contains("scale", untracked.Steps);
        Assert.DoesNotContain("server", untracked.Steps); // not spawned on a server

        // Hiding makes the far entity worth updating again even though no client sees it. "speed"
        // is missing from its steps because the "Still" template has no navigation agent.
        far.Hide();
        far.Steps.Clear();
        world.Step();
        Assert.True(far.IsHidden());
        Assert.Equal(["scale", "cleanup", "server"], far.Steps);
    }

    [Fact]
    public void ExpiredBuffsAreRemovedOnTheServerOnly()
    {
        using var world = new EntityWorld();
        EntityWorld.Side client = world.AddClient();
        StepEntity entity = world.Spawn("Still");
        world.Step(EntityWorld.SyncFrames);
        double now = NetworkTime.Time;
        // The endless buff stands between two that expire, so removing entries while walking the
        // list must not skip a neighbour.
        entity.buffs.Add(BuffOf(_grow, now + 0.5));
        entity.buffs.Add(BuffOf(_freeze, Buff.Endless));
        entity.buffs.Add(BuffOf(_shrink, now + 0.2));
        world.Step(EntityWorld.SyncFrames);
        StepEntity copy = EntityWorld.CopyOn(client, entity)!;
        // Five frames are about 0.17 s, less than the shortest buff's 0.2 s, so the client still
        // sees three. Twenty more bring the total to about 0.83 s, past both ends.
        Assert.Equal(3, copy.buffs.Count);

        world.Step(20);
        Assert.Equal(["Freeze"], entity.buffs.Select(b => b.name));
        Assert.Equal(["Freeze"], copy.buffs.Select(b => b.name)); // the removal replicated

        // A buff that ran out in a client's own copy stays there: only the server removes buffs.
        copy.buffs.Add(BuffOf(_grow, 0.01));
        world.Step(3);
        Assert.Equal(["Freeze", "Grow"], copy.buffs.Select(b => b.name));
    }

    /// <summary>
    /// Ticks first fall at 1 s and then at 2 s and 3 s: 27 frames give none, 32 frames (1.07 s)
    /// one, 92 frames (3.07 s) three. This world has no client, so the ticks don't depend on being
    /// observed.
    /// </summary>
    [Fact]
    public void TheServerStartsTicksOneSecondLaterAndThenEverySecond()
    {
        using var world = new EntityWorld();
        StepEntity entity = world.Spawn("Still");
        Assert.False(entity.InCombatTimer());
        // Starting at -10 puts the last fight a full ten seconds back, so a new entity isn't in
        // combat at time zero.
        Assert.Equal(-10.0, entity.lastCombatTime);

        world.Step(27); // 0.9 s
        Assert.Equal((0, 0), (entity.RecoverTicks, entity.DotTicks));
        world.Step(5);
        Assert.Equal((1, 1), (entity.RecoverTicks, entity.DotTicks));
        world.Step(60);
        Assert.Equal((3, 3), (entity.RecoverTicks, entity.DotTicks));
    }

    [Fact]
    public void CombatTimersLastTenSeconds()
    {
        using var world = new EntityWorld();
        StepEntity entity = world.Spawn("Still");
        world.Step();
        entity.lastCombatTime = NetworkTime.Time;
        entity.lastPvpTime = NetworkTime.Time;
        world.Step(297); // 9.9 s
        Assert.True(entity.InCombatTimer());
        Assert.True(entity.InPvPTimer());
        // 297 + 4 = 301 frames are about 10.03 s. Stopping at 300 would land on the limit itself,
        // where rounding in the summed frame times could decide the result.
        world.Step(4);
        Assert.False(entity.InCombatTimer());
        Assert.False(entity.InPvPTimer());
    }

    [Fact]
    public void AnEntitySpawnedWithoutHealthStartsDeadAndItsHooksRun()
    {
        var created = new List<Entity>();
        var begun = new List<Entity>();
        // The hooks must be registered before the spawn, because Server.Spawn runs the entity's
        // server start at once. That is also why DEAD can be checked without a step.
        Hooks.Register<Entity>(typeof(Entity), "OnCreate_Test", created.Add);
        Hooks.Register<Entity>(typeof(Entity), "OnServerBegin_Test", begun.Add);
        using var world = new EntityWorld();
        EntityWorld.Side client = world.AddClient();

        StepEntity entity = world.Spawn("Still", before: e => e.health = 0);

        Assert.Equal(Entity.DEAD, entity.state);
        Assert.Equal([entity], begun);
        world.Step(EntityWorld.SyncFrames);
        // Server and client share this process and its hooks, so the list gets the server's entity
        // first and the client's copy once the spawn arrives. The server hook runs for the first
        // alone.
        Assert.Equal([entity, EntityWorld.CopyOn(client, entity)!], created); // on every process
        Assert.Single(begun);
    }

    [Fact]
    public void AHiddenTargetIsDroppedByTheServerStep()
    {
        using var world = new EntityWorld();
        world.AddClient(); // an observer, so the entities are worth updating
        StepEntity hunter = world.Spawn("Still");
        StepEntity prey = world.Spawn("Still");
        hunter.target = prey;
        world.Step();
        // Shows that a visible target survives a step, so the null below is due to hiding.
        Assert.Same(prey, hunter.target);

        prey.Hide();
        world.Step();
        Assert.Null(hunter.target);
        prey.Show();
        Assert.False(prey.IsHidden());
    }

    /// <summary>
    /// Health is held between 0 and the maximum, then the percentage is cut to a whole number: 100
    /// of 150 is 66.67 and gives 66. With a maximum of 0 both results are 0, so the percentage must
    /// not divide by it.
    /// </summary>
    [Theory]
    [InlineData(-50, 100, 0, 0)]
    [InlineData(500, 100, 100, 100)]
    [InlineData(100, 150, 100, 66)]
    [InlineData(30, 0, 0, 0)]
    public void HealthIsClampedAndItsPercentageTruncated(int set, int max, int stored, int percent)
    {
        using var world = new EntityWorld();
        StepEntity entity = world.Spawn("Still", before: e => e._healthMax = new LinearInt(max, 0));
        entity.health = set;
        Assert.Equal((stored, (byte)percent), (entity.health, entity.healthPct));
        entity.gold = -5;
        Assert.Equal(0, entity.gold);
    }

    /// <summary>
    /// Normal size is the lower limit: a negative bonus leaves the scale at 1. An enlarged entity
    /// does go back to 1 when its buff ends. Only x and y are scaled, z stays 1.
    /// </summary>
    [Fact]
    public void TheDisplaySizeGrowsButNeverShrinks()
    {
        using var world = new EntityWorld();
        world.AddClient(); // an observer, so the entities are worth updating
        StepEntity entity = world.Spawn("Still");
        double now = NetworkTime.Time;

        entity.buffs.Add(BuffOf(_shrink, now + 100));
        world.Step();
        Assert.Equal(Vector3.One, entity.Transform.LocalScale);

        entity.buffs.Add(BuffOf(_grow, now + 100));
        // Takes out the shrink buff, which was added first, so 1.5 comes from the grow buff alone.
        entity.buffs.RemoveAt(0);
        world.Step();
        Assert.Equal(new Vector3(1.5f, 1.5f, 1f), entity.Transform.LocalScale);
        Assert.Equal(1.5f, entity.sizeCache);

        entity.RemoveBuff("Grow");
        world.Step();
        Assert.Equal(Vector3.One, entity.Transform.LocalScale);
    }

    [Fact]
    public void AFrozenEntityWalksAtSpeedZero()
    {
        using var world = new EntityWorld();
        world.AddClient(); // an observer, so the entities are worth updating
        StepEntity entity = world.Spawn();
        world.Step();
        // The template gives the agent speed 4, so reading 3 proves that the step writes the
        // entity's own speed into the agent.
        Assert.Equal(3f, entity.agent!.speed);
        entity.AddOrRefreshBuff(BuffOf(_freeze, Buff.Endless));
        // Adding the same buff again replaces the entry instead of stacking a second one, which
        // the single-entry check relies on.
        entity.AddOrRefreshBuff(BuffOf(_freeze, Buff.Endless));
        world.Step();
        Assert.Single(entity.buffs);
        Assert.Equal(0f, entity.agent.speed);
    }

    /// <summary>
    /// Facing is snapped to the axis with the larger part: velocity (3, 0.5) gives (1, 0) and (0.5,
    /// 2) gives (0, 1). The watcher has no agent and turns to its target instead. A host is used
    /// because facing is worked out on the client side, while the velocity is set here on the
    /// server's object.
    /// </summary>
    [Fact]
    public void FacingFollowsTheWalkOrTheTargetOnClients()
    {
        using var world = new EntityWorld(host: true);
        StepEntity walker = world.Spawn(at: new Vector2(10, 10));
        StepEntity watcher = world.Spawn("Still", new Vector2(20, 10));
        world.Step(2);

        walker.agent!.velocity = new Vector2(3f, 0.5f);
        watcher.target = walker; // to its left
        world.Step();
        Assert.Equal(new Vector2(1, 0), walker.lookDirection);
        Assert.Equal(new Vector2(-1, 0), watcher.lookDirection);

        walker.agent.velocity = new Vector2(0.5f, 2f);
        world.Step();
        Assert.Equal(new Vector2(0, 1), walker.lookDirection);
    }

    [Fact]
    public void OverlaysFollowStunAndDeathOnClients()
    {
        using var world = new EntityWorld();
        (_, StepEntity entity, StepEntity copy) = world.SpawnSeenByNewClient(before: e => e.health = 50);
        Assert.True(copy.nameOverlay!.Enabled);
        Assert.False(copy.levelOverlay!.Enabled);
        Assert.False(copy.stunnedOverlay!.Enabled);

        // State and health both have to replicate before the copy's overlays can change, hence
        // SyncFrames rather than a single step.
        entity.NextState = Entity.STUNNED;
        entity.health = 0;
        world.Step(EntityWorld.SyncFrames);
        Assert.True(copy.stunnedOverlay.Enabled);
        Assert.False(copy.nameOverlay.Enabled);

        entity.NextState = Entity.IDLE;
        entity.health = 10;
        world.Step(EntityWorld.SyncFrames);
        Assert.False(copy.stunnedOverlay.Enabled);
        Assert.True(copy.nameOverlay.Enabled);
        Assert.True(entity.stunnedOverlay!.Enabled); // a dedicated server leaves its texts alone
    }

    /// <summary>
    /// Angles run counterclockwise from the right, and straight right gives 360, not 0, so the
    /// range excludes 0 and includes 360. The point's z of 3 has no effect, and the last argument
    /// of the check compares to three decimals.
    /// </summary>
    [Theory]
    [InlineData(0f, 5f, 90.0)]
    [InlineData(-5f, 0f, 180.0)]
    [InlineData(5f, 0f, 360.0)]
    [InlineData(0f, -5f, 270.0)]
    public void AnglesToAPointLieAboveZeroUpTo360(float dx, float dy, double degrees)
    {
        using var world = new EntityWorld();
        StepEntity entity = world.Spawn("Still", new Vector2(10, 10));
        Assert.Equal(degrees, entity.GetAngleWith(new Vector3(10 + dx, 10 + dy, 3)), 3);
    }

    [Fact]
    public void WrongSideCallsWarnAndDoNothing()
    {
        using var world = new EntityWorld();
        (EntityWorld.Side client, StepEntity entity, StepEntity copy) = world.SpawnSeenByNewClient();
        // Opened after the setup so that only the messages of the three calls below are captured,
        // in the order they are made.
        using var log = new Log.Capture();

        copy.Hide();
        // False is also what a wrong-side call returns, so this alone doesn't show that Hide did
        // nothing. The visibility check on the server's identity further down does.
        Assert.False(copy.IsHidden());
        Assert.False(entity.HasAnimatorParameterNamed("MOVING"));

        Assert.Equal(
            [
                "[Server] function 'void Entity::Hide()' called when server was not active",
                "[Server] function 'bool Entity::IsHidden()' called when server was not active",
                "[Client] function 'bool Entity::HasAnimatorParameterNamed(string)' called when client was not active",
            ],
            log.Lines.Select(l => l.Text));
        Assert.Equal(NetworkVisibility.Default, entity.Identity.Visibility);
        // On the client the same query gives a real answer: the template declares MOVING as its
        // only animator parameter.
        Assert.True(copy.HasAnimatorParameterNamed("MOVING"));
        Assert.False(copy.HasAnimatorParameterNamed("CASTING"));
    }
}

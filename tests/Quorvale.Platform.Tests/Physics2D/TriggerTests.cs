/*
 * Checks when trigger contacts send enter, stay and exit callbacks, to whom, and in what order.
 * Recorder components attached to colliders append each callback to a journal; the tests share one
 * list between recorders, so the order across objects shows. A typical test places colliders
 * through the fixture, attaches recorders with Listen, then calls Step, which advances the scene
 * by one fixed step and returns what was heard in it. Some tests read the journal directly
 * instead, to catch callbacks that arrive outside a fixed step.
 */
using System.Numerics;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Physics2D;

namespace Quorvale.Platform.Tests.Physics2D;

/// <summary>Writes each trigger callback as "label.Phase(other)".</summary>
public sealed class TriggerRecorder : Component
{
    /// <summary>
    /// Settable so that several recorders can be pointed at one list; with separate lists the order
    /// between objects would be lost.
    /// </summary>
    public List<string> Journal { get; set; } = [];

    public string Label { get; set; } = "r";

    /// <summary>
    /// Lets a test act from inside the callback, for example to disable the other collider or to
    /// throw.
    /// </summary>
    public Action<Collider2D>? OnEnter { get; set; }

    protected internal override void OnTriggerEnter2D(Collider2D other)
    {
        // The entry is written before the hook runs, so a hook that throws still leaves its
        // record, and an exit caused by the hook lands after the enter.
        Journal.Add($"{Label}.Enter({other.GameObject.Name})");
        OnEnter?.Invoke(other);
    }

    protected internal override void OnTriggerStay2D(Collider2D other) => Journal.Add($"{Label}.Stay({other.GameObject.Name})");

    protected internal override void OnTriggerExit2D(Collider2D other) => Journal.Add($"{Label}.Exit({other.GameObject.Name})");
}

/// <summary>Hears only entries; a class below it adds the exits.</summary>
public class EnterOnlyRecorder : Component
{
    public List<string> Journal { get; set; } = [];

    /// <summary>
    /// GetType() gives the runtime type, so when a derived recorder inherits this override the
    /// entry carries the derived class's name.
    /// </summary>
    protected internal override void OnTriggerEnter2D(Collider2D other) => Journal.Add($"{GetType().Name}.Enter({other.GameObject.Name})");
}

/// <summary>
/// Overrides the exit alone and takes the enter from its base class, so a test can tell whether
/// inherited overrides are found as well.
/// </summary>
public sealed class EnterAndExitRecorder : EnterOnlyRecorder
{
    protected internal override void OnTriggerExit2D(Collider2D other) => Journal.Add($"{GetType().Name}.Exit({other.GameObject.Name})");
}

public sealed class TriggerTests
{
    // Fixed step is 0.02 s: each of these frames runs exactly one fixed step.
    private const double OneFixedStep = 0.02;

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so neither the world nor the
    /// journal carries over between tests.
    /// </summary>
    private readonly PhysicsFixture _f = new();
    private readonly List<string> _journal = [];

    private TriggerRecorder Listen(Collider2D collider, string label)
    {
        TriggerRecorder r = collider.GameObject.AddComponent<TriggerRecorder>();
        r.Journal = _journal;
        r.Label = label;
        return r;
    }

    /// <summary>
    /// Clearing first means the result holds just this step's callbacks; anything journaled between
    /// two calls is dropped. The returned list is a copy, because the next call empties the shared
    /// one while tests may still hold earlier results.
    /// </summary>
    private List<string> Step()
    {
        _journal.Clear();
        _f.Scene.Step(OneFixedStep);
        return [.. _journal];
    }

    /// <summary>
    /// The trigger's side hears first, then the walker's listeners in the order they were added.
    /// The step that sends the enter sends no stay; stays begin one step later. At x = 2.6 the box
    /// edge is at 2.1, past the radius of 2, so the contact ends.
    /// </summary>
    [Fact]
    public void EnterStayExitReachBothSides()
    {
        CircleCollider2D zone = _f.Circle("zone", 0f, 0f, 2f, trigger: true);
        BoxCollider2D walker = _f.Box("walker", 5f, 0f);
        Listen(zone, "z");
        Listen(walker, "w");
        // A second listener on one object hears the same.
        Listen(walker, "w2");

        Assert.Empty(Step());
        walker.Transform.Position = new Vector3(2.4f, 0f, 0f); // box edge at 1.9: inside the circle
        Assert.Equal(["z.Enter(walker)", "w.Enter(zone)", "w2.Enter(zone)"], Step());
        Assert.Equal(["z.Stay(walker)", "w.Stay(zone)", "w2.Stay(zone)"], Step());
        Assert.Equal(["z.Stay(walker)", "w.Stay(zone)", "w2.Stay(zone)"], Step());
        walker.Transform.Position = new Vector3(2.6f, 0f, 0f);
        Assert.Equal(["z.Exit(walker)", "w.Exit(zone)", "w2.Exit(zone)"], Step());
        Assert.Empty(Step());
    }

    [Fact]
    public void EachComponentHearsTheCallbacksItsClassOrABaseClassOverrides()
    {
        CircleCollider2D zone = _f.Circle("zone", 0f, 0f, 2f, trigger: true);
        BoxCollider2D walker = _f.Box("walker", 5f, 0f);
        walker.GameObject.AddComponent<EnterOnlyRecorder>().Journal = _journal;
        walker.GameObject.AddComponent<EnterAndExitRecorder>().Journal = _journal;
        Listen(walker, "w");

        Assert.Empty(Step());
        walker.Transform.Position = new Vector3(2.4f, 0f, 0f);
        Assert.Equal(["EnterOnlyRecorder.Enter(zone)", "EnterAndExitRecorder.Enter(zone)", "w.Enter(zone)"], Step());
        // Neither of the other two recorders overrides the stay callback, so w alone reports it.
        Assert.Equal(["w.Stay(zone)"], Step());
        walker.Transform.Position = new Vector3(2.6f, 0f, 0f);
        Assert.Equal(["EnterAndExitRecorder.Exit(zone)", "w.Exit(zone)"], Step());
    }

    [Fact]
    public void NothingHappensWithoutAFixedStep()
    {
        CircleCollider2D zone = _f.Circle("zone", 0f, 0f, 2f, trigger: true);
        Listen(zone, "z");
        _f.Circle("other", 0f, 0f);
        // 0.005 s is less than a fixed step, so no contact is looked for even though the circles
        // already overlap. The time is carried over: adding 0.015 s completes 0.02 s and the enter
        // arrives.
        _f.Scene.Step(0.005);
        Assert.Empty(_journal);
        _f.Scene.Step(0.015);
        Assert.Equal(["z.Enter(other)"], _journal);
    }

    /// <summary>
    /// The circles overlap, but a pair needs at least one trigger before callbacks go out.
    /// </summary>
    [Fact]
    public void TwoSolidCollidersDoNotTrigger()
    {
        Listen(_f.Circle("a", 0f, 0f), "a");
        Listen(_f.Circle("b", 0.1f, 0f), "b");
        Assert.Empty(Step());
    }

    /// <summary>
    /// Either trigger could find this pair on its own, so the test makes sure that both finding it
    /// does not double the callbacks.
    /// </summary>
    [Fact]
    public void TwoTriggersMeetOncePerStep()
    {
        Listen(_f.Circle("a", 0f, 0f, trigger: true), "a");
        Listen(_f.Circle("b", 0.1f, 0f, trigger: true), "b");
        Assert.Equal(["a.Enter(b)", "b.Enter(a)"], Step());
        Assert.Equal(["a.Stay(b)", "b.Stay(a)"], Step());
    }

    /// <summary>
    /// Ways for the walker to drop out of the world while it is still inside the zone, without
    /// moving.
    /// </summary>
    public enum Leaving
    {
        DisableCollider,
        DeactivateObject,
        DestroyObject,
        DestroyCollider,
    }

    [Theory]
    [InlineData(Leaving.DisableCollider, "w.Exit(zone)")]
    [InlineData(Leaving.DeactivateObject, null)]
    [InlineData(Leaving.DestroyObject, null)]
    [InlineData(Leaving.DestroyCollider, "w.Exit(zone)")]
    public void LeavingTheWorldEndsTheContactWithAnExit(Leaving how, string? walkerHears)
    {
        CircleCollider2D zone = _f.Circle("zone", 0f, 0f, 2f, trigger: true);
        BoxCollider2D walker = _f.Box("walker", 1f, 0f);
        Listen(zone, "z");
        Listen(walker, "w");
        // The first step sends the enters and the second the stays, so the contact is well
        // established before the walker leaves.
        Step();
        Step();

        // The journal is read below without running a fixed step, which pins that the exit goes
        // out as the collider leaves rather than at the next physics step.
        _journal.Clear();
        switch (how)
        {
            case Leaving.DisableCollider:
                walker.Enabled = false;
                break;
            case Leaving.DeactivateObject:
                // The walker's recorder sits on the same object and goes inactive with it, so the
                // walker's side hears nothing. Disabling or destroying just the collider leaves
                // that recorder running.
                walker.GameObject.SetActive(false);
                break;
            case Leaving.DestroyObject:
                Component.Destroy(walker.GameObject);
                _f.Scene.Step(0.001); // destroys run at the end of the frame; no fixed step in it
                break;
            case Leaving.DestroyCollider:
                Component.Destroy(walker);
                _f.Scene.Step(0.001);
                break;
        }

        // The zone always hears it; the walker's own listener only while it still runs.
        string[] expected = walkerHears == null ? ["z.Exit(walker)"] : ["z.Exit(walker)", walkerHears];
        Assert.Equal(expected, _journal);
        // The exit must not be repeated by the next physics step.
        Assert.Empty(Step());

        if (how == Leaving.DisableCollider)
        {
            // Coming back starts a new contact, so an enter is expected and not a stay.
            walker.Enabled = true;
            Assert.Equal(["z.Enter(walker)", "w.Enter(zone)"], Step());
        }
    }

    [Fact]
    public void ATriggerThatTurnsSolidStopsTriggering()
    {
        CircleCollider2D zone = _f.Circle("zone", 0f, 0f, 2f, trigger: true);
        Listen(zone, "z");
        _f.Circle("other", 0f, 0f);
        Assert.Equal(["z.Enter(other)"], Step());
        // Unlike disabling a collider, this change shows its effect in the next fixed step: Step
        // clears the journal before advancing, so the exit has to arrive during the step itself.
        zone.IsTrigger = false;
        Assert.Equal(["z.Exit(other)"], Step());
        zone.IsTrigger = true;
        Assert.Equal(["z.Enter(other)"], Step());
    }

    [Fact]
    public void LayersSetNotToCollideDoNotTrigger()
    {
        Listen(_f.Circle("zone", 0f, 0f, 2f, layer: 3, trigger: true), "z");
        CircleCollider2D other = _f.Circle("other", 0f, 0f, layer: 4);
        // The rule is symmetric: it is set for (3,4) and read back as (4,3). Layer 5 was never
        // switched off against 3, so moving the object there lets the pair meet at the next step.
        _f.World.SetLayerCollision(3, 4, false);
        Assert.False(_f.World.GetLayerCollision(4, 3));
        Assert.Empty(Step());
        other.GameObject.Layer = 5;
        Assert.Equal(["z.Enter(other)"], Step());
    }

    /// <summary>
    /// Three overlapping colliders belong to one hierarchy: the solid body, a trigger box on the
    /// same object and a trigger circle on a child. They ignore one another, yet the child still
    /// reports an outsider. The player at x = 3 is within the circle's radius of 5, and the
    /// monster's own listener stays silent.
    /// </summary>
    [Fact]
    public void AnObjectsOwnCollidersAndItsChildrensDoNotTriggerEachOther()
    {
        CircleCollider2D body = _f.Circle("monster", 0f, 0f);
        CircleCollider2D aggro = _f.Circle("aggro", 0f, 0f, 5f, trigger: true);
        aggro.Transform.SetParent(body.Transform, true);
        body.GameObject.AddComponent<BoxCollider2D>().IsTrigger = true;
        Listen(aggro, "a");
        Listen(body, "m");
        Assert.Empty(Step());
        _f.Circle("player", 3f, 0f);
        Assert.Equal(["a.Enter(player)"], Step());
    }

    [Fact]
    public void ACallbackThatDisablesTheOtherSideStopsThatPairCleanly()
    {
        CircleCollider2D zone = _f.Circle("zone", 0f, 0f, 2f, trigger: true);
        CircleCollider2D a = _f.Circle("a", 0f, 0f);
        CircleCollider2D b = _f.Circle("b", 0.5f, 0f);
        Listen(a, "a");
        Listen(b, "b");
        // Disabling a collider here changes the set of contacts while the step is still sending
        // callbacks. Removing a must not keep b from being handled in the same step.
        Listen(zone, "z").OnEnter = other => other.Enabled = false;

        List<string> journal = Step();
        // Each newcomer is turned away as the zone hears of it: its exit follows at once and
        // its own enter never goes out.
        Assert.Equal(["z.Enter(a)", "z.Exit(a)", "a.Exit(zone)", "z.Enter(b)", "z.Exit(b)", "b.Exit(zone)"], journal);
        Assert.Empty(Step());
    }

    [Fact]
    public void AFaultyHandlerDoesNotStopTheOthers()
    {
        CircleCollider2D zone = _f.Circle("zone", 0f, 0f, 2f, trigger: true);
        // The exception must neither escape from the scene's step, which would fail the test, nor
        // keep the second listener on the same object from being called.
        Listen(zone, "z").OnEnter = _ => throw new InvalidOperationException("boom");
        Listen(zone, "z2");
        _f.Circle("other", 0f, 0f);
        Assert.Equal(["z.Enter(other)", "z2.Enter(other)"], Step());
    }

    [Fact]
    public void TriggersTakingTurnsAreLookedAtEveryThatManySteps()
    {
        _f.World.TriggerGroups = 3;
        CircleCollider2D zone = _f.Circle("zone", 0f, 0f, 2f, trigger: true);
        BoxCollider2D walker = _f.Box("walker", 5f, 0f);
        Listen(zone, "z");
        // Moved inside before any step has run, so the zone's very first turn already finds the
        // walker.
        walker.Transform.Position = new Vector3(1f, 0f, 0f);

        // The zone's turn comes within three steps, then every third step, and nothing between.
        List<List<string>> steps = [.. Enumerable.Range(0, 9).Select(_ => Step())];
        // Which of the three steps is the zone's turn is left open; the checks below count from
        // wherever the enter was seen.
        int enter = steps.FindIndex(s => s.Count > 0);
        Assert.InRange(enter, 0, 2);
        Assert.Equal(["z.Enter(walker)"], steps[enter]);
        for (int i = enter + 1; i < steps.Count; i++)
        {
            Assert.Equal((i - enter) % 3 == 0 ? ["z.Stay(walker)"] : [], steps[i]);
        }

        // A pair whose trigger's turn has not come stays as it was; the exit comes on the turn.
        walker.Transform.Position = new Vector3(5f, 0f, 0f);
        // The index carries on from the first nine steps to keep the same rhythm. If the enter
        // came at step 1, stays came at 4 and 7, and the exit is due at 10, which is enter + 9.
        // Step 13 would be the next turn and must be silent, hence the upper limit of 9.
        for (int i = steps.Count; i < steps.Count + 6; i++)
        {
            Assert.Equal((i - enter) % 3 == 0 && i - enter <= 9 ? ["z.Exit(walker)"] : [], Step());
        }
    }

    [Fact]
    public void TakingTurnsSpreadsTheTriggersOverTheStepsAndTwoTriggersMeetOnce()
    {
        _f.World.TriggerGroups = 3;
        // Six zones far apart, each with a walker inside: every step looks at two of them.
        for (int i = 0; i < 6; i++)
        {
            Listen(_f.Circle("zone" + i, i * 20f, 0f, 2f, trigger: true), "z" + i);
            _f.Box("walker" + i, i * 20f, 0f);
        }
        // Two triggers overlapping: one pair, heard by both sides on one turn.
        Listen(_f.Circle("a", 0f, 50f, trigger: true), "a");
        Listen(_f.Circle("b", 0.1f, 50f, trigger: true), "b");

        // Six steps with three groups give each trigger two turns, so a zone is heard exactly
        // twice: one enter and one stay.
        List<string> all = [];
        for (int i = 0; i < 6; i++)
        {
            List<string> step = Step();
            // Eight triggers exist, but just the zones' entries are counted here; six zones over
            // three groups make two per step. The walkers have no recorders and add nothing.
            Assert.InRange(step.Count(e => e.StartsWith('z')), 2, 2);
            all.AddRange(step);
        }
        // If a and b each handled the pair on their own turn, six steps would produce more than
        // one enter and one stay for each side.
        Assert.Equal(1, all.Count(e => e == "a.Enter(b)"));
        Assert.Equal(1, all.Count(e => e == "b.Enter(a)"));
        Assert.Equal(1, all.Count(e => e == "a.Stay(b)"));
        Assert.Equal(1, all.Count(e => e == "b.Stay(a)"));
        for (int i = 0; i < 6; i++)
        {
            Assert.Equal(["z" + i + ".Enter(walker" + i + ")", "z" + i + ".Stay(walker" + i + ")"], all.Where(e => e.StartsWith("z" + i + ".", StringComparison.Ordinal)));
        }
    }

    [Fact]
    public void ATriggerLooksOnlyAtTheLayersItMeets()
    {
        // Dozens of colliders on a layer the trigger does not meet share its cell; the one it meets is still found.
        CircleCollider2D area = _f.Circle("area", 0f, 0f, 2f, layer: 3, trigger: true);
        Listen(area, "a");
        _f.World.SetLayerCollision(3, 4, false);
        // The crowd stands at x from 0 to 1.95, all inside the area's radius of 2, so it is the
        // layer rule and not distance that keeps these circles out of the result.
        for (int i = 0; i < 40; i++)
        {
            _f.Circle("crowd" + i, i * 0.05f, 0f, layer: 4);
        }
        _f.Circle("player", 1f, 0f, layer: 5);
        Assert.Equal(["a.Enter(player)"], Step());
    }
}

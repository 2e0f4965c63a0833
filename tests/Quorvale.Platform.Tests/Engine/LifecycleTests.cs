/*
 * Pins down the order in which a Scene calls component callbacks, and how lookups, transforms and
 * change tracking behave. The callback tests give Recorder components a shared journal, run frames
 * with scene.Step and compare the journal with the exact list expected, so a changed order fails
 * just as a missing call does. Clearing the journal between phases lets an assertion see one phase
 * alone. Where thousands of components are needed, Ticker counts calls instead.
 */
using Quorvale.Platform.Engine;

namespace Quorvale.Platform.Tests.Engine;

public sealed class LifecycleTests
{
    [Fact]
    public void OneObjectRunsItsComponentsInOrderThroughTheFrame()
    {
        Scene scene = TestScenes.New();
        var journal = new List<string>();
        GameObject obj = scene.CreateObject("hero");
        // Inactive while the components are added, so Awake and OnEnable wait for SetActive(true);
        // on an active object they would run before Journal and Label are set.
        obj.SetActive(false);
        obj.AddComponent<Recorder>().Journal = journal;
        ((Recorder)obj.Components[0]).Label = "a";
        var b = obj.AddComponent<Recorder>();
        b.Journal = journal;
        b.Label = "b";
        obj.SetActive(true);

        // Waking goes component by component: a gets both calls before b gets its first.
        Assert.Equal(["a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable"], journal);
        journal.Clear();

        scene.Step(0.016);
        // Within a frame it goes pass by pass instead: both Starts, then both Updates, then both
        // LateUpdates. The second frame shows that Start does not come again.
        Assert.Equal(["a.Start", "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate"], journal);
        journal.Clear();

        scene.Step(0.016);
        Assert.Equal(["a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate"], journal);
    }

    [Fact]
    public void AComponentCreatedDuringUpdateStartsAndUpdatesOnTheNextFrame()
    {
        Scene scene = TestScenes.New();
        var journal = new List<string>();
        GameObject spawner = scene.CreateObject("spawner");
        Recorder s = spawner.Add<Recorder>(journal, "s");
        s.OnUpdate = self =>
        {
            // FrameCount is 1 during the first Step, so one child is made and not another in each
            // later frame.
            if (self.Time.FrameCount == 1)
            {
                scene.CreateObject("child").Add<Recorder>(journal, "c");
            }
        };

        scene.Step(0.016);
        // The child wakes at once, inside the spawner's Update, but joins neither the running
        // Update pass nor the LateUpdate pass of that frame.
        Assert.Equal(["s.Awake", "s.OnEnable", "s.Start", "s.Update", "c.Awake", "c.OnEnable", "s.LateUpdate"], journal);
        journal.Clear();
        scene.Step(0.016);
        // The child's Start comes before the Update of the older spawner, since the Start pass
        // runs ahead of the Update pass.
        Assert.Equal(["c.Start", "s.Update", "c.Update", "s.LateUpdate", "c.LateUpdate"], journal);
    }

    [Fact]
    public void DestroyWaitsForTheEndOfTheFrameAndTakesTheChildren()
    {
        Scene scene = TestScenes.New();
        var journal = new List<string>();
        GameObject parent = scene.CreateObject("parent");
        GameObject child = scene.CreateObject("child", parent.Transform);
        parent.Add<Recorder>(journal, "p");
        Recorder c = child.Add<Recorder>(journal, "c");
        // The child's component destroys its own parent in frame 2, while the Update pass is still
        // running. Frame 1 only gets the waking and starting calls out of the way.
        c.OnUpdate = self =>
        {
            if (self.Time.FrameCount == 2)
            {
                Component.Destroy(parent);
                // Still there for the rest of this frame.
                Assert.False(parent.IsDestroyed);
                Assert.Same(parent, scene.Find("parent"));
            }
        };
        scene.Step(0.016);
        journal.Clear();

        scene.Step(0.016);
        // Both LateUpdate calls still arrive after the Destroy. The teardown then finishes the
        // parent, OnDisable and OnDestroy, before it begins with the child.
        Assert.Equal(["p.Update", "c.Update", "p.LateUpdate", "c.LateUpdate", "p.OnDisable", "p.OnDestroy", "c.OnDisable", "c.OnDestroy"], journal);
        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.Null(scene.Find("parent"));
        Assert.Empty(scene.Roots);

        journal.Clear();
        scene.Step(0.016);
        Assert.Empty(journal);
    }

    [Fact]
    public void DeactivatingAParentDisablesChildrenAndReactivatingDoesNotStartAgain()
    {
        Scene scene = TestScenes.New();
        var journal = new List<string>();
        GameObject parent = scene.CreateObject("parent");
        GameObject child = scene.CreateObject("child", parent.Transform);
        child.Add<Recorder>(journal, "c");
        scene.Step(0.016);
        journal.Clear();

        parent.SetActive(false);
        // ActiveInHierarchy takes the ancestors into account, while ActiveSelf is the object's own
        // switch. That switch stays on, so the child comes back when the parent is activated
        // again.
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        scene.Step(0.016);
        Assert.Equal(["c.OnDisable"], journal);

        journal.Clear();
        parent.SetActive(true);
        scene.Step(0.016);
        // Neither Awake nor Start is repeated; the object just gets OnEnable and goes on updating.
        Assert.Equal(["c.OnEnable", "c.Update", "c.LateUpdate"], journal);
    }

    [Fact]
    public void AnObjectCreatedInactiveWakesOnlyWhenFirstActivated()
    {
        Scene scene = TestScenes.New();
        var journal = new List<string>();
        GameObject obj = scene.CreateObject("sleeper");
        obj.SetActive(false);
        var r = obj.AddComponent<Recorder>();
        r.Journal = journal;
        scene.Step(0.016);
        // A whole frame passes without waking the object, so it is the activation that triggers
        // Awake, not the next step.
        Assert.Empty(journal);
        obj.SetActive(true);
        // No label was set here, so "r" is the one a Recorder starts with.
        Assert.Equal(["r.Awake", "r.OnEnable"], journal);
    }

    [Fact]
    public void LookupsFollowSceneOrderAndSkipInactiveUnlessAsked()
    {
        Scene scene = TestScenes.New();
        GameObject a = scene.CreateObject("a");
        a.Tag = "Monster";
        GameObject b = scene.CreateObject("b", a.Transform);
        b.Tag = "Monster";
        // Only b's own switch is off; a and c stay active, so b is the one object the default
        // lookups must leave out.
        b.SetActive(false);
        GameObject c = scene.CreateObject("c");
        c.Tag = "Monster";
        Recorder ra = a.AddComponent<Recorder>();
        Recorder rb = b.AddComponent<Recorder>();
        Recorder rc = c.AddComponent<Recorder>();

        Assert.Equal([ra, rc], scene.FindObjectsOfType<Recorder>());
        Assert.Equal([ra, rb, rc], scene.FindObjectsOfType<Recorder>(includeInactive: true));
        Assert.Equal(["a", "c"], scene.FindGameObjectsWithTag("Monster").Select(o => o.Name));
        Assert.Null(scene.Find("b"));
        Assert.Same(b, scene.Find("b", includeInactive: true));
        // The search starts at the object itself, so a's own component is found before its
        // child's. The conditional yields rb only in that case; a different result yields null and
        // fails the check.
        Assert.Same(rb, a.GetComponentInChildren<Recorder>(includeInactive: true) == ra ? rb : null);
        // The upward search likewise starts at b itself and returns its component although b is
        // inactive.
        Assert.Same(ra, b.GetComponentInParent<Recorder>() == rb ? ra : null);
    }

    [Fact]
    public void AFaultyComponentIsLoggedAndTheOthersKeepRunning()
    {
        Scene scene = TestScenes.New();
        var journal = new List<string>();
        // The faulty object is created first, so the good one has its turn after the exception and
        // proves that the pass went on.
        scene.CreateObject("bad").Add<Recorder>(journal, "bad").OnUpdate = _ => throw new InvalidOperationException("boom");
        scene.CreateObject("good").Add<Recorder>(journal, "good");
        // The capture must be open before the step, because the exception is logged there and does
        // not reach the test.
        using var log = new Log.Capture();
        scene.Step(0.016);
        Assert.Contains("good.Update", journal);
        Assert.True(log.Contains("boom"));
    }

    [Fact]
    public void TransformHierarchyComposesPositionsAndKeepsWorldPositionWhenReparented()
    {
        Scene scene = TestScenes.New();
        GameObject parent = scene.CreateObject("parent");
        parent.Transform.Position = new(10, 5, 0);
        parent.Transform.LocalScale = new(2, 2, 1);
        GameObject child = scene.CreateObject("child", parent.Transform);
        child.Transform.LocalPosition = new(1, 1, 0);
        // The parent's scale applies before its position: 10 + 2 * 1 = 12 and 5 + 2 * 1 = 7.
        Assert.Equal(new System.Numerics.Vector3(12, 7, 0), child.Transform.Position);

        child.Transform.SetParent(null);
        Assert.Equal(new System.Numerics.Vector3(12, 7, 0), child.Transform.Position);
        // Without a parent the child is a root of its own, next to its former parent.
        Assert.Equal(2, scene.Roots.Count);
        // An object cannot be its own parent; that would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(parent.Transform));
    }

    /// <summary>
    /// Counts its calls instead of journaling them, which lets the test compare 2000 components one
    /// by one.
    /// </summary>
    private sealed class Ticker : Component
    {
        public int Updates { get; private set; }

        public int LateUpdates { get; private set; }

        protected internal override void Update() => Updates++;

        protected internal override void LateUpdate() => LateUpdates++;
    }

    [Fact]
    public void ManyDestroysAcrossCompactionsStopExactlyTheDestroyedAndKeepTheOthersStepping()
    {
        Scene scene = TestScenes.New();
        var living = new List<Ticker>();
        var gone = new List<Ticker>();
        // Rounds of creating and destroying, enough for the step lists to be compacted several times;
        // each destroy must clear its own slots, also after earlier compactions moved them.
        for (int round = 0; round < 4; round++)
        {
            for (int i = 0; i < 500; i++)
            {
                living.Add(scene.CreateObject("t" + round + "." + i).AddComponent<Ticker>());
            }
            scene.Step(0.02);
            // Takes every second component from the end, so RemoveAt does not shift the entries
            // still to be visited. The first round leaves 250 of 500, the second 375 of 750; after
            // four rounds 468 live and 1532 are gone.
            for (int i = living.Count - 1; i >= 0; i -= 2)
            {
                Component.Destroy(living[i].GameObject);
                gone.Add(living[i]);
                living.RemoveAt(i);
            }
            // The destroys take effect at the end of this step, so the doomed components still
            // count this frame. The snapshots below must therefore come after it.
            scene.Step(0.02);
        }
        // Copied into arrays, because the counters go on changing in the two steps that follow.
        int[] goneUpdates = [.. gone.Select(static t => t.Updates)];
        int[] livingUpdates = [.. living.Select(static t => t.Updates)];
        scene.Step(0.02);
        scene.Step(0.02);
        Assert.Equal(goneUpdates, gone.Select(static t => t.Updates));
        // Exactly two more updates each: a slot lost in compaction would give fewer, a doubled one
        // more.
        Assert.Equal(livingUpdates.Select(static n => n + 2), living.Select(static t => t.Updates));
        Assert.All(living, static t => Assert.Equal(t.Updates, t.LateUpdates));
    }

    [Fact]
    public void DisabledComponentsAreSkippedAndComeBackInTheirPlaceAlsoWithinAPassAndAcrossCompactions()
    {
        Scene scene = TestScenes.New();
        var journal = new List<string>();
        Recorder a = scene.CreateObject("a").Add<Recorder>(journal, "a");
        Recorder b = scene.CreateObject("b").Add<Recorder>(journal, "b");
        GameObject parent = scene.CreateObject("parent");
        Recorder c = scene.CreateObject("c", parent.Transform).Add<Recorder>(journal, "c");
        scene.Step(0.02);

        // Runs one frame and returns just its Update entries. The journal keeps the whole frame,
        // which the last assertion uses to check LateUpdate.
        string[] Frame()
        {
            journal.Clear();
            scene.Step(0.02);
            return [.. journal.Where(static e => e.EndsWith(".Update", StringComparison.Ordinal))];
        }

        // Two ways of switching off are covered: b by its own Enabled flag, c through the inactive
        // parent of its object.
        b.Enabled = false;
        parent.SetActive(false);
        Assert.Equal(["a.Update"], Frame());
        // Enabled again during a pass, before its turn: it runs in this pass, in its place.
        a.OnUpdate = _ =>
        {
            b.Enabled = true;
            parent.SetActive(true);
            // The hook removes itself, so it acts in one frame only.
            a.OnUpdate = null;
        };
        Assert.Equal(["a.Update", "b.Update", "c.Update"], Frame());
        // Disabled during a pass, before its turn: it does not run.
        a.OnUpdate = _ => c.Enabled = false;
        Assert.Equal(["a.Update", "b.Update"], Frame());
        a.OnUpdate = null;
        // Many destroys compact the lists; the survivors keep their order and their switches.
        var many = new List<GameObject>();
        for (int i = 0; i < 600; i++)
        {
            many.Add(scene.CreateObject("m" + i));
            // Each gets a journal of its own, so the 600 extra components leave no entries in the
            // shared one.
            many[^1].AddComponent<Recorder>().Journal = [];
        }
        scene.Step(0.02);
        many.ForEach(static o => Component.Destroy(o));
        scene.Step(0.02);
        // c is still disabled from the earlier pass, and compaction must not switch it on again.
        Assert.Equal(["a.Update", "b.Update"], Frame());
        c.Enabled = true;
        b.Enabled = false;
        Assert.Equal(["a.Update", "c.Update"], Frame());
        b.Enabled = true;
        // b returns between a and c, not at the end, although it was enabled last.
        Assert.Equal(["a.Update", "b.Update", "c.Update"], Frame());
        Assert.Equal(["a.LateUpdate", "b.LateUpdate", "c.LateUpdate"], journal.Where(static e => e.EndsWith(".LateUpdate", StringComparison.Ordinal)));
    }

    [Fact]
    public void OnlyARealChangeListsATransformForPhysicsToReadAgain()
    {
        Scene scene = TestScenes.New();
        scene.TracksTransformChanges = true;
        GameObject parent = scene.CreateObject("parent");
        GameObject child = scene.CreateObject("child");
        child.Transform.SetParent(parent.Transform, false);
        parent.Transform.Position = new System.Numerics.Vector3(1f, 2f, 0f);
        // Drops what the setup above has listed, so the assertions see the later writes alone.
        scene.ClearChangedTransforms();

        // Writing what is already there (an agent standing still, each frame): nothing listed.
        parent.Transform.Position = new System.Numerics.Vector3(1f, 2f, 0f);
        parent.Transform.Position2D = new System.Numerics.Vector2(1f, 2f);
        parent.Transform.LocalScale = parent.Transform.LocalScale;
        parent.Transform.LocalRotation = parent.Transform.LocalRotation;
        child.Transform.LocalPosition = child.Transform.LocalPosition;
        Assert.Empty(scene.ChangedTransforms);

        // Each real change lists its transform once.
        parent.Transform.Position2D = new System.Numerics.Vector2(1.5f, 2f);
        parent.Transform.LocalScale = new System.Numerics.Vector3(2f, 2f, 1f);
        child.Transform.LocalRotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitZ, 0.5f);
        // The parent changed twice, in position and in scale, yet has one entry; the child is
        // listed for its own rotation.
        Assert.Equal([parent.Transform, child.Transform], scene.ChangedTransforms);
    }
}

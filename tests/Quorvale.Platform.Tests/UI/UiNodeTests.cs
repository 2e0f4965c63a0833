/*
 * Pins down the behaviour of nodes and components: lifecycle order, destruction, cloning, pooled
 * copies, timed calls and searches. Small private components act as probes, writing to a log or
 * counting calls, and the tests compare those records after changing the tree or stepping the
 * harness. Timing matters throughout, because some effects happen inside the call itself, while
 * others wait for the next step or the end of the frame.
 */
using System.Collections;
using Quorvale.Platform.Engine;
using Quorvale.Platform.UI;

namespace Quorvale.Platform.Tests.UI;

public sealed class UiNodeTests
{
    /// <summary>
    /// Logs each lifecycle call with its node's name into a list shared with the test, so one
    /// comparison checks both which calls came and their order.
    /// </summary>
    private sealed class Steps(List<string> log) : UiComponent
    {
        protected override void Awake() => log.Add($"awake {Node.Name}");

        protected override void OnEnable() => log.Add($"enable {Node.Name}");

        protected override void Start() => log.Add($"start {Node.Name}");

        protected internal override void Update() => log.Add($"update {Node.Name}");

        protected override void OnDisable() => log.Add($"disable {Node.Name}");

        protected override void OnDestroy() => log.Add($"destroy {Node.Name}");
    }

    /// <summary>A row component pointing at parts of its own row, and at something outside it.</summary>
    private sealed class Row : UiComponent
    {
        /// <summary>
        /// The three fields cover the cases a clone must tell apart: a component inside the copied
        /// tree, a node outside it, and a list that needs its own instance as well as redirected
        /// entries.
        /// </summary>
        public UiText? Label;
        public UiNode? Outside;
        public List<UiImage> Icons = [];
    }

    private sealed class Ticker : UiComponent
    {
        public int Ticks;
        public int Calls;

        public IEnumerator Tick()
        {
            // The loop has no end of its own, so the routine runs until something stops it. Ticks
            // rises before the wait, which means it counts starts of a wait, not completed
            // seconds.
            while (true)
            {
                Ticks++;
                yield return new WaitForSeconds(1f);
            }
        }
    }

    [Fact]
    public void Lifecycle_RunsInOrder_AndFollowsHierarchyChanges()
    {
        var ui = new UiHarness();
        var log = new List<string>();
        UiNode panel = ui.Root.Node.AddChild("panel");
        UiNode child = panel.AddChild("child");
        child.AddComponent(new Steps(log));
        ui.Step();
        Assert.Equal(["awake child", "enable child", "start child", "update child"], log);
        log.Clear();
        panel.SetActive(false);
        // The disable call reaches the child inside SetActive, before any step. The child's own
        // flag stays true; only its state in the hierarchy follows the parent.
        Assert.Equal(["disable child"], log);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        ui.Step();
        panel.SetActive(true);
        ui.Step();
        // The step taken while hidden adds no update, and showing the panel again brings enable
        // without a second awake or start.
        Assert.Equal(["disable child", "enable child", "update child"], log);
    }

    [Fact]
    public void Destroy_DetachesNow_AndDisposesAtTheEndOfTheFrame()
    {
        var ui = new UiHarness();
        var log = new List<string>();
        UiNode list = ui.Root.Node.AddChild("list");
        UiNode row = list.AddChild("row");
        row.AddComponent(new Steps(log));
        ui.Step();
        log.Clear();
        // Detaching and disabling happen inside Destroy, but OnDestroy and IsDestroyed wait for
        // EndFrame. Code still holding the node during this frame sees it as not yet destroyed.
        row.Destroy();
        Assert.Equal(0, list.ChildCount);
        Assert.Equal(["disable row"], log);
        Assert.False(row.IsDestroyed);
        ui.Root.EndFrame();
        Assert.True(row.IsDestroyed);
        Assert.Equal(["disable row", "destroy row"], log);
    }

    [Fact]
    public void Clone_CopiesTheTree_PointsReferencesIntoTheCopy_AndKeepsOutsideOnes()
    {
        var ui = new UiHarness();
        UiNode outside = ui.Root.Node.AddChild("outside");
        var template = new UiNode("row") { Tag = "InventorySlot" };
        UiNode label = template.AddChild("label");
        UiNode icon = template.AddChild("icon");
        Row row = template.AddComponent<Row>();
        row.Label = label.AddComponent(new UiText { Value = "x" });
        row.Icons.Add(icon.AddComponent<UiImage>());
        row.Outside = outside;
        UiButton button = template.AddComponent<UiButton>();
        int authored = 0;
        // Both listeners raise the same counter by different amounts, so the total shows which
        // ones were copied: 1 means only the authored one, 101 would mean both.
        button.OnClick.AddAuthoredListener(() => authored++);
        button.OnClick.AddListener(() => authored += 100);

        // The template has no place under the root, so it stays inactive in the hierarchy, while
        // the copy becomes active by being parented to the root node.
        UiNode copy = template.Clone(ui.Root.Node);
        Row copyRow = copy.GetComponent<Row>()!;
        Assert.Equal("InventorySlot", copy.Tag);
        Assert.Same(copy.FindChild("label"), copyRow.Label!.Node);
        Assert.NotSame(row.Label, copyRow.Label);
        Assert.Same(copy.FindChild("icon"), copyRow.Icons[0].Node);
        Assert.NotSame(row.Icons, copyRow.Icons);
        Assert.Same(outside, copyRow.Outside);
        copyRow.Label.Value = "changed";
        Assert.Equal("x", row.Label.Value);
        copy.GetComponent<UiButton>()!.OnClick.Invoke();
        Assert.Equal(1, authored);
        Assert.True(copy.ActiveInHierarchy);
        Assert.False(template.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(0, 4)]
    [InlineData(3, 1)]
    [InlineData(5, 5)]
    [InlineData(6, 0)]
    public void BalanceCopies_AddsAndRemovesFromTheEnd(int before, int after)
    {
        var ui = new UiHarness();
        var template = new UiNode("slot");
        template.AddComponent<UiImage>();
        UiNode content = ui.Root.Node.AddChild("content");
        content.BalanceCopies(template, before);
        // Kept to prove that balancing reuses existing copies: going from 3 to 1 must leave this
        // very node in place. With a count of zero on either side there is nothing to compare.
        UiNode? first = before > 0 ? content.GetChild(0) : null;
        content.BalanceCopies(template, after);
        Assert.Equal(after, content.ChildCount);
        if (first != null && after > 0)
        {
            Assert.Same(first, content.GetChild(0));
        }
        Assert.All(content.Children, c => Assert.NotNull(c.GetComponent<UiImage>()));
    }

    [Fact]
    public void RoutinesAndNamedCalls_StopWhenTheNodeIsDisabled()
    {
        var ui = new UiHarness();
        UiNode node = ui.Root.Node.AddChild("n");
        Ticker t = node.AddComponent<Ticker>();
        ui.Step();
        t.StartRoutine(t.Tick());
        t.Invoke("later", () => t.Calls++, 0.5f);
        t.InvokeRepeating("often", () => t.Calls += 10, 0.2f, 0.2f);
        // StartRoutine runs the routine up to its first yield at once, so one tick is counted
        // before any step.
        Assert.Equal(1, t.Ticks);
        // One long frame passes the 1 second wait once, giving the second tick. The 0.5 second
        // call adds 1, and the repeating call adds 10 only once although several 0.2 second
        // intervals went by, giving 11.
        ui.Step(1.01);
        Assert.Equal(2, t.Ticks);
        Assert.Equal(11, t.Calls);
        node.SetActive(false);
        Assert.False(t.IsInvoking("often"));
        // Enabling the node again does not bring back the dropped routine and calls. Two more
        // seconds leave both counters unchanged and the scheduler empty.
        node.SetActive(true);
        ui.Step(1.0);
        ui.Step(1.0);
        Assert.Equal(2, t.Ticks);
        Assert.Equal(11, t.Calls);
        Assert.Equal(0, ui.Root.Scheduler.TimerCount);
        Assert.Equal(0, ui.Root.Scheduler.RoutineCount);
    }

    [Fact]
    public void NamedCall_RunsOnceAfterItsDelay_OnLocalTime_AndCancelStopsIt()
    {
        var ui = new UiHarness();
        Ticker t = ui.Root.Node.AddChild("n").AddComponent<Ticker>();
        ui.Step();
        t.Invoke("tip", () => t.Calls++, 0.5f);
        ui.Step(0.4);
        Assert.Equal(0, t.Calls);
        // 0.4 + 0.1 reaches the 0.5 second delay exactly, so the call is due in this step and not
        // one later.
        ui.Step(0.1);
        Assert.Equal(1, t.Calls);
        ui.Step(1);
        Assert.Equal(1, t.Calls);
        t.Invoke("tip", () => t.Calls++, 0.5f);
        // Cancelling goes by name, so it must use the same "tip" the call was registered under.
        t.CancelInvoke("tip");
        ui.Step(1);
        Assert.Equal(1, t.Calls);
    }

    [Fact]
    public void FindAll_AlsoFindsHiddenNodes()
    {
        var ui = new UiHarness();
        UiNode hidden = ui.Root.Node.AddChild("hidden");
        hidden.SetActive(false);
        hidden.AddChild("popup").AddComponent<UiToggle>();
        // The root's searches include nodes under a hidden parent, whereas GetComponentInChildren
        // skips them and returns null for the same tree.
        Assert.NotNull(ui.Root.Find<UiToggle>());
        Assert.Null(ui.Root.Node.GetComponentInChildren<UiToggle>());
        var all = new List<UiToggle>();
        ui.Root.FindAll(all);
        Assert.Single(all);
        Assert.Same(hidden, all[0].Node.Parent);
        // The upward search begins at the component's own node, even when hidden, so the toggle
        // finds itself and its parent is again the hidden node.
        Assert.Same(hidden, all[0].GetComponentInParent<UiToggle>()!.Node.Parent);
    }
}

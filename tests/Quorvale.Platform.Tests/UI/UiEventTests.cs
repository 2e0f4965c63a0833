/*
 * Drives pointer handling through the headless harness: hit testing, dragging, clicking, entering
 * and leaving, wheel scrolling and moving a window. Tests place boxes on a canvas whose y axis
 * runs up, change the scripted input, and call Step so that a frame turns the change into events.
 * Results are read from the shared log of Probe components, from widget state or from node
 * positions. Each input change needs its own Step where the order of events matters.
 */
using System.Numerics;
using Quorvale.Platform.UI;

namespace Quorvale.Platform.Tests.UI;

public sealed class UiEventTests
{
    /// <summary>Writes every pointer event it gets into a shared log.</summary>
    private sealed class Probe(List<string> log) : UiComponent, IUiPointerDownHandler, IUiPointerUpHandler, IUiPointerClickHandler,
        IUiBeginDragHandler, IUiDragHandler, IUiEndDragHandler, IUiDropHandler, IUiPointerEnterHandler, IUiPointerExitHandler
    {
        public UiNode? DraggedSeenOnDrop { get; private set; }

        public void OnPointerDown(UiPointerEvent e) => log.Add($"down {Node.Name}");

        public void OnPointerUp(UiPointerEvent e) => log.Add($"up {Node.Name}");

        public void OnPointerClick(UiPointerEvent e) => log.Add($"click {Node.Name}");

        public void OnBeginDrag(UiPointerEvent e) => log.Add($"begin {Node.Name}");

        public void OnDrag(UiPointerEvent e) => log.Add($"drag {Node.Name}");

        public void OnEndDrag(UiPointerEvent e) => log.Add($"end {Node.Name}");

        public void OnDrop(UiPointerEvent e)
        {
            // Kept so that a test can show the dragged node is still known while the drop is
            // handled.
            DraggedSeenOnDrop = e.PointerDrag;
            log.Add($"drop {Node.Name}");
        }

        public void OnPointerEnter(UiPointerEvent e) => log.Add($"enter {Node.Name}");

        public void OnPointerExit(UiPointerEvent e) => log.Add($"exit {Node.Name}");
    }

    [Fact]
    public void Raycast_PicksTheTopmostActiveTarget()
    {
        var ui = new UiHarness();
        UiNode canvas = ui.Root.Node;
        UiNode back = ui.Box(canvas, "back", 0, 0, 100, 100);
        UiNode front = ui.Box(canvas, "front", 50, 50, 100, 100);
        UiNode child = ui.Box(back, "child", 10, 10, 20, 20);
        UiNode ghost = ui.Box(canvas, "ghost", 0, 0, 200, 200, raycast: false);
        var events = ui.Root.Events;

        // Back covers 0 to 100 and front 50 to 150, so both contain (60, 60) and the later sibling
        // wins. At (15, 15) the child lies over its parent. Only ghost reaches (180, 180), and it
        // takes no raycasts.
        Assert.Equal(front, events.Raycast(new Vector2(60, 60)));
        Assert.Equal(child, events.Raycast(new Vector2(15, 15)));
        Assert.Null(events.Raycast(new Vector2(180, 180)));

        // Moving back to the end of the siblings draws it above front. Its child ends at 30, so
        // back itself is hit at 60.
        back.SetAsLastSibling();
        Assert.Equal(back, events.Raycast(new Vector2(60, 60)));

        back.SetActive(false);
        Assert.Equal(front, events.Raycast(new Vector2(60, 60)));

        // With back still inactive, front was the last candidate; once its group stops blocking,
        // nothing is left to hit.
        front.AddComponent(new UiGroupAlpha { BlocksRaycasts = false });
        Assert.Null(events.Raycast(new Vector2(60, 60)));
        Assert.NotNull(ghost);
    }

    [Fact]
    public void Raycast_IgnoresChildrenOutsideTheirMask()
    {
        var ui = new UiHarness();
        // The view takes no raycasts itself, so any hit must be the inner node. That node spans 0
        // to 200, yet (100, 100) misses because the mask ends at 50.
        UiNode view = ui.Box(ui.Root.Node, "view", 0, 0, 50, 50, raycast: false);
        view.AddComponent<UiMask>();
        UiNode inner = ui.Box(view, "inner", 0, 0, 200, 200);
        Assert.Equal(inner, ui.Root.Events.Raycast(new Vector2(40, 40)));
        Assert.Null(ui.Root.Events.Raycast(new Vector2(100, 100)));
    }

    [Fact]
    public void DragAndDrop_BeginsAfterTheThreshold_DropsBeforeEndDrag_AndDoesNotClick()
    {
        var ui = new UiHarness();
        var log = new List<string>();
        UiNode source = ui.Box(ui.Root.Node, "source", 0, 0, 40, 40);
        UiNode target = ui.Box(ui.Root.Node, "target", 100, 0, 40, 40);
        source.AddComponent(new Probe(log));
        Probe targetProbe = target.AddComponent(new Probe(log));

        ui.PointAt(20, 20);
        ui.Step();
        ui.Input.Press();
        ui.Step();
        ui.PointAt(23, 20); // below the 5-pixel threshold
        ui.Step();
        Assert.DoesNotContain("begin source", log);

        // Now 10 pixels from the press at x 20, past the threshold; the move to 23 was only 3.
        ui.PointAt(30, 20);
        ui.Step();
        Assert.Contains("begin source", log);
        Assert.Equal(source, ui.Root.Events.Dragged);
        // Target covers x 100 to 140, so the release happens over it.
        ui.PointAt(120, 20);
        ui.Step();
        ui.Input.Release();
        ui.Step();

        int drop = log.IndexOf("drop target");
        int end = log.IndexOf("end source");
        // The order matters to a drop handler: it can still read the dragged node, which is
        // cleared once the drag has ended.
        Assert.True(drop >= 0 && end > drop, string.Join(", ", log));
        Assert.Equal(source, targetProbe.DraggedSeenOnDrop);
        Assert.DoesNotContain(log, l => l.StartsWith("click"));
        Assert.Equal(["enter source", "down source", "begin source"], log.Take(3));
        Assert.Null(ui.Root.Events.Dragged);
    }

    [Fact]
    public void PressAndRelease_InPlace_Clicks_AndReleasingElsewhereDoesNot()
    {
        var ui = new UiHarness();
        UiNode node = ui.Box(ui.Root.Node, "b", 0, 0, 40, 40);
        UiButton button = node.AddComponent<UiButton>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        ui.Click(node);
        Assert.Equal(1, clicks);

        ui.PointAt(20, 20);
        ui.Step();
        ui.Input.Press();
        ui.Step();
        Assert.Equal(UiSelectableState.Pressed, button.State);
        // The press began on the button but ends outside its 40 by 40 box, so the count must stay
        // at 1.
        ui.PointAt(300, 300);
        ui.Step();
        ui.Input.Release();
        ui.Step();
        Assert.Equal(1, clicks);

        // A disabled button gets the same full click, and neither counts it nor leaves the
        // Disabled state.
        button.Interactable = false;
        ui.Click(node);
        Assert.Equal(1, clicks);
        Assert.Equal(UiSelectableState.Disabled, button.State);
    }

    [Fact]
    public void SetListener_ReplacesRunTimeListeners_ButKeepsAuthoredOnes()
    {
        var ui = new UiHarness();
        UiNode node = ui.Box(ui.Root.Node, "b", 0, 0, 40, 40);
        UiButton button = node.AddComponent<UiButton>();
        var calls = new List<string>();
        button.OnClick.AddAuthoredListener(() => calls.Add("hide"));
        button.SetListener(() => calls.Add("first"));
        // Replaces "first" but not the authored "hide", which also still runs ahead of it.
        button.SetListener(() => calls.Add("second"));
        ui.Click(node);
        Assert.Equal(["hide", "second"], calls);
    }

    [Fact]
    public void EnterAndExit_FollowThePointerAcrossNestedNodes()
    {
        var ui = new UiHarness();
        var log = new List<string>();
        UiNode outer = ui.Box(ui.Root.Node, "outer", 0, 0, 100, 100);
        UiNode inner = ui.Box(outer, "inner", 0, 0, 20, 20);
        outer.AddComponent(new Probe(log));
        inner.AddComponent(new Probe(log));
        ui.PointAt(10, 10);
        ui.Step();
        ui.PointAt(50, 50);
        ui.Step();
        ui.PointAt(300, 300);
        ui.Step();
        // Entering inner also enters its parent, innermost first. At (50, 50) the pointer leaves
        // only inner, and outer is not entered again because it was never left. The move to (300,
        // 300) then exits outer.
        Assert.Equal(["enter inner", "enter outer", "exit inner", "exit outer"], log);
        Assert.False(ui.Root.Events.IsPointerOverUi);
    }

    [Fact]
    public void WheelScrollsTheListUnderThePointer_WithinItsRange()
    {
        var ui = new UiHarness();
        UiScrollView view = UiKit.ScrollList(ui.Root.Node, "list", 0, 0, 100, 60, ui.Root.Theme);
        // Ten rows of 20 make 200, more than the 60 that the view shows, so there is something to
        // scroll.
        for (int i = 0; i < 10; i++)
        {
            view.Content!.AddChild("row" + i).SizeDelta = new Vector2(0, 20);
        }
        ui.Step();
        // A position of 1 is the top of the list and 0 the bottom; a negative wheel delta moves
        // towards 0.
        Assert.Equal(1f, view.VerticalNormalizedPosition);
        // The screen is 360 high with y running up, so 330 is 30 below the top edge.
        ui.PointAt(50, 330);
        ui.Input.WheelDelta = -1;
        ui.Step();
        Assert.True(view.VerticalNormalizedPosition < 1f);
        // Far more than the list can scroll, to show that the position stops at exactly 0.
        ui.Input.WheelDelta = -100;
        ui.Step();
        Assert.Equal(0f, view.VerticalNormalizedPosition);
        view.VerticalNormalizedPosition = 1f;
        Assert.Equal(0f, view.Content!.AnchoredPosition.Y);
    }

    [Fact]
    public void WindowDraggedByItsTitle_StaysOnScreen()
    {
        var ui = new UiHarness();
        UiWindowFrame frame = UiKit.Window(ui.Root.Node, "Bag", 120, 80, ui.Root.Theme);
        ui.Step();
        UiNode bar = frame.Node.FindChild("TitleBar")!;
        float top = bar.Position.Y;
        // A point on the title bar, 20 to the right of its position and 5 below it.
        Vector2 start = bar.Position + new Vector2(20, -5);
        ui.PointAt(start.X, start.Y);
        ui.Step();
        ui.Input.Press();
        ui.Step();
        // The pointer goes 620 to the left in two moves. The window is 120 wide on a 640 screen,
        // so its left edge starts at 520 at most and would leave the screen if it were not held
        // back.
        ui.PointAt(start.X - 600, start.Y);
        ui.Step();
        ui.PointAt(start.X - 620, start.Y);
        ui.Step();
        ui.Input.Release();
        ui.Step();
        Span<Vector2> c = stackalloc Vector2[4];
        frame.Node.GetWorldCorners(c);
        // Corner 0 is on the left side, so x 0 means the window stopped exactly at the screen
        // edge. Its height is unchanged because the pointer moved only sideways.
        Assert.Equal(0f, c[0].X);
        Assert.Equal(top, bar.Position.Y);
    }
}

/*
 * Drives a tooltip component through hover, delay, display and removal on a headless interface
 * with a manual clock. The constructor builds a window with one slot inside it, a second window
 * added later, and a tooltip template, then runs one frame with the pointer away from them. Each
 * test moves the pointer and steps time by hand; the pointer change is noticed in the next step,
 * and the half-second delay counts from there.
 */
using System.Numerics;
using Quorvale.Platform.UI;
using Quorvale.UI;

namespace Quorvale.Tests.UI;

public sealed class UIShowToolTipTests
{
    private readonly UiFixture _ui = new();
    private readonly UiNode _panel;
    private readonly UiNode _element;
    private readonly UIShowToolTip _tip;

    public UIShowToolTipTests()
    {
        _panel = UiFixture.Box(_ui.Root.Node, "Window", 50, 50, 300, 200);
        _element = UiFixture.Box(_panel, "Slot", 20, 30, 32, 32);
        UiFixture.Box(_ui.Root.Node, "Later window", 400, 0, 100, 100);
        // The 30 degree turn is there to be lost: the shown tooltip is expected upright.
        var template = new UiNode("Tooltip") { Rotation = 30f, SizeDelta = new Vector2(80, 40) };
        template.AddComponent(new UiImage());
        template.AddChild("Frame").AddChild("Text").AddComponent(new UiText());
        _tip = _element.AddComponent(new UIShowToolTip { tooltipTemplate = template, text = "Sword" });
        _ui.PointAt(500, 300);
        _ui.Step();
    }

    /// <summary>
    /// The slot covers canvas x 70 to 102 and y 80 to 112 (window corner 50, 50 plus slot offset
    /// 20, 30), so this point is inside it.
    /// </summary>
    private void Hover() => _ui.PointAt(80, 90);

    private void Leave() => _ui.PointAt(600, 300);

    [Fact]
    public void TheTooltipAppearsHalfASecondAfterThePointerComesOnTopOfEverything()
    {
        Hover();
        // This step registers the hover and adds nothing to the delay. The next ones add 0.3 +
        // 0.15 = 0.45 s, still too short, and the last 0.1 makes 0.55 s.
        _ui.Step(0.1);
        _ui.Step(0.3);
        Assert.False(_tip.IsVisible());
        _ui.Step(0.15);
        Assert.False(_tip.IsVisible());
        _ui.Step(0.1);

        Assert.True(_tip.IsVisible());
        UiNode shown = _tip.current!;
        Assert.Same(_ui.Root.Node, shown.Parent);
        // The last child of the root is drawn over its siblings, so the tooltip also covers the
        // window that was added after the slot's own.
        Assert.Same(shown, _ui.Root.Node.GetChild(_ui.Root.Node.ChildCount - 1));
        Assert.Equal(0f, shown.Rotation);
        Assert.Equal(_element.Position, shown.Position);
        Assert.Equal("Sword", shown.GetComponentInChildren<UiText>()!.Value);

        // The box under the pointer does not take it, so the element keeps the hover.
        _ui.Step(0.1);
        Assert.Same(shown, _tip.current);
        var texts = new List<UiText>();
        _ui.Root.FindAll(texts);
        Assert.Single(texts, t => t.Node.Name == "Text" && t.Node.ActiveInHierarchy);
    }

    [Fact]
    public void LeavingBeforeTheDelayShowsNothing()
    {
        Hover();
        _ui.Step(0.1);
        _ui.Step(0.3);
        Leave();
        _ui.Step(0.1);
        // Well past the half second, so a delay left running would show up here.
        _ui.Step(1.0);
        Assert.False(_tip.IsVisible());
        Assert.Null(_ui.Root.Node.FindChild("Tooltip"));
    }

    [Fact]
    public void LeavingRemovesTheShownTooltipAndComingBackStartsAgain()
    {
        Hover();
        _ui.Step(0.1);
        _ui.Step(0.6);
        UiNode shown = _tip.current!;
        Leave();
        _ui.Step(0.1);
        Assert.False(_tip.IsVisible());
        Assert.True(shown.IsDestroyed);

        Hover();
        // Coming back needs the full delay again and makes a new node; the destroyed one is not
        // reused.
        _ui.Step(0.1);
        Assert.False(_tip.IsVisible());
        _ui.Step(0.6);
        Assert.True(_tip.IsVisible());
        Assert.NotSame(shown, _tip.current);
    }

    [Fact]
    public void TheTextIsRefreshedEveryFrame()
    {
        Hover();
        _ui.Step(0.1);
        _ui.Step(0.6);
        UiText label = _tip.current!.GetComponentInChildren<UiText>()!;
        _tip.text = "Sword +1";
        _ui.Step(0.1);
        Assert.Equal("Sword +1", label.Value);
    }

    [Theory]
    [InlineData("disable component")]
    [InlineData("hide window")]
    [InlineData("destroy element")]
    public void DisablingOrDestroyingTheElementRemovesTheTooltip(string how)
    {
        Hover();
        _ui.Step(0.1);
        _ui.Step(0.6);
        UiNode shown = _tip.current!;
        switch (how)
        {
            case "disable component":
                _tip.Enabled = false;
                break;
            case "hide window":
                _panel.SetActive(false);
                break;
            default:
                _element.Destroy();
                break;
        }
        // The component reports hidden at once, before a frame has run; the node's destruction is
        // checked only after the next step.
        Assert.False(_tip.IsVisible());
        _ui.Step(0.1);
        Assert.True(shown.IsDestroyed);
    }

    [Fact]
    public void DisablingBeforeTheDelayCancelsTheTooltip()
    {
        Hover();
        _ui.Step(0.1);
        _tip.Enabled = false;
        _ui.Step(0.2);
        // The pointer has stayed over the slot throughout, so enabling again neither resumes the
        // old delay nor starts a new one.
        _tip.Enabled = true;
        _ui.Step(1.0);
        Assert.False(_tip.IsVisible());
    }
}

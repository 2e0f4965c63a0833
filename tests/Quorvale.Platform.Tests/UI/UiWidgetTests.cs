/*
 * Drives the widgets as a user would, with clicks, pointer moves and presses sent through the
 * harness, and checks their values and the events they raise. Input takes effect only when a frame
 * is stepped, so the stick test pairs each pointer change with a Step. The last two tests cover
 * the screen object, comparing what it accepts with what reaches the recording host.
 */
using Quorvale.Platform.UI;

namespace Quorvale.Platform.Tests.UI;

public sealed class UiWidgetTests
{
    [Fact]
    public void Toggle_SetterTellsListenersOnChange_WithoutNotifyDoesNot_ClickFlips()
    {
        var ui = new UiHarness();
        UiToggle toggle = UiKit.Toggle(ui.Root.Node, "Sound", 10, 10, 80, ui.Root.Theme);
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);
        ui.Step();
        toggle.IsOn = true;
        // Setting the same value again raises no event, and neither does the quiet setter. Only
        // the first change and the click, which flips false back to true, reach the listener.
        toggle.IsOn = true;
        toggle.SetIsOnWithoutNotify(false);
        Assert.False(toggle.Checkmark!.Enabled);
        ui.Click(toggle.Node);
        Assert.True(toggle.IsOn);
        Assert.True(toggle.Checkmark.Enabled);
        Assert.Equal([true, true], seen);
    }

    /// <summary>
    /// The fill is the clamped value's share of the range: 4 of 0 to 10 gives 0.4, and 15 is first
    /// cut to 10, giving 1. The last row has an empty range, where the fill must be 0 and not the
    /// result of dividing by zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 15f, 10f, 1f)]
    [InlineData(0f, 10f, -3f, 0f, 0f)]
    [InlineData(0f, 10f, 4f, 4f, 0.4f)]
    [InlineData(5f, 5f, 7f, 5f, 0f)]
    public void Slider_ClampsItsValue_AndSpansTheFill(float min, float max, float value, float expected, float fill)
    {
        var ui = new UiHarness();
        UiProgressBar bar = UiKit.ProgressBar(ui.Root.Node, "hp", 0, 0, 100, 8, UiColor.Red, ui.Root.Theme);
        bar.Slider!.MinValue = min;
        bar.Slider.MaxValue = max;
        bar.Slider.Value = value;
        Assert.Equal(expected, bar.Slider.Value);
        // The fill grows by moving its right anchor, so the anchor's x is the fraction shown.
        Assert.Equal(fill, bar.Slider.Fill!.AnchorMax.X, 4);
    }

    [Fact]
    public void Dropdown_OpensOverEverything_AndPicksAValue()
    {
        var ui = new UiHarness();
        UiDropdown dd = UiKit.Dropdown(ui.Root.Node, "channel", 10, 10, 80, ["Say", "Guild", "Party"], ui.Root.Theme);
        var seen = new List<int>();
        dd.OnValueChanged.AddListener(seen.Add);
        ui.Step();
        Assert.Equal("Say", dd.CaptionText!.Value);
        ui.Click(dd.Node);
        Assert.True(dd.IsOpen);
        // The open list is the last child of the root node, which puts it above its siblings.
        // Option names count from 0, so Option2 is "Party".
        UiNode option = ui.Root.Node.GetChild(ui.Root.Node.ChildCount - 1).FindChild("List")!.FindChild("Option2")!;
        ui.Click(option);
        Assert.False(dd.IsOpen);
        Assert.Equal(2, dd.Value);
        Assert.Equal("Party", dd.CaptionText.Value);
        Assert.Equal([2], seen);
    }

    [Fact]
    public void MovementStick_ReportsDirection_AndReturnsToZeroOnReleaseOrCancel()
    {
        var ui = new UiHarness();
        UiNode area = ui.Box(ui.Root.Node, "stick", 0, 0, 200, 200);
        UiNode baseNode = area.AddChild("base");
        baseNode.SizeDelta = new System.Numerics.Vector2(40, 40);
        UiNode knob = baseNode.AddChild("knob");
        UiStick stick = area.AddComponent(new UiStick { Mode = UiStickMode.Floating, Base = baseNode, Knob = knob, Radius = 20 });
        ui.Step();
        // The pointer is moved and stepped before the press, so that the press starts at this
        // point.
        ui.PointAt(50, 50);
        ui.Step();
        ui.Input.Press();
        ui.Step();
        Assert.True(stick.IsHeld);
        // In floating mode the base moves to where the press began, and directions are then
        // measured from there.
        Assert.Equal(new System.Numerics.Vector2(50, 50), baseNode.Position);
        ui.PointAt(90, 50);
        ui.Step();
        // The pointer is 40 units away and the radius is 20, so the length is limited to 1 instead
        // of reaching 2.
        Assert.Equal(1f, stick.Direction.X, 3);
        Assert.Equal(0f, stick.Direction.Y, 3);
        ui.PointAt(50, 60); // the canvas is y up: up the screen is +y, half the radius
        ui.Step();
        Assert.Equal(0f, stick.Direction.X, 3);
        Assert.Equal(0.5f, stick.Direction.Y, 3);
        ui.Input.Release();
        ui.Step();
        Assert.Equal(System.Numerics.Vector2.Zero, stick.Direction);
        Assert.False(stick.WasCancelled);

        ui.Input.Press();
        ui.Step();
        // Cancel works at once, without a step. Direction is zero after a release too, so
        // WasCancelled is what tells the two endings apart.
        stick.Cancel();
        Assert.True(stick.WasCancelled);
        Assert.False(stick.IsHeld);
        Assert.Equal(System.Numerics.Vector2.Zero, stick.Direction);
    }

    /// <summary>
    /// Only http and https pass, in either letter case. Rows are refused for another scheme, no
    /// scheme, a space, user details before the host, an empty host, surrounding quotes or an empty
    /// string.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/shop", true)]
    [InlineData("http://example.org/", true)]
    [InlineData("HTTPS://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.org", false)]
    [InlineData("https://example.org/a b", false)]
    [InlineData("https://user:pw@example.org/", false)]
    [InlineData("/usr/bin/calc", false)]
    [InlineData("https://", false)]
    [InlineData("\"https://x.org\" --flag", false)]
    [InlineData("", false)]
    public void OpenLink_PassesOnlyPlainWebAddresses(string url, bool opened)
    {
        var ui = new UiHarness();
        Assert.Equal(opened, ui.Root.Screen.OpenLink(url));
        // An accepted address reaches the host unchanged, and a refused one does not reach it at
        // all.
        Assert.Equal(opened ? [url] : [], ui.Host.OpenedLinks);
    }

    [Fact]
    public void Screen_TargetFrameRate_MinusOneMeansDefault_AndSafeAreaIsTheWindow()
    {
        var ui = new UiHarness(800, 600);
        ui.Root.Screen.TargetFrameRate = 30;
        Assert.Equal(30, ui.Host.TargetFrameRate);
        // Zero is turned into -1, the host's value for its default rate, and is not passed on as a
        // rate of 0.
        ui.Root.Screen.TargetFrameRate = 0;
        Assert.Equal(-1, ui.Host.TargetFrameRate);
        Assert.Equal(new UiRectF(0, 0, 800, 600), ui.Root.Screen.SafeArea);
    }
}

/*
 * Checks where layout puts and sizes nodes, by building small trees under a UiHarness canvas and
 * reading back rectangles and world corners. Each test sets anchors, sizes and layout components
 * first, then steps a frame to have the layout worked out; the last one also rebuilds a single
 * node by hand. Canvas y runs upwards from the bottom, so a distance "down from the top" appears
 * as canvas height minus that distance, and the default harness canvas is 360 units high.
 */
using System.Numerics;
using Quorvale.Platform.UI;

namespace Quorvale.Platform.Tests.UI;

public sealed class UiLayoutTests
{
    /// <summary>
    /// At 1920 x 1080 and scale 3 the canvas is 640 x 360 units: box bottom 360 - 10 - 40 = 310,
    /// panel width 640 - 40 = 600, centred x 320 - 50 = 270. At 1000 x 700 the scale stays 1, so
    /// the canvas itself is larger and the expected values move with it.
    /// </summary>
    [Theory]
    // screen, scale, corner-anchored box (left, bottom), stretched panel width, centred box x
    [InlineData(640, 360, 1, 10f, 310f, 600f, 270f)]
    [InlineData(1920, 1080, 3, 10f, 310f, 600f, 270f)]
    [InlineData(1280, 720, 2, 10f, 310f, 600f, 270f)]
    [InlineData(1000, 700, 1, 10f, 650f, 960f, 450f)]
    public void AnchoredRects_FollowTheCanvas_AtEveryWindowSize(int w, int h, int scale, float cornerX, float cornerY, float panelW, float centreX)
    {
        var ui = new UiHarness(w, h);
        UiNode canvas = ui.Root.Node;
        // Top-left corner box, 10 in from the left and 10 down from the top, 40 x 40.
        UiNode corner = canvas.AddChild("corner");
        corner.AddComponent<UiImage>();
        corner.SetAnchor(0, 1);
        corner.Pivot = new Vector2(0, 1);
        corner.SizeDelta = new Vector2(40, 40);
        corner.AnchoredPosition = new Vector2(10, -10);
        // A panel stretched over the width with 20 units of margin.
        UiNode panel = canvas.AddChild("panel");
        panel.Stretch(20, 20, 20, 20);
        // A centred box, 100 wide.
        UiNode centre = canvas.AddChild("centre");
        centre.SizeDelta = new Vector2(100, 50);
        ui.Step();

        Assert.Equal(scale, ui.Root.Scaler.Scale);
        Span<Vector2> c = stackalloc Vector2[4];
        corner.GetWorldCorners(c);
        // Corner 0 is the bottom-left and corner 2 the top-right, which is why the second check
        // adds the full 40 x 40.
        Assert.Equal(new Vector2(cornerX, cornerY), c[0]);
        Assert.Equal(new Vector2(cornerX + 40, cornerY + 40), c[2]);
        Assert.Equal(panelW, panel.Rect.Width);
        centre.GetWorldCorners(c);
        Assert.Equal(centreX, c[0].X);

        // Drawn at whole screen pixels, scaled by the canvas scale.
        RecordingUiPainter.Quad quad = ui.Painter.Recorded.First();
        // Screen rectangles measure y down from the top, unlike the canvas. The corner box has the
        // only image, so it is the first quad; at scale 3 it lands at 30, 30 with a size of 120 x
        // 120.
        Assert.Equal(new UiRectF(10 * scale, 10 * scale, 40 * scale, 40 * scale), quad.Dest with { });
    }

    [Fact]
    public void RotatedAndScaledNode_HasTurnedWorldCorners()
    {
        var ui = new UiHarness();
        UiNode n = ui.Root.Node.AddChild("n");
        n.SetAnchor(0, 0);
        n.AnchoredPosition = new Vector2(100, 100);
        n.SizeDelta = new Vector2(20, 10);
        n.LocalScale = new Vector2(2, 2);
        n.Rotation = 90;
        ui.Step();
        Span<Vector2> c = stackalloc Vector2[4];
        n.GetWorldCorners(c);
        // Bottom-left (-10,-5) scaled to (-20,-10), turned 90 degrees to (10,-20).
        Assert.Equal(110f, c[0].X, 3);
        Assert.Equal(80f, c[0].Y, 3);
        // Scaled to 40 x 20 and turned upright, the box covers x 90 to 110 and y 80 to 120. A
        // point 18 above the centre is therefore inside, while one 18 to the side is outside.
        Assert.True(n.ContainsPoint(new Vector2(100, 118)));
        Assert.False(n.ContainsPoint(new Vector2(118, 100)));
    }

    [Fact]
    public void VerticalLayoutWithFitter_StacksRowsAndGrowsToThem()
    {
        var ui = new UiHarness();
        UiNode list = ui.Root.Node.AddChild("list");
        list.SetAnchor(0, 1);
        list.Pivot = new Vector2(0, 1);
        list.SizeDelta = new Vector2(100, 0);
        list.AddComponent(new UiVerticalLayout { Spacing = 2, Padding = new UiPadding(3, 3, 4, 4), StretchChildren = true });
        list.AddComponent(new UiContentSizeFitter());
        for (int i = 0; i < 3; i++)
        {
            list.AddChild("row" + i).SizeDelta = new Vector2(10, 12);
        }
        // A hidden row must take neither height nor spacing, so the sum below has two rows and one
        // gap: 34 units.
        list.GetChild(1).SetActive(false);
        ui.Step();

        Assert.Equal(4 + 12 + 2 + 12 + 4, list.Rect.Height);
        Span<Vector2> c = stackalloc Vector2[4];
        list.GetChild(2).GetWorldCorners(c);
        // Second shown row: below the first and the spacing; stretched to the inner width.
        Assert.Equal(new Vector2(3, 360 - 4 - 12 - 2 - 12), c[0]);
        // StretchChildren replaces the row's own width of 10 with the list's 100 less the side
        // paddings of 3 and 3.
        Assert.Equal(94, list.GetChild(2).Rect.Width);
    }

    [Fact]
    public void GridLayout_FillsRowsByColumnCount()
    {
        var ui = new UiHarness();
        UiNode grid = ui.Root.Node.AddChild("grid");
        grid.SetAnchor(0, 1);
        grid.Pivot = new Vector2(0, 1);
        grid.SizeDelta = new Vector2(200, 200);
        grid.AddComponent(new UiGridLayout { CellSize = new Vector2(20, 20), CellSpacing = new Vector2(2, 2), ColumnCount = 4 });
        for (int i = 0; i < 6; i++)
        {
            grid.AddChild(i.ToString());
        }
        ui.Step();
        // Position is the cell's centre here, hence the 10. Index 2 is column 2 of row 0; index 5
        // is column 5 % 4 = 1 of row 1, one step of 22 (cell plus gap) lower.
        Assert.Equal(new Vector2(2 * 22 + 10, 360 - 10), grid.GetChild(2).Position);
        Assert.Equal(new Vector2(22 + 10, 360 - 22 - 10), grid.GetChild(5).Position);
        // The preferred size comes from the cells and gaps, 86 x 42, and not from the node's own
        // 200 x 200.
        Assert.Equal(new Vector2(4 * 20 + 3 * 2, 2 * 20 + 2), UiLayout.PreferredSize(grid));
    }

    [Fact]
    public void TextFitter_SizesToTheText_AndRebuildNowUpdatesInTheSameFrame()
    {
        var ui = new UiHarness();
        UiNode label = ui.Root.Node.AddChild("label");
        label.SizeDelta = new Vector2(0, 0);
        UiText text = label.AddComponent(new UiText { Value = "abc" });
        label.AddComponent(new UiContentSizeFitter { FitWidth = true, FitHeight = true });
        ui.Step();
        Assert.Equal(new Vector2(3 * UiFont.Advance, UiFont.GlyphHeight), label.Rect.Size);
        text.Value = "abcdef";
        // No frame is stepped after the text change, so the new width can only come from this
        // call.
        ui.Root.RebuildLayout(label);
        Assert.Equal(6 * UiFont.Advance, label.Rect.Width);
    }
}

/*
 * Tests how text becomes glyph quads: rich-text tags, plain display of typed text, reuse of an
 * unchanged layout, wrapping and the pixel font. The Text helper lays out and paints one label,
 * and the tests then read the painter's recorded quads or the label's own measurements.
 */
using Quorvale.Platform.UI;

namespace Quorvale.Platform.Tests.UI;

public sealed class UiTextTests
{
    /// <summary>
    /// Steps one frame before returning, so the quads are already recorded. The default width of
    /// 300 keeps short samples on one line.
    /// </summary>
    private static (UiHarness, UiText) Text(string value, bool rich = true, float width = 300)
    {
        var ui = new UiHarness();
        UiNode n = ui.Root.Node.AddChild("t");
        n.SizeDelta = new System.Numerics.Vector2(width, 40);
        UiText t = n.AddComponent(new UiText { Value = value, RichText = rich, Color = UiColor.White });
        ui.Step();
        return (ui, t);
    }

    [Fact]
    public void RichText_ColoursAndBolds_AndUnknownTagsShowAsTyped()
    {
        (UiHarness ui, _) = Text("<color=#FF000080>a</color><color=red>b</color><b>c</b><u>");
        List<RecordingUiPainter.Quad> q = ui.Painter.Recorded;
        // a, b, c twice (bold), then "<u>" as three glyphs.
        Assert.Equal(1 + 1 + 2 + 3, q.Count);
        // The last two hex digits are alpha: 0x80 is 128, hence 128 / 255.
        Assert.Equal(new UiColor(1, 0, 0, 128 / 255f), q[0].Tint);
        Assert.Equal(UiColor.Red, q[1].Tint);
        Assert.Equal(UiColor.White, q[2].Tint);
        // Quads 2 and 3 are both the bold "c", so the unknown tag begins at index 4.
        Assert.Equal(UiFont.Source('<'), q[4].Source);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PlayerText_IsShownPlain(bool escapeInRichText)
    {
        string typed = "<color=red>hi</color>";
        (UiHarness ui, _) = escapeInRichText ? Text(UiRichText.Escape(typed)) : Text(typed, rich: false);
        // Spaces draw no quad, so they are left out of the count. Here all 21 typed characters,
        // tags included, must be drawn.
        int visible = typed.Count(c => c != ' ');
        Assert.Equal(visible, ui.Painter.Recorded.Count);
        Assert.Equal(UiFont.Source('<'), ui.Painter.Recorded[0].Source);
        Assert.All(ui.Painter.Recorded, q => Assert.Equal(UiColor.White, q.Tint));
    }

    [Fact]
    public void UnchangedText_IsNotLaidOutAgain()
    {
        (UiHarness ui, UiText t) = Text("steady");
        int builds = t.LayoutBuilds;
        for (int i = 0; i < 10; i++)
        {
            // A new string object with the same characters shows that the setter compares content,
            // not references.
            t.Value = new string("steady".ToCharArray());
            ui.Step();
        }
        Assert.Equal(builds, t.LayoutBuilds);
        t.Value = "changed";
        ui.Step();
        Assert.Equal(builds + 1, t.LayoutBuilds);
    }

    [Fact]
    public void LongText_WrapsAtSpaces()
    {
        (_, UiText t) = Text("aaaa bbbb cccc", width: 60);
        // Each word is 24 units; two words and a space (54) fit in 60.
        Assert.Equal(2 * UiFont.LineHeight - (UiFont.LineHeight - UiFont.GlyphHeight), t.MeasureHeight(60));
        // A width of 0 is measured as one unwrapped line, not as a break at each word.
        Assert.Equal(UiFont.GlyphHeight, t.MeasureHeight(0));
    }

    [Fact]
    public void Font_HasEveryPrintableGlyph_AndFallsBackForOthers()
    {
        Assert.Equal(95, UiFont.GlyphCount);
        Assert.True(UiFont.Pixel.IsSet('A', 0, 1));
        Assert.False(UiFont.Pixel.IsSet(' ', 2, 3));
        // A character without a glyph takes the index of '?', so drawing it still has a valid
        // entry to use.
        Assert.Equal(UiFont.IndexOf('?'), UiFont.IndexOf('\u00e9'));
        // The escaped form shares the glyph of '<', so the reader sees no difference.
        Assert.Equal(UiFont.IndexOf('<'), UiFont.IndexOf(UiFont.EscapedLess));
    }
}

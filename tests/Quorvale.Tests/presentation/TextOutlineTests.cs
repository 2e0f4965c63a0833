/*
 * Checks the two ways a text gets its outline: eight copies of the text placed around it, or
 * outline settings handed to the text's own renderer when drawnWithText is set. Each test sets the
 * fields first and then steps the scene, because the outline is built and refreshed during a step.
 * The first two tests add a render system; the third leaves it out and expects the outline to
 * switch itself off.
 */
using System.Numerics;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Rendering;
using Quorvale.Presentation;

namespace Quorvale.Tests.Presentation;

public sealed class TextOutlineTests
{
    [Fact]
    public void Eight_copies_sit_one_text_pixel_away_under_the_text_and_follow_its_text_and_alpha()
    {
        var scene = new Scene(new ManualClock());
        scene.AddSystem(new RenderSystem(new SortingLayers(["Default"]), new NoSprites()));
        GameObject label = scene.CreateObject("Label");
        label.Transform.Position2D = new Vector2(5, 7);
        TextRenderer text = label.AddComponent<TextRenderer>();
        (text.Text, text.PixelScale, text.SortingOrder, text.Color) = ("Ann", 2, 10, new Rgba(255, 255, 255, 128));
        TextOutline outline = label.AddComponent<TextOutline>();
        // The outline colour is opaque while the text is half transparent, so the check below can
        // tell which alpha the copies take.
        outline.outlineColor = new Rgba(0, 0, 0, 255);
        scene.Step(1.0 / 30);

        Assert.Equal(8, outline.Copies.Count);
        // One text pixel is PixelScale screen-art pixels wide, so at scale 2 the copies move by 2
        // pixels, expressed in world units.
        float step = 2 / PixelCamera.PixelsPerUnit;
        for (int i = 0; i < 8; i++)
        {
            TextRenderer copy = outline.Copies[i];
            Assert.Equal(TextOutline.CopyName, copy.GameObject.Name);
            Assert.Equal(new Vector2(5, 7) + (TextOutline.Directions[i] * step), copy.Transform.Position2D);
            // One sorting order below the text's 10, so the copies stay behind it.
            Assert.Equal(("Ann", 2, 9), (copy.Text, copy.PixelScale, copy.SortingOrder));
            // Red, green and blue come from the outline, but alpha follows the text: 255 at a text
            // alpha of 128 gives 128.
            Assert.Equal(new Rgba(0, 0, 0, 128), copy.Color);
        }

        text.Text = "Bob";
        // Changes to the text reach the copies only with the next step.
        scene.Step(1.0 / 30);
        Assert.All(outline.Copies, c => Assert.Equal("Bob", c.Text));

        // A plate switched off (a dead monster's, a hidden administrator's) takes its outline with it.
        text.Enabled = false;
        scene.Step(1.0 / 30);
        Assert.All(outline.Copies, c => Assert.False(c.Enabled));
    }

    /// <summary>
    /// The rows pair the two flags in opposite senses: cardinalOnly true means no diagonals. The
    /// differing scales show that OutlineStep is taken from the text's PixelScale.
    /// </summary>
    [Theory]
    [InlineData(false, 1, true)]
    [InlineData(true, 3, false)]
    public void Drawn_with_the_text_the_outline_is_the_renderers_own_and_no_copies_are_made(bool cardinalOnly, int scale, bool diagonals)
    {
        var scene = new Scene(new ManualClock());
        RenderSystem system = scene.AddSystem(new RenderSystem(new SortingLayers(["Default"]), new NoSprites()));
        GameObject label = scene.CreateObject("Label");
        TextRenderer text = label.AddComponent<TextRenderer>();
        (text.Text, text.PixelScale, text.Color) = ("Ann", scale, new Rgba(255, 255, 255, 128));
        TextOutline outline = label.AddComponent<TextOutline>();
        (outline.drawnWithText, outline.cardinalOnly, outline.outlineColor) = (true, cardinalOnly, new Rgba(255, 0, 0));
        // This step copies the outline's settings to the text renderer and also collects the draw
        // list that is read below.
        scene.Step(1.0 / 30);

        Assert.Equal(0, label.Transform.ChildCount);
        Assert.Equal((new Rgba(255, 0, 0), scale, diagonals), (text.OutlineColor, text.OutlineStep, text.OutlineDiagonals));
        // One entry a frame carries the text with its outline (one glyph pixel away), to be drawn as one picture.
        TextDraw drawn = system.DrawList.GetText(Assert.Single(system.DrawList.Entries.ToArray()).Index);
        // The outline colour keeps its full alpha here; the text's 128 travels separately in the
        // draw entry's own colour.
        Assert.Equal(("Ann", new Rgba(255, 0, 0), scale, diagonals, (byte)128), (drawn.Text, drawn.OutlineColor, drawn.OutlineStep, drawn.OutlineDiagonals, drawn.Color.A));

        outline.outlineColor = new Rgba(255, 255, 255); // the plate's underlay turning white follows on the next frame
        scene.Step(1.0 / 30);
        Assert.Equal(new Rgba(255, 255, 255), text.OutlineColor);
    }

    [Fact]
    public void Without_a_renderer_no_copies_are_made_and_the_outline_takes_no_late_steps()
    {
        // No render system is added, which is the only condition that differs from a working
        // drawnWithText outline.
        var scene = new Scene(new ManualClock());
        GameObject label = scene.CreateObject("Label");
        TextRenderer text = label.AddComponent<TextRenderer>();
        text.Text = "Ann";
        TextOutline outline = label.AddComponent<TextOutline>();
        outline.drawnWithText = true;
        outline.outlineColor = new Rgba(255, 0, 0);
        scene.Step(1.0 / 30);
        scene.Step(1.0 / 30);
        Assert.Equal(0, label.Transform.ChildCount);
        // The component is disabled and the text's outline colour is still transparent, so the red
        // set above was never passed on.
        Assert.False(outline.IsActiveAndEnabled);
        Assert.Equal(Rgba.Transparent, text.OutlineColor);
    }

    private sealed class NoSprites : ISpriteSource
    {
        /// <summary>
        /// These tests draw only text, so no sprite is ever found; the default value is not meant
        /// to be read after false.
        /// </summary>
        public bool TryGetSprite(string name, out Sprite sprite)
        {
            sprite = default!;
            return false;
        }
    }
}

using System.Numerics;

namespace Quorvale.Platform.Rendering;

/// <summary>Text placed in the world at its object's position, with the built-in pixel font.</summary>
public sealed class TextRenderer : Renderer2D
{
    public string Text { get; set; } = string.Empty;

    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>Whole-number glyph scale (1 = 10 texels high), so the glyphs stay crisp.</summary>
    public int PixelScale { get; set; } = 1;

    /// <summary>Which point of the text box sits on the object: (0.5, 0.5) centres it; y from the bottom.</summary>
    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);

    /// <summary>An outline drawn with the text: copies of it in this colour <see cref="OutlineStep"/> texels away; transparent = none.</summary>
    public Rgba OutlineColor { get; set; } = Rgba.Transparent;

    /// <summary>How far the outline's copies lie from the text, in texels.</summary>
    public int OutlineStep { get; set; } = 1;

    /// <summary>Eight copies (the diagonals too) instead of four.</summary>
    public bool OutlineDiagonals { get; set; } = true;

    internal override void Collect(RenderSystem system, DrawList list)
    {
        if (string.IsNullOrEmpty(Text))
        {
            return;
        }
        var draw = new TextDraw
        {
            Text = Text,
            Position = Transform.Position2D,
            Anchor = Anchor,
            PixelScale = Math.Max(1, PixelScale),
            Color = Color,
            OutlineColor = OutlineColor,
            OutlineStep = Math.Max(1, OutlineStep),
            OutlineDiagonals = OutlineDiagonals,
        };
        list.AddText(in draw, LayerIndex(system.Layers), SortingOrder);
    }
}

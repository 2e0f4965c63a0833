using System.Numerics;

namespace Quorvale.Platform.UI;

/// <summary>
/// A text in the bundled pixel font. Sizes are whole multiples of 8 (the font's native size);
/// rich text (colour, bold, italic tags) can be switched off per text, and text that players
/// wrote must go through <see cref="UiRichText.Escape"/> or a text with rich text off.
/// The glyph layout is cached and rebuilt only when the text or its box changes.
/// </summary>
public sealed class UiText : UiGraphic
{
    private UiTextLayout _layout = new();

    public UiText()
    {
        RaycastTarget = false;
    }

    public string Value { get; set; } = string.Empty;

    public int FontSize { get; set; } = 8;

    public bool Bold { get; set; }

    public bool Italic { get; set; }

    public UiTextAlign Alignment { get; set; } = UiTextAlign.UpperLeft;

    public bool RichText { get; set; } = true;

    /// <summary>Break lines at spaces to fit the width.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>Size the text needs: its widest line unwrapped, and its height wrapped at the current width.</summary>
    public Vector2 PreferredSize
    {
        get
        {
            float height = MeasureHeight(Node.Rect.Width);
            _layout.Update(Value ?? string.Empty, FontSize, 0, false, RichText, Bold, Italic);
            return new Vector2(_layout.Width, height);
        }
    }

    internal int LayoutBuilds => _layout.Builds;

    /// <summary>Height the text needs when wrapped at <paramref name="width"/>.</summary>
    public float MeasureHeight(float width)
    {
        _layout.Update(Value ?? string.Empty, FontSize, width, Wrap, RichText, Bold, Italic);
        return _layout.Height;
    }

    /// <summary>The x offset, in the node's space, of the caret before character <paramref name="index"/> of a plain text.</summary>
    public float CaretX(int index)
    {
        Refresh();
        UiRectF r = Node.Rect;
        float offset = r.X + (r.Width - (_layout.LineCount > 0 ? _layout.LineWidth(0) : 0)) * AlignX;
        if (_layout.Count == 0 || index <= 0)
        {
            return offset;
        }
        if (index >= _layout.Count)
        {
            ref readonly UiTextLayout.Glyph last = ref _layout[_layout.Count - 1];
            return offset + last.X + (UiFont.Advance + (last.Bold ? 1 : 0)) * _layout.Scale;
        }
        return offset + _layout[index].X;
    }

    private float AlignX => (int)Alignment % 3 * 0.5f;

    private float AlignY => (int)Alignment / 3 * 0.5f;

    private void Refresh() => _layout.Update(Value ?? string.Empty, FontSize, Node.Rect.Width, Wrap, RichText, Bold, Italic);

    protected internal override void Draw(UiDrawContext ctx)
    {
        UiColor baseColor = DrawColor(ctx);
        if (baseColor.A <= 0f || string.IsNullOrEmpty(Value))
        {
            return;
        }
        Refresh();
        UiRectF r = Node.Rect;
        int k = _layout.Scale;
        float top = r.YMax - MathF.Round((r.Height - _layout.Height) * AlignY);
        UiTexture font = ctx.FontTexture;
        int line = -1;
        float lineX = 0;
        for (int i = 0; i < _layout.Count; i++)
        {
            ref readonly UiTextLayout.Glyph g = ref _layout[i];
            if (g.Line != line)
            {
                line = g.Line;
                lineX = r.X + MathF.Round((r.Width - _layout.LineWidth(line)) * AlignX);
            }
            if (g.C == ' ')
            {
                continue;
            }
            UiColor color = g.HasColor ? g.Color with { A = g.Color.A * baseColor.A } : baseColor;
            float x = lineX + g.X;
            float y = top - g.Y;
            UiRectF src = UiFont.Source(g.C);
            int passes = g.Bold ? 2 : 1;
            for (int p = 0; p < passes; p++)
            {
                float px = x + p * k;
                if (g.Italic)
                {
                    // Slant: the upper four rows one pixel to the right.
                    ctx.DrawRect(Node, new UiRectF(px + k, y - 4 * k, UiFont.GlyphWidth * k, 4 * k), font, src with { Height = 4 }, color);
                    ctx.DrawRect(Node, new UiRectF(px, y - UiFont.GlyphHeight * k, UiFont.GlyphWidth * k, 3 * k), font, new UiRectF(src.X, src.Y + 4, src.Width, 3), color);
                }
                else
                {
                    ctx.DrawRect(Node, new UiRectF(px, y - UiFont.GlyphHeight * k, UiFont.GlyphWidth * k, UiFont.GlyphHeight * k), font, src, color);
                }
            }
        }
    }

    protected internal override void OnCloned() => _layout = new UiTextLayout();
}

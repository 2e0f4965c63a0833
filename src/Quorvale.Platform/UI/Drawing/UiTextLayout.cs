/*
 * Turns a string with optional markup into positioned glyphs and line widths, wrapping at a given
 * width. Callers run Update first and then read the glyphs, counts and sizes, which describe the
 * latest Update. Update compares its inputs with the remembered ones and calls Build only on a
 * difference. Build walks the characters once, letting TryTag consume markup and NewLine open
 * lines, and refills the same growing buffers.
 */
namespace Quorvale.Platform.UI;

/// <summary>
/// Glyph positions of one text, kept until the text or anything that moves glyphs changes, so
/// an unchanged text costs no layout work per frame. Positions are canvas units from the
/// top-left of the text block, y down, before alignment.
/// </summary>
internal sealed class UiTextLayout : IUiCloneable
{
    internal struct Glyph
    {
        public float X;
        public float Y;
        public char C;
        public int Line;
        public bool Bold;
        public bool Italic;
        public bool HasColor;
        public UiColor Color;
    }

    /// <summary>
    /// Both arrays are reused between builds and only grow; entries from Count or LineCount on are
    /// leftovers.
    /// </summary>
    private Glyph[] _glyphs = new Glyph[16];
    private float[] _lineWidths = new float[4];
    /// <summary>
    /// Colours of the open colour tags, outermost first.
    /// </summary>
    private readonly UiColor[] _colorStack = new UiColor[8];
    private string? _text;
    private int _size = -1;
    private float _width = -1;
    private bool _wrap;
    private bool _rich;
    private bool _bold;
    private bool _italic;

    public int Count { get; private set; }

    public int LineCount { get; private set; }

    public float Width { get; private set; }

    public float Height { get; private set; }

    public int Scale { get; private set; } = 1;

    /// <summary>How many times the glyphs were laid out; tells tests and benchmarks the cache holds.</summary>
    public int Builds { get; private set; }

    /// <summary>
    /// The index must be below Count, not merely inside the buffer. The reference points into that
    /// buffer, so use it before the next Update.
    /// </summary>
    public ref readonly Glyph this[int i] => ref _glyphs[i];

    public float LineWidth(int line) => _lineWidths[line];

    /// <summary>
    /// The copy starts empty and builds its own glyphs on its first Update, so the two share no
    /// buffers.
    /// </summary>
    public object CloneFor(UiCloneMap map) => new UiTextLayout();

    public void Update(string text, int size, float width, bool wrap, bool rich, bool bold, bool italic)
    {
        if (width < 0)
        {
            width = 0;
        }
        // Width 0 means no limit. Folding unwrapped widths into it keeps a resize from 100 to 120
        // from causing a rebuild.
        if (!wrap)
        {
            width = 0;
        }
        // Only the last set of inputs is remembered, so a caller that alternates between two
        // widths rebuilds each time.
        if (ReferenceEquals(text, _text) || text == _text)
        {
            if (size == _size && width == _width && wrap == _wrap && rich == _rich && bold == _bold && italic == _italic)
            {
                _text = text;
                return;
            }
        }
        _text = text;
        _size = size;
        _width = width;
        _wrap = wrap;
        _rich = rich;
        _bold = bold;
        _italic = italic;
        Build(text);
    }

    private void Build(string text)
    {
        Builds++;
        int k = UiFont.ScaleFor(_size);
        Scale = k;
        Count = 0;
        LineCount = 1;
        _lineWidths[0] = 0;
        bool bold = _bold;
        bool italic = _italic;
        int colors = 0;
        float x = 0;
        int line = 0;
        int lineStart = 0;
        // Glyph index of the latest space on the current line, or -1 when there is none to break
        // at.
        int lastSpace = -1;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            // A recognised tag yields no glyph; an unrecognised one is laid out as ordinary
            // characters.
            if (c == '<' && _rich && TryTag(text, i, ref bold, ref italic, ref colors, out int tagEnd))
            {
                i = tagEnd;
                continue;
            }
            // Skipped so that a "\r\n" pair makes one line break.
            if (c == '\r')
            {
                continue;
            }
            if (c == '\n')
            {
                SetLineWidth(line, x);
                line = NewLine();
                x = 0;
                lineStart = Count;
                lastSpace = -1;
                continue;
            }
            float advance = (UiFont.Advance + (bold ? 1 : 0)) * k;
            // Spaces never start a wrap and may hang over the edge. Requiring a glyph on the line
            // means a width narrower than one character still places one per line.
            if (_width > 0 && c != ' ' && x + UiFont.GlyphWidth * k > _width && Count > lineStart)
            {
                if (lastSpace >= lineStart)
                {
                    // Move the word after the last space to a new line.
                    SetLineWidth(line, _glyphs[lastSpace].X);
                    line = NewLine();
                    // The space stays behind, outside the old line's width. With advance A, if 'd'
                    // of "ab cd" does not fit, 'c' moves from 3A to 0, x drops from 4A to A, and
                    // 'd' lands there. If no glyph follows the space yet, the shift is x itself.
                    float shift = lastSpace + 1 < Count ? _glyphs[lastSpace + 1].X : x;
                    for (int g = lastSpace + 1; g < Count; g++)
                    {
                        _glyphs[g].X -= shift;
                        _glyphs[g].Line = line;
                        _glyphs[g].Y = line * UiFont.LineHeight * k;
                    }
                    x -= shift;
                    lineStart = lastSpace + 1;
                }
                else
                {
                    // No space to break at, so the word is split before this character.
                    SetLineWidth(line, x);
                    line = NewLine();
                    x = 0;
                    lineStart = Count;
                }
                lastSpace = -1;
            }
            if (Count == _glyphs.Length)
            {
                Array.Resize(ref _glyphs, _glyphs.Length * 2);
            }
            // Every field is written because the slot may hold a glyph of an earlier build.
            ref Glyph glyph = ref _glyphs[Count];
            glyph.X = x;
            glyph.Y = line * UiFont.LineHeight * k;
            glyph.C = c;
            glyph.Line = line;
            glyph.Bold = bold;
            glyph.Italic = italic;
            glyph.HasColor = colors > 0;
            // Tags nested deeper than the stack use its last stored colour.
            glyph.Color = colors > 0 ? _colorStack[Math.Min(colors, _colorStack.Length) - 1] : UiColor.White;
            if (c == ' ')
            {
                lastSpace = Count;
            }
            Count++;
            x += advance;
        }
        SetLineWidth(line, x);
        float w = 0;
        for (int l = 0; l < LineCount; l++)
        {
            w = MathF.Max(w, _lineWidths[l]);
        }
        Width = w;
        // The gap below the last line is not counted, so two lines need one LineHeight plus one
        // GlyphHeight, scaled. Text without glyphs has height 0 though LineCount is at least 1.
        Height = Count == 0 ? 0 : LineCount * UiFont.LineHeight * k - (UiFont.LineHeight - UiFont.GlyphHeight) * k;
    }

    private void SetLineWidth(int line, float x) => _lineWidths[line] = x;

    /// <summary>
    /// Returns the new line's index. Callers store the finished line's width first, while they
    /// still hold its index.
    /// </summary>
    private int NewLine()
    {
        if (LineCount == _lineWidths.Length)
        {
            Array.Resize(ref _lineWidths, _lineWidths.Length * 2);
        }
        _lineWidths[LineCount] = 0;
        return LineCount++;
    }

    private bool TryTag(string text, int start, ref bool bold, ref bool italic, ref int colors, out int end)
    {
        end = text.IndexOf('>', start);
        // A '<' whose '>' is more than 24 characters on counts as plain text.
        if (end < 0 || end - start > 24)
        {
            return false;
        }
        ReadOnlySpan<char> tag = text.AsSpan(start + 1, end - start - 1);
        switch (tag)
        {
            case "b":
                bold = true;
                return true;
            case "/b":
                // Closing returns to the text's own style, not to the enclosing tag's: styles do
                // not nest, colours do.
                bold = _bold;
                return true;
            case "i":
                italic = true;
                return true;
            case "/i":
                italic = _italic;
                return true;
            case "/color":
                if (colors > 0)
                {
                    colors--;
                }
                return true;
        }
        if (tag.StartsWith("color=") && UiColor.TryParse(tag[6..].Trim('"'), out UiColor color))
        {
            if (colors < _colorStack.Length)
            {
                _colorStack[colors] = color;
            }
            // Counted even when the stack is full, so that each closing tag still matches its
            // opening one.
            colors++;
            return true;
        }
        return false;
    }
}

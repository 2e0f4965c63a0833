using System.Numerics;

namespace Quorvale.Platform.Rendering;

/// <summary>What a draw-list entry refers to.</summary>
public enum DrawKind : byte
{
    Sprite,
    Text,
    Particles,
    TileLayer,
    Line,
}

/// <summary>One sorted entry: its sort key and the index of its payload in the list of its kind.</summary>
public readonly record struct DrawEntry(int Layer, int Order, float Y, int Sequence, DrawKind Kind, int Index);

/// <summary>A sprite to draw, in world space.</summary>
public struct SpriteDraw
{
    public int TextureId;
    public PixelRect Source;
    /// <summary>World position of the pivot.</summary>
    public Vector2 Position;
    /// <summary>Pivot as a fraction of the frame, y from the bottom.</summary>
    public Vector2 Pivot;
    public Vector2 Scale;
    /// <summary>Degrees, counter-clockwise as seen in the y-up world.</summary>
    public float Rotation;
    public bool FlipX;
    /// <summary>Material colour multiplied into every texel.</summary>
    public Rgba Tint;
    /// <summary>Colour mixed over the texels by <see cref="MaskAmount"/> (hit flashes).</summary>
    public Rgba MaskColor;
    /// <summary>0 = plain sprite, 1 = fully <see cref="MaskColor"/> (alpha kept).</summary>
    public float MaskAmount;
}

/// <summary>Text placed in the world with the built-in pixel font.</summary>
public struct TextDraw
{
    public string Text;
    /// <summary>World position of the anchor point.</summary>
    public Vector2 Position;
    /// <summary>Fraction of the text box placed on <see cref="Position"/>: (0.5, 0.5) centres it, y from the bottom.</summary>
    public Vector2 Anchor;
    /// <summary>Whole-number glyph scale: 1 = the font's native 10 texel height.</summary>
    public int PixelScale;
    public Rgba Color;
    /// <summary>Outline copies' colour (transparent = no outline), their distance in texels, and whether the diagonals are drawn too.</summary>
    public Rgba OutlineColor;
    public int OutlineStep;
    public bool OutlineDiagonals;
}

/// <summary>A polyline in world space: the first <see cref="Count"/> of <see cref="Points"/>, closed when <see cref="Loop"/> is set.</summary>
public struct LineDraw
{
    public Vector2[] Points;
    public int Count;
    public bool Loop;
    /// <summary>Thickness in world units.</summary>
    public float Width;
    public Rgba Color;
}

/// <summary>A tile layer: <see cref="Width"/> x <see cref="Height"/> gids, row 0 at the top, top-left corner at <see cref="Origin"/>.</summary>
public struct TileLayerDraw
{
    public Tileset Tileset;
    public int[] Gids;
    public int Width;
    public int Height;
    public Vector2 Origin;
    public Rgba Tint;
}

/// <summary>
/// One frame's worth of things to draw, ordered like a sprite renderer expects: sorting layer
/// (by the layer list's order), then order in layer, then for ties the lower world y is drawn
/// later (in front, for top-down depth), and finally submission order. Arrays are kept between
/// frames, so a steady frame allocates nothing.
/// </summary>
public sealed class DrawList
{
    private DrawEntry[] _entries = new DrawEntry[256];
    private SpriteDraw[] _sprites = new SpriteDraw[256];
    private TextDraw[] _texts = new TextDraw[16];
    private ParticleBuffer[] _particles = new ParticleBuffer[16];
    private TileLayerDraw[] _tileLayers = new TileLayerDraw[8];
    private LineDraw[] _lines = new LineDraw[8];
    private int _entryCount;
    private int _spriteCount;
    private int _textCount;
    private int _particleCount;
    private int _tileLayerCount;
    private int _lineCount;

    public int Count => _entryCount;

    /// <summary>The entries in submission order, or draw order after <see cref="Sort"/>.</summary>
    public ReadOnlySpan<DrawEntry> Entries => new(_entries, 0, _entryCount);

    public ref readonly SpriteDraw GetSprite(int index) => ref _sprites[index];

    public ref readonly TextDraw GetText(int index) => ref _texts[index];

    public ParticleBuffer GetParticles(int index) => _particles[index];

    public ref readonly TileLayerDraw GetTileLayer(int index) => ref _tileLayers[index];

    public ref readonly LineDraw GetLine(int index) => ref _lines[index];

    public void Clear()
    {
        _entryCount = 0;
        _spriteCount = 0;
        Array.Clear(_texts, 0, _textCount);
        Array.Clear(_particles, 0, _particleCount);
        Array.Clear(_tileLayers, 0, _tileLayerCount);
        Array.Clear(_lines, 0, _lineCount);
        _textCount = 0;
        _lineCount = 0;
        _particleCount = 0;
        _tileLayerCount = 0;
    }

    public void AddSprite(in SpriteDraw sprite, int layer, int order) => AddSprite(sprite, layer, order, sprite.Position.Y);

    /// <param name="sortY">The world y the sprite sorts by.</param>
    public void AddSprite(in SpriteDraw sprite, int layer, int order, float sortY)
    {
        Grow(ref _sprites, _spriteCount);
        _sprites[_spriteCount] = sprite;
        AddEntry(layer, order, sortY, DrawKind.Sprite, _spriteCount++);
    }

    public void AddText(in TextDraw text, int layer, int order)
    {
        Grow(ref _texts, _textCount);
        _texts[_textCount] = text;
        AddEntry(layer, order, text.Position.Y, DrawKind.Text, _textCount++);
    }

    /// <param name="y">World y the whole effect sorts by (usually its emitter's).</param>
    public void AddParticles(ParticleBuffer particles, int layer, int order, float y)
    {
        ArgumentNullException.ThrowIfNull(particles);
        Grow(ref _particles, _particleCount);
        _particles[_particleCount] = particles;
        AddEntry(layer, order, y, DrawKind.Particles, _particleCount++);
    }

    /// <summary>A whole tile layer sorts as one entry (by its top edge for y ties); give it its own sorting layer or order.</summary>
    public void AddTileLayer(in TileLayerDraw layer, int sortingLayer, int order)
    {
        ArgumentNullException.ThrowIfNull(layer.Tileset);
        ArgumentNullException.ThrowIfNull(layer.Gids);
        Grow(ref _tileLayers, _tileLayerCount);
        _tileLayers[_tileLayerCount] = layer;
        AddEntry(sortingLayer, order, layer.Origin.Y, DrawKind.TileLayer, _tileLayerCount++);
    }

    /// <param name="y">World y the whole line sorts by (usually its object's).</param>
    public void AddLine(in LineDraw line, int layer, int order, float y)
    {
        ArgumentNullException.ThrowIfNull(line.Points);
        Grow(ref _lines, _lineCount);
        _lines[_lineCount] = line;
        AddEntry(layer, order, y, DrawKind.Line, _lineCount++);
    }

    /// <summary>Puts the entries in draw order (back first).</summary>
    public void Sort() => _entries.AsSpan(0, _entryCount).Sort(new DrawOrder());

    private void AddEntry(int layer, int order, float y, DrawKind kind, int index)
    {
        Grow(ref _entries, _entryCount);
        _entries[_entryCount] = new DrawEntry(layer, order, y, _entryCount, kind, index);
        _entryCount++;
    }

    private static void Grow<T>(ref T[] array, int count)
    {
        if (count == array.Length)
        {
            Array.Resize(ref array, array.Length * 2);
        }
    }

    private readonly struct DrawOrder : IComparer<DrawEntry>
    {
        public int Compare(DrawEntry a, DrawEntry b)
        {
            int c = a.Layer.CompareTo(b.Layer);
            if (c != 0)
            {
                return c;
            }
            c = a.Order.CompareTo(b.Order);
            if (c != 0)
            {
                return c;
            }
            // Higher y is further away in a top-down view, so it goes first.
            c = b.Y.CompareTo(a.Y);
            return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
        }
    }
}

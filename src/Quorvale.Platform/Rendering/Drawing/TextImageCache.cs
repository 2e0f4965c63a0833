using System.Numerics;
using Raylib_cs;

namespace Quorvale.Platform.Rendering;

/// <summary>
/// World texts drawn once each: every distinct text (its string, scale, colour and outline) is
/// drawn with its outline into one sheet texture the first frame it shows, and from then on is a
/// single quad of that sheet, tinted by its alpha; so a plate costs one quad a frame instead of
/// its glyphs and its outline's copies, and the whole crowd's plates batch into one texture. When
/// the sheet is full it starts again empty with the texts of that frame. Needs an open window.
/// </summary>
public sealed class TextImageCache : IDisposable
{
    public const int SheetSize = 2048;

    private readonly Dictionary<TextImageKey, TextImage> _images = [];
    private readonly List<(TextImageKey Key, TextImage Image)> _pending = [];
    private readonly TextAtlasLayout _layout = new(SheetSize, SheetSize);
    private readonly Font _font;
    private RenderTexture2D _sheet;
    private bool _clearSheet = true;

    public TextImageCache(Font font) => _font = font;

    public int Count => _images.Count;

    /// <summary>How many times the sheet filled up and started again.</summary>
    public int Restarts { get; private set; }

    /// <summary>Draws every text of the list that is not on the sheet yet; call before the frame's world passes.</summary>
    public void Prepare(DrawList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (!Collect(list))
        {
            // Full: start again with only this frame's texts.
            Restarts++;
            _images.Clear();
            _pending.Clear();
            _layout.Clear();
            _clearSheet = true;
            Collect(list);
        }
        if (_pending.Count == 0 && !_clearSheet)
        {
            return;
        }
        if (_sheet.Id == 0)
        {
            _sheet = Raylib.LoadRenderTexture(SheetSize, SheetSize);
            Raylib.SetTextureFilter(_sheet.Texture, TextureFilter.Point);
        }
        Raylib.BeginTextureMode(_sheet);
        if (_clearSheet)
        {
            Raylib.ClearBackground(new Color(0, 0, 0, 0));
            _clearSheet = false;
        }
        foreach ((TextImageKey key, TextImage image) in _pending)
        {
            var at = new Vector2(image.X + image.Pad, image.Y + image.Pad);
            DrawWithOutline(_font, key.Text, at, key.Scale, key.Color, key.Outline, key.Step, key.Diagonals);
        }
        Raylib.EndTextureMode();
        _pending.Clear();
    }

    // False when the sheet ran out of room.
    private bool Collect(DrawList list)
    {
        foreach (DrawEntry entry in list.Entries)
        {
            if (entry.Kind != DrawKind.Text)
            {
                continue;
            }
            ref readonly TextDraw text = ref list.GetText(entry.Index);
            if (string.IsNullOrEmpty(text.Text))
            {
                continue;
            }
            TextImageKey key = KeyOf(in text);
            if (_images.ContainsKey(key))
            {
                continue;
            }
            int scale = key.Scale;
            Vector2 size = Raylib.MeasureTextEx(_font, key.Text, ScreenDraw.FontBaseSize * scale, scale);
            int pad = key.Outline.A == 0 ? 0 : key.Step;
            int width = (int)MathF.Ceiling(size.X) + (2 * pad);
            int height = (int)MathF.Ceiling(size.Y) + (2 * pad);
            if (!_layout.TryPlace(width, height, out int x, out int y))
            {
                return false;
            }
            var image = new TextImage(x, y, width, height, pad, size);
            _images.Add(key, image);
            _pending.Add((key, image));
        }
        return true;
    }

    /// <summary>The sheet's picture of the text, when it is on the sheet.</summary>
    public bool TryGet(in TextDraw text, out TextImage image) => _images.TryGetValue(KeyOf(in text), out image);

    /// <summary>Where a picture lies in the sheet's texture (which is stored upside down).</summary>
    public Rectangle SourceOf(in TextImage image) => new(image.X, SheetSize - image.Y - image.Height, image.Width, -image.Height);

    public Texture2D Sheet => _sheet.Texture;

    /// <summary>The outline's copies (four or eight, <paramref name="step"/> texels away), then the text over them.</summary>
    public static void DrawWithOutline(Font font, string text, Vector2 at, int scale, Rgba color, Rgba outline, int step, bool diagonals)
    {
        float fontSize = ScreenDraw.FontBaseSize * scale;
        if (outline.A > 0)
        {
            Color o = outline.ToRaylib();
            for (int dx = -1; dx <= 1; dx++)
            {
                for (int dy = -1; dy <= 1; dy++)
                {
                    if ((dx == 0 && dy == 0) || (!diagonals && dx != 0 && dy != 0))
                    {
                        continue;
                    }
                    Raylib.DrawTextEx(font, text, at + new Vector2(dx * step, dy * step), fontSize, scale, o);
                }
            }
        }
        Raylib.DrawTextEx(font, text, at, fontSize, scale, color.ToRaylib());
    }

    private static TextImageKey KeyOf(in TextDraw text) =>
        new(text.Text, Math.Max(1, text.PixelScale), text.Color with { A = 255 }, text.OutlineColor, Math.Max(1, text.OutlineStep), text.OutlineDiagonals);

    public void Dispose()
    {
        if (_sheet.Id != 0)
        {
            Raylib.UnloadRenderTexture(_sheet);
            _sheet = default;
        }
        _images.Clear();
    }

    private readonly record struct TextImageKey(string Text, int Scale, Rgba Color, Rgba Outline, int Step, bool Diagonals);
}

/// <summary>A text's picture on the sheet: its rectangle, the outline's margin and the text's own size.</summary>
public readonly record struct TextImage(int X, int Y, int Width, int Height, int Pad, Vector2 TextSize);

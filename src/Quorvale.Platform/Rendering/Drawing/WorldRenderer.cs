using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Quorvale.Platform.Rendering;

/// <summary>
/// Draws world-space content through a <see cref="PixelCamera"/>: sorted draw lists (sprites,
/// texts, particles) and tile layers. Positions arrive in world space (y up) and are turned into
/// render space only through <see cref="PixelCamera.WorldToRender"/>. Needs an open window.
/// </summary>
public sealed class WorldRenderer : IDisposable
{
    // Mixes the mask colour over the tinted texel, keeping the texel's alpha, so a flash whitens
    // the sprite's shape and nothing around it.
    private const string MaskFragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 maskColor;
        uniform float maskAmount;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            finalColor = vec4(mix(texel.rgb, maskColor.rgb, clamp(maskAmount, 0.0, 1.0)), texel.a);
        }
        """;

    private readonly TextureCache _textures;
    private readonly Font _font;
    private readonly TextImageCache _textImages;
    private Shader _maskShader;
    private int _maskColorLocation = -1;
    private int _maskAmountLocation = -1;
    private PixelCamera? _camera;

    public WorldRenderer(TextureCache textures)
    {
        ArgumentNullException.ThrowIfNull(textures);
        _textures = textures;
        _font = Raylib.GetFontDefault();
        _textImages = new TextImageCache(_font);
        LoadMaskShader();
    }

    /// <summary>False when the GPU refused the flash shader; flashes then fall back to an additive pass.</summary>
    public bool HasMaskShader => _maskAmountLocation >= 0;

    /// <summary>Starts drawing in world space; the camera's viewport follows the window size.</summary>
    public void Begin(PixelCamera camera) => Begin(camera, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <summary>Starts drawing in world space onto a viewport of the given size (the screen or a render target).</summary>
    public void Begin(PixelCamera camera, int viewportWidth, int viewportHeight)
    {
        ArgumentNullException.ThrowIfNull(camera);
        camera.ViewportWidth = viewportWidth;
        camera.ViewportHeight = viewportHeight;
        _camera = camera;
        var view = new Raylib_cs.Camera2D
        {
            Offset = camera.ScreenOffset,
            Target = PixelCamera.WorldToRender(camera.EffectiveTarget),
            Rotation = 0f,
            Zoom = camera.Zoom,
        };
        Raylib.BeginMode2D(view);
    }

    public void End()
    {
        Raylib.EndMode2D();
        _camera = null;
    }

    /// <summary>Draws every entry in list order; call <see cref="DrawList.Sort"/> first.</summary>
    public void Draw(DrawList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        foreach (DrawEntry entry in list.Entries)
        {
            switch (entry.Kind)
            {
                case DrawKind.Sprite:
                    DrawSprite(in list.GetSprite(entry.Index));
                    break;
                case DrawKind.Text:
                    DrawText(in list.GetText(entry.Index));
                    break;
                case DrawKind.Particles:
                    DrawParticles(list.GetParticles(entry.Index));
                    break;
                case DrawKind.TileLayer:
                    ref readonly TileLayerDraw layer = ref list.GetTileLayer(entry.Index);
                    DrawTileLayer(layer.Tileset, layer.Gids, layer.Width, layer.Height, layer.Origin, layer.Tint);
                    break;
                case DrawKind.Line:
                    DrawLine(in list.GetLine(entry.Index));
                    break;
            }
        }
    }

    public void DrawSprite(in SpriteDraw sprite)
    {
        Texture2D texture = _textures.Get(sprite.TextureId);
        PixelRect src = sprite.Source;
        float width = src.Width * MathF.Abs(sprite.Scale.X);
        float height = src.Height * MathF.Abs(sprite.Scale.Y);
        if (width <= 0f || height <= 0f)
        {
            return;
        }
        bool flipX = sprite.FlipX ^ (sprite.Scale.X < 0f);
        bool flipY = sprite.Scale.Y < 0f;
        // The image mirrors about its pivot, so the pivot's distance from the left edge mirrors too.
        float pivotX = flipX ? 1f - sprite.Pivot.X : sprite.Pivot.X;
        float pivotY = flipY ? sprite.Pivot.Y : 1f - sprite.Pivot.Y;
        var origin = new Vector2(pivotX * width, pivotY * height);
        Vector2 position = PixelCamera.WorldToRender(sprite.Position);
        if (sprite.Rotation == 0f)
        {
            position = SnapTopLeft(position - origin) + origin;
        }
        var source = new Rectangle(src.X, src.Y, flipX ? -src.Width : src.Width, flipY ? -src.Height : src.Height);
        var dest = new Rectangle(position.X, position.Y, width, height);
        // Counter-clockwise in the y-up world is clockwise-negative in the y-down render space.
        float rotation = -sprite.Rotation;
        Color tint = sprite.Tint.ToRaylib();
        if (sprite.MaskAmount <= 0f)
        {
            Raylib.DrawTexturePro(texture, source, dest, origin, rotation, tint);
            return;
        }
        if (HasMaskShader)
        {
            Raylib.BeginShaderMode(_maskShader);
            Raylib.SetShaderValue(_maskShader, _maskColorLocation, ToVector(sprite.MaskColor), ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(_maskShader, _maskAmountLocation, sprite.MaskAmount, ShaderUniformDataType.Float);
            Raylib.DrawTexturePro(texture, source, dest, origin, rotation, tint);
            Raylib.EndShaderMode();
            return;
        }
        Raylib.DrawTexturePro(texture, source, dest, origin, rotation, tint);
        Rgba add = Rgba.Lerp(Rgba.Transparent, sprite.MaskColor, sprite.MaskAmount);
        Raylib.BeginBlendMode(BlendMode.Additive);
        Raylib.DrawTexturePro(texture, source, dest, origin, rotation, add.ToRaylib());
        Raylib.EndBlendMode();
    }

    /// <summary>The pictures of this frame's texts, drawn once each; call before the frame's world passes.</summary>
    public void PrepareTexts(DrawList list) => _textImages.Prepare(list);

    /// <summary>How many distinct texts are drawn on the text sheet, and how often it filled up.</summary>
    public (int Texts, int Restarts) TextSheet => (_textImages.Count, _textImages.Restarts);

    /// <summary>
    /// Text in the world with the built-in font at a whole-number scale, with its outline: one quad
    /// of the text sheet when <see cref="PrepareTexts"/> put it there, else glyph by glyph.
    /// </summary>
    public void DrawText(in TextDraw text)
    {
        if (string.IsNullOrEmpty(text.Text))
        {
            return;
        }
        int scale = Math.Max(1, text.PixelScale);
        Vector2 anchor = PixelCamera.WorldToRender(text.Position);
        if (_textImages.TryGet(in text, out TextImage image))
        {
            Vector2 corner = SnapTopLeft(anchor - new Vector2(text.Anchor.X * image.TextSize.X, (1f - text.Anchor.Y) * image.TextSize.Y)) - new Vector2(image.Pad, image.Pad);
            var dest = new Rectangle(corner.X, corner.Y, image.Width, image.Height);
            Raylib.DrawTexturePro(_textImages.Sheet, _textImages.SourceOf(in image), dest, Vector2.Zero, 0f, new Color(255, 255, 255, (int)text.Color.A));
            return;
        }
        Vector2 size = Raylib.MeasureTextEx(_font, text.Text, ScreenDraw.FontBaseSize * scale, scale);
        Vector2 topLeft = anchor - new Vector2(text.Anchor.X * size.X, (1f - text.Anchor.Y) * size.Y);
        Rgba outline = text.OutlineColor with { A = (byte)(text.OutlineColor.A * text.Color.A / 255) };
        TextImageCache.DrawWithOutline(_font, text.Text, SnapTopLeft(topLeft), scale, text.Color, outline, Math.Max(1, text.OutlineStep), text.OutlineDiagonals);
    }

    /// <summary>A polyline, segment by segment, its thickness in world units.</summary>
    public void DrawLine(in LineDraw line)
    {
        float thickness = line.Width * PixelCamera.PixelsPerUnit;
        Color color = line.Color.ToRaylib();
        int segments = line.Loop ? line.Count : line.Count - 1;
        for (int i = 0; i < segments; i++)
        {
            Vector2 from = PixelCamera.WorldToRender(line.Points[i]);
            Vector2 to = PixelCamera.WorldToRender(line.Points[(i + 1) % line.Count]);
            Raylib.DrawLineEx(from, to, thickness, color);
        }
    }

    /// <summary>Each live particle as a small square centred on it.</summary>
    public void DrawParticles(ParticleBuffer particles)
    {
        ArgumentNullException.ThrowIfNull(particles);
        foreach (ref readonly Particle p in particles.Particles)
        {
            float size = particles.SizeOf(in p) * PixelCamera.PixelsPerUnit;
            if (size <= 0f)
            {
                continue;
            }
            Vector2 centre = PixelCamera.WorldToRender(p.Position);
            Raylib.DrawRectangleRec(new Rectangle(centre.X - size * 0.5f, centre.Y - size * 0.5f, size, size), particles.ColorOf(in p).ToRaylib());
        }
    }

    /// <summary>
    /// Draws the visible part of one tile layer: <paramref name="gids"/> holds
    /// <paramref name="width"/> x <paramref name="height"/> cells, row 0 at the top, placed with
    /// its top-left corner at world <paramref name="origin"/>, one world unit per cell.
    /// </summary>
    public void DrawTileLayer(Tileset tileset, ReadOnlySpan<int> gids, int width, int height, Vector2 origin, Rgba tint)
    {
        ArgumentNullException.ThrowIfNull(tileset);
        if (width < 0 || height < 0 || gids.Length < width * height)
        {
            throw new ArgumentException("The layer needs width x height gids.", nameof(gids));
        }
        PixelCamera camera = _camera ?? throw new InvalidOperationException("Call Begin(camera) before drawing a tile layer.");
        Texture2D texture = _textures.Get(tileset.TextureId);
        (int c0, int r0, int c1, int r1) = TileLayerView.VisibleCells(camera, origin, width, height);
        Color color = tint.ToRaylib();
        Vector2 corner = PixelCamera.WorldToRender(origin);
        const float cell = PixelCamera.PixelsPerUnit;
        for (int row = r0; row < r1; row++)
        {
            int rowStart = row * width;
            for (int column = c0; column < c1; column++)
            {
                if (!tileset.TryGetSource(gids[rowStart + column], out PixelRect src, out bool flipX, out bool flipY))
                {
                    continue;
                }
                var source = new Rectangle(src.X, src.Y, flipX ? -src.Width : src.Width, flipY ? -src.Height : src.Height);
                var dest = new Rectangle(corner.X + column * cell, corner.Y + row * cell, cell, cell);
                Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, 0f, color);
            }
        }
    }

    public void Dispose()
    {
        _textImages.Dispose();
        if (HasMaskShader)
        {
            Raylib.UnloadShader(_maskShader);
            _maskAmountLocation = -1;
        }
    }

    private Vector2 SnapTopLeft(Vector2 render)
    {
        if (_camera is not { SnapToPixelGrid: true } camera)
        {
            return render;
        }
        float zoom = camera.Zoom;
        return new Vector2(MathF.Round(render.X * zoom) / zoom, MathF.Round(render.Y * zoom) / zoom);
    }

    private static Vector4 ToVector(Rgba c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    private unsafe void LoadMaskShader()
    {
        byte[] code = Encoding.UTF8.GetBytes(MaskFragmentShader + "\0");
        fixed (byte* fs = code)
        {
            // A null vertex shader means the library's default one.
            _maskShader = Raylib.LoadShaderFromMemory(null, (sbyte*)fs);
        }
        if (_maskShader.Id == 0 || _maskShader.Id == Rlgl.GetShaderIdDefault())
        {
            return;
        }
        _maskColorLocation = Raylib.GetShaderLocation(_maskShader, "maskColor");
        _maskAmountLocation = Raylib.GetShaderLocation(_maskShader, "maskAmount");
    }
}

/*
 * Draws the toolkit's quads and triangles through raylib and clips them with a stack of
 * rectangles. Texture handles carry an id and a size; both draw methods look the id up in the
 * TextureCache at draw time, or draw plain colour when the handle is none. Each PushScissor needs
 * a matching PopScissor, because the top of the stack is the clip in force.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Quorvale.Platform.UI;
using Raylib_cs;

namespace Quorvale.Platform.Rendering;

/// <summary>The interface toolkit's painter over the window: quads, triangles and nested scissors in screen pixels.</summary>
public sealed class UiRaylibPainter : IUiPainter
{
    private readonly TextureCache _textures;
    private readonly Stack<Rectangle> _scissors = new();
    private int _created;

    public UiRaylibPainter(TextureCache textures) => _textures = textures;

    public UiTexture CreateTexture(int width, int height, ReadOnlySpan<byte> rgba)
    {
        // The growing counter gives each generated texture its own name in the cache.
        int id = _textures.FromPixels($"ui-generated:{_created++}", width, height, MemoryMarshal.Cast<byte, Rgba>(rgba));
        return new UiTexture(id, width, height);
    }

    /// <summary>A texture the game loaded (an icon sheet, a camera's target) as the toolkit knows it.</summary>
    public UiTexture Wrap(int textureId) => new(textureId, _textures.WidthOf(textureId), _textures.HeightOf(textureId));

    public void DrawQuad(UiTexture texture, UiRectF source, UiRectF dest, float rotation, UiColor tint)
    {
        Color color = ToColor(tint);
        var d = new Rectangle(dest.X, dest.Y, dest.Width, dest.Height);
        if (texture.IsNone)
        {
            if (rotation == 0f)
            {
                Raylib.DrawRectangleRec(d, color);
            }
            else
            {
                // The zero origin makes the quad turn about its top-left corner, not its centre.
                Raylib.DrawRectanglePro(d, Vector2.Zero, rotation, color);
            }
            return;
        }
        Raylib.DrawTexturePro(_textures.Get(texture.Id), new Rectangle(source.X, source.Y, source.Width, source.Height), d, Vector2.Zero, rotation, color);
    }

    public void DrawTriangles(UiTexture texture, ReadOnlySpan<UiVertex> vertices)
    {
        uint textureId = texture.IsNone ? Rlgl.GetTextureIdDefault() : _textures.Get(texture.Id).Id;
        // UVs arrive in texels and are divided by the size: 32 on a 128 wide texture gives 0.25.
        // The minimum of 1 prevents division by zero.
        float w = Math.Max(1, texture.Width);
        float h = Math.Max(1, texture.Height);
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Triangles);
        foreach (UiVertex v in vertices)
        {
            Rlgl.Color4ub(v.Color.R8, v.Color.G8, v.Color.B8, v.Color.A8);
            Rlgl.TexCoord2f(texture.IsNone ? 0.5f : v.Uv.X / w, texture.IsNone ? 0.5f : v.Uv.Y / h);
            Rlgl.Vertex2f(v.Position.X, v.Position.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        // The batch is drawn later; flush it while culling is still off, as the fan's winding varies.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    public void PushScissor(UiRectF rect)
    {
        var r = new Rectangle(rect.X, rect.Y, rect.Width, rect.Height);
        _scissors.Push(r);
        Apply(r);
    }

    public void PopScissor()
    {
        _scissors.Pop();
        // Ending scissor mode turns clipping off entirely, so an enclosing rectangle has to be
        // applied again.
        Raylib.EndScissorMode();
        if (_scissors.Count > 0)
        {
            Apply(_scissors.Peek());
        }
    }

    /// <summary>
    /// The casts drop fractions, so 10.9 becomes 10, and a negative size becomes 0.
    /// </summary>
    private static void Apply(Rectangle r) => Raylib.BeginScissorMode((int)r.X, (int)r.Y, Math.Max(0, (int)r.Width), Math.Max(0, (int)r.Height));

    private static Color ToColor(UiColor c) => new(c.R8, c.G8, c.B8, c.A8);
}

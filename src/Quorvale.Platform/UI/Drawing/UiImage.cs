/*
 * Paints the node's rectangle with a sprite or a flat colour, cut down to the filled share. Draw
 * chooses the path: a partial straight fill trims the target and source rectangles alike, a
 * partial radial fill goes to DrawRadial, and the rest is drawn whole, nine-sliced if the sprite
 * has borders. DrawRadial gets its outline points from Edge, and Vertex turns each point into a
 * screen position with matching texture coordinates.
 */
using System.Numerics;

namespace Quorvale.Platform.UI;

/// <summary>A sprite (or a flat colour without one), stretched or nine-sliced over the node, optionally filled in part.</summary>
public sealed class UiImage : UiGraphic
{
    private float _fillAmount = 1f;
    /// <summary>
    /// Scratch space reused by each radial draw, so drawing allocates no array. A fan has at most
    /// five triangles, which take 15 of these slots.
    /// </summary>
    private readonly UiVertex[] _fan = new UiVertex[18];

    public UiSprite? Sprite { get; set; }

    public UiFillMethod FillMethod { get; set; }

    /// <summary>0 = nothing shown, 1 = all.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top.</summary>
    public int FillOrigin { get; set; }

    /// <summary>Radial fill runs clockwise (else counter-clockwise).</summary>
    public bool FillClockwise { get; set; } = true;

    protected internal override void Draw(UiDrawContext ctx)
    {
        UiColor color = DrawColor(ctx);
        if (color.A <= 0f)
        {
            return;
        }
        UiRectF r = Node.Rect;
        UiTexture tex = Sprite?.Texture ?? UiTexture.None;
        UiRectF src = Sprite?.Source ?? new UiRectF(0, 0, 1, 1);
        // The guards let a full image drop out of the switch, so nine-slicing applies only there;
        // a partial fill stretches the source, borders included.
        switch (FillMethod)
        {
            case UiFillMethod.Horizontal when _fillAmount < 1f:
            {
                if (_fillAmount <= 0f)
                {
                    return;
                }
                float w = r.Width * _fillAmount;
                float sw = src.Width * _fillAmount;
                // Both rectangles lose the same share, so the picture is uncovered, not squeezed:
                // at 0.25, a node 40 wide with a source 16 wide draws 10 units from 4 pixels. Any
                // origin but 0 keeps the right end.
                UiRectF part = FillOrigin == 0 ? r with { Width = w } : new UiRectF(r.XMax - w, r.Y, w, r.Height);
                UiRectF spart = FillOrigin == 0 ? src with { Width = sw } : new UiRectF(src.XMax - sw, src.Y, sw, src.Height);
                ctx.DrawRect(Node, part, tex, spart, color);
                return;
            }
            case UiFillMethod.Vertical when _fillAmount < 1f:
            {
                if (_fillAmount <= 0f)
                {
                    return;
                }
                float h = r.Height * _fillAmount;
                float sh = src.Height * _fillAmount;
                // Texture rows run top down while the node's y runs up.
                UiRectF part = FillOrigin == 0 ? r with { Height = h } : new UiRectF(r.X, r.YMax - h, r.Width, h);
                // The node's bottom pairs with the last source rows: at 0.25, a 16-row source is
                // read from 12 rows down for origin 0, and from its first row otherwise.
                UiRectF spart = FillOrigin == 0 ? new UiRectF(src.X, src.YMax - sh, src.Width, sh) : src with { Height = sh };
                ctx.DrawRect(Node, part, tex, spart, color);
                return;
            }
            case UiFillMethod.Radial360 when _fillAmount < 1f:
                if (_fillAmount > 0f)
                {
                    DrawRadial(ctx, r, tex, src, color);
                }
                return;
        }
        if (Sprite is { IsSliced: true })
        {
            ctx.DrawSliced(Node, r, Sprite, color);
        }
        else
        {
            ctx.DrawRect(Node, r, tex, src, color);
        }
    }

    private void DrawRadial(UiDrawContext ctx, UiRectF r, UiTexture tex, UiRectF src, UiColor color)
    {
        // Fan from the centre through the rectangle's corners that the sweep passes.
        float hw = r.Width * 0.5f;
        float hh = r.Height * 0.5f;
        // Angles start at straight up, so this is where the sweep meets its first corner: 45
        // degrees for a square, more for a wide rectangle. FillOrigin plays no part.
        float corner = MathF.Atan2(hw, hh);
        float end = _fillAmount * MathF.Tau;
        // Room for the start, four corners and the end.
        Span<float> angles = stackalloc float[6];
        int n = 0;
        angles[n++] = 0f;
        ReadOnlySpan<float> corners = [corner, MathF.PI - corner, MathF.PI + corner, MathF.Tau - corner];
        foreach (float a in corners)
        {
            // Corners come in rising order, which keeps the list sorted. A square at 0.5 gives 0,
            // 45, 135 and 180 degrees, hence three triangles.
            if (a < end)
            {
                angles[n++] = a;
            }
        }
        angles[n++] = end;
        Vector2 c = r.Center;
        int v = 0;
        for (int i = 0; i + 1 < n; i++)
        {
            _fan[v++] = Vertex(ctx, c, r, src, c, color);
            _fan[v++] = Vertex(ctx, c, r, src, Edge(c, hw, hh, angles[i]), color);
            _fan[v++] = Vertex(ctx, c, r, src, Edge(c, hw, hh, angles[i + 1]), color);
        }
        ctx.DrawTriangles(tex, _fan.AsSpan(0, v));
    }

    private Vector2 Edge(Vector2 c, float hw, float hh, float angle)
    {
        float sx = MathF.Sin(angle) * (FillClockwise ? 1f : -1f);
        float cy = MathF.Cos(angle);
        // Dividing by the larger ratio stretches the direction until it meets a side: with half
        // sizes 20 and 10, pointing right gives k = 1/20 and lands 20 out. The floors avoid a
        // division by zero here when a side has no length.
        float k = MathF.Max(MathF.Abs(sx) / MathF.Max(hw, 1e-6f), MathF.Abs(cy) / MathF.Max(hh, 1e-6f));
        return c + new Vector2(sx, cy) / k;
    }

    private UiVertex Vertex(UiDrawContext ctx, Vector2 center, UiRectF r, UiRectF src, Vector2 local, UiColor color)
    {
        float u = src.X + (local.X - r.X) / r.Width * src.Width;
        float v = src.Y + (r.YMax - local.Y) / r.Height * src.Height;
        return new UiVertex(ctx.ToScreen(Node, local), new Vector2(u, v), color);
    }
}

/*
 * Walks the node tree once per pass, drawing a node's own graphics before its children, so
 * children land on top. DrawTree resets the state, and Draw then changes Alpha and the clip list
 * on the way down and restores them on the way up, so siblings don't affect each other. Graphics
 * call back into the drawing methods here, which convert canvas coordinates with y up into screen
 * pixels with y down and pass the result to the root's painter.
 */
using System.Numerics;

namespace Quorvale.Platform.UI;

/// <summary>
/// One drawing pass over the tree: turns node-space rectangles into whole screen pixels,
/// carries the groups' alpha and the clip of masks, and skips what lies outside the clip.
/// </summary>
public sealed class UiDrawContext
{
    private readonly UiRoot _root;
    /// <summary>
    /// Innermost clip last. The first entry is the whole screen, which is not pushed to the
    /// painter; the others mirror its scissor stack.
    /// </summary>
    private readonly List<UiRectF> _clips = [];
    /// <summary>
    /// Copied from the scaler by DrawTree, so ToScreen and what builds on it need a pass to have
    /// begun.
    /// </summary>
    private float _scale;
    private float _screenHeight;

    internal UiDrawContext(UiRoot root) => _root = root;

    public IUiPainter Painter => _root.Painter;

    /// <summary>Alpha of the enclosing groups.</summary>
    public float Alpha { get; private set; } = 1f;

    public int Scale => _root.Scaler.Scale;

    public UiTexture FontTexture => _root.FontTexture;

    internal void DrawTree(UiNode root)
    {
        _scale = _root.Scaler.Scale;
        _screenHeight = _root.Scaler.ScreenHeight;
        Alpha = 1f;
        _clips.Clear();
        _clips.Add(new UiRectF(0, 0, _root.Scaler.ScreenWidth, _root.Scaler.ScreenHeight));
        Draw(root);
    }

    private void Draw(UiNode n)
    {
        if (!n.ActiveInHierarchy)
        {
            return;
        }
        float alpha = Alpha;
        bool clipped = false;
        List<UiComponent> components = n.ComponentList;
        // Group alphas are multiplied in before anything is drawn, so they cover the node's own
        // graphics whatever the component order. A group of 0.5 inside another of 0.5 gives 0.25.
        for (int i = 0; i < components.Count; i++)
        {
            UiComponent c = components[i];
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }
            if (c is UiGroupAlpha g)
            {
                Alpha *= g.Alpha;
            }
        }
        // An invisible group skips its whole subtree; Alpha must be put back first, or later
        // siblings would vanish too.
        if (Alpha <= 0f)
        {
            Alpha = alpha;
            return;
        }
        for (int i = 0; i < components.Count; i++)
        {
            UiComponent c = components[i];
            if (c is UiGraphic { IsActiveAndEnabled: true } graphic)
            {
                // Caught per graphic, so one failure doesn't stop the rest of the tree or leave a
                // scissor pushed.
                try
                {
                    graphic.Draw(this);
                }
                catch (Exception e)
                {
                    Engine.Log.Error($"drawing {c.GetType().Name} on '{n.Name}' failed: {e}");
                }
            }
            else if (c is UiMask { IsActiveAndEnabled: true } && !clipped)
            {
                // Graphics of the mask's own node are drawn unclipped, its children clipped.
                clipped = true;
            }
        }
        if (clipped)
        {
            // Intersecting with the enclosing clip means a nested mask can only narrow the area,
            // as PushScissor expects.
            UiRectF clip = ScreenBounds(n, n.Rect).Intersect(_clips[^1]);
            _clips.Add(clip);
            _root.Painter.PushScissor(clip);
        }
        List<UiNode> children = n.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            Draw(children[i]);
        }
        if (clipped)
        {
            _root.Painter.PopScissor();
            _clips.RemoveAt(_clips.Count - 1);
        }
        Alpha = alpha;
    }

    /// <summary>A canvas point of a node's space in screen pixels.</summary>
    public Vector2 ToScreen(UiNode node, Vector2 local)
    {
        Vector2 p = Vector2.Transform(local, node.World);
        // Flips y: at scale 2 on a 720 pixel high screen, canvas y 100 becomes 720 - 200 = 520.
        return new Vector2(p.X * _scale, _screenHeight - p.Y * _scale);
    }

    /// <summary>Screen bounds of a node-space rectangle (y down, whole pixels).</summary>
    public UiRectF ScreenBounds(UiNode node, UiRectF local)
    {
        // Takes all four corners, since under rotation any of them can be the extreme one. Edges
        // are rounded rather than sizes, so two upright rectangles sharing an edge meet without
        // gap or overlap.
        Vector2 a = ToScreen(node, new Vector2(local.X, local.Y));
        Vector2 b = ToScreen(node, new Vector2(local.XMax, local.YMax));
        Vector2 c = ToScreen(node, new Vector2(local.X, local.YMax));
        Vector2 d = ToScreen(node, new Vector2(local.XMax, local.Y));
        float x0 = MathF.Round(MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)));
        float y0 = MathF.Round(MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)));
        float x1 = MathF.Round(MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)));
        float y1 = MathF.Round(MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
        return UiRectF.FromMinMax(x0, y0, x1, y1);
    }

    /// <summary>Draws a texture region over a node-space rectangle.</summary>
    public void DrawRect(UiNode node, UiRectF local, UiTexture texture, UiRectF source, UiColor color)
    {
        // The colour goes to the painter as given; Alpha is not multiplied in here.
        if (local.Width <= 0f || local.Height <= 0f || color.A <= 0f)
        {
            return;
        }
        Matrix3x2 m = node.World;
        // Without rotation or skew the rectangle snaps to whole pixels and is culled against the
        // clip. One thinner than a pixel can round away: 10.1 to 10.4 becomes 10 to 10.
        if (m.M12 == 0f && m.M21 == 0f)
        {
            UiRectF dest = ScreenBounds(node, local);
            if (dest.Width <= 0 || dest.Height <= 0 || !Overlaps(dest, _clips[^1]))
            {
                return;
            }
            _root.Painter.DrawQuad(texture, source, dest, 0f, color);
            return;
        }
        // With y up, the top edge is YMax; the painter turns the quad about this corner.
        Vector2 topLeft = ToScreen(node, new Vector2(local.X, local.YMax));
        // The matrix rows are the images of the unit axes, so their lengths are the scales along x
        // and y.
        float sx = new Vector2(m.M11, m.M12).Length();
        float sy = new Vector2(m.M21, m.M22).Length();
        float angle = MathF.Atan2(m.M12, m.M11) * (180f / MathF.PI);
        var rotated = new UiRectF(topLeft.X, topLeft.Y, local.Width * sx * _scale, local.Height * sy * _scale);
        // The angle is counterclockwise with y up, while the painter takes clockwise degrees,
        // hence the sign: a quarter turn left goes out as -90.
        _root.Painter.DrawQuad(texture, source, rotated, -angle, color);
    }

    /// <summary>Draws a nine-sliced sprite: borders keep their pixel size (times the canvas scale), the middle stretches.</summary>
    public void DrawSliced(UiNode node, UiRectF r, UiSprite sprite, UiColor color)
    {
        UiRectF s = sprite.Source;
        // Opposite borders get at most half the size each, so they can't cross. With width 10 and
        // borders of 8, both shrink to 5 and the middle column is empty; the source keeps its full
        // 8, so corners are squeezed, not cropped.
        float l = MathF.Min(sprite.BorderLeft, r.Width / 2);
        float rt = MathF.Min(sprite.BorderRight, r.Width / 2);
        float b = MathF.Min(sprite.BorderBottom, r.Height / 2);
        float t = MathF.Min(sprite.BorderTop, r.Height / 2);
        ReadOnlySpan<float> xs = [r.X, r.X + l, r.XMax - rt, r.XMax];
        ReadOnlySpan<float> ys = [r.Y, r.Y + b, r.YMax - t, r.YMax];
        ReadOnlySpan<float> us = [s.X, s.X + sprite.BorderLeft, s.XMax - sprite.BorderRight, s.XMax];
        // Texture rows from the top: the node's bottom row is the source's last.
        ReadOnlySpan<float> vs = [s.YMax, s.YMax - sprite.BorderBottom, s.Y + sprite.BorderTop, s.Y];
        for (int j = 0; j < 3; j++)
        {
            for (int i = 0; i < 3; i++)
            {
                var local = UiRectF.FromMinMax(xs[i], ys[j], xs[i + 1], ys[j + 1]);
                // The v values fall as j rises, so j + 1 is the smaller one. For a source 16 high
                // with borders of 4 they are 16, 12, 4, 0, and the bottom row takes 12 to 16.
                var src = UiRectF.FromMinMax(us[i], vs[j + 1], us[i + 1], vs[j]);
                if (src.Width > 0 && src.Height > 0)
                {
                    DrawRect(node, local, sprite.Texture, src, color);
                }
            }
        }
    }

    public void DrawTriangles(UiTexture texture, ReadOnlySpan<UiVertex> vertices)
    {
        // Vertices go on unchanged, without ToScreen or a clip test; fewer than three make no
        // triangle.
        if (vertices.Length >= 3)
        {
            _root.Painter.DrawTriangles(texture, vertices);
        }
    }

    /// <summary>The clip drawing is limited to now, in screen pixels.</summary>
    public UiRectF CurrentClip => _clips[^1];

    /// <summary>
    /// Strict comparisons, so merely touching doesn't count: a rectangle ending at x 100 misses a
    /// clip starting there.
    /// </summary>
    private static bool Overlaps(UiRectF a, UiRectF b) => a.X < b.XMax && a.XMax > b.X && a.Y < b.YMax && a.YMax > b.Y;
}

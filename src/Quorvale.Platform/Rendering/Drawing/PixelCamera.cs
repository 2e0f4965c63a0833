using System.Numerics;

namespace Quorvale.Platform.Rendering;

/// <summary>
/// The 2D view maths, free of the graphics library so it can be tested headless.
/// <para>
/// Three spaces: <b>world</b> (game units, y up, one unit = one tile = <see cref="PixelsPerUnit"/> texels),
/// <b>render</b> (texels, y DOWN — the space the graphics library's 2D camera works in) and
/// <b>screen</b> (window pixels, y down, origin top-left). The y flip between world and render
/// happens only in <see cref="WorldToRender"/> / <see cref="RenderToWorld"/>; nothing else in the
/// project negates y.
/// </para>
/// </summary>
public sealed class PixelCamera
{
    /// <summary>Texels per world unit: one 16 px tile per unit.</summary>
    public const float PixelsPerUnit = 16f;

    private float _zoom = 1f;

    /// <summary>The world point shown at the centre of the viewport (before snapping).</summary>
    public Vector2 Target { get; set; }

    /// <summary>Screen pixels per texel. Whole numbers keep every texel the same size on screen.</summary>
    public float Zoom
    {
        get => _zoom;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Zoom must be a positive number.");
            }
            _zoom = value;
        }
    }

    /// <summary>When set, the target is moved to the nearest whole screen pixel so texel edges land on pixel edges.</summary>
    public bool SnapToPixelGrid { get; set; } = true;

    public int ViewportWidth { get; set; } = 1;

    public int ViewportHeight { get; set; } = 1;

    /// <summary>World to render space: scale by <see cref="PixelsPerUnit"/> and flip y. The one y flip.</summary>
    public static Vector2 WorldToRender(Vector2 world) => new(world.X * PixelsPerUnit, -world.Y * PixelsPerUnit);

    /// <summary>Render to world space; the exact inverse of <see cref="WorldToRender"/>.</summary>
    public static Vector2 RenderToWorld(Vector2 render) => new(render.X / PixelsPerUnit, -render.Y / PixelsPerUnit);

    /// <summary>
    /// The target actually used: with snapping, each axis is rounded to a whole number of screen
    /// pixels (c = pixels per unit x zoom; x = round(x c) / c, halves to even).
    /// </summary>
    public Vector2 EffectiveTarget
    {
        get
        {
            if (!SnapToPixelGrid)
            {
                return Target;
            }
            float c = PixelsPerUnit * _zoom;
            return new Vector2(MathF.Round(Target.X * c) / c, MathF.Round(Target.Y * c) / c);
        }
    }

    /// <summary>The screen point the target sits on: the viewport centre, on a whole pixel.</summary>
    public Vector2 ScreenOffset => new(ViewportWidth / 2, ViewportHeight / 2);

    /// <summary>Where a world point appears on screen.</summary>
    public Vector2 WorldToScreen(Vector2 world)
    {
        Vector2 render = WorldToRender(world);
        Vector2 target = WorldToRender(EffectiveTarget);
        return (render - target) * _zoom + ScreenOffset;
    }

    /// <summary>The world point under a screen pixel position (for the pointer).</summary>
    public Vector2 ScreenToWorld(Vector2 screen)
    {
        Vector2 target = WorldToRender(EffectiveTarget);
        return RenderToWorld((screen - ScreenOffset) / _zoom + target);
    }

    /// <summary>The world rectangle the viewport shows, as (min corner, max corner), y up.</summary>
    public (Vector2 Min, Vector2 Max) VisibleWorldBounds()
    {
        Vector2 topLeft = ScreenToWorld(Vector2.Zero);
        Vector2 bottomRight = ScreenToWorld(new Vector2(ViewportWidth, ViewportHeight));
        return (new Vector2(topLeft.X, bottomRight.Y), new Vector2(bottomRight.X, topLeft.Y));
    }
}

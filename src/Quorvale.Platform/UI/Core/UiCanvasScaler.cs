using System.Numerics;

namespace Quorvale.Platform.UI;

/// <summary>
/// Keeps the interface the same size in pixels of art at any window size: canvas units are
/// screen pixels times a whole-number scale, the largest that still fits the reference
/// resolution in the window (never below 1), so pixel art stays crisp.
/// </summary>
public sealed class UiCanvasScaler
{
    /// <summary>The smallest canvas the interface is designed for.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(640, 360);

    /// <summary>When set, the scale used instead of the computed one.</summary>
    public int? FixedScale { get; set; }

    public int Scale { get; private set; } = 1;

    public Vector2 CanvasSize { get; private set; }

    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    public void Apply(int screenWidth, int screenHeight)
    {
        ScreenWidth = Math.Max(1, screenWidth);
        ScreenHeight = Math.Max(1, screenHeight);
        int fit = (int)MathF.Floor(MathF.Min(ScreenWidth / ReferenceResolution.X, ScreenHeight / ReferenceResolution.Y));
        Scale = Math.Max(1, FixedScale ?? fit);
        CanvasSize = new Vector2(ScreenWidth / (float)Scale, ScreenHeight / (float)Scale);
    }

    /// <summary>Screen pixels (y down) to canvas units (y up).</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) => new(screen.X / Scale, (ScreenHeight - screen.Y) / Scale);

    public Vector2 CanvasToScreen(Vector2 canvas) => new(canvas.X * Scale, ScreenHeight - canvas.Y * Scale);
}

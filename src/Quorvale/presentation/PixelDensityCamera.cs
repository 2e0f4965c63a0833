using Quorvale.Platform.Engine;
using Quorvale.Platform.Rendering;

namespace Quorvale.Presentation;

/// <summary>
/// Sets how much of the world the camera shows from a reference width: the orthographic size (half
/// the view's height in world units) is <see cref="horizontalResolution"/> / aspect /
/// <see cref="pixelsToUnits"/>, so every window shows the same width of the world. The zoom control
/// changes <see cref="pixelsToUnits"/>.
/// </summary>
public sealed class PixelDensityCamera : Component
{
    public float pixelsToUnits = 16f;
    public int zoom = 1;
    public float horizontalResolution = 1920f;

    /// <summary>Half the view's height in world units, from the last frame's viewport.</summary>
    public float OrthographicSize { get; private set; }

    public static float OrthographicSizeFor(float horizontalResolution, float pixelsToUnits, int screenWidth, int screenHeight) =>
        horizontalResolution / (screenWidth / (float)screenHeight) / pixelsToUnits;

    /// <summary>The camera zoom (screen pixels per texel) that shows <paramref name="orthographicSize"/> above and below the centre.</summary>
    public static float ZoomFor(float orthographicSize, int screenHeight) =>
        screenHeight / (2f * orthographicSize * PixelCamera.PixelsPerUnit);

    protected override void LateUpdate()
    {
        if (GetComponent<Camera2D>() is not { } camera || !(pixelsToUnits > 0f))
        {
            return;
        }
        int width = Math.Max(1, camera.View.ViewportWidth);
        int height = Math.Max(1, camera.View.ViewportHeight);
        OrthographicSize = OrthographicSizeFor(horizontalResolution, pixelsToUnits, width, height);
        camera.Zoom = ZoomFor(OrthographicSize, height);
    }
}

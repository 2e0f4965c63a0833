using Quorvale.Platform.Rendering;
using Quorvale.Presentation;

namespace Quorvale.UI.Map;

/// <summary>A minimap camera's view size as an orthographic size (half the view's height in world units).</summary>
public static class MinimapZoom
{
    public static float SizeOf(Camera2D camera) =>
        camera.RenderTargetSize.Height / (2f * camera.Zoom * PixelCamera.PixelsPerUnit);

    public static void SetSize(Camera2D camera, float size) =>
        camera.Zoom = PixelDensityCamera.ZoomFor(size, Math.Max(1, camera.RenderTargetSize.Height));
}

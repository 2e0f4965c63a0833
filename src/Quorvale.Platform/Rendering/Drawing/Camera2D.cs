using System.Numerics;
using Quorvale.Platform.Engine;

namespace Quorvale.Platform.Rendering;

/// <summary>
/// The view onto the world, centred on its object's position. The first enabled camera of the
/// scene is the one the render system draws through.
/// </summary>
public sealed class Camera2D : Component
{
    /// <summary>The view maths; target and viewport are refreshed every rendered frame.</summary>
    public PixelCamera View { get; } = new();

    /// <summary>Screen pixels per texel; whole numbers keep pixel art even.</summary>
    public float Zoom
    {
        get => View.Zoom;
        set => View.Zoom = value;
    }

    public bool SnapToPixelGrid
    {
        get => View.SnapToPixelGrid;
        set => View.SnapToPixelGrid = value;
    }

    /// <summary>The colour the frame is cleared with.</summary>
    public Rgba Background { get; set; } = new(16, 16, 24);

    /// <summary>
    /// Width and height in pixels of the texture this camera draws into instead of the screen
    /// (a minimap, a portrait); (0, 0) = the screen. Only enabled cameras draw.
    /// </summary>
    public (int Width, int Height) RenderTargetSize { get; set; }

    /// <summary>Whether this camera draws into a texture rather than onto the screen.</summary>
    public bool HasRenderTarget => RenderTargetSize.Width > 0 && RenderTargetSize.Height > 0;

    /// <summary>The texture (a <see cref="TextureCache"/> id) the camera drew its last frame into; 0 before its first frame.</summary>
    public int RenderTextureId { get; internal set; }

    /// <summary>The world point under a screen pixel (pointer picking).</summary>
    public Vector2 ScreenToWorld(Vector2 screen)
    {
        View.Target = Transform.Position2D;
        return View.ScreenToWorld(screen);
    }

    public Vector2 WorldToScreen(Vector2 world)
    {
        View.Target = Transform.Position2D;
        return View.WorldToScreen(world);
    }

    protected internal override void OnEnable() => Scene.GetSystem<RenderSystem>()?.Register(this);

    protected internal override void OnDisable() => Scene.GetSystem<RenderSystem>()?.Unregister(this);
}

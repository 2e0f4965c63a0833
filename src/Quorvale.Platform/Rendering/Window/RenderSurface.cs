using System.Diagnostics.CodeAnalysis;
using Quorvale.Platform.Engine;

namespace Quorvale.Platform.Rendering;

/// <summary>
/// Everything the client draws and plays through: the window, textures, sprite sheets, the world
/// renderer, audio and input. The frame loop hands pacing to it (<see cref="Pace"/>): presenting
/// waits for vsync or the target frame rate, and closing the window ends the loop.
/// </summary>
public sealed class RenderSurface : IDisposable
{
    private string? _screenshotPath;

    private RenderSurface(GameWindow window, string spritesFolder)
    {
        Window = window;
        Textures = new TextureCache();
        Sprites = new SpriteLibrary(Textures, spritesFolder);
        World = new WorldRenderer(Textures);
        Audio = AudioDevice.Open();
    }

    public GameWindow Window { get; }

    public TextureCache Textures { get; }

    public SpriteLibrary Sprites { get; }

    public WorldRenderer World { get; }

    public AudioDevice Audio { get; }

    public IInputSource Input => Window.Input;

    public bool ShouldClose => Window.ShouldClose;

    /// <summary>Opens the window (and audio where a device exists), or says why not.</summary>
    public static bool TryOpen(WindowOptions options, string spritesFolder, [NotNullWhen(true)] out RenderSurface? surface, out string reason)
    {
        surface = null;
        if (!GameWindow.TryOpen(options, out GameWindow? window, out reason))
        {
            return false;
        }
        surface = new RenderSurface(window!, spritesFolder);
        return true;
    }

    /// <summary>Lets this surface pace the loop (no sleeping of its own) and stop it when the window closes.</summary>
    public void Pace(GameLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        loop.PacedExternally = true;
        loop.ShouldStop = () => ShouldClose;
    }

    /// <summary>Saves the next presented frame to <paramref name="path"/>.</summary>
    public void RequestScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        _screenshotPath = path;
    }

    /// <summary>
    /// Draws one frame: the world into the texture of every camera of <paramref name="cameras"/>
    /// that has a render target, then clear, the world through the screen camera (if any), the
    /// screen layers; then presents.
    /// </summary>
    public void Present(DrawList list, Camera2D? camera, IReadOnlyList<IScreenLayer> screenLayers, IReadOnlyList<Camera2D>? cameras = null)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(screenLayers);
        World.PrepareTexts(list);
        if (cameras != null)
        {
            for (int i = 0; i < cameras.Count; i++)
            {
                if (cameras[i].HasRenderTarget)
                {
                    DrawIntoTarget(list, cameras[i]);
                }
            }
        }
        Window.BeginFrame(camera?.Background ?? Rgba.Black);
        if (camera is not null)
        {
            camera.View.Target = camera.Transform.Position2D;
            World.Begin(camera.View);
            World.Draw(list);
            World.End();
        }
        int width = Window.Width;
        int height = Window.Height;
        for (int i = 0; i < screenLayers.Count; i++)
        {
            screenLayers[i].DrawScreen(width, height);
        }
        Window.EndFrame();
        Audio.Update();
        if (_screenshotPath is { } path)
        {
            _screenshotPath = null;
            if (!Screenshot.Save(path))
            {
                Log.Warning($"screenshot could not be written to {path}");
            }
        }
    }

    private void DrawIntoTarget(DrawList list, Camera2D camera)
    {
        (int width, int height) = camera.RenderTargetSize;
        camera.RenderTextureId = Textures.RenderTarget(camera.RenderTextureId, width, height);
        Textures.BeginTarget(camera.RenderTextureId, camera.Background);
        camera.View.Target = camera.Transform.Position2D;
        World.Begin(camera.View, width, height);
        World.Draw(list);
        World.End();
        Textures.EndTarget();
    }

    public void Dispose()
    {
        Audio.Dispose();
        World.Dispose();
        Textures.Dispose();
        Window.Dispose();
    }
}

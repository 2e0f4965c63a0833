using Quorvale.Platform.Engine;

namespace Quorvale.Platform.Rendering;

/// <summary>
/// The render phase of the frame: advances particle effects by the frame time, collects every
/// enabled renderer of the scene into one sorted <see cref="DrawList"/> and, with a
/// <see cref="RenderSurface"/>, draws it through the first enabled <see cref="Camera2D"/> and then
/// the screen layers. Without a surface it only collects, which is how tests look at a frame.
/// </summary>
public sealed class RenderSystem : EngineSystem
{
    private readonly List<Renderer2D> _renderers = new();
    private readonly List<Camera2D> _cameras = new();
    private readonly List<IScreenLayer> _screenLayers = new();
    private readonly RenderSurface? _surface;

    public RenderSystem(SortingLayers layers, ISpriteSource sprites, RenderSurface? surface = null)
    {
        ArgumentNullException.ThrowIfNull(layers);
        ArgumentNullException.ThrowIfNull(sprites);
        Layers = layers;
        Sprites = sprites;
        _surface = surface;
    }

    /// <summary>The window this system presents to; null when drawing headless.</summary>
    public RenderSurface? Surface => _surface;

    public SortingLayers Layers { get; }

    public ISpriteSource Sprites { get; }

    /// <summary>The last collected frame, in draw order.</summary>
    public DrawList DrawList { get; } = new();

    public int RendererCount => _renderers.Count;

    /// <summary>The camera the world is drawn through: the earliest enabled one that draws onto the screen.</summary>
    public Camera2D? ActiveCamera
    {
        get
        {
            foreach (Camera2D camera in _cameras)
            {
                if (!camera.HasRenderTarget)
                {
                    return camera;
                }
            }
            return null;
        }
    }

    /// <summary>The enabled cameras that draw into textures, each frame before the screen.</summary>
    public IReadOnlyList<Camera2D> Cameras => _cameras;

    public void AddScreenLayer(IScreenLayer layer)
    {
        ArgumentNullException.ThrowIfNull(layer);
        _screenLayers.Add(layer);
    }

    public void RemoveScreenLayer(IScreenLayer layer) => _screenLayers.Remove(layer);

    /// <summary>Fills <see cref="DrawList"/> from the enabled renderers and sorts it.</summary>
    public void Collect()
    {
        DrawList.Clear();
        foreach (Renderer2D renderer in _renderers)
        {
            renderer.Collect(this, DrawList);
        }
        DrawList.Sort();
    }

    protected internal override void Attached()
    {
        // Renderers enabled before the system arrived did not find it; pick them up now.
        foreach (Renderer2D renderer in Scene.FindObjectsOfType<Renderer2D>())
        {
            if (renderer.IsActiveAndEnabled)
            {
                Register(renderer);
            }
        }
        foreach (Camera2D camera in Scene.FindObjectsOfType<Camera2D>())
        {
            if (camera.IsActiveAndEnabled)
            {
                Register(camera);
            }
        }
    }

    protected internal override void Detached()
    {
        foreach (Renderer2D renderer in _renderers)
        {
            renderer.RegistryIndex = -1;
        }
        _renderers.Clear();
        _cameras.Clear();
    }

    protected internal override void Render()
    {
        float deltaTime = Scene.Time.DeltaTime;
        foreach (Renderer2D renderer in _renderers)
        {
            renderer.Advance(deltaTime);
        }
        Collect();
        _surface?.Present(DrawList, ActiveCamera, _screenLayers, _cameras);
    }

    internal void Register(Renderer2D renderer)
    {
        if (renderer.RegistryIndex >= 0)
        {
            return;
        }
        renderer.RegistryIndex = _renderers.Count;
        _renderers.Add(renderer);
    }

    internal void Unregister(Renderer2D renderer)
    {
        int index = renderer.RegistryIndex;
        if (index < 0 || index >= _renderers.Count || !ReferenceEquals(_renderers[index], renderer))
        {
            return;
        }
        // Swap-remove keeps enabling and disabling cheap with thousands of sprites.
        Renderer2D last = _renderers[^1];
        _renderers[index] = last;
        last.RegistryIndex = index;
        _renderers.RemoveAt(_renderers.Count - 1);
        renderer.RegistryIndex = -1;
    }

    internal void Register(Camera2D camera)
    {
        if (!_cameras.Contains(camera))
        {
            _cameras.Add(camera);
        }
    }

    internal void Unregister(Camera2D camera) => _cameras.Remove(camera);
}

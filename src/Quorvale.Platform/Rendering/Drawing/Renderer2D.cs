using Quorvale.Platform.Engine;

namespace Quorvale.Platform.Rendering;

/// <summary>
/// Base of the components that put something into the world picture. While enabled and active a
/// renderer is known to the scene's <see cref="RenderSystem"/> (when there is one: a headless
/// server has none, and renderers then cost nothing each frame).
/// </summary>
public abstract class Renderer2D : Component
{
    private string _sortingLayerName = SortingLayers.DefaultName;
    private SortingLayers? _resolvedFor;
    private int _layerIndex;

    /// <summary>The sorting layer by name; an unknown name draws on the default layer.</summary>
    public string SortingLayerName
    {
        get => _sortingLayerName;
        set
        {
            _sortingLayerName = value ?? SortingLayers.DefaultName;
            _resolvedFor = null;
        }
    }

    /// <summary>Order within the sorting layer: higher is drawn later (in front).</summary>
    public int SortingOrder { get; set; }

    /// <summary>Position in the render system's list; -1 while not registered.</summary>
    internal int RegistryIndex { get; set; } = -1;

    protected internal override void OnEnable() => Scene.GetSystem<RenderSystem>()?.Register(this);

    protected internal override void OnDisable() => Scene.GetSystem<RenderSystem>()?.Unregister(this);

    /// <summary>Adds this frame's draw entries.</summary>
    internal abstract void Collect(RenderSystem system, DrawList list);

    /// <summary>Called once per rendered frame before collection, with the frame time.</summary>
    internal virtual void Advance(float deltaTime)
    {
    }

    internal int LayerIndex(SortingLayers layers)
    {
        if (!ReferenceEquals(_resolvedFor, layers))
        {
            _layerIndex = layers.IndexOf(_sortingLayerName);
            _resolvedFor = layers;
        }
        return _layerIndex;
    }
}

using Quorvale.Platform.Engine;
using Quorvale.Platform.UI;

namespace Quorvale.Platform.Rendering;

/// <summary>
/// Runs an interface inside a scene's frame: its update after the scene's per-frame steps (so
/// windows see this frame's world), its drawing over the world in the render phase, and its
/// deferred destroys with the scene's. Headless (no surface) it updates and ends frames but
/// draws nothing.
/// </summary>
public sealed class UiSceneLayer : EngineSystem, IScreenLayer
{
    private readonly Action? _beforeUpdate;

    /// <param name="root">The interface.</param>
    /// <param name="beforeUpdate">Runs first in every interface update (the window input's per-frame read).</param>
    public UiSceneLayer(UiRoot root, Action? beforeUpdate = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        Root = root;
        _beforeUpdate = beforeUpdate;
    }

    public UiRoot Root { get; }

    protected internal override void Attached() => Scene.GetSystem<RenderSystem>()?.AddScreenLayer(this);

    protected internal override void Detached() => Scene.GetSystem<RenderSystem>()?.RemoveScreenLayer(this);

    protected internal override void AfterUpdate()
    {
        _beforeUpdate?.Invoke();
        Root.Update();
    }

    public void DrawScreen(int screenWidth, int screenHeight) => Root.Draw();

    protected internal override void EndOfFrame() => Root.EndFrame();
}

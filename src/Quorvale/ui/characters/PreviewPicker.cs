using System.Numerics;
using Quorvale.Login;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Rendering;
using Quorvale.Platform.UI;

namespace Quorvale.UI.Characters;

/// <summary>
/// A click on a lobby preview selects its character: the nearest preview whose click circle
/// (radius <see cref="ClickRadius"/>, around its feet) holds the pointer. Clicks on the interface
/// do not reach the world.
/// </summary>
public sealed class PreviewPicker : Component
{
    public const float ClickRadius = 2f;

    public IInputSource? input;
    public UiRoot? ui;
    public NetworkManagerKel? manager;

    private readonly List<SelectableCharacter> _previews = [];

    protected override void Update()
    {
        if (input == null || manager == null || manager.state != NetworkState.Lobby || !input.IsButtonPressed(PointerButton.Left))
        {
            return;
        }
        if (ui?.Events.IsPointerOverUi == true || GetComponent<Camera2D>() is not { } camera)
        {
            return;
        }
        if (Pick(Scene, camera.ScreenToWorld(input.PointerPosition), _previews) is int index)
        {
            manager.selection = index;
        }
    }

    /// <summary>The list index of the preview nearest to a world point within the click radius, or null.</summary>
    public static int? Pick(Scene scene, Vector2 world, List<SelectableCharacter> buffer)
    {
        buffer.Clear();
        scene.FindObjectsOfType(buffer);
        int? best = null;
        float bestDistance = ClickRadius;
        foreach (SelectableCharacter preview in buffer)
        {
            float d = Vector2.Distance(preview.Transform.Position2D, world);
            if (d <= bestDistance && preview.index >= 0)
            {
                bestDistance = d;
                best = preview.index;
            }
        }
        return best;
    }
}

using Quorvale.Platform.Rendering;
using Quorvale.Platform.UI;
using Quorvale.Players;

namespace Quorvale.UI.Map;

/// <summary>
/// The minimap panel: hidden without a local player (or while the map option is off), else shown
/// with the scene's name; plus and minus zoom its camera within <see cref="zoomMin"/> and
/// <see cref="zoomMax"/>. The camera draws only while the panel is shown.
/// </summary>
public sealed class UIMinimap : UiComponent
{
    public UiNode? panel;
    public UiText? sceneText;
    public UiButton? plusButton;
    public UiButton? minusButton;
    public Camera2D? minimapCamera;
    public float zoomMin = 5f;
    public float zoomMax = 50f;
    public float zoomStepSize = 5f;

    /// <summary>The name shown for the scene.</summary>
    public string sceneName = "World";

    /// <summary>Turns a camera texture into an interface texture (the window's painter); none headless.</summary>
    public Func<int, UiTexture>? wrapTexture;

    public UiRenderTextureView? view;

    private int _shownTexture;

    protected override void Start()
    {
        plusButton?.OnClick.AddListener(Plus);
        minusButton?.OnClick.AddListener(Minus);
    }

    public void Plus()
    {
        if (minimapCamera != null)
        {
            MinimapZoom.SetSize(minimapCamera, MathF.Max(zoomMin, MinimapZoom.SizeOf(minimapCamera) - zoomStepSize));
        }
    }

    public void Minus()
    {
        if (minimapCamera != null)
        {
            MinimapZoom.SetSize(minimapCamera, MathF.Min(zoomMax, MinimapZoom.SizeOf(minimapCamera) + zoomStepSize));
        }
    }

    protected override void Update()
    {
        bool shown = Player.localPlayer != null && UISettings.showMap;
        panel?.SetActive(shown);
        if (minimapCamera != null && minimapCamera.Enabled != shown)
        {
            minimapCamera.Enabled = shown;
        }
        if (!shown)
        {
            return;
        }
        if (sceneText != null)
        {
            sceneText.Value = sceneName;
        }
        if (view != null && minimapCamera != null && wrapTexture != null && minimapCamera.RenderTextureId != _shownTexture && minimapCamera.RenderTextureId != 0)
        {
            _shownTexture = minimapCamera.RenderTextureId;
            view.Texture = wrapTexture(_shownTexture);
        }
    }
}

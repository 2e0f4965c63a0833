/*
 * Builds the corner buttons and the minimap at the top right of the canvas and connects them to
 * the camera, preferences and settings action passed in. The minimap has a second camera in the
 * scene, shared by UIMinimap, which also gets the panel's controls, and UIMap, which gets the
 * camera's object. The corner buttons follow the presence of a local player, while the minimap
 * panel is returned hidden.
 */
using Quorvale.Platform.Engine;
using Quorvale.Platform.Rendering;
using Quorvale.Platform.UI;
using Quorvale.Players;
using Quorvale.Presentation;
using Quorvale.UI.Animation;

namespace Quorvale.UI.Map;

/// <summary>
/// The world's corner controls: the zoom button and the settings button (shown with a local
/// player), and the minimap panel with its own camera, zoom buttons and the scene's name.
/// </summary>
public static class MapControls
{
    /// <summary>
    /// Side of both the camera's square texture and the view that shows it; the panel's size and
    /// the places of its controls are derived from it, so they move along when it changes.
    /// </summary>
    public const int MinimapPixels = 112;

    public sealed record Built(UIZoom Zoom, UIMinimap Minimap, UIMap Follow, UiNode MinimapPanel, UiNode Corner);

    public static Built Build(UiNode canvas, UiTheme theme, Scene scene, PixelDensityCamera pixelDensity, Preferences preferences,
        Func<int, UiTexture>? wrapTexture, Action openSettings)
    {
        // Corner buttons, top right.
        UiNode corner = UiKit.Node(canvas, "WorldCorner", -84, 4, 80, 14, 1, 1);
        UiButton zoomButton = UiKit.Button(corner, "Zoom", 0, 0, 38, 14, theme);
        zoomButton.Node.Name = "ZoomButton";
        zoomButton.Node.AddComponent(new ButtonSound());
        zoomButton.Node.AddComponent(new HoverAnimation { maxScale = 1.1f });
        UiButton settingsButton = UiKit.Button(corner, "Menu", 42, 0, 38, 14, theme);
        settingsButton.Node.Name = "SettingsButton";
        settingsButton.Node.AddComponent(new ButtonSound());
        settingsButton.Node.AddComponent(new HoverAnimation { maxScale = 1.1f });
        settingsButton.OnClick.AddAuthoredListener(openSettings);
        var zoom = new UIZoom { pixelDensity = pixelDensity, preferences = preferences };
        corner.AddComponent(zoom);
        // Attached only now because the listener is a method of the zoom component, which has to
        // exist first.
        zoomButton.OnClick.AddAuthoredListener(zoom.Zoom);
        corner.AddComponent(new CornerVisibility());

        // The minimap: its camera draws the world into a texture the panel shows.
        GameObject miniCamera = scene.CreateObject("MinimapCamera");
        Camera2D camera = miniCamera.AddComponent<Camera2D>();
        camera.RenderTargetSize = (MinimapPixels, MinimapPixels);
        MinimapZoom.SetSize(camera, 25f);
        // Starts off, like the panel, which is hidden at the end of this method.
        camera.Enabled = false;

        // The offset is from the right edge: -122 plus a width of 118 leaves a margin of 4, the
        // same as the corner buttons (-84 + 80). Those end at 4 + 14 = 18, so starting at 24
        // leaves a gap of 6 below them.
        UiNode panel = UiKit.Node(canvas, "MinimapPanel", -MinimapPixels - 10, 24, MinimapPixels + 6, MinimapPixels + 26, 1, 1);
        panel.AddComponent(new UiImage { Sprite = theme.Wood });
        UiNode viewNode = UiKit.Node(panel, "MinimapView", 3, 3, MinimapPixels, MinimapPixels);
        UiRenderTextureView view = viewNode.AddComponent(new UiRenderTextureView());
        UiText sceneText = UiKit.Label(panel, "World", 3, MinimapPixels + 6, 60, 9, theme.TextLight);
        sceneText.Node.Name = "SceneName";
        // Plus spans 79 to 95 and minus 97 to 113, which keeps both within the view's right edge
        // at 3 + 112 = 115.
        UiButton plus = UiKit.Button(panel, "+", MinimapPixels - 33, MinimapPixels + 5, 16, 12, theme);
        plus.Node.Name = "MinimapPlus";
        UiButton minus = UiKit.Button(panel, "-", MinimapPixels - 15, MinimapPixels + 5, 16, 12, theme);
        minus.Node.Name = "MinimapMinus";
        var minimap = new UIMinimap
        {
            panel = panel, sceneText = sceneText, plusButton = plus, minusButton = minus, minimapCamera = camera, view = view, wrapTexture = wrapTexture,
        };
        var follow = new UIMap { cameraMiniPanel = miniCamera, cameraMiniMap = camera };
        // Both components live outside the panel, so hiding the panel does not switch them off.
        UiNode holder = canvas.AddChild("Minimap");
        holder.AddComponent(minimap);
        holder.AddComponent(follow);
        panel.SetActive(false);
        return new Built(zoom, minimap, follow, panel, corner);
    }

    /// <summary>The corner buttons show only while there is a local player.</summary>
    private sealed class CornerVisibility : UiComponent
    {
        protected override void Update()
        {
            bool shown = Player.localPlayer != null;
            for (int i = 0; i < Node.ChildCount; i++)
            {
                // Switches the children and not its own node; a component that deactivated its own
                // node would get no further Update to show the buttons again.
                Node.GetChild(i).SetActive(shown);
            }
        }
    }
}

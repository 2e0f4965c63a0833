using System.Numerics;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Rendering;
using Quorvale.Platform.UI;
using Quorvale.Players;

namespace Quorvale.UI.Map;

/// <summary>
/// Keeps the minimap camera over the local player (it moves only when the player moved) and,
/// with its plus button, zooms in step by step and then jumps back to the widest view.
/// </summary>
public sealed class UIMap : UiComponent
{
    public GameObject? cameraMiniPanel;
    public Camera2D? cameraMiniMap;
    public UiButton? plusButton;
    public float zoomMin = 5f;
    public float zoomMax = 100f;
    public float zoomStepSize = 5f;
    public Vector2 cachePosition;

    protected override void Start() => plusButton?.OnClick.AddListener(Plus);

    public void Plus()
    {
        if (cameraMiniMap == null)
        {
            return;
        }
        float size = MinimapZoom.SizeOf(cameraMiniMap);
        MinimapZoom.SetSize(cameraMiniMap, MathF.Abs(size - zoomMin) < 1e-3f ? zoomMax : MathF.Max(zoomMin, size - zoomStepSize));
    }

    protected override void Update()
    {
        if (Player.localPlayer is not { } player || cameraMiniPanel == null)
        {
            return;
        }
        Vector2 p = player.Transform.Position2D;
        if (Vector2.DistanceSquared(p, cachePosition) >= 1e-10f)
        {
            cachePosition = p;
            cameraMiniPanel.Transform.Position = new Vector3(p, -100f);
        }
    }
}

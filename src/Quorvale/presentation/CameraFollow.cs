using Quorvale.Platform.Engine;
using Quorvale.Platform.Rendering;
using Quorvale.Players;

namespace Quorvale.Presentation;

/// <summary>Keeps the camera on the local player (a plain follow) at the saved zoom "ZoomGUI".</summary>
public sealed class CameraFollow : Component
{
    public const string ZoomKey = "ZoomGUI";
    public const int DefaultZoom = 3;

    public Preferences? preferences;

    protected override void Start()
    {
        if (GetComponent<Camera2D>() is { } camera)
        {
            camera.Zoom = Math.Clamp(preferences?.GetInt(ZoomKey, DefaultZoom) ?? DefaultZoom, 1, 8);
        }
    }

    protected override void LateUpdate()
    {
        if (Player.localPlayer is { } player)
        {
            Transform.Position2D = player.Transform.Position2D;
        }
    }
}

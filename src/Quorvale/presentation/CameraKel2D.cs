using System.Collections;
using System.Numerics;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Rendering;
using Quorvale.Players;

namespace Quorvale.Presentation;

/// <summary>
/// The main camera: follows <see cref="target"/> (the local player once it starts) with damped
/// motion, closing <see cref="damp"/> x frame time of the remaining distance each frame, and snaps
/// to the pixel grid of the pixel density so pixel art stays sharp.
/// </summary>
public sealed class CameraKel2D : Component
{
    public const float FieldOfViewWaiting = 47f;
    public const float FieldOfViewFollowing = 43f;

    public Camera2D? camera;
    public PixelDensityCamera? pixelDensity;
    public bool snapToGrid = true;
    public Transform? target;
    public Vector2 offset;
    public float damp = 5f;
    public bool needUpdateCamera;

    /// <summary>Kept as the follow states set it; an orthographic view ignores it.</summary>
    public float fieldOfView;

    protected override void Start()
    {
        camera = GetComponent<Camera2D>();
        pixelDensity ??= GetComponent<PixelDensityCamera>();
        Transform.LocalRotation = Quaternion.Identity;
        fieldOfView = FieldOfViewWaiting;
    }

    /// <summary>Called when the local player is hurt, with 1 - its health fraction; the camera does not react.</summary>
    public void StartCheck(float coeff) => StartRoutine(Check(coeff));

    private static IEnumerator Check(float coeff)
    {
        yield break;
    }

    protected override void LateUpdate()
    {
        // The local player becomes the target when it starts; a destroyed target is gone.
        if (target != null && target.GameObject.IsDestroyed)
        {
            target = null;
        }
        if (target == null && Player.localPlayer is { } local && !local.GameObject.IsDestroyed)
        {
            target = local.Transform;
        }
        Follow(Scene.Time.DeltaTime);
    }

    /// <summary>One step of the follow (the late step's body, given the frame time).</summary>
    public void Follow(float deltaTime)
    {
        if (target == null)
        {
            Transform.LocalRotation = Quaternion.Identity;
            fieldOfView = FieldOfViewWaiting;
            needUpdateCamera = true;
            return;
        }
        if (needUpdateCamera)
        {
            needUpdateCamera = false;
            fieldOfView = FieldOfViewFollowing;
        }
        Vector3 p = Transform.Position;
        Vector2 goal = target.Position2D + offset;
        float t = Math.Clamp(deltaTime * damp, 0f, 1f);
        float x = p.X + ((goal.X - p.X) * t);
        float y = p.Y + ((goal.Y - p.Y) * t);
        if (snapToGrid && pixelDensity != null)
        {
            float c = pixelDensity.pixelsToUnits * pixelDensity.zoom;
            x = MathF.Round(x * c) / c;
            y = MathF.Round(y * c) / c;
        }
        Transform.Position = new Vector3(x, y, p.Z);
    }
}

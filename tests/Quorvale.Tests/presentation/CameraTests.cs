/*
 * Checks how a camera eases towards its target, rounds to the pixel grid, waits when it has no
 * target, and sizes its view to the window. Rig builds a fresh scene for each following test, and
 * the tests call Follow directly with a frame time instead of stepping the scene, so each result
 * depends on that one call. The last test needs no scene, as it uses only the static size and zoom
 * calculations.
 */
using System.Numerics;
using Quorvale.Platform.Engine;
using Quorvale.Presentation;

namespace Quorvale.Tests.Presentation;

public sealed class CameraTests
{
    private static (CameraKel2D Camera, GameObject Target) Rig(float pixelsToUnits = 16f)
    {
        var scene = new Scene(new ManualClock());
        GameObject cameraObject = scene.CreateObject("Camera");
        PixelDensityCamera density = cameraObject.AddComponent<PixelDensityCamera>();
        density.pixelsToUnits = pixelsToUnits;
        CameraKel2D camera = cameraObject.AddComponent<CameraKel2D>();
        camera.pixelDensity = density;
        GameObject target = scene.CreateObject("Target");
        camera.target = target.Transform;
        return (camera, target);
    }

    [Theory]
    [InlineData(0.25f, 1f)]
    [InlineData(0.5f, 1f)]
    [InlineData(0.1f, 0.5f)]
    [InlineData(0.02f, 0.1f)]
    public void The_camera_closes_damp_times_frame_time_of_the_distance_and_never_overshoots(float frame, float share)
    {
        (CameraKel2D camera, GameObject target) = Rig();
        // Snapping would round the eased position and hide the exact share: -0.4 units at 16
        // pixels per unit is -6.4 pixels, which would land on -0.375.
        camera.snapToGrid = false;
        target.Transform.Position2D = new Vector2(10, -4);
        // The share is five times the frame time, capped at 1: 0.02 s closes 0.1 of the way, while
        // 0.25 s would give 1.25 and stops on the target.
        camera.Follow(frame);
        Assert.Equal(10 * share, camera.Transform.Position2D.X, 5);
        Assert.Equal(-4 * share, camera.Transform.Position2D.Y, 5);
    }

    [Theory]
    [InlineData(16f, 10.03125f, 10f)]   // 160.5 pixels rounds to the even 160
    [InlineData(16f, 10.09375f, 10.125f)] // 161.5 rounds to 162
    [InlineData(100f, 3.14159f, 3.14f)]
    public void With_snapping_the_camera_stands_on_the_pixel_grid_halves_to_even(float pixelsToUnits, float x, float expected)
    {
        (CameraKel2D camera, GameObject target) = Rig(pixelsToUnits);
        target.Transform.Position2D = new Vector2(x, 0);
        // A whole second closes the full distance, so only the rounding separates the result from
        // x.
        camera.Follow(1f);
        Assert.Equal(expected, camera.Transform.Position2D.X, 5);
    }

    [Fact]
    public void Without_a_target_the_camera_waits_and_the_next_target_is_followed_at_the_follow_view()
    {
        (CameraKel2D camera, GameObject target) = Rig();
        camera.target = null;
        // With nothing to follow, the update flag stays raised, and the first Follow with a target
        // clears it.
        camera.Follow(0.1f);
        Assert.True(camera.needUpdateCamera);
        Assert.Equal(CameraKel2D.FieldOfViewWaiting, camera.fieldOfView);
        camera.target = target.Transform;
        camera.Follow(0.1f);
        Assert.False(camera.needUpdateCamera);
        Assert.Equal(CameraKel2D.FieldOfViewFollowing, camera.fieldOfView);
    }

    [Theory]
    [InlineData(1920, 1080, 16f, 67.5f)]
    [InlineData(1920, 1080, 100f, 10.8f)]
    [InlineData(1280, 720, 100f, 10.8f)]
    [InlineData(1000, 1000, 100f, 19.2f)]
    public void The_view_shows_the_same_width_of_the_world_on_any_window(int width, int height, float pixelsToUnits, float size)
    {
        // The size is 1920 / pixels per unit x height / width: at 16 on 1920 x 1080 that is 120 x
        // 0.5625 = 67.5, and the zoom for it is 0.5.
        Assert.Equal(size, PixelDensityCamera.OrthographicSizeFor(1920f, pixelsToUnits, width, height), 3);
        float zoom = PixelDensityCamera.ZoomFor(size, height);
        // The window's width in world units is 2 x 1920 / pixels per unit whatever its size.
        Assert.Equal(2f * 1920f / pixelsToUnits, width / (zoom * 16f), 2);
    }
}

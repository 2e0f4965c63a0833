/*
 * Checks the zoom buttons of the main view, the map and the minimap, each with its own steps and
 * limits. Each test builds a bare scene with one camera, presses the buttons by calling their
 * methods and reads back the density or view size; no frames are run.
 */
using Quorvale.Platform.Engine;
using Quorvale.Platform.Rendering;
using Quorvale.Presentation;
using Quorvale.UI.Map;

namespace Quorvale.Tests.UI.Map;

public sealed class MapControlTests : IDisposable
{
    private readonly string _file = Path.Combine(Path.GetTempPath(), $"quorvale-zoom-{Guid.NewGuid():N}.json");

    /// <summary>
    /// File.Delete accepts a missing file, so tests that never save need no check.
    /// </summary>
    public void Dispose() => File.Delete(_file);

    private static Camera2D MinimapCamera(float size)
    {
        var scene = new Scene(new ManualClock());
        Camera2D camera = scene.CreateObject("Mini").AddComponent<Camera2D>();
        camera.RenderTargetSize = (112, 112);
        MinimapZoom.SetSize(camera, size);
        return camera;
    }

    /// <summary>
    /// The level moves on first and is then applied: 0 becomes 1, which gives 80. Both the last
    /// level, 5, and the invalid 9 wrap to 0, which gives 75.
    /// </summary>
    [Theory]
    [InlineData(0, 80f, 1)]
    [InlineData(4, 100f, 5)]
    [InlineData(5, 75f, 0)]
    [InlineData(9, 75f, 0)]
    public void The_zoom_button_steps_through_six_levels_and_saves_each(int stored, float pixelsToUnits, int next)
    {
        var preferences = new Preferences(_file);
        preferences.SetInt(UIZoom.ZoomKey, stored);
        var density = new Scene(new ManualClock()).CreateObject("Camera").AddComponent<PixelDensityCamera>();
        var zoom = new UIZoom { pixelDensity = density, preferences = preferences, zoomLvl = stored };
        zoom.Zoom();
        Assert.Equal(pixelsToUnits, density.pixelsToUnits);
        // A second Preferences reads the file again, which proves the level was written to disk.
        Assert.Equal(next, new Preferences(_file).GetInt(UIZoom.ZoomKey, -1));
    }

    [Fact]
    public void A_stored_level_outside_the_six_leaves_the_density_alone()
    {
        var density = new Scene(new ManualClock()).CreateObject("Camera").AddComponent<PixelDensityCamera>();
        new UIZoom { pixelDensity = density, zoomLvl = 9 }.UpdateZoon();
        Assert.Equal(16f, density.pixelsToUnits);
    }

    [Fact]
    public void The_map_plus_button_zooms_in_step_by_step_then_jumps_back_to_the_widest_view()
    {
        Camera2D camera = MinimapCamera(12f);
        var map = new UIMap { cameraMiniMap = camera };
        float[] sizes = new float[4];
        for (int i = 0; i < sizes.Length; i++)
        {
            map.Plus();
            sizes[i] = MathF.Round(MinimapZoom.SizeOf(camera), 3);
        }
        // Steps of 5 from 12 give 7, then 2, which is held at 5. Pressing again at 5 jumps to 100.
        Assert.Equal([7f, 5f, 100f, 95f], sizes);
    }

    [Fact]
    public void The_minimap_buttons_stay_within_five_and_fifty()
    {
        Camera2D camera = MinimapCamera(45f);
        var minimap = new UIMinimap { minimapCamera = camera };
        minimap.Minus();
        minimap.Minus();
        Assert.Equal(50f, MinimapZoom.SizeOf(camera), 3);
        for (int i = 0; i < 12; i++)
        {
            minimap.Plus();
        }
        // Unlike the map's button, this one stays at 5.
        Assert.Equal(5f, MinimapZoom.SizeOf(camera), 3);
    }
}

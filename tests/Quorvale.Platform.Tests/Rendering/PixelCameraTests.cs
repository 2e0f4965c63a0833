/*
 * Checks the arithmetic of PixelCamera between world units, render pixels and screen pixels. One
 * world unit is 16 render pixels, y points up in the world and down on screen, and Zoom multiplies
 * render pixels into screen pixels. With snapping on, EffectiveTarget moves the target to a whole
 * screen pixel, and the other conversions build on that. The camera is a plain object here, so no
 * window is needed.
 */
using System.Numerics;
using Quorvale.Platform.Rendering;

namespace Quorvale.Platform.Tests.Rendering;

public sealed class PixelCameraTests
{
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(1f, 1f, 16f, -16f)]
    [InlineData(-2.5f, 3f, -40f, -48f)]
    [InlineData(0.0625f, -0.0625f, 1f, 1f)]
    public void WorldToRender_ScalesByTileAndFlipsY_AndRenderToWorldUndoesIt(float wx, float wy, float rx, float ry)
    {
        // For (-2.5, 3) this gives (-2.5 x 16, -3 x 16) = (-40, -48). The values are exact in
        // binary, so plain equality is enough.
        Vector2 render = PixelCamera.WorldToRender(new Vector2(wx, wy));

        Assert.Equal(new Vector2(rx, ry), render);
        Assert.Equal(new Vector2(wx, wy), PixelCamera.RenderToWorld(render));
    }

    [Theory]
    [InlineData(1f, 10.03125f, 10f)] // 160.5 px rounds to the even 160
    [InlineData(1f, 10.09375f, 10.125f)] // 161.5 px rounds to the even 162
    [InlineData(1f, 10.04f, 10.0625f)] // 160.64 px -> 161
    [InlineData(2f, 10.03125f, 10.03125f)] // at zoom 2 that is a whole screen pixel (321)
    [InlineData(3f, -1.01f, -1f)] // -48.48 px -> -48
    public void EffectiveTarget_SnapsEachAxisToWholeScreenPixels(float zoom, float target, float expected)
    {
        // One value serves both axes. Rounding halves to even gives the same size for either sign,
        // so flipping y does not change the expected result.
        var camera = new PixelCamera { Zoom = zoom, Target = new Vector2(target, target) };

        Assert.Equal(new Vector2(expected, expected), camera.EffectiveTarget);
    }

    [Fact]
    public void WithoutSnapping_TheTargetIsUsedAsGiven()
    {
        // Neither coordinate is a multiple of 1/16, so snapping at zoom 1 would have moved both.
        var camera = new PixelCamera { Target = new Vector2(10.03125f, 1.01f), SnapToPixelGrid = false };

        Assert.Equal(camera.Target, camera.EffectiveTarget);
    }

    [Theory]
    [InlineData(1f, 3.37f, -1.91f, 1280, 720)]
    [InlineData(2f, 3.37f, -1.91f, 1280, 720)]
    [InlineData(3f, -17.013f, 42.77f, 801, 601)]
    [InlineData(4f, 0.03f, 0.97f, 640, 361)]
    public void SnappedCamera_PutsEveryTexelEdgeOnAWholeScreenPixel(float zoom, float tx, float ty, int width, int height)
    {
        // The odd sizes 801, 601 and 361 matter: half of them is not a whole number, yet texel
        // edges must still land on whole pixels.
        var camera = new PixelCamera { Zoom = zoom, Target = new Vector2(tx, ty), ViewportWidth = width, ViewportHeight = height };

        // Texel corners near the target: world coordinates that are whole multiples of 1/16.
        int baseX = (int)MathF.Round(tx * 16f);
        int baseY = (int)MathF.Round(ty * 16f);
        // Steps of 7 sample twelve texels on both sides of the target, so the result does not
        // hinge on one lucky position.
        for (int n = -40; n <= 40; n += 7)
        {
            var world = new Vector2((baseX + n) / 16f, (baseY - n) / 16f);
            Vector2 screen = camera.WorldToScreen(world);

            Assert.Equal(MathF.Round(screen.X), screen.X, 3);
            Assert.Equal(MathF.Round(screen.Y), screen.Y, 3);
        }
    }

    [Fact]
    public void WorldUp_IsScreenUp_AndOneUnitIsOneTileOfPixels()
    {
        var camera = new PixelCamera { Zoom = 2f, Target = new Vector2(5f, 5f), ViewportWidth = 800, ViewportHeight = 600 };

        Assert.Equal(new Vector2(400f, 300f), camera.WorldToScreen(new Vector2(5f, 5f)));
        // One unit is 16 x 2 = 32 screen pixels. Going up lowers the screen y, from 300 to 268.
        Assert.Equal(new Vector2(400f, 268f), camera.WorldToScreen(new Vector2(5f, 6f)));
        Assert.Equal(new Vector2(432f, 300f), camera.WorldToScreen(new Vector2(6f, 5f)));
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(3f, true)]
    [InlineData(2.5f, false)]
    public void ScreenToWorld_InvertsWorldToScreen(float zoom, bool snap)
    {
        // The target lies off the pixel grid and the viewport sizes are odd, so both directions
        // must use the same snapped target and the same centre to cancel out.
        var camera = new PixelCamera
        {
            Zoom = zoom, Target = new Vector2(-3.3f, 7.71f), SnapToPixelGrid = snap, ViewportWidth = 1281, ViewportHeight = 719,
        };
        var points = new[] { new Vector2(0f, 0f), new Vector2(-3.3f, 7.71f), new Vector2(12.5f, -4.25f) };

        foreach (Vector2 p in points)
        {
            Vector2 back = camera.ScreenToWorld(camera.WorldToScreen(p));
            Assert.Equal(p.X, back.X, 3);
            Assert.Equal(p.Y, back.Y, 3);
        }
        // Screen (0, 0) is the top-left corner; this catches a y flip that is wrong in both
        // directions and so would survive the round trip above.
        Vector2 topLeft = camera.ScreenToWorld(Vector2.Zero);
        Assert.True(topLeft.X < camera.Target.X && topLeft.Y > camera.Target.Y, "the top-left pixel lies up and left of the target");
    }

    [Fact]
    public void VisibleWorldBounds_CoverTheViewport()
    {
        var camera = new PixelCamera { Zoom = 2f, Target = new Vector2(10f, 20f), ViewportWidth = 640, ViewportHeight = 320 };

        (Vector2 min, Vector2 max) = camera.VisibleWorldBounds();

        // 640 px / (16 px x 2) = 20 units wide, 10 units high, centred on the target.
        Assert.Equal(new Vector2(0f, 15f), min);
        Assert.Equal(new Vector2(20f, 25f), max);
    }

    /// <summary>
    /// NaN needs its own case: comparisons such as zoom &lt;= 0 are false for it, so a simple range
    /// check would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void Zoom_MustBePositive(float zoom) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new PixelCamera { Zoom = zoom });
}

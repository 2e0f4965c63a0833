/*
 * Draws a small scene into a real window and checks the pixels of a screenshot. A two-frame sheet
 * and its JSON description are written to a temporary folder, RenderSurface opens on that folder,
 * and a RenderSystem draws two sprites through a camera. The screenshot is read after the surface
 * is disposed, and the folder is deleted last. Machines that cannot open a window skip the test.
 */
using System.Numerics;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Rendering;
using Quorvale.Platform.Tests.Imaging;

namespace Quorvale.Platform.Tests.Rendering;

/// <summary>
/// xUnit does not run tests of one collection in parallel, so window tests that share this name
/// take turns.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class RenderSurfaceTests
{
    private static readonly Rgba s_left = new(220, 60, 40);
    private static readonly Rgba s_right = new(40, 90, 230);

    /// <summary>The sheet file as a content folder may hold it: RGBA or RGB PNG, or JPEG (which only comes near its colours).</summary>
    public static TheoryData<string, int> SheetFormats() => new()
    {
        { "duo.png", 0 },
        { "duo-rgb.png", 0 },
        { "duo.jpg", 4 },
    };

    private static byte[] Sheet(string file)
    {
        // A 16 x 8 sheet: left half red, right half blue, each half one frame.
        Rgba[] pixels = [.. Enumerable.Range(0, 16 * 8).Select(i => i % 16 < 8 ? s_left : s_right)];
        byte[] rgb = [.. pixels.SelectMany(p => new[] { p.R, p.G, p.B })];
        // The three files hold the same picture; only the PNG with four channels stores alpha.
        // Other names fall through to JPEG.
        return file switch
        {
            "duo.png" => TestImages.Png(16, 8, 4, [.. pixels.SelectMany(p => new[] { p.R, p.G, p.B, p.A })]),
            "duo-rgb.png" => TestImages.Png(16, 8, 3, rgb),
            _ => TestImages.Jpeg(16, 8, rgb, quality: 100),
        };
    }

    [SkippableTheory]
    [MemberData(nameof(SheetFormats))]
    public void SceneWithSheetSpritesAndCamera_IsDrawnByTheRenderPhase(string sheetFile, int tolerance)
    {
        DisplayStatus display = DisplayCheck.Current;
        Skip.IfNot(display.CanOpenWindow, display.Reason);
        // The random part of the name keeps the three cases, and parallel runs, out of each
        // other's folders.
        string folder = Path.Combine(Path.GetTempPath(), $"quorvale-sheet-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        try
        {
            File.WriteAllBytes(Path.Combine(folder, sheetFile), Sheet(sheetFile));
            // In a raw string with two dollar signs, single braces are plain JSON and double
            // braces insert a value.
            File.WriteAllText(Path.Combine(folder, "duo.json"), $$"""
                { "image": "{{sheetFile}}", "frames": {
                    "red": { "x": 0, "y": 0, "w": 8, "h": 8, "pivotX": 0.5, "pivotY": 0.5 },
                    "blue": { "x": 8, "y": 0, "w": 8, "h": 8, "pivotX": 0.5, "pivotY": 0.5 } } }
                """);
            string shot = Path.Combine(folder, "shot.png");

            Assert.True(RenderSurface.TryOpen(new WindowOptions("surface", 160, 96, Resizable: false, VSync: false), folder, out RenderSurface? surface, out string reason), reason);
            using (surface)
            {
                var scene = new Scene(new ManualClock(), new SeededRandom(1));
                // The surface plays two parts: its Sprites resolve names like "duo/red", and the
                // surface itself receives the finished draw list.
                scene.AddSystem(new RenderSystem(new SortingLayers(new[] { "World" }), surface.Sprites, surface));
                Camera2D camera = scene.CreateObject("camera").AddComponent<Camera2D>();
                camera.Zoom = 3f;
                camera.Background = Rgba.Black;
                GameObject red = scene.CreateObject("red");
                // One unit is 16 x 3 = 48 pixels at this zoom, so the 24-pixel squares centre on x
                // = 32 and 128 of 160: apart, and fully inside the window.
                red.Transform.Position2D = new Vector2(-1f, 0f);
                red.AddComponent<SpriteRenderer>().SpriteName = "duo/red";
                GameObject blue = scene.CreateObject("blue");
                blue.Transform.Position2D = new Vector2(1f, 0f);
                blue.AddComponent<SpriteRenderer>().SpriteName = "duo/blue";

                scene.Step(0.016);
                scene.Step(0.016);
                // The request only registers the path; the picture is taken by the step that
                // follows, so this order matters.
                surface.RequestScreenshot(shot);
                scene.Step(0.016);

                Assert.Equal(1, surface.Textures.Count); // one sheet texture, shared by both sprites
            }

            (int width, _, Rgba[] pixels) = Screenshot.ReadPixels(shot);
            // Each 8 x 8 frame at zoom 3 covers exactly 24 x 24 pixels: point filtering, no bleeding between frames.
            Assert.Equal(24 * 24, pixels.Count(p => Near(p, s_left, tolerance)));
            // A single blended or misplaced edge pixel would change these counts.
            Assert.Equal(24 * 24, pixels.Count(p => Near(p, s_right, tolerance)));
            // The index modulo the width is the column. The counts above prove that a match
            // exists, so the -1 of a failed search cannot occur here.
            int firstRed = Array.FindIndex(pixels, p => Near(p, s_left, tolerance)) % width;
            int firstBlue = Array.FindIndex(pixels, p => Near(p, s_right, tolerance)) % width;
            Assert.True(firstRed < firstBlue, "world x grows to the right on screen");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The tolerance covers JPEG loss in the colours only; alpha must match exactly. Byte
    /// subtraction is done in int, so it cannot wrap.
    /// </summary>
    private static bool Near(Rgba a, Rgba b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance && a.A == b.A;
}

using System.Numerics;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Rendering;

namespace Quorvale.Platform.Tests.Rendering;

[Collection(WindowCollection.Name)]
public sealed class RenderSurfaceTests
{
    private static readonly Rgba Left = new(220, 60, 40);
    private static readonly Rgba Right = new(40, 90, 230);

    [SkippableFact]
    public void SceneWithSheetSpritesAndCamera_IsDrawnByTheRenderPhase()
    {
        DisplayStatus display = DisplayCheck.Current;
        Skip.IfNot(display.CanOpenWindow, display.Reason);
        string folder = Path.Combine(Path.GetTempPath(), $"quorvale-sheet-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        try
        {
            // A 16 x 8 sheet: left half red, right half blue, each half one frame.
            TestPng.Write(Path.Combine(folder, "duo.png"), 16, 8, (x, _) => x < 8 ? Left : Right);
            File.WriteAllText(Path.Combine(folder, "duo.json"), """
                { "image": "duo.png", "frames": {
                    "red": { "x": 0, "y": 0, "w": 8, "h": 8, "pivotX": 0.5, "pivotY": 0.5 },
                    "blue": { "x": 8, "y": 0, "w": 8, "h": 8, "pivotX": 0.5, "pivotY": 0.5 } } }
                """);
            string shot = Path.Combine(folder, "shot.png");

            Assert.True(RenderSurface.TryOpen(new WindowOptions("surface", 160, 96, Resizable: false, VSync: false), folder, out RenderSurface? surface, out string reason), reason);
            using (surface)
            {
                var scene = new Scene(new ManualClock(), new SeededRandom(1));
                scene.AddSystem(new RenderSystem(new SortingLayers(new[] { "World" }), surface!.Sprites, surface));
                Camera2D camera = scene.CreateObject("camera").AddComponent<Camera2D>();
                camera.Zoom = 3f;
                camera.Background = Rgba.Black;
                GameObject red = scene.CreateObject("red");
                red.Transform.Position2D = new Vector2(-1f, 0f);
                red.AddComponent<SpriteRenderer>().SpriteName = "duo/red";
                GameObject blue = scene.CreateObject("blue");
                blue.Transform.Position2D = new Vector2(1f, 0f);
                blue.AddComponent<SpriteRenderer>().SpriteName = "duo/blue";

                scene.Step(0.016);
                scene.Step(0.016);
                surface.RequestScreenshot(shot);
                scene.Step(0.016);

                Assert.Equal(1, surface.Textures.Count); // one sheet texture, shared by both sprites
            }

            (int width, _, Rgba[] pixels) = Screenshot.ReadPixels(shot);
            // Each 8 x 8 frame at zoom 3 covers exactly 24 x 24 pixels: point filtering, no bleeding between frames.
            Assert.Equal(24 * 24, pixels.Count(p => p == Left));
            Assert.Equal(24 * 24, pixels.Count(p => p == Right));
            int firstRed = Array.IndexOf(pixels, Left) % width;
            int firstBlue = Array.IndexOf(pixels, Right) % width;
            Assert.True(firstRed < firstBlue, "world x grows to the right on screen");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}

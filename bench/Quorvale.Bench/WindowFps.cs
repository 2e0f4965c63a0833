/*
 * Measures real rendering speed by ticking a scene in an open window and printing the average
 * frame rate. Run opens the surface first, because MakeSprites and MakeTileset upload their
 * generated pixels through its texture cache. It then builds the scene, warms it up and counts
 * ticks until the time is over or the window closes. The exit code is 2 when no window can be
 * opened and 0 otherwise.
 */
#pragma warning disable RS0030 // Console: a benchmark prints its measured figure for the run's report
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Rendering;

namespace Quorvale.Bench;

/// <summary>
/// Window frame rate, which BenchmarkDotNet cannot measure: a 1280 x 720 window drawing a tile map
/// that covers the screen plus 2,000 sprites through the scene's render phase, for N seconds
/// without vsync or a frame cap. <c>--fps [seconds]</c>; needs a display (under CI: xvfb-run).
/// </summary>
internal static class WindowFps
{
    private const int SpriteCount = 2_000;
    private const int MapSize = 128;

    /// <summary>
    /// Resolves a sprite name that is a decimal number by wrapping it over the sheet: with four
    /// sprites, "6" gives index 2. A name that is not a number throws.
    /// </summary>
    private sealed class OneSheet(Sprite[] sprites) : ISpriteSource
    {
        public bool TryGetSprite(string name, out Sprite sprite)
        {
            int i = int.Parse(name, CultureInfo.InvariantCulture);
            sprite = sprites[i % sprites.Length];
            return true;
        }
    }

    public static int Run(string[] args)
    {
        int index = Array.IndexOf(args, "--fps");
        // A missing or unreadable number falls back to 10 seconds. The invariant culture makes
        // "2.5" parse alike on every machine.
        double seconds = index + 1 < args.Length && double.TryParse(args[index + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out double s) ? s : 10.0;
        if (!RenderSurface.TryOpen(new WindowOptions("fps", 1280, 720, Resizable: false, VSync: false, TargetFrameRate: -1), ".", out RenderSurface? surface, out string reason))
        {
            Console.Error.WriteLine(reason);
            return 2;
        }
        using (surface)
        {
            // The fixed seed repeats the same tile map and sprite positions on each run, so
            // results stay comparable.
            var random = new SeededRandom(42);
            var scene = new Scene(new SystemClock(), random);
            Sprite[] sprites = MakeSprites(surface!.Textures);
            scene.AddSystem(new RenderSystem(new SortingLayers(new[] { "Terrain", "Characters" }), new OneSheet(sprites), surface));
            GameObject cameraObject = scene.CreateObject("camera");
            cameraObject.AddComponent<Camera2D>().Zoom = 2f;
            // Looks at (64, -64), the middle of the map, which extends right and down from the
            // origin.
            cameraObject.Transform.Position2D = new Vector2(MapSize / 2f, -MapSize / 2f);

            TileLayerRenderer ground = scene.CreateObject("ground").AddComponent<TileLayerRenderer>();
            ground.Tileset = MakeTileset(surface.Textures);
            ground.Width = MapSize;
            ground.Height = MapSize;
            // One gid per cell, 16,384 in all; adding 1 makes the lowest gid 1 rather than 0.
            ground.Gids = Enumerable.Range(0, MapSize * MapSize).Select(_ => 1 + random.Range(0, 16)).ToArray();
            ground.SortingLayerName = "Terrain";

            // 2,000 sprites spread over the visible 40 x 22.5 units around the camera.
            for (int i = 0; i < SpriteCount; i++)
            {
                GameObject obj = scene.CreateObject("s");
                obj.Transform.Position2D = new Vector2(MapSize / 2f + random.Range(-20f, 20f), -MapSize / 2f + random.Range(-11f, 11f));
                SpriteRenderer renderer = obj.AddComponent<SpriteRenderer>();
                // The index serves as the name that OneSheet parses, so sprite 5 shows character
                // 1.
                renderer.SpriteName = i.ToString(CultureInfo.InvariantCulture);
                renderer.SortingLayerName = "Characters";
                renderer.FlipX = i % 2 == 0;
            }

            // Warm up (texture upload, first sort), then count frames.
            for (int i = 0; i < 10; i++)
            {
                scene.Tick();
            }
            var watch = Stopwatch.StartNew();
            int frames = 0;
            // The time is checked only between frames, so the last one may run slightly past the
            // limit.
            while (watch.Elapsed.TotalSeconds < seconds && !surface.ShouldClose)
            {
                scene.Tick();
                frames++;
            }
            // The rate divides by the time really spent, which stays correct when the window is
            // closed early.
            double elapsed = watch.Elapsed.TotalSeconds;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{frames} frames in {elapsed:F1} s: {frames / elapsed:F1} frames per second (1280x720, {MapSize}x{MapSize} tile map, {SpriteCount} sprites)"));
        }
        return 0;
    }

    private static Sprite[] MakeSprites(TextureCache textures)
    {
        // Four 16 x 24 characters side by side in one sheet.
        const int w = 16;
        const int h = 24;
        var pixels = new Rgba[4 * w * h];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < 4 * w; x++)
            {
                int frame = x / w;
                bool body = x % w is > 3 and < 12 && y > 2;
                // Fills columns 4 to 11 of each character from row 3 on. At x = 20, y = 10 the
                // frame is 1 and the column 4, giving the colour (120, 120, 190).
                pixels[y * 4 * w + x] = body ? new Rgba((byte)(60 * frame + 60), 120, (byte)(240 - 50 * frame)) : Rgba.Transparent;
            }
        }
        int id = textures.FromPixels("bench-characters", 4 * w, h, pixels);
        return Enumerable.Range(0, 4).Select(f => new Sprite(id, new PixelRect(f * w, 0, w, h), new Vector2(0.5f, 0f), $"c{f}")).ToArray();
    }

    private static Tileset MakeTileset(TextureCache textures)
    {
        // 4 x 4 tiles of 16 px, each a shade of green with a darker border.
        var pixels = new Rgba[64 * 64];
        for (int y = 0; y < 64; y++)
        {
            for (int x = 0; x < 64; x++)
            {
                // Integer division picks the row before the multiplication: x = 20, y = 40 gives 2
                // * 4 + 1 = tile 9.
                int tile = y / 16 * 4 + x / 16;
                // Only the first column and row of a tile are dark; its neighbours' edges close
                // the other two sides.
                bool edge = x % 16 == 0 || y % 16 == 0;
                pixels[y * 64 + x] = new Rgba((byte)(30 + tile * 4), (byte)(edge ? 90 : 130 + tile * 5), 40);
            }
        }
        int id = textures.FromPixels("bench-tiles", 64, 64, pixels);
        // The tile size, 4 columns and 16 tiles must match the sheet painted above and the 16 gids
        // that Run draws from.
        return new Tileset(id, 16, 16, 4, 16);
    }
}

using System.Numerics;
using Quorvale.Platform.Rendering;

namespace Quorvale.Platform.Tests.Rendering;

[Collection(WindowCollection.Name)]
public sealed class WindowSmokeTests
{
    private static readonly Rgba s_spriteColor = new(200, 40, 160);
    private static readonly Rgba s_tint = new(255, 128, 255);
    private static readonly Rgba s_tinted = s_spriteColor * s_tint; // (200, 20, 160)
    private static readonly Rgba s_background = new(20, 30, 40);
    private static readonly Rgba s_textColor = new(250, 220, 0);
    private static readonly Rgba s_flashColor = new(0, 255, 0);

    [SkippableFact]
    public void Window_DrawsTintedAndFlashedSpritesAndText_IntoAScreenshot()
    {
        DisplayStatus display = DisplayCheck.Current;
        Skip.IfNot(display.CanOpenWindow, display.Reason);
        string folder = Path.Combine(Path.GetTempPath(), $"quorvale-shot-{Guid.NewGuid():N}", "nested");
        string path = Path.Combine(folder, "frame.png");

        using (GameWindow window = GameWindow.Open(new WindowOptions("smoke", 200, 120, Resizable: false, VSync: false)))
        using (var textures = new TextureCache())
        using (var renderer = new WorldRenderer(textures))
        {
            int texture = textures.FromPixels("solid", 8, 8, Enumerable.Repeat(s_spriteColor, 64).ToArray());
            var camera = new PixelCamera { Zoom = 2f, Target = Vector2.Zero };
            var list = new DrawList();
            list.AddSprite(Sprite(texture, new Vector2(-1f, 0f), maskAmount: 0f), 0, 0);
            list.AddSprite(Sprite(texture, new Vector2(1f, 0f), maskAmount: 1f), 0, 0);
            list.AddText(new TextDraw { Text = "HI", Position = new Vector2(0f, 1f), Anchor = new Vector2(0.5f, 0f), PixelScale = 1, Color = s_textColor }, 0, 1);

            list.Sort();

            // A couple of frames so the driver has presented at least once before the capture.
            for (int frame = 0; frame < 3; frame++)
            {
                window.BeginFrame(s_background);
                renderer.Begin(camera);
                renderer.Draw(list);
                renderer.End();
                window.EndFrame();
            }
            Assert.Equal(200, window.Width);
            Assert.True(Screenshot.Save(path));
        }

        try
        {
            (int width, int height, Rgba[] pixels) = Screenshot.ReadPixels(path);
            Assert.Equal((200, 120), (width, height));
            Assert.True(pixels.Distinct().Count() >= 4, "expected background, sprite, flash and text colours");
            Assert.Contains(pixels, p => p == s_background);
            // The tinted sprite: 8 texels at zoom 2 = 16 x 16 screen pixels.
            Assert.InRange(pixels.Count(p => Near(p, s_tinted)), 16 * 16 - 32, 16 * 16 + 32);
            Assert.Contains(pixels, p => Near(p, s_flashColor));
            Assert.Contains(pixels, p => Near(p, s_textColor));
            // World y up: the text (y = 1) is above the sprites (y = 0) on screen.
            int firstTextRow = Array.FindIndex(pixels, p => Near(p, s_textColor)) / width;
            int firstSpriteRow = Array.FindIndex(pixels, p => Near(p, s_tinted)) / width;
            Assert.True(firstTextRow < firstSpriteRow);
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(folder)!, recursive: true);
        }
    }

    [SkippableFact]
    public void WithoutADisplay_OpeningSaysWhyInsteadOfCrashing()
    {
        DisplayStatus display = DisplayCheck.Current;
        Skip.If(display.CanOpenWindow, "a display is available here");

        Assert.False(GameWindow.TryOpen(new WindowOptions("none"), out GameWindow? window, out string reason));
        Assert.Null(window);
        Assert.Equal(display.Reason, reason);
        Assert.Throws<InvalidOperationException>(() => GameWindow.Open(new WindowOptions("none")));
    }

    [Fact]
    public void SilentAudio_IgnoresEveryCall()
    {
        using AudioDevice audio = AudioDevice.Silent();

        Assert.False(audio.IsAvailable);
        SoundHandle sound = audio.LoadSound("content/sounds/none.wav");
        MusicHandle music = audio.LoadMusic("content/sounds/none.ogg");
        Assert.True(sound.IsNone && music.IsNone);
        audio.PlaySound(sound);
        audio.PlayMusic(music);
        audio.Paused = true;
        audio.Update();
        Assert.True(audio.Paused);
    }

    private static SpriteDraw Sprite(int texture, Vector2 position, float maskAmount) => new()
    {
        TextureId = texture,
        Source = new PixelRect(0, 0, 8, 8),
        Position = position,
        Pivot = new Vector2(0.5f, 0.5f),
        Scale = Vector2.One,
        Tint = s_tint,
        MaskColor = s_flashColor,
        MaskAmount = maskAmount,
    };

    private static bool Near(Rgba a, Rgba b) =>
        Math.Abs(a.R - b.R) <= 2 && Math.Abs(a.G - b.G) <= 2 && Math.Abs(a.B - b.B) <= 2;
}

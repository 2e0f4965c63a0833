/*
 * Draws the sample window with the real painter in a real game window, saves a screenshot and
 * looks for the theme's main colours in it. The clock is advanced by hand and the input is manual,
 * so neither real time nor a user's mouse affects the picture. Where no window can be opened the
 * test is skipped with the reason.
 */
using Quorvale.Platform.Engine;
using Quorvale.Platform.Rendering;
using Quorvale.Platform.Tests.Rendering;
using Quorvale.Platform.UI;

namespace Quorvale.Platform.Tests.UI;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, so tests sharing this
/// name do not have windows open at the same time.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class UiScreenshotTests
{
    [SkippableFact]
    public void SampleWindow_IsDrawnInTheGamesLook()
    {
        DisplayStatus display = DisplayCheck.Current;
        Skip.IfNot(display.CanOpenWindow, display.Reason);
        string path = Path.Combine(Path.GetTempPath(), "quorvale-ui", "sample-window.png");
        var clock = new ManualClock();
        // Both objects are released in reverse order at the end of the block, so the textures go
        // while the window still exists.
        using (GameWindow window = GameWindow.Open(new WindowOptions("ui", 1280, 720, Resizable: false, VSync: false)))
        using (var textures = new TextureCache())
        {
            var painter = new UiRaylibPainter(textures);
            var input = new ManualUiInput();
            var root = new UiRoot(painter, input, new UiWindowScreenHost(window), clock);
            UiWindowFrame frame = UiSample.Build(root);
            for (int i = 0; i < 3; i++)
            {
                clock.Advance(1.0 / 60);
                window.BeginFrame(new Rgba(34, 46, 38));
                root.Frame();
                window.EndFrame();
            }
            Assert.Equal(2, root.Scaler.Scale);
            // The picture must be taken inside the block, while the window is open; reading the
            // file back afterwards no longer needs it.
            Assert.True(Screenshot.Save(path));
            Assert.True(frame.Node.ActiveInHierarchy);
        }
        (int width, int height, Rgba[] pixels) = Screenshot.ReadPixels(path);
        Assert.Equal((1280, 720), (width, height));
        // The wood frame's fill, the parchment and the health bar's red are on screen.
        Assert.Contains(pixels, p => Near(p, new Rgba(0x94, 0x60, 0x2F)));
        Assert.Contains(pixels, p => Near(p, new Rgba(0xE6, 0xD2, 0xA0)));
        Assert.Contains(pixels, p => Near(p, new Rgba(0xC0, 0x30, 0x28)));
    }

    /// <summary>
    /// Allows a difference of up to 3 per channel and ignores alpha, so 0x94 matches 0x91 to 0x97.
    /// </summary>
    private static bool Near(Rgba a, Rgba b) => Math.Abs(a.R - b.R) <= 3 && Math.Abs(a.G - b.G) <= 3 && Math.Abs(a.B - b.B) <= 3;
}

/*
 * Runs the game as a separate process in host mode and judges it by its exit code, output and
 * screenshot. One test needs a display and checks that the picture looks like a drawn map; the
 * other takes the display away on Linux and expects a clear refusal.
 */
using Quorvale.Platform.Imaging;
using Quorvale.Platform.Rendering;

namespace Quorvale.Tests.App;

/// <summary>The README's run command, as a player starts it: a window on the world map.</summary>
public sealed class HostWindowTests
{
    [SkippableFact]
    public void HostModeOpensAWindowThatShowsTheWorldMap()
    {
        DisplayStatus display = DisplayCheck.Current;
        Skip.IfNot(display.CanOpenWindow, display.Reason);
        // A fresh folder per run keeps earlier saved data and old screenshots from affecting the
        // result.
        string dir = Path.Combine(Path.GetTempPath(), "quorvale-host-" + Guid.NewGuid().ToString("N"));
        string shot = Path.Combine(dir, "host.png");
        try
        {
            (int code, string output) = GameProcess.RunToEnd(
                GameProcess.Info("host", "--data", Path.Combine(dir, "data"), "--http-port", "0", "--quit-after", "5", "--screenshot", shot),
                TimeSpan.FromSeconds(60));
            Assert.True(code == 0, output);
            Assert.True(File.Exists(shot), "no screenshot was written: " + output);

            RgbaImage image = ImageDecoder.Decode(File.ReadAllBytes(shot));
            Assert.Equal((1280, 720), (image.Width, image.Height));
            var colours = new HashSet<uint>();
            int greenish = 0;
            // Looks at every second pixel in both directions, 640 x 360 samples, so the limits
            // below count samples and not all pixels.
            for (int y = 0; y < image.Height; y += 2)
            {
                for (int x = 0; x < image.Width; x += 2)
                {
                    uint rgba = image.GetPixel(x, y);
                    // Red is in the highest byte and alpha in the lowest, so shifting right by 8
                    // on the next line drops alpha from the colour count.
                    int r = (int)(rgba >> 24), g = (int)(rgba >> 16 & 0xFF), b = (int)(rgba >> 8 & 0xFF);
                    colours.Add(rgba >> 8);
                    // Green must lead both other channels by more than 20: (60, 120, 50) counts,
                    // while the greyer (100, 115, 90) does not.
                    if (g > r + 20 && g > b + 20)
                    {
                        greenish++;
                    }
                }
            }
            // A drawn map has a whole palette on screen and the town's grass around the square.
            Assert.True(colours.Count > 20, $"only {colours.Count} colours: the map was not drawn");
            Assert.True(greenish > 1000, "no grass in view");
        }
        finally
        {
            // The process may have failed before creating the folder, and deleting a missing one
            // would throw and hide the real failure.
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, true);
            }
        }
    }

    [SkippableFact]
    public void WithoutADisplayHostModeSaysWhyAndStops()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the display check reads Linux's display variables");
        var info = GameProcess.Info("host", "--data", Path.Combine(Path.GetTempPath(), "quorvale-nodisplay-" + Guid.NewGuid().ToString("N")));
        // Both variables go, since either one could point to a display. Only the child process is
        // affected, not the test run's own environment.
        info.Environment.Remove("DISPLAY");
        info.Environment.Remove("WAYLAND_DISPLAY");
        (int code, string output) = GameProcess.RunToEnd(info, TimeSpan.FromSeconds(60));
        // Exit code 2 marks this refusal, and the message must also name server mode as the way to
        // run without a window.
        Assert.Equal(2, code);
        Assert.Contains("the game window cannot open here", output, StringComparison.Ordinal);
        Assert.Contains("'server' mode", output, StringComparison.Ordinal);
    }
}

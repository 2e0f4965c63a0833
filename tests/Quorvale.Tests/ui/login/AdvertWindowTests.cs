using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Quorvale.Platform.Imaging;
using Quorvale.Platform.Rendering;
using Quorvale.Platform.Services.Http;
using Quorvale.Platform.Tests.Imaging;
using Quorvale.Tests.App;

namespace Quorvale.Tests.UI.Login;

/// <summary>
/// An advert from the served server list, in a real window: the host's settings name an image on
/// another web server (a loopback one of the test's), the login screen downloads it with the list,
/// and the advert window shows it once the player is in the world.
/// </summary>
public sealed class AdvertWindowTests
{
    private static readonly (int R, int G, int B) s_left = (0, 255, 255);
    private static readonly (int R, int G, int B) s_right = (255, 128, 0);

    private const string Script = """
        waitfor News 30
        screenshot {shot}
        quit
        """;

    /// <summary>An RGB PNG without alpha, as most adverts are: left half cyan, right half orange.</summary>
    private static byte[] Advert()
    {
        const int width = 160, height = 96;
        byte[] rgb = [.. Enumerable.Range(0, width * height).SelectMany(i => i % width < width / 2
            ? new[] { (byte)s_left.R, (byte)s_left.G, (byte)s_left.B }
            : [(byte)s_right.R, (byte)s_right.G, (byte)s_right.B])];
        return TestImages.Png(width, height, 3, rgb);
    }

    [SkippableFact]
    public async Task The_login_screen_shows_an_rgb_advert_from_the_server_list()
    {
        DisplayStatus display = DisplayCheck.Current;
        Skip.IfNot(display.CanOpenWindow, display.Reason);
        string dir = Path.Combine(Path.GetTempPath(), "quorvale-advert-" + Guid.NewGuid().ToString("N"));
        string data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        string shot = Path.Combine(dir, "advert.png");
        string script = Path.Combine(dir, "script.txt");
        File.WriteAllText(script, GameProcess.NewCharacterSteps("Reader") + Script.Replace("{shot}", shot));

        // The advert is shown only when it arrives while a local player exists, so the image
        // server holds its answer until the client says its player is in the world.
        var playerInWorld = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        byte[] advert = Advert();
        int served = 0;
        using HttpServiceHost images = HttpServiceHost.Start(IPAddress.Loopback, 0, routes => routes.MapGet("/adverts/news.png", async () =>
        {
            await playerInWorld.Task.WaitAsync(TimeSpan.FromSeconds(60));
            Interlocked.Increment(ref served);
            return Results.Bytes(advert, "image/png");
        }));
        File.WriteAllText(Path.Combine(data, "settings.json"),
            JsonSerializer.Serialize(new { adverts = new[] { images.BaseAddress + "adverts/news.png" } }));
        try
        {
            var info = GameProcess.Info("host", "--data", data, "--port", "0", "--http-port", "0", "--script", script, "--quit-after", "90");
            info.Environment["XDG_CONFIG_HOME"] = Path.Combine(dir, "config");
            (int code, string output) = await Task.Run(() => GameProcess.RunToEnd(info, TimeSpan.FromSeconds(120), line =>
            {
                if (line.Contains("loading skillbar for Reader", StringComparison.Ordinal))
                {
                    playerInWorld.TrySetResult();
                }
            }));
            Assert.True(code == 0, output);
            Assert.DoesNotContain("script failed", output);
            Assert.DoesNotContain("advert ", output); // a failed download logs "advert LINK: error"
            Assert.Equal(1, served);

            RgbaImage image = ImageDecoder.Decode(File.ReadAllBytes(shot));
            (int count, double meanX) Find((int R, int G, int B) c)
            {
                int count = 0;
                long sumX = 0;
                for (int y = 0; y < image.Height; y++)
                {
                    for (int x = 0; x < image.Width; x++)
                    {
                        uint p = image.GetPixel(x, y);
                        if (Math.Abs((int)(p >> 24) - c.R) <= 4 && Math.Abs((int)(p >> 16 & 0xFF) - c.G) <= 4 && Math.Abs((int)(p >> 8 & 0xFF) - c.B) <= 4)
                        {
                            count++;
                            sumX += x;
                        }
                    }
                }
                return (count, count == 0 ? 0 : (double)sumX / count);
            }
            var (cyan, cyanX) = Find(s_left);
            var (orange, orangeX) = Find(s_right);
            // The window's image area is about 196 x 110 interface units: each half fills thousands of pixels.
            Assert.True(cyan > 4000 && orange > 4000, $"advert halves on screen: {cyan} cyan, {orange} orange pixels");
            Assert.True(cyanX < orangeX, "the advert's left half is on the left");
        }
        finally
        {
            playerInWorld.TrySetResult();
            Directory.Delete(dir, true);
        }
    }
}

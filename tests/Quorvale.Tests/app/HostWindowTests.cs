/*
 * Starts host mode as a child process through GameProcess and judges it from outside: by its exit
 * code, its printed lines and the screenshot it writes. Two tests need a display and are skipped
 * without one; the third removes the display variables and expects a refusal. The windowed tests
 * work in a uniquely named temp folder and delete it in a finally block, so the picture has to be
 * checked before that.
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
        // The folder is only named here, not created; the program gets paths inside it for its
        // data and its picture.
        string dir = Path.Combine(Path.GetTempPath(), "quorvale-host-" + Guid.NewGuid().ToString("N"));
        string shot = Path.Combine(dir, "host.png");
        try
        {
            (int code, string output) = GameProcess.RunToEnd(
                GameProcess.Info("host", "--data", Path.Combine(dir, "data"), "--http-port", "0", "--quit-after", "5", "--screenshot", shot),
                TimeSpan.FromSeconds(60));
            Assert.True(code == 0, output);
            Assert.True(File.Exists(shot), "no screenshot was written: " + output);
            // Without a sound card the audio layer says so once; the system's sound library says nothing.
            Assert.DoesNotContain("ALSA lib", output, StringComparison.Ordinal);
            Assert.DoesNotContain("AUDIO:", output, StringComparison.Ordinal);
            // Zero lines is right where a sound device exists and one where it does not; a second
            // would mean the notice is repeated.
            Assert.True(output.Split('\n').Count(l => l.Contains("no sound device", StringComparison.Ordinal)) <= 1, output);

            RgbaImage image = ImageDecoder.Decode(File.ReadAllBytes(shot));
            Assert.Equal((1280, 720), (image.Width, image.Height));
            var colours = new HashSet<uint>();
            int greenish = 0;
            // Every second pixel in both directions is read, so a 1280x720 picture gives 640 x 360
            // = 230400 samples, and the thresholds below count samples, not pixels.
            for (int y = 0; y < image.Height; y += 2)
            {
                for (int x = 0; x < image.Width; x += 2)
                {
                    // The pixel is packed as red, green, blue, alpha from the high byte down:
                    // 0x3C8C32FF gives r 60, g 140, b 50.
                    uint rgba = image.GetPixel(x, y);
                    int r = (int)(rgba >> 24), g = (int)(rgba >> 16 & 0xFF), b = (int)(rgba >> 8 & 0xFF);
                    // Shifting alpha out makes pixels that differ only in alpha count as one
                    // colour.
                    colours.Add(rgba >> 8);
                    // Green must lead both other channels by more than 20, so greys and white are
                    // left out; 60, 140, 50 counts, 120, 135, 110 does not.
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
            // If the program failed before creating the folder, deleting it would throw and hide
            // the assertion that really failed.
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, true);
            }
        }
    }

    [SkippableFact]
    public void HostModeSaysOnScreenThatItsGamePortIsTakenAndStaysUsable()
    {
        DisplayStatus display = DisplayCheck.Current;
        Skip.IfNot(display.CanOpenWindow, display.Reason);
        string dir = Path.Combine(Path.GetTempPath(), "quorvale-hostport-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // This UDP socket keeps the port occupied for the whole run, since it is disposed only
        // when the method ends. Binding to port 0 lets the system pick a free one, which is then
        // read back and given to the host.
        using var other = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp);
        other.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        int port = ((System.Net.IPEndPoint)other.LocalEndPoint!).Port;
        string shot = Path.Combine(dir, "taken.png");
        string script = Path.Combine(dir, "script.txt");
        // Sign in, read the message, close it, and sign in again: the screen is still there to use.
        File.WriteAllLines(script, ["waitfor SignIn", "click SignIn", "waitfor OK 30", "screenshot " + shot, "click OK", "count OK 0", "click SignIn", "waitfor OK 30", "quit"]);
        try
        {
            (int code, string output) = GameProcess.RunToEnd(
                GameProcess.Info("host", "--data", Path.Combine(dir, "data"), "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    "--http-port", "0", "--script", script, "--quit-after", "90"),
                TimeSpan.FromSeconds(120));
            // A taken port must not end the program with an error: the script has to reach its
            // quit step and the exit code stay 0.
            Assert.True(code == 0, output);
            Assert.DoesNotContain("script failed", output, StringComparison.Ordinal);
            Assert.DoesNotContain("Unhandled exception", output, StringComparison.Ordinal);
            string line = $"the game port 127.0.0.1:{port} is already taken by another program (another server?): choose another with --port";
            // The script signs in twice and each attempt must report the taken port once, so
            // exactly two lines are expected; one would mean the second sign-in did not try again.
            Assert.Equal(2, output.Split('\n').Count(l => l.Contains(line, StringComparison.Ordinal)));
            Assert.True(File.Exists(shot), output);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [SkippableFact]
    public void WithoutADisplayHostModeSaysWhyAndStops()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the display check reads Linux's display variables");
        var info = GameProcess.Info("host", "--data", Path.Combine(Path.GetTempPath(), "quorvale-nodisplay-" + Guid.NewGuid().ToString("N")));
        // Both variables go, as either one could point to a usable display. Only the child's
        // environment changes, not that of the test run.
        info.Environment.Remove("DISPLAY");
        info.Environment.Remove("WAYLAND_DISPLAY");
        (int code, string output) = GameProcess.RunToEnd(info, TimeSpan.FromSeconds(60));
        // The refusal has its own exit code, 2, and the printed text must point to server mode as
        // the way to run without a window.
        Assert.Equal(2, code);
        Assert.Contains("the game window cannot open here", output, StringComparison.Ordinal);
        Assert.Contains("'server' mode", output, StringComparison.Ordinal);
    }
}

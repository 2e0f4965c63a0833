using Quorvale.Platform.Imaging;

namespace Quorvale.Tests.App;

/// <summary>
/// Runs host mode in a real window through a window script, in a folder of its own (data and
/// preferences too) that goes afterwards. The script's "{shots}" stands for the folder its
/// pictures go to: the run's folder, or, when QUORVALE_KEEP_SHOTS names a folder, a sub-folder of
/// that one named after the run, kept to be looked at. The run must end well.
/// </summary>
internal static class ScriptedHost
{
    /// <summary>Runs the script and hands its output and its pictures' folder to <paramref name="check"/> before the run's folder goes.</summary>
    public static void Run(string name, string script, int quitAfterSeconds, Action<string, string> check)
    {
        string dir = Path.Combine(Path.GetTempPath(), "quorvale-" + name + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string shots = dir;
        if (Environment.GetEnvironmentVariable("QUORVALE_KEEP_SHOTS") is { Length: > 0 } keep)
        {
            shots = Path.Combine(keep, name);
            Directory.CreateDirectory(shots);
        }
        try
        {
            string output = GameProcess.RunScripted(dir, script.Replace("{shots}", shots, StringComparison.Ordinal), quitAfterSeconds);
            check(output, shots);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>Runs a script that ends with one picture, "{shots}/shot.png", and hands back the picture.</summary>
    public static RgbaImage RunForScreenshot(string name, string script, out string output)
    {
        RgbaImage? image = null;
        string printed = "";
        Run(name, script.Replace("{shot}", "{shots}/shot.png", StringComparison.Ordinal), 110, (o, shots) =>
        {
            printed = o;
            image = Picture(shots, "shot.png", o);
        });
        output = printed;
        return image!;
    }

    /// <summary>A picture the run wrote into its pictures' folder; a missing one fails the test with the run's output.</summary>
    public static RgbaImage Picture(string shots, string file, string output)
    {
        string path = Path.Combine(shots, file);
        Assert.True(File.Exists(path), "no screenshot " + file + " was written: " + output);
        return ImageDecoder.Decode(File.ReadAllBytes(path));
    }

    /// <summary>How many pixels of the rectangle pass the colour test (red, green, blue).</summary>
    public static int Count(RgbaImage image, int x0, int x1, int y0, int y1, Func<int, int, int, bool> test)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(image.Height, y1); y++)
        {
            for (int x = Math.Max(0, x0); x < Math.Min(image.Width, x1); x++)
            {
                uint rgba = image.GetPixel(x, y);
                if (test((int)(rgba >> 24), (int)(rgba >> 16 & 0xFF), (int)(rgba >> 8 & 0xFF)))
                {
                    n++;
                }
            }
        }
        return n;
    }
}

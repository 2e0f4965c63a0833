using Quorvale.Platform.Imaging;

namespace Quorvale.Tests.App;

/// <summary>
/// Runs host mode in a real window through a window script whose "{shot}" stands for the
/// screenshot's path, in a folder of its own (data and preferences too), and hands back the
/// picture; the folder goes afterwards. The run must end well and write the picture.
/// </summary>
internal static class ScriptedHost
{
    public static RgbaImage RunForScreenshot(string name, string script, out string output)
    {
        string dir = Path.Combine(Path.GetTempPath(), "quorvale-" + name + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string shot = Path.Combine(dir, "shot.png");
        try
        {
            output = GameProcess.RunScripted(dir, script.Replace("{shot}", shot, StringComparison.Ordinal), 110);
            Assert.True(File.Exists(shot), "no screenshot was written: " + output);
            return ImageDecoder.Decode(File.ReadAllBytes(shot));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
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

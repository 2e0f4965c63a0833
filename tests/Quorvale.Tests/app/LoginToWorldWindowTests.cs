using System.Globalization;
using System.Text.RegularExpressions;
using Quorvale.Platform.Imaging;
using Quorvale.Platform.Rendering;

namespace Quorvale.Tests.App;

/// <summary>
/// A new player's road in a real window: host mode, the login screen, sign-in without an
/// account, the creation of a Mage, the world, a second of walking to the right, a screenshot.
/// The window is driven by the test-automation script option.
/// </summary>
public sealed class LoginToWorldWindowTests
{
    private const string Script = """
        hold D 1
        settled
        screenshot {shot}
        quit
        """;

    [SkippableFact]
    public void ANewPlayerSignsInCreatesAMageAndWalksInTheWorld()
    {
        DisplayStatus display = DisplayCheck.Current;
        Skip.IfNot(display.CanOpenWindow, display.Reason);
        RgbaImage image = ScriptedHost.RunForScreenshot("road", GameProcess.NewCharacterSteps("Merlin", classNext: 2) + Script, out string output);
        Assert.Contains("created character Merlin (Mage)", output);
        Assert.Contains("entered the world as Merlin", output);

        Match walk = Regex.Match(output, @"local player walked from <(?<x0>[-\d.]+), (?<y0>[-\d.]+)> to <(?<x1>[-\d.]+), (?<y1>[-\d.]+)>");
        Assert.True(walk.Success, output);
        float Read(string g) => float.Parse(walk.Groups[g].Value, CultureInfo.InvariantCulture);
        // A second to the right at 3 tiles a second.
        Assert.InRange(Read("x1") - Read("x0"), 2f, 4f);
        Assert.InRange(Read("y1") - Read("y0"), -0.1f, 0.1f);

        int greenish = 0;
        int purpleInMiddle = 0;
        for (int y = 0; y < image.Height; y++)
        {
            for (int x = 0; x < image.Width; x++)
            {
                uint rgba = image.GetPixel(x, y);
                int r = (int)(rgba >> 24), g = (int)(rgba >> 16 & 0xFF), b = (int)(rgba >> 8 & 0xFF);
                if (g > r + 20 && g > b + 20)
                {
                    greenish++;
                }
                bool middle = Math.Abs(x - image.Width / 2) < 60 && Math.Abs(y - image.Height / 2) < 60;
                if (middle && r > g + 30 && b > g + 30)
                {
                    purpleInMiddle++;
                }
            }
        }
        // The map around, and the mage's robe where the camera is: on the player.
        Assert.True(greenish > 4000, "no grass in view");
        Assert.True(purpleInMiddle > 100, $"no mage in the middle of the screen ({purpleInMiddle} robe pixels)");
    }
}

using Quorvale.Platform.Imaging;
using Quorvale.Platform.Rendering;
using Quorvale.Tests.App;

namespace Quorvale.Tests.Presentation;

/// <summary>
/// In a real window (host mode): a warrior puts on a helmet, armour and a shield, goes to the
/// fields and fights the slimes; the screenshot shows its helmet, the monsters' name plates and a
/// floating damage number.
/// </summary>
public sealed class PresentationWindowTests
{
    private const string Script = """
        wear Iron Helmet
        wear Leather Armor
        wear Wooden Shield
        warp 13 51
        settled
        # The fight's length is what the picture shows: numbers floating over the slimes it struck.
        fight 2.2
        # The slimes keep striking back: the picture is a frame without the white flash of a hit on the player's figure.
        screenshot unflashed {shot}
        quit
        """;

    [SkippableFact]
    public void A_warrior_in_armour_fights_slimes_under_name_plates_and_floating_numbers()
    {
        DisplayStatus display = DisplayCheck.Current;
        Skip.IfNot(display.CanOpenWindow, display.Reason);
        RgbaImage image = ScriptedHost.RunForScreenshot("plates", GameProcess.NewCharacterSteps("Knight") + Script, out string output);
        Assert.Contains("Knight wears Iron Helmet", output);

        int helmet = 0, plates = 0;
        for (int y = 0; y < image.Height; y++)
        {
            for (int x = 0; x < image.Width; x++)
            {
                uint rgba = image.GetPixel(x, y);
                int r = (int)(rgba >> 24), g = (int)(rgba >> 16 & 0xFF), b = (int)(rgba >> 8 & 0xFF);
                bool middle = Math.Abs(x - image.Width / 2) < 160 && Math.Abs(y - image.Height / 2) < 160;
                // The iron helmet's greys on the head of the player, whom the camera keeps in the middle.
                if (Math.Abs(x - image.Width / 2) < 24 && Math.Abs(y - image.Height / 2) < 48
                    && (rgba >> 8 == 0x7C8294 || rgba >> 8 == 0xB8BCC8 || rgba >> 8 == 0x4C5064))
                {
                    helmet++;
                }
                // Plates are pure white text on the field.
                if (middle && r == 255 && g == 255 && b == 255)
                {
                    plates++;
                }
            }
        }
        // Numbers fade as they fly, so the picture may catch one half faded: the window's own count says they were shown.
        var shown = System.Text.RegularExpressions.Regex.Match(output, "floating numbers shown: ([0-9]+)");
        Assert.True(shown.Success && int.Parse(shown.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) > 0, "no floating number was shown: " + output);
        Assert.True(helmet > 20, $"no helmet on the player ({helmet} pixels)");
        Assert.True(plates > 300, $"no name plates ({plates} pixels)");
    }
}

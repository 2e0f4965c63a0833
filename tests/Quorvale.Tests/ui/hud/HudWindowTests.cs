using Quorvale.Platform.Imaging;
using Quorvale.Platform.Rendering;
using Quorvale.Tests.App;

namespace Quorvale.Tests.UI.Hud;

/// <summary>
/// A new warrior in a real window (host mode) walks to the slimes of the fields, targets the
/// nearest with the target key and strikes it twice with skill bar key 1 (its normal attack):
/// the screenshot shows the player's bars, the target panel with the slime's wounded health and
/// the skill bar.
/// </summary>
public sealed class HudWindowTests
{
    private const string Script = """
        waitfor SignIn
        click SignIn
        waitfor CreationPanel 30
        click NameInput
        type Brawn
        wait 0.2
        click CreateButton
        wait 2
        waitfor Skillbar
        hold A 15
        press Tab
        wait 0.3
        press One
        wait 2.5
        press One
        wait 1.2
        screenshot {shot}
        wait 0.5
        quit
        """;

    [SkippableFact]
    public void A_fight_with_a_slime_shows_the_bars_the_target_panel_and_the_skill_bar()
    {
        DisplayStatus display = DisplayCheck.Current;
        Skip.IfNot(display.CanOpenWindow, display.Reason);
        string dir = Path.Combine(Path.GetTempPath(), "quorvale-hud-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string shot = Path.Combine(dir, "fight.png");
        string script = Path.Combine(dir, "script.txt");
        File.WriteAllText(script, Script.Replace("{shot}", shot));
        try
        {
            var info = GameProcess.Info("host", "--data", Path.Combine(dir, "data"), "--port", "0", "--http-port", "0",
                "--script", script, "--quit-after", "110");
            info.Environment["XDG_CONFIG_HOME"] = Path.Combine(dir, "config");
            (int code, string output) = GameProcess.RunToEnd(info, TimeSpan.FromSeconds(150));
            Assert.True(code == 0, output);
            Assert.DoesNotContain("script failed", output);
            Assert.True(File.Exists(shot), "no screenshot was written: " + output);

            RgbaImage image = ImageDecoder.Decode(File.ReadAllBytes(shot));
            // The interface is drawn at a whole scale of its 640 x 360 canvas.
            int s = Math.Max(1, Math.Min(image.Width / 640, image.Height / 360));
            static bool Red(int r, int g, int b) => r > 150 && g < 80 && b < 70;
            static bool Green(int r, int g, int b) => g > 140 && r < 110 && b < 110;
            static bool Rage(int r, int g, int b) => r > 180 && g is > 60 and < 140 && b < 60;
            // The target panel (canvas 140..260 x 4..54): the slime's health bar, red and not full.
            int longestRed = 0;
            for (int y = 4 * s; y < 54 * s; y++)
            {
                longestRed = Math.Max(longestRed, Count(image, 140 * s, 260 * s, y, y + 1, Red));
            }
            Assert.True(longestRed > 20 * s, $"no target health bar in the target panel ({longestRed} red pixels in a row)");
            Assert.True(longestRed < 111 * s, $"the slime was not wounded: its bar is full ({longestRed} of {112 * s})");
            // The player's bars (canvas 4..134 x 4..38): the green health and the warrior's rage.
            Assert.True(Count(image, 4 * s, 134 * s, 4 * s, 38 * s, Green) > 200 * s * s / 4, "no green health bar");
            Assert.True(Count(image, 4 * s, 134 * s, 4 * s, 38 * s, Rage) > 200 * s * s / 4, "no rage bar");
            // The skill bar (bottom centre): ten dark slots in a row.
            int slots = Count(image, image.Width / 2 - 120 * s, image.Width / 2 + 120 * s, image.Height - 36 * s, image.Height - 16 * s,
                static (r, g, b) => r < 60 && g < 60 && b < 60);
            Assert.True(slots > 10 * 100 * s * s / 4, $"no skill bar ({slots} dark pixels)");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    private static int Count(RgbaImage image, int x0, int x1, int y0, int y1, Func<int, int, int, bool> test)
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

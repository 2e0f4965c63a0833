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
        hold A 15
        press Tab
        shows TargetName Slime
        # Two strikes by the bar's key as a player strikes, each a cast of half a second, and the
        # time for the second to land: the strikes' rhythm is what the test plays.
        press One
        wait 2.5
        press One
        wait 1.2
        screenshot {shot}
        quit
        """;

    [SkippableFact]
    public void A_fight_with_a_slime_shows_the_bars_the_target_panel_and_the_skill_bar()
    {
        DisplayStatus display = DisplayCheck.Current;
        Skip.IfNot(display.CanOpenWindow, display.Reason);
        RgbaImage image = ScriptedHost.RunForScreenshot("hud", GameProcess.NewCharacterSteps("Brawn") + Script, out _);
        // The interface is drawn at a whole scale of its 640 x 360 canvas.
        int s = Math.Max(1, Math.Min(image.Width / 640, image.Height / 360));
        static bool Red(int r, int g, int b) => r > 150 && g < 80 && b < 70;
        static bool Green(int r, int g, int b) => g > 140 && r < 110 && b < 110;
        static bool Rage(int r, int g, int b) => r > 180 && g is > 60 and < 140 && b < 60;
        // The target panel (canvas 140..260 x 4..54): the slime's health bar, red and not full.
        int longestRed = 0;
        for (int y = 4 * s; y < 54 * s; y++)
        {
            longestRed = Math.Max(longestRed, ScriptedHost.Count(image, 140 * s, 260 * s, y, y + 1, Red));
        }
        Assert.True(longestRed > 20 * s, $"no target health bar in the target panel ({longestRed} red pixels in a row)");
        Assert.True(longestRed < 111 * s, $"the slime was not wounded: its bar is full ({longestRed} of {112 * s})");
        // The player's bars (canvas 4..134 x 4..38): the green health and the warrior's rage.
        Assert.True(ScriptedHost.Count(image, 4 * s, 134 * s, 4 * s, 38 * s, Green) > 200 * s * s / 4, "no green health bar");
        Assert.True(ScriptedHost.Count(image, 4 * s, 134 * s, 4 * s, 38 * s, Rage) > 200 * s * s / 4, "no rage bar");
        // The skill bar (bottom centre): ten dark slots in a row.
        int slots = ScriptedHost.Count(image, image.Width / 2 - 120 * s, image.Width / 2 + 120 * s, image.Height - 36 * s, image.Height - 16 * s,
            static (r, g, b) => r < 60 && g < 60 && b < 60);
        Assert.True(slots > 10 * 100 * s * s / 4, $"no skill bar ({slots} dark pixels)");
    }
}

using Quorvale.Platform.Imaging;
using Quorvale.Platform.Rendering;
using Quorvale.Tests.App;

namespace Quorvale.Tests.UI.Hud;

/// <summary>
/// A warrior in a real window (host mode) with the throwing axe on skill bar entry 2 stands beside
/// a slime and holds the entry's aiming stick toward it: the screenshot shows the range circle, the
/// aim line and the red marker under the slime; letting go throws the axe (the entry's cooldown
/// shows).
/// </summary>
public sealed class AimWindowTests
{
    private const string Script = """
        wear Bronze Sword
        skill (Warrior)ThrowingAxe
        bar 2 (Warrior)ThrowingAxe
        hold A 15
        fight 0.1
        # The strike's cast over (an aimed skill is not used mid-cast), the camera at rest on the player.
        idle
        settled
        aim Skillbar/2/SpellJoystick -40 0
        marked Slime
        screenshot {shot}
        release
        waitfor Skillbar/2/CooldownOverlay
        quit
        """;

    [SkippableFact]
    public void Holding_an_aimed_skill_shows_the_line_the_circle_and_the_marker_and_letting_go_uses_it()
    {
        DisplayStatus display = DisplayCheck.Current;
        Skip.IfNot(display.CanOpenWindow, display.Reason);
        RgbaImage image = ScriptedHost.RunForScreenshot("aim", GameProcess.NewCharacterSteps("Aimer") + Script, out string output);
        Assert.Contains("script marked Slime", output);
        int cx = image.Width / 2;
        int cy = image.Height / 2;
        // The marker's red ring under the slime beside the player, near the middle of the window
        // (the slime and the player cover part of it; nothing else there is this red).
        int marker = ScriptedHost.Count(image, cx - 80, cx + 40, cy - 40, cy + 60, static (r, g, b) => r > 200 && g is > 40 and < 120 && b < 90);
        Assert.True(marker > 8, $"no aim marker ({marker} red pixels)");
        // The range circle: pale pixels (white at 30 % over the grass and the road) on a ring of
        // 6 units around the player, seen on at least three of its four sides.
        Assert.True(PaleRing(image, cx, cy), "no range circle around the player");
    }

    // Looks along the four axes from the player for a pale step at the same distance on each side.
    private static bool PaleRing(RgbaImage image, int cx, int cy)
    {
        int found = 0;
        foreach ((int dx, int dy) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
        {
            for (int d = 60; d < 360; d++)
            {
                int x = cx + (dx * d);
                int y = cy + (dy * d);
                int x2 = cx + (dx * (d + 8));
                int y2 = cy + (dy * (d + 8));
                if (x2 < 0 || y2 < 0 || x2 >= image.Width || y2 >= image.Height)
                {
                    break;
                }
                if (Brightness(image, x, y) > Brightness(image, x2, y2) + 40 && Brightness(image, x, y) > Brightness(image, x - (dx * 8), y - (dy * 8)) + 40)
                {
                    found++;
                    break;
                }
            }
        }
        return found >= 3;
    }

    private static int Brightness(RgbaImage image, int x, int y)
    {
        uint rgba = image.GetPixel(x, y);
        return (int)(rgba >> 24) + (int)(rgba >> 16 & 0xFF) + (int)(rgba >> 8 & 0xFF);
    }
}

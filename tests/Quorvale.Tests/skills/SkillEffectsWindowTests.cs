using System.Text.RegularExpressions;
using Quorvale.Platform.Imaging;
using Quorvale.Platform.Rendering;
using Quorvale.Tests.App;

namespace Quorvale.Tests.Skills;

/// <summary>
/// A new mage in a real window (host mode) casts its heal and its flame circle: the heal's flash
/// and the burning ground field are spawned by the server and drawn around the player.
/// </summary>
public sealed class SkillEffectsWindowTests
{
    private const string Script = """
        waitfor SignIn
        click SignIn
        waitfor CreationPanel 30
        click ClassNext
        click ClassNext
        click NameInput
        type Ember
        wait 0.2
        click CreateButton
        waitfor Skillbar 30
        cast (Mage)Heal
        cast (Mage)FlameCircle
        idle
        spawned FireField
        wait 0.3
        screenshot {shot}
        wait 0.5
        quit
        """;

    [SkippableFact]
    public void A_mage_casts_a_heal_and_a_flame_circle_and_their_effects_show_around_it()
    {
        DisplayStatus display = DisplayCheck.Current;
        Skip.IfNot(display.CanOpenWindow, display.Reason);
        string dir = Path.Combine(Path.GetTempPath(), "quorvale-skills-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string shot = Path.Combine(dir, "skills.png");
        string script = Path.Combine(dir, "script.txt");
        File.WriteAllText(script, Script.Replace("{shot}", shot));
        try
        {
            var info = GameProcess.Info("host", "--data", Path.Combine(dir, "data"), "--port", "0", "--http-port", "0",
                "--script", script, "--quit-after", "90");
            info.Environment["XDG_CONFIG_HOME"] = Path.Combine(dir, "config");
            (int code, string output) = GameProcess.RunToEnd(info, TimeSpan.FromSeconds(120));
            Assert.True(code == 0, output);
            Assert.DoesNotContain("script failed", output);
            Assert.Contains("used (Mage)Heal", output);
            Assert.Contains("used (Mage)FlameCircle", output);
            Assert.DoesNotMatch(new Regex("skill effect template .* (does not exist|has no)"), output);

            Assert.True(File.Exists(shot), "no screenshot was written: " + output);
            RgbaImage image = ImageDecoder.Decode(File.ReadAllBytes(shot));
            int fire = 0;
            for (int y = 0; y < image.Height; y++)
            {
                for (int x = 0; x < image.Width; x++)
                {
                    uint rgba = image.GetPixel(x, y);
                    int r = (int)(rgba >> 24), g = (int)(rgba >> 16 & 0xFF), b = (int)(rgba >> 8 & 0xFF);
                    bool middle = Math.Abs(x - image.Width / 2) < 120 && Math.Abs(y - image.Height / 2) < 120;
                    // The field's flames: strong red or orange, which neither grass nor the robe has.
                    if (middle && r > 170 && r > g + 60 && r > b + 90)
                    {
                        fire++;
                    }
                }
            }
            Assert.True(fire > 200, $"no burning ground around the mage ({fire} flame pixels)");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}

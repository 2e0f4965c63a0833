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
        cast (Mage)Heal
        cast (Mage)FlameCircle
        idle
        spawned FireField
        screenshot {shot}
        quit
        """;

    [SkippableFact]
    public void A_mage_casts_a_heal_and_a_flame_circle_and_their_effects_show_around_it()
    {
        DisplayStatus display = DisplayCheck.Current;
        Skip.IfNot(display.CanOpenWindow, display.Reason);
        RgbaImage image = ScriptedHost.RunForScreenshot("skills", GameProcess.NewCharacterSteps("Ember", classNext: 2) + Script, out string output);
        Assert.Contains("used (Mage)Heal", output);
        Assert.Contains("used (Mage)FlameCircle", output);
        Assert.DoesNotMatch(new Regex("skill effect template .* (does not exist|has no)"), output);

        // The field's flames around the mage: strong red or orange, which neither grass nor the robe has.
        int fire = ScriptedHost.Count(image, (image.Width / 2) - 119, (image.Width / 2) + 120, (image.Height / 2) - 119, (image.Height / 2) + 120,
            static (r, g, b) => r > 170 && r > g + 60 && r > b + 90);
        Assert.True(fire > 200, $"no burning ground around the mage ({fire} flame pixels)");
    }
}

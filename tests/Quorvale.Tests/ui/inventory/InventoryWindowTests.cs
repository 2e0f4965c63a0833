using System.Text.RegularExpressions;
using Quorvale.Platform.Imaging;
using Quorvale.Platform.Rendering;
using Quorvale.Tests.App;

namespace Quorvale.Tests.UI.Inventory;

/// <summary>
/// The item windows in a real window: a new Warrior opens the inventory, equipment and character
/// windows with their keys (I, E, T), drags the starter sword onto the equipment window's sword
/// place and sees the character window's strength rise, drags a mana potion onto the item bar and
/// drinks it with the bar's key.
/// </summary>
public sealed class InventoryWindowTests
{
    private const string Script = """
        waitfor SignIn
        click SignIn
        waitfor CreationPanel 30
        click NameInput
        type Conan
        wait 0.2
        click CreateButton
        waitfor Itembar 30
        wait 1
        hold I 0.2
        waitfor InventoryWindow
        hold E 0.2
        waitfor EquipmentWindow
        hold T 0.2
        waitfor CharacterWindow
        wait 0.5
        text StrengthTotal
        drag InventoryWindow/2 EquipmentWindow/0
        wait 1
        text StrengthTotal
        drag InventoryWindow/1 Itembar/0
        wait 0.5
        text Itembar/0/Amount
        hold Z 0.2
        wait 1
        text Itembar/0/Amount
        screenshot {shot}
        wait 0.5
        quit
        """;

    [SkippableFact]
    public void A_warrior_wears_the_sword_by_dragging_it_and_drinks_from_the_item_bar_by_its_key()
    {
        DisplayStatus display = DisplayCheck.Current;
        Skip.IfNot(display.CanOpenWindow, display.Reason);
        string dir = Path.Combine(Path.GetTempPath(), "quorvale-items-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string shot = Environment.GetEnvironmentVariable("QUORVALE_KEEP_SHOT") ?? Path.Combine(dir, "items.png");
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
            Assert.Contains("entered the world as Conan", output);

            MatchCollection strength = Regex.Matches(output, @"script text StrengthTotal = (\d+)");
            Assert.True(strength.Count == 2, output);
            int before = int.Parse(strength[0].Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            int after = int.Parse(strength[1].Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(after > before, $"strength {before} -> {after}\n{output}");

            MatchCollection potions = Regex.Matches(output, @"script text Itembar/0/Amount = (\d*)");
            Assert.True(potions.Count == 2, output);
            Assert.Equal("3", potions[0].Groups[1].Value);
            Assert.Equal("2", potions[1].Groups[1].Value);

            Assert.True(File.Exists(shot), "no screenshot was written: " + output);
            RgbaImage image = ImageDecoder.Decode(File.ReadAllBytes(shot));
            Assert.True(image.Width > 0);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}

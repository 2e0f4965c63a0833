using System.Text.RegularExpressions;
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
        hold I 0.2
        waitfor InventoryWindow
        hold E 0.2
        waitfor EquipmentWindow
        hold T 0.2
        waitfor CharacterWindow
        # The window writes its numbers over the labels' 0 on its first frame; a warrior's strength is never 0.
        changed StrengthTotal 0
        text StrengthTotal
        drag InventoryWindow/2 EquipmentWindow/0
        changed StrengthTotal
        text StrengthTotal
        drag InventoryWindow/1 Itembar/0
        shows Itembar/0/Amount 3
        text Itembar/0/Amount
        hold Z 0.2
        shows Itembar/0/Amount 2
        text Itembar/0/Amount
        screenshot {shots}/items.png
        quit
        """;

    [SkippableFact]
    public void A_warrior_wears_the_sword_by_dragging_it_and_drinks_from_the_item_bar_by_its_key()
    {
        DisplayStatus display = DisplayCheck.Current;
        Skip.IfNot(display.CanOpenWindow, display.Reason);
        ScriptedHost.Run("items", GameProcess.NewCharacterSteps("Conan") + Script, 90, (output, shots) =>
        {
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

            Assert.True(ScriptedHost.Picture(shots, "items.png", output).Width > 0);
        });
    }
}

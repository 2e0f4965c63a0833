using Quorvale.Platform.Rendering;
using Quorvale.Tests.App;

namespace Quorvale.Tests.UI.Loot;

/// <summary>
/// Items on the ground and the loot windows in a real window: a new Warrior throws its potions and
/// its sword down through the item popup, holds Left Alt and sees their names over them, opens a
/// treasure box through its popup and watches the reveal end on what it held, then kills a slime
/// and its loot window opens.
/// </summary>
public sealed class LootWindowTests
{
    private const string Script = """
        hold I 0.2
        waitfor InventoryWindow
        click InventoryWindow/0
        click ItemDrop
        # Each drop the server makes brings its name label (hidden until Left Alt) into the window.
        count ItemNames/ItemName 1
        click InventoryWindow/2
        click ItemDrop
        count ItemNames/ItemName 2
        hold I 0.2
        down LeftAlt
        count ItemNames/ItemName/Label 2
        text ItemNames/ItemName/Label
        screenshot {shots}/drops.png
        up LeftAlt
        count ItemNames/ItemName/Label 0
        give 2 Small Treasure Box
        hold I 0.2
        waitfor InventoryWindow
        shows InventoryWindow/0/Amount 2
        text InventoryWindow/0/Amount
        click InventoryWindow/0
        waitfor LootBoxOpen
        screenshot {shots}/popup.png
        click LootBoxOpen
        # The box shakes for two to five seconds and the light bursts for one; the close button below shows at the end
        # (the title bar's close button is there all along).
        waitfor LootBoxWindow/Content/Close
        text LootBoxWindow/Close
        screenshot {shots}/box.png
        click LootBoxWindow/Close
        count LootBoxWindow 0
        hold I 0.2
        warp 12.5 49.5
        kill 40
        text LootWindow
        screenshot {shots}/loot.png
        quit
        """;

    [SkippableFact]
    public void Thrown_items_show_their_names_a_treasure_box_reveals_its_item_and_a_dead_slime_its_loot()
    {
        DisplayStatus display = DisplayCheck.Current;
        Skip.IfNot(display.CanOpenWindow, display.Reason);
        ScriptedHost.Run("loot", GameProcess.NewCharacterSteps("Looter") + Script, 100, (output, shots) =>
        {
            // A shown label: the five potions' reads the amount after the name, the sword's the name alone.
            Assert.Matches(@"script text ItemNames/ItemName/Label = (Minor Health Potion x5|Bronze Sword)\n", output.ReplaceLineEndings("\n"));
            Assert.Contains("script text InventoryWindow/0/Amount = 2", output); // the boxes took the potions' emptied slot
            Assert.Contains("script text LootBoxWindow/Close = Close", output); // the reveal ran to its end
            Assert.Contains("script text LootWindow = Loot", output);
            foreach (string shot in new[] { "drops.png", "popup.png", "box.png", "loot.png" })
            {
                Assert.True(ScriptedHost.Picture(shots, shot, output).Width > 0);
            }
        });
    }
}

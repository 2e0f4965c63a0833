using Quorvale.Platform.Imaging;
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
        wait 0.3
        click ItemDrop
        wait 1
        click InventoryWindow/2
        wait 0.3
        click ItemDrop
        wait 1
        hold I 0.2
        down LeftAlt
        wait 0.5
        text ItemNames/ItemName/Label
        screenshot {dir}/drops.png
        up LeftAlt
        wait 0.3
        give 2 Small Treasure Box
        hold I 0.2
        waitfor InventoryWindow
        text InventoryWindow/0/Amount
        click InventoryWindow/0
        wait 0.3
        screenshot {dir}/popup.png
        click LootBoxOpen
        wait 6.5
        text LootBoxWindow/Close
        screenshot {dir}/box.png
        click LootBoxWindow/Close
        wait 0.3
        hold I 0.2
        warp 12.5 49.5
        wait 1
        kill 40
        wait 0.5
        text LootWindow
        screenshot {dir}/loot.png
        wait 0.5
        quit
        """;

    [SkippableFact]
    public void Thrown_items_show_their_names_a_treasure_box_reveals_its_item_and_a_dead_slime_its_loot()
    {
        DisplayStatus display = DisplayCheck.Current;
        Skip.IfNot(display.CanOpenWindow, display.Reason);
        string dir = Path.Combine(Path.GetTempPath(), "quorvale-loot-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string shots = Environment.GetEnvironmentVariable("QUORVALE_KEEP_SHOTS") ?? dir;
        try
        {
            string output = GameProcess.RunScripted(dir, GameProcess.NewCharacterSteps("Looter") + Script.Replace("{dir}", shots, StringComparison.Ordinal), 100);
            // A shown label: the five potions' reads the amount after the name, the sword's the name alone.
            Assert.Matches(@"script text ItemNames/ItemName/Label = (Minor Health Potion x5|Bronze Sword)\n", output.ReplaceLineEndings("\n"));
            Assert.Contains("script text InventoryWindow/0/Amount = 2", output); // the boxes took the potions' emptied slot
            Assert.Contains("script text LootBoxWindow/Close = Close", output); // the reveal ran to its end
            Assert.Contains("script text LootWindow = Loot", output);
            foreach (string shot in new[] { "drops.png", "popup.png", "box.png", "loot.png" })
            {
                string path = Path.Combine(shots, shot);
                Assert.True(File.Exists(path), "no screenshot " + shot + ": " + output);
                Assert.True(ImageDecoder.Decode(File.ReadAllBytes(path)).Width > 0);
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}

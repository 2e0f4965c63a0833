using System.Globalization;
using System.Numerics;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Imaging;
using Quorvale.Platform.Maps;
using Quorvale.Platform.Rendering;
using Quorvale.Tests.App;

namespace Quorvale.Tests.UI.Npcs;

/// <summary>
/// The bank in a real window: a new Warrior stands by the town's banker, presses the interact
/// button, the bank window opens with its bag beside it, and a click on the bag's potions puts them in the bank.
/// </summary>
public sealed class BankWindowTests
{
    private const string Script = """
        warp {x} {y}
        wait 1
        click InteractButton
        waitfor BankWindow 5
        wait 0.5
        text BankInventoryWindow/0/Amount
        click BankInventoryWindow/0
        wait 1
        text BankWindow/0/Amount
        screenshot {shot}
        wait 0.5
        quit
        """;

    [SkippableFact]
    public void The_interact_button_at_the_banker_opens_the_bank_and_a_bag_click_banks_the_potions()
    {
        DisplayStatus display = DisplayCheck.Current;
        Skip.IfNot(display.CanOpenWindow, display.Reason);
        string dir = Path.Combine(Path.GetTempPath(), "quorvale-bank-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string shot = Environment.GetEnvironmentVariable("QUORVALE_KEEP_SHOT") ?? Path.Combine(dir, "bank.png");
        TileMap map = TileMapReader.Load(ContentFolder.Locate().PathOf(Path.Combine("maps", "world.tmj")));
        Vector2 at = map.GetObject("npc", "Banker").Position + new Vector2(-0.9f, 0);
        try
        {
            string output = GameProcess.RunScripted(dir, GameProcess.NewCharacterSteps("Brand") + Script
                .Replace("{x}", at.X.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
                .Replace("{y}", at.Y.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
                .Replace("{shot}", shot, StringComparison.Ordinal), 90);
            Assert.Contains("entered the world as Brand", output);
            // The bag's first slot holds the five starting health potions; after the click the bank does.
            Assert.Contains("script text BankInventoryWindow/0/Amount = 5", output);
            Assert.Contains("script text BankWindow/0/Amount = 5", output);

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

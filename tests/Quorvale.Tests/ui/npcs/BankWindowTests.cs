using System.Globalization;
using System.Numerics;
using Quorvale.Platform.Engine;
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
    // The interact button shows once the banker is in reach, so the click waits for the warp to count.
    private const string Script = """
        warp {x} {y}
        click InteractButton
        waitfor BankWindow
        shows BankInventoryWindow/0/Amount 5
        text BankInventoryWindow/0/Amount
        click BankInventoryWindow/0
        shows BankWindow/0/Amount 5
        text BankWindow/0/Amount
        screenshot {shots}/bank.png
        quit
        """;

    [SkippableFact]
    public void The_interact_button_at_the_banker_opens_the_bank_and_a_bag_click_banks_the_potions()
    {
        DisplayStatus display = DisplayCheck.Current;
        Skip.IfNot(display.CanOpenWindow, display.Reason);
        TileMap map = TileMapReader.Load(ContentFolder.Locate().PathOf(Path.Combine("maps", "world.tmj")));
        Vector2 at = map.GetObject("npc", "Banker").Position + new Vector2(-0.9f, 0);
        string script = GameProcess.NewCharacterSteps("Brand") + Script
            .Replace("{x}", at.X.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("{y}", at.Y.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        ScriptedHost.Run("bank", script, 90, (output, shots) =>
        {
            Assert.Contains("entered the world as Brand", output);
            // The bag's first slot holds the five starting health potions; after the click the bank does.
            Assert.Contains("script text BankInventoryWindow/0/Amount = 5", output);
            Assert.Contains("script text BankWindow/0/Amount = 5", output);
            Assert.True(ScriptedHost.Picture(shots, "bank.png", output).Width > 0);
        });
    }
}

using Quorvale.Platform.Imaging;
using Quorvale.Platform.Rendering;
using Quorvale.Tests.App;

namespace Quorvale.Tests.UI.Pets;

/// <summary>
/// The companions in a real window: a new character opens the pet window from the heads-up Pet
/// button, summons its fox cub there (the status panel shows it), then rides its horse from the
/// bag's item popup.
/// </summary>
public sealed class PetWindowScreenTests
{
    private const string Script = """
        click ShortcutPet
        waitfor PetWindow 5
        wait 0.5
        text PetLevel
        click PetInvokeFirst
        waitfor PetStatus 5
        wait 1.5
        text PetStatusLevel
        screenshot {dir}/pets.png
        click ShortcutPet
        wait 0.5
        hold D 0.5
        wait 1
        screenshot {dir}/pet-world.png
        hold I 0.2
        waitfor InventoryWindow
        click InventoryWindow/9
        wait 0.3
        click ItemUse
        wait 1.5
        hold I 0.2
        wait 0.5
        screenshot {dir}/ride.png
        wait 0.3
        quit
        """;

    [SkippableFact]
    public void The_pet_window_summons_the_cub_and_the_horse_is_ridden()
    {
        DisplayStatus display = DisplayCheck.Current;
        Skip.IfNot(display.CanOpenWindow, display.Reason);
        string dir = Environment.GetEnvironmentVariable("QUORVALE_KEEP_SHOTS") ?? Path.Combine(Path.GetTempPath(), "quorvale-pets-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string output = GameProcess.RunScripted(dir, GameProcess.NewCharacterSteps("Tamer") + Script.Replace("{dir}", dir, StringComparison.Ordinal), 90);
            Assert.Contains("entered the world as Tamer", output);
            Assert.Contains("script text PetLevel = lvl 1", output);
            Assert.Contains("script text PetStatusLevel = Lv.1", output);
            foreach (string shot in new[] { "pets.png", "pet-world.png", "ride.png" })
            {
                string path = Path.Combine(dir, shot);
                Assert.True(File.Exists(path), "no screenshot " + shot + ": " + output);
                Assert.True(ImageDecoder.Decode(File.ReadAllBytes(path)).Width > 0);
            }
        }
        finally
        {
            if (Environment.GetEnvironmentVariable("QUORVALE_KEEP_SHOTS") == null)
            {
                Directory.Delete(dir, true);
            }
        }
    }
}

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
        waitfor PetWindow
        shows PetLevel lvl 1
        text PetLevel
        click PetInvokeFirst
        waitfor PetStatus
        shows PetStatusLevel Lv.1
        text PetStatusLevel
        spawned Fox Cub
        screenshot {shots}/pets.png
        click ShortcutPet
        count PetWindow 0
        # Half a second's walk and a second for the cub to follow: the picture shows it at its owner's heels.
        hold D 0.5
        wait 1
        screenshot {shots}/pet-world.png
        hold I 0.2
        waitfor InventoryWindow
        click InventoryWindow/9
        click ItemUse
        spawned Brown Horse
        hold I 0.2
        count InventoryWindow 0
        screenshot {shots}/ride.png
        quit
        """;

    [SkippableFact]
    public void The_pet_window_summons_the_cub_and_the_horse_is_ridden()
    {
        DisplayStatus display = DisplayCheck.Current;
        Skip.IfNot(display.CanOpenWindow, display.Reason);
        ScriptedHost.Run("pets", GameProcess.NewCharacterSteps("Tamer") + Script, 90, (output, shots) =>
        {
            Assert.Contains("entered the world as Tamer", output);
            Assert.Contains("script text PetLevel = lvl 1", output);
            Assert.Contains("script text PetStatusLevel = Lv.1", output);
            foreach (string shot in new[] { "pets.png", "pet-world.png", "ride.png" })
            {
                Assert.True(ScriptedHost.Picture(shots, shot, output).Width > 0);
            }
        });
    }
}

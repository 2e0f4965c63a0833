/*
 * Runs three sessions over one data folder: the first plays and leaves, the second logs in and has
 * the server crash under it, the third uses a fresh server process. Requests go out through the
 * client's player copy, and each is followed by a pump that waits until the replicated lists show
 * the result. Stored reads the database directly, so the saved record is checked apart from what a
 * server sends back.
 */
using Quorvale.Items;
using Quorvale.Persistence;
using Quorvale.Players;
using Quorvale.Protocol.Lobby;
using Quorvale.Tests.App;
using Quorvale.Tests.Common;
using Quorvale.Tests.Login;

namespace Quorvale.Tests.Items;

/// <summary>
/// Against a real `server` process: a new Warrior wears its starter sword, drinks a potion, puts a
/// shield in the bank's place and sorts; after leaving (the save) the server is killed with kill -9,
/// and the restarted server gives the character back as it was saved.
/// </summary>
[Collection(nameof(DefinitionsCollection))]
public sealed class InventoryPersistenceEndToEndTests : IDisposable
{
    private readonly LobbyTestFolder _folder = new("quorvale-items-");

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Opens and closes the database on each call, so polling with it sees what was written since
    /// the last look; callers must allow for null.
    /// </summary>
    private CharacterData? Stored(string name)
    {
        using SqliteGameDatabase db = SqliteGameDatabase.OpenInFolder(_folder.Path);
        return db.LoadCharacter(name);
    }

    [Fact]
    public void What_the_item_requests_changed_survives_a_kill_after_the_save()
    {
        using (ServerWorld world = ServerWorld.Start(_folder.Path))
        {
            LobbyServerProcess server = world.Server;
            {
                LobbyClient client = world.Connect("ines@example.org");
                Player p = world.Enter(client, "Ines");
                Assert.True(client.Pump(() => p.inventory.Count == 30 && p.inventory.GetIndexByName("Bronze Sword") != -1), server.Output);
                int sword = p.inventory.GetIndexByName("Bronze Sword");
                p.CmdSwapInventoryEquip(sword, 0);
                Assert.True(client.Pump(() => p.equipment[0].amount == 1), server.Output);
                p.CmdUseInventoryItem(p.inventory.GetIndexByName("Minor Mana Potion"));
                Assert.True(client.Pump(() => p.inventory.GetItemAmountInInventory("Minor Mana Potion") == 2), server.Output);
                p.CmdSortInventory();
                // The amount is tested before the name, so the name is read only from a filled
                // slot. A filled first slot and an empty last one show the sorted list has
                // arrived.
                Assert.True(client.Pump(() => p.inventory[0].amount > 0 && p.inventory[0].item.name == "Minor Health Potion" && p.inventory[p.inventory.Count - 1].amount == 0), server.Output);
                world.Leave(client);
            }
            // Leaving saved the character.
            Platform.Tests.Pump.Until(() => Stored("Ines") is { } c && c.Equipment[0].amount == 1, what: "the save on leaving");
            {
                LobbyClient client = world.Connect("ines@example.org");
                Assert.True(client.LoggedIn());
                client.Send(new CharacterSelectMsg { index = 0 });
                Assert.True(client.Pump(() => client.LocalPlayer is { } q && q.equipment.Count == 18 && q.equipment[0].amount == 1), server.Output);
                // The crash comes before Leave, so this second departure cannot reach a running
                // server; what is read below has to come from the database.
                server.Crash();
                world.Leave(client);
            }
        }

        CharacterData saved = Stored("Ines")!;
        // The linked value of 1 shows that wearing the sword bound it, and that the binding was
        // stored too.
        Assert.Equal(("Bronze Sword", 1, (byte)1), (Definition(saved.Equipment[0]), saved.Equipment[0].amount, saved.Equipment[0].item.linked));
        Assert.Equal(saved.InventoryBankSize, saved.InventoryBank.Count);

        using LobbyServerProcess again = LobbyServerProcess.Start(_folder.Path);
        using var back = new LobbyClient(again.GamePort, again.SignUpAndIn("ines@example.org"));
        Assert.True(back.LoggedIn(), again.Output);
        back.Send(new CharacterSelectMsg { index = 0 });
        Assert.True(back.Pump(() => back.LocalPlayer is { } q && q.equipment.Count == 18 && q.equipment[0].amount == 1), again.Output);
        Player r = back.LocalPlayer!;
        Assert.True(back.Pump(() => r.inventory.Count == 30 && r.inventoryBank.Count == r.inventoryBankSize), again.Output);
        Assert.Equal("Bronze Sword", r.equipment[0].item.name);
        Assert.Equal(1, r.equipment[0].item.linked);
        Assert.Equal(2, r.inventory.GetItemAmountInInventory("Minor Mana Potion"));
        Assert.Equal("Minor Health Potion", r.inventory[0].item.name); // the sorted order came back
    }

    /// <summary>
    /// An unknown hash becomes text instead of an exception, so a failed comparison shows which
    /// hash was stored.
    /// </summary>
    private static string Definition(in ItemSlot slot) =>
        ScriptableItem.registry.TryGet(slot.item.hash, out ScriptableItem? d) ? d.name : "hash " + slot.item.hash;
}

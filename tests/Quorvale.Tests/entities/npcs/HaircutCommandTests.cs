/*
 * Runs the haircut command on a player in a test world and compares the worn body, beard and hair
 * and the ticket count before and after. The constructor gives the player the first look of each
 * category and two tickets in inventory slot 2. Send passes three catalogue indexes to the
 * command's handler, and Slot and Worn read the result back. A request works as a whole or not at
 * all: one bad index leaves the other two looks and the tickets untouched.
 */
using Quorvale.Entities;
using Quorvale.Items;
using Quorvale.Login;
using Quorvale.Players;
using Quorvale.Tests.Common;
using Quorvale.Tests.Players;

namespace Quorvale.Tests.Entities.Npcs;

/// <summary>The server's side of the haircut, run as its call handler runs it.</summary>
[Collection(nameof(DefinitionsCollection))]
public sealed class HaircutCommandTests : IDisposable
{
    private static readonly ScriptableItem s_ticket = new() { name = Player.HaircutTicketName, maxStack = 5 };
    /// <summary>
    /// The number in each name equals its index in the manager's catalogue, so a test can work out
    /// the expected name from the index it sent.
    /// </summary>
    private static readonly EquipmentItem[] s_looks =
    [
        new() { name = "Body 0", category = "Body" }, new() { name = "Body 1", category = "Body" },
        new() { name = "Beard 0", category = "Beard" }, new() { name = "Beard 1", category = "Beard" },
        new() { name = "Hair 0", category = "Hair" }, new() { name = "Hair 1", category = "Hair" },
    ];

    private readonly PlayerTestWorld _world;
    private readonly Player _p;

    public HaircutCommandTests()
    {
        _world = new PlayerTestWorld([s_ticket, .. s_looks], []);
        // "Beard 9" has no item behind it. Index 2 is therefore inside the beard catalogue but
        // leads to nothing, while index 2 for the body is past the end.
        NetworkManagerKel manager = _world.Scene.CreateObject("NetworkManager").AddComponent<NetworkManagerKel>();
        (manager.playerBody, manager.playerBeard, manager.playerHair) = (["Body 0", "Body 1"], ["Beard 0", "Beard 1", "Beard 9"], ["Hair 0", "Hair 1"]);
        _p = _world.SpawnPlayer("Styled");
        for (int i = 0; i < 4; i++)
        {
            _p.inventory.Add(new ItemSlot());
        }
        // Equipment slots run parallel to equipmentInfo, so each entry gets a slot, empty where no
        // look fits. Skipping one would shift the later slots away from their category.
        for (int i = 0; i < _p.equipmentInfo.Length; i++)
        {
            string category = _p.equipmentInfo[i].requiredCategory;
            EquipmentItem? look = Array.Find(s_looks, l => l.category == category);
            _p.equipment.Add(look != null ? new ItemSlot(new Item(look), 1) : new ItemSlot());
        }
        _p.inventory[2] = new ItemSlot(new Item(s_ticket), 2);
    }

    public void Dispose() => _world.Dispose();

    private void Send(int body, int beard, int hair) =>
        CommandBodies.Run(_p, "void Player::CmdUpdateHairDress(int,int,int)", w =>
        {
            // The handler reads the arguments in the order of its signature, so the writes must
            // stay body, beard, hair.
            w.WriteInt(body);
            w.WriteInt(beard);
            w.WriteInt(hair);
        });

    private ItemSlot Slot(string category) => _p.equipment[Array.FindIndex(_p.equipmentInfo, e => e.requiredCategory == category)];

    /// <summary>
    /// An empty slot reads as an empty string, so its item is not touched.
    /// </summary>
    private string Worn(string category) => Slot(category).amount > 0 ? Slot(category).item.name : "";

    public enum Setup
    {
        Ready,
        NoTicket,
        Dead,
        Casting,
        NoHairWorn,
    }

    // setup, body, beard, hair sent; whether the style changed (and one ticket went)
    [Theory]
    [InlineData(Setup.Ready, 1, 1, 1, true)]
    [InlineData(Setup.Ready, 0, 0, 0, true)]
    [InlineData(Setup.Ready, 2, 0, 0, false)] // past the body catalogue
    [InlineData(Setup.Ready, 1, -1, 1, false)]
    [InlineData(Setup.Ready, 1, 1, int.MaxValue, false)]
    [InlineData(Setup.Ready, 1, 2, 1, false)] // a catalogue entry that names no item
    [InlineData(Setup.NoTicket, 1, 1, 1, false)]
    [InlineData(Setup.Dead, 1, 1, 1, false)]
    [InlineData(Setup.Casting, 1, 1, 1, false)]
    [InlineData(Setup.NoHairWorn, 1, 1, 1, false)] // an empty appearance slot: nothing is made out of nothing
    public void A_new_style_costs_one_ticket_and_anything_amiss_changes_nothing(Setup setup, int body, int beard, int hair, bool changes)
    {
        switch (setup)
        {
            case Setup.NoTicket:
                _p.inventory[2] = new ItemSlot();
                break;
            case Setup.Dead:
                _p.health = 0;
                break;
            case Setup.Casting:
                // SetState is not public and is found by name through reflection, so renaming it
                // breaks this case at run time, not at compile time.
                typeof(Entity).GetMethod("SetState", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.Invoke(_p, [Entity.CASTING]);
                break;
            case Setup.NoHairWorn:
                _p.equipment[Array.FindIndex(_p.equipmentInfo, e => e.requiredCategory == "Hair")] = new ItemSlot();
                break;
        }
        // Both values are read after the setup, so the case without a ticket expects 0 to stay 0
        // and the case without hair expects the slot to stay empty.
        int tickets = _p.inventory[2].amount;
        string hairBefore = Worn("Hair");

        Send(body, beard, hair);

        if (changes)
        {
            Assert.Equal(($"Body {body}", $"Beard {beard}", $"Hair {hair}"), (Worn("Body"), Worn("Beard"), Worn("Hair")));
            // The price is due even when the style sent is the one already worn, as the row 0, 0,
            // 0 shows.
            Assert.Equal(tickets - 1, _p.inventory[2].amount);
        }
        else
        {
            Assert.Equal(("Body 0", "Beard 0", hairBefore), (Worn("Body"), Worn("Beard"), Worn("Hair")));
            Assert.Equal(tickets, _p.inventory[2].amount);
        }
    }

    [Fact]
    public void The_last_ticket_buys_one_haircut_and_no_more()
    {
        // The first call uses up the only ticket. The second asks for 0, 1, 1 and is refused, so
        // the looks stay at 1, 0, 0 and the amount stops at 0.
        _p.inventory[2] = new ItemSlot(new Item(s_ticket), 1);
        Send(1, 0, 0);
        Send(0, 1, 1);
        Assert.Equal(("Body 1", "Beard 0", "Hair 0"), (Worn("Body"), Worn("Beard"), Worn("Hair")));
        Assert.Equal(0, _p.inventory[2].amount);
    }
}

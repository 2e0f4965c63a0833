/*
 * Sends companion requests from the owner's client copy and checks what the server's player ends
 * up with. The constructor builds an InventoryWorld with five extra items and the mount, pet and
 * npc templates. A test writes slots straight into the server's lists, passes a command to
 * _w.Send, then reads back the slots, the gold, the active pet or the popups. xUnit constructs the
 * class anew for each test, so the world is fresh, while the static item definitions are shared
 * and must not be left changed.
 */
using System.Numerics;
using System.Text.Json;
using Quorvale.Entities.Npcs;
using Quorvale.Entities.Summons;
using Quorvale.Items;
using Quorvale.Items.Summons;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Networking;
using Quorvale.Players;
using Quorvale.Tests.Common;
using Quorvale.Tests.Items;

namespace Quorvale.Tests.Entities.Summons;

/// <summary>
/// The companion requests over the real road (the owner's client copy sends, the server decides,
/// the owner sees): pet use from the right list only, renaming, recolouring pets and mounts,
/// revival at a non-player character, the pet's own switches for its owner only.
/// </summary>
[Collection(nameof(DefinitionsCollection))]
public sealed class CompanionCommandTests : IDisposable
{
    /// <summary>
    /// summonTemplate has to match a template name added in the constructor. No revive price is set
    /// here, yet the revival test relies on the resulting price being 10.
    /// </summary>
    private static readonly MountItem s_pony = new() { name = "Pony", maxStack = 1, destroyable = true, summonTemplate = "CmdMount" };
    /// <summary>
    /// The price of 30 drives the numbers in the revival tests: 45 gold leaves 15, 29 is refused,
    /// and 30 leaves 0.
    /// </summary>
    private static readonly PetItem s_cub = new() { name = "Cub", maxStack = 1, destroyable = true, summonTemplate = "CmdPet", revivePrice = 30 };
    /// <summary>
    /// This item and the two brushes take their names from Player's constants, so a test holds them
    /// under the names Player itself uses.
    /// </summary>
    private static readonly ScriptableItem s_rename = new() { name = Player.PetRenameItemName, maxStack = 5, destroyable = true };
    private static readonly ScriptableItem s_petBrush = new() { name = Player.PetBrushItemName, maxStack = 5, destroyable = true };
    private static readonly ScriptableItem s_mountBrush = new() { name = Player.MountBrushItemName, maxStack = 5, destroyable = true };

    private readonly InventoryWorld _w;

    public CompanionCommandTests()
    {
        _w = new InventoryWorld(extraItems: [s_pony, s_cub, s_rename, s_petBrush, s_mountBrush]);
        // 100 by 100 cells of 0.5 starting at (-25, -25) cover -25 to 25 on both axes, and the
        // predicate makes every cell walkable.
        _w.ServerScene.AddSystem(new Quorvale.Platform.Navigation.NavSystem(new Quorvale.Platform.Navigation.NavWorld(
            new Quorvale.Platform.Navigation.NavGrid(100, 100, 0.5f, new Vector2(-25, -25), static (_, _) => true))));
        // The two templates differ only in name and component kind. With no bonus per level, both
        // have a maximum health of 60 at any level.
        foreach ((string name, string kind) in new[] { ("CmdMount", nameof(Mount)), ("CmdPet", nameof(Pet)) })
        {
            _w.Templates.Add(new ObjectTemplate
            {
                Name = name,
                Components =
                [
                    new() { Type = nameof(NetworkIdentity) },
                    new() { Type = "CircleCollider2D" },
                    new() { Type = kind, Values = new() { ["_healthMax"] = JsonSerializer.SerializeToElement(new { baseValue = 60, bonusPerLevel = 0 }) } },
                ],
            });
        }
        // The template gives the character no health, so a test sets npc.health to its maximum
        // after spawning it.
        _w.Templates.Add(new ObjectTemplate
        {
            Name = "CmdNpc",
            Components = [new() { Type = nameof(NetworkIdentity) }, new() { Type = "CircleCollider2D" }, new() { Type = nameof(Npc) }],
        });
        // No fight just now, so the pet and mount items may be used.
        _w.Player.lastCombatTime = -100;
        _w.Player.skillExperienceIndex = -1;
    }

    public void Dispose()
    {
        _w.Dispose();
    }

    /// <summary>
    /// The server's player, on which tests prepare and check state. The lower-case p inside the
    /// _w.Send lambdas is the copy that sends the request.
    /// </summary>
    private Player P => _w.Player;

    /// <summary>
    /// Evaluated again at each read and covering every popup collected so far, so an expected list
    /// must hold the earlier popups of the same test too.
    /// </summary>
    private IEnumerable<string> Texts => _w.Popups.Select(p => p.Text);

    /// <summary>
    /// Writes the record directly, without any command's checks. Health 50 is below the maximum of
    /// 60 but alive; amount 0 leaves the old record in an emptied slot.
    /// </summary>
    private void PutPet(int index, string name = "Rex", int health = 50, int amount = 1) =>
        P.inventoryPet[index] = new ItemSlot(new Item(s_cub) { summonedName = name, summonedHealth = health, summonedLevel = 1 }, amount);

    private void Hold(ScriptableItem item, int index, int amount = 1) => P.inventory[index] = new ItemSlot(new Item(item), amount);

    /// <summary>
    /// Tries both wrong routes first, a pet item through the inventory command and a potion through
    /// the pet command, and then the right one, so the final summon shows that the pet item itself
    /// was usable.
    /// </summary>
    [Fact]
    public void A_pet_item_is_used_from_the_pet_inventory_and_a_kind_from_the_wrong_list_is_refused()
    {
        // The pet item at index 2 of the inventory, an unrelated record at index 2 of the pet inventory.
        P.inventory[2] = new ItemSlot(new Item(s_cub) { summonedName = "Stray", summonedHealth = 50, summonedLevel = 1 }, 1);
        _w.Send(p => p.CmdUseInventoryItem(2));
        Assert.Null(P.activePet);
        // A potion kept in the pet inventory is not drunk from there (it would use up the inventory's slot 0).
        P.inventory[0] = new ItemSlot(new Item(InventoryWorld.Potion), 3);
        P.inventoryPet[0] = new ItemSlot(new Item(InventoryWorld.Potion), 2);
        _w.Send(p => p.CmdUseInventoryPetItem(0));
        Assert.Equal((3, 2), (P.inventory[0].amount, P.inventoryPet[0].amount));

        PutPet(1);
        _w.Send(p => p.CmdUseInventoryPetItem(1));
        Pet pet = Assert.IsType<Pet>(P.activePet);
        Assert.Equal("Rex", pet.name);
        // The record keeps the network id of the pet that is out, which ties the slot to the
        // living object.
        Assert.Equal(pet.NetId, P.inventoryPet[1].item.summoned);
        // The owner's client sees its pet.
        Assert.NotNull(_w.Client.Find(pet.NetId));
    }

    [Fact]
    public void An_emptied_pet_slot_never_summons_its_old_record()
    {
        // The record still says Rex with 50 health and would do for a summon, so only the amount
        // of 0 can be the reason for the refusal.
        PutPet(3, amount: 0);
        _w.Send(p => p.CmdUseInventoryPetItem(3));
        Assert.Null(P.activePet);
    }

    [Fact]
    public void A_dead_pet_is_summoned_only_after_its_revival_at_a_character_that_revives_for_its_price_from_either_inventory()
    {
        PutPet(0, health: 0);
        P.inventory[4] = new ItemSlot(new Item(s_pony) { summonedHealth = 0 }, 1);
        _w.Send(p => p.CmdUseInventoryPetItem(0));
        Assert.Null(P.activePet);

        GameObject obj = _w.Templates.Instantiate(_w.ServerScene, "CmdNpc", new Vector3(0.5f, 0, 0));
        Npc npc = obj.GetComponent<Npc>()!;
        _w.Server.Spawn(obj);
        npc.health = npc.healthMax;
        P.gold = 45;
        // Without the character as target nothing happens.
        _w.Send(p => p.CmdNpcReviveSummonablePet(0));
        Assert.Equal(0, P.inventoryPet[0].item.summonedHealth);
        P.target = npc;
        _w.Step(2);
        _w.Send(p => p.CmdNpcReviveSummonablePet(0));
        // Revival fills the record to the template's maximum and takes the item's price: 45 - 30 =
        // 15.
        Assert.Equal((SummonTemplates.HealthMax("CmdPet"), 15L), (P.inventoryPet[0].item.summonedHealth, P.gold));
        // The mount in the inventory costs its own price (10), and a living record is not revived again.
        _w.Send(p => p.CmdNpcReviveSummonable(4));
        Assert.Equal((SummonTemplates.HealthMax("CmdMount"), 5L), (P.inventory[4].item.summonedHealth, P.gold));
        _w.Send(p => p.CmdNpcReviveSummonablePet(0));
        Assert.Equal(5L, P.gold);

        _w.Send(p => p.CmdUseInventoryPetItem(0));
        Assert.IsType<Pet>(P.activePet);
    }

    /// <summary>
    /// The obstacles are removed one at a time: first distance, then the character's offer, then
    /// gold. Each refusal therefore has a single cause, and the last request succeeds with nothing
    /// else changed.
    /// </summary>
    [Fact]
    public void Revival_needs_the_character_in_reach_and_offering_it_and_the_gold()
    {
        PutPet(0, health: 0);
        GameObject obj = _w.Templates.Instantiate(_w.ServerScene, "CmdNpc", new Vector3(9, 0, 0));
        Npc npc = obj.GetComponent<Npc>()!;
        _w.Server.Spawn(obj);
        npc.health = npc.healthMax;
        P.target = npc;
        P.gold = 100;
        _w.Send(p => p.CmdNpcReviveSummonablePet(0));
        Assert.Equal((0, 100L), (P.inventoryPet[0].item.summonedHealth, P.gold));
        // The template has no agent component, so the warp may do nothing; setting the transform
        // as well puts the character at 0.5 in either case.
        npc.agent?.Warp(new Vector2(0.5f, 0));
        npc.Transform.Position2D = new Vector2(0.5f, 0);
        npc.offersSummonableRevive = false;
        _w.Send(p => p.CmdNpcReviveSummonablePet(0));
        Assert.Equal(0, P.inventoryPet[0].item.summonedHealth);
        npc.offersSummonableRevive = true;
        // One gold short of the price of 30. The refusal must leave the 29 untouched, and the
        // exact price below is enough and leaves 0.
        P.gold = 29;
        _w.Send(p => p.CmdNpcReviveSummonablePet(0));
        Assert.Equal((0, 29L), (P.inventoryPet[0].item.summonedHealth, P.gold));
        P.gold = 30;
        _w.Send(p => p.CmdNpcReviveSummonablePet(0));
        Assert.Equal((SummonTemplates.HealthMax("CmdPet"), 0L), (P.inventoryPet[0].item.summonedHealth, P.gold));
    }

    // name sent, what the player holds → popup, stored name
    [Theory]
    [InlineData("", "", "invalid name", "")]
    [InlineData("Abcdefghijklmnopq", "", "invalid name", "")]
    [InlineData("Rex<b>", "", "invalid name", "")]
    [InlineData("Bad name", "", "invalid name", "")]
    [InlineData("Fido", "", "Fido is already taken", "")]
    [InlineData("Abcdefghijklmnop", "", null, "Abcdefghijklmnop")]
    [InlineData("Max_2", "", null, "Max_2")]
    [InlineData("Max", "Old", "You need a Pet rename", "Old")]
    [InlineData("Max", "Old+rename", null, "Max")]
    public void Renaming_follows_the_character_name_rule_and_needs_a_rename_for_a_named_pet(string sent, string held, string? popup, string stored)
    {
        // The held column packs two facts: the text before "+rename" is the pet's present name,
        // and the suffix means that rename items are held. "Old+rename" gives a pet called Old and
        // two renames. The length limit shows in the rows: 16 letters pass, 17 do not.
        PutPet(0, name: held.Replace("+rename", "", StringComparison.Ordinal));
        // This second pet is what makes "Fido" a taken name.
        PutPet(1, name: "Fido");
        if (held.EndsWith("+rename", StringComparison.Ordinal))
        {
            Hold(s_rename, 3, 2);
        }
        _w.Send(p => p.CmdRenamePet(0, sent));
        // A null popup in the row means that no popup at all may appear, hence the empty list.
        Assert.Equal(popup == null ? [] : [popup], Texts);
        Assert.Equal(stored, P.inventoryPet[0].item.summonedName);
        if (held.EndsWith("+rename", StringComparison.Ordinal))
        {
            // One of the two renames was used up.
            Assert.Equal(1, P.inventory[3].amount);
        }
    }

    [Fact]
    public void Renaming_to_its_own_name_is_taken_the_first_naming_is_free_but_uses_a_held_rename_and_a_pet_out_takes_the_name()
    {
        PutPet(0, name: "");
        _w.Send(p => p.CmdRenamePet(0, "Rex"));
        Assert.Equal("Rex", P.inventoryPet[0].item.summonedName);
        // The check for taken names does not leave out the slot being renamed, so repeating a
        // pet's own name is refused.
        _w.Send(p => p.CmdRenamePet(0, "Rex"));
        Assert.Equal(["Rex is already taken"], Texts);

        // The first naming above went through with no rename held. This one is spent by the change
        // from Rex to Rover, which takes the slot to 0.
        Hold(s_rename, 2, 1);
        _w.Send(p => p.CmdUseInventoryPetItem(0));
        Pet pet = Assert.IsType<Pet>(P.activePet);
        _w.Send(p => p.CmdRenamePet(0, "Rover"));
        // With the pet out, one request must change both the living pet and its record.
        Assert.Equal(("Rover", "Rover", 0), (pet.name, P.inventoryPet[0].item.summonedName, P.inventory[2].amount));
        // Its write-back still finds its slot under the new name.
        Assert.Equal(0, pet.GetOwnerItemPetIndex());
    }

    /// <summary>
    /// Two of each tool are held, so a missing tool cannot be the reason for a refusal, and the
    /// unchanged counts show that none was spent. Index 0 is a potion with a name, 1 an emptied pet
    /// slot, 5 a slot the test never fills, and -1 and 99 try indexes that belong to no pet.
    /// Refusals of this sort raise no popup.
    /// </summary>
    [Fact]
    public void Rename_and_recolour_need_an_occupied_slot_holding_a_pet_item()
    {
        Hold(s_rename, 3, 2);
        Hold(s_petBrush, 4, 2);
        P.inventoryPet[0] = new ItemSlot(new Item(InventoryWorld.Potion) { summonedName = "Old" }, 2);
        PutPet(1, amount: 0);
        foreach (int index in new[] { 0, 1, 5, -1, 99 })
        {
            _w.Send(p => p.CmdRenamePet(index, "Neo"));
            _w.Send(p => p.CmdSwitchPetColor(index));
        }
        Assert.Equal(("Old", 0f), (P.inventoryPet[0].item.summonedName, P.inventoryPet[0].item.summonedCP));
        Assert.Equal("Rex", P.inventoryPet[1].item.summonedName);
        Assert.Equal((2, 2), (P.inventory[3].amount, P.inventory[4].amount));
        Assert.Empty(Texts);
    }

    [Fact]
    public void Recolouring_a_pet_costs_a_brush_sends_the_pet_out_away_and_keeps_the_colour_in_0_to_10()
    {
        PutPet(0);
        _w.Send(p => p.CmdSwitchPetColor(0));
        Assert.Equal(["You need Pet Brush"], Texts);
        // Five brushes for four recolourings leave one, which the last assertion counts.
        Hold(s_petBrush, 1, 5);
        _w.Send(p => p.CmdUseInventoryPetItem(0));
        Assert.NotNull(P.activePet);
        float before = P.inventoryPet[0].item.summonedCP;
        for (int i = 0; i < 4; i++)
        {
            _w.Send(p => p.CmdSwitchPetColor(0));
            float cp = P.inventoryPet[0].item.summonedCP;
            // The upper bound of 9.9999 keeps 10 itself out, so the colour has to wrap before
            // reaching it.
            Assert.InRange(cp, 0f, 9.9999f);
            // Each recolouring must visibly change the value, so it is compared with the one just
            // before and not with the first.
            Assert.NotEqual(before, cp);
            before = cp;
        }
        Assert.Null(P.activePet);
        Assert.Equal(1, P.inventory[1].amount);
    }

    [Fact]
    public void Recolouring_a_mount_costs_a_brush_dismounts_and_cycles_the_colour_index_within_0_to_9()
    {
        // On a mount item summonedLevel holds the colour index, not a level. Starting at 9 forces
        // the wrap past the end of the range.
        P.inventory[0] = new ItemSlot(new Item(s_pony) { summonedLevel = 9 }, 1);
        _w.Send(p => p.CmdSwitchMountColor(0));
        Assert.Equal(["You need Mount Brush"], Texts);
        Hold(s_mountBrush, 1, 3);
        _w.Send(p => p.CmdUseInventoryItem(0));
        Assert.True(P.IsMounted());
        _w.Send(p => p.CmdSwitchMountColor(0));
        Assert.False(P.IsMounted());
        // The server's scene draws 2, 3 or 4: from 9 that is 1, 2 or 3.
        Assert.InRange(P.inventory[0].item.summonedLevel, 1, 3);
        Assert.Equal(2, P.inventory[1].amount);
        // A slot that holds no mount item is never recoloured, whatever it holds.
        P.inventory[2] = new ItemSlot(new Item(InventoryWorld.Potion), 1);
        // An emptied slot whose old record is still a mount at colour 5; it must stay 5.
        P.inventory[3] = new ItemSlot(new Item(s_pony) { summonedLevel = 5 }, 0);
        foreach (int index in new[] { 2, 3, 7, -1, int.MaxValue })
        {
            _w.Send(p => p.CmdSwitchMountColor(index));
        }
        Assert.Equal((0, 5, 2), (P.inventory[2].item.summonedLevel, P.inventory[3].item.summonedLevel, P.inventory[1].amount));
    }

    [Fact]
    public void The_pets_switches_reach_it_from_its_owner_and_the_status_unsummon_sends_it_away()
    {
        PutPet(0);
        _w.Send(p => p.CmdUseInventoryPetItem(0));
        Pet pet = Assert.IsType<Pet>(P.activePet);
        // The owner's view of the same pet, found by network id. The switches are called on this
        // copy and must arrive at the server's pet.
        Pet copy = _w.Client.Find(pet.NetId)!.GameObject.GetComponent<Pet>()!;
        Assert.True(copy.autoAttack);
        copy.CmdSetAutoAttack(false);
        copy.CmdSetDefendOwner(true);
        // The steps cover both directions: the commands travel to the server and the changed
        // values come back to the copy.
        _w.Step(6);
        Assert.Equal((false, true), (pet.autoAttack, pet.defendOwner));
        Assert.Equal((false, true), (copy.autoAttack, copy.defendOwner));
        _w.Send(p => p.CmdPetUnsummon());
        Assert.True(pet.Identity.IsDestroyed);
        Assert.Null(P.activePet);
    }

    [Fact]
    public void A_mount_item_is_not_ridden_from_the_pet_inventory()
    {
        P.inventoryPet[0] = new ItemSlot(new Item(s_pony), 1);
        _w.Send(p => p.CmdUseInventoryPetItem(0));
        Assert.False(P.IsMounted());
        // A ridden mount's item carries linked 1, so 0 shows that the refusal did not bind the
        // item either.
        Assert.Equal(0, P.inventoryPet[0].item.linked);
    }
}

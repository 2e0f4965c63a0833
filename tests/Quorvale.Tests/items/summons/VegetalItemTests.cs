/*
 * Runs planting from the client's request to the plant in the server's scene. The constructor
 * registers a TestSprout template, puts three kinds of seed into the first slots and moves the
 * player on both sides. The tests then send a use request and read the plants, slots, cooldowns
 * and popups. Vegetal.onlineVegetals is static and outlives a test, so Dispose empties it for the
 * next one.
 */
using System.Numerics;
using System.Text.Json;
using Quorvale.Common;
using Quorvale.Entities;
using Quorvale.Entities.Plants;
using Quorvale.Items;
using Quorvale.Items.Summons;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Networking;
using Quorvale.Tests.Common;

namespace Quorvale.Tests.Items.Summons;

/// <summary>Planting a seed through the real use request: where the plant stands, whose it is, what the use costs, and when it is refused.</summary>
[Collection(nameof(DefinitionsCollection))]
public sealed class VegetalItemTests : IDisposable
{
    /// <summary>
    /// The three seeds differ in their template: this one names a template the constructor
    /// registers, the barren one names a template that is not registered, and the blank one names
    /// none.
    /// </summary>
    private static readonly VegetalItem s_seed = new() { name = "Seed", maxStack = 10, destroyable = true, summonTemplate = "TestSprout", cooldown = 0.5f };
    private static readonly VegetalItem s_barren = new() { name = "Barren Seed", maxStack = 10, destroyable = true, summonTemplate = "Nowhere" };
    private static readonly VegetalItem s_blank = new() { name = "Blank Seed", maxStack = 10, destroyable = true };
    private readonly InventoryWorld _w = new(extraItems: [s_seed, s_barren, s_blank]);

    public VegetalItemTests()
    {
        _w.Templates.Add(new ObjectTemplate
        {
            Name = "TestSprout",
            Components =
            [
                new() { Type = nameof(NetworkIdentity) },
                new() { Type = nameof(Vegetal), Values = new() { ["timeTransfromation"] = JsonSerializer.SerializeToElement(60f) } },
            ],
        });
        // The slot numbers matter: the refusal test uses slot 1 for the missing template and slot
        // 2 for the unnamed one.
        _w.Player.inventory[0] = new ItemSlot(new Item(s_seed), 3);
        _w.Player.inventory[1] = new ItemSlot(new Item(s_barren), 3);
        _w.Player.inventory[2] = new ItemSlot(new Item(s_blank), 3);
        // Off the origin, on both sides, so the owner's movement reports keep it there.
        _w.Player.agent!.Warp(new Vector2(1.5f, -2f));
        _w.Copy.agent!.Warp(new Vector2(1.5f, -2f));
        _w.Step(4);
    }

    public void Dispose()
    {
        Vegetal.onlineVegetals.Clear();
        _w.Dispose();
    }

    private void Use(int index) => _w.Send(p => p.CmdUseInventoryItem(index));

    /// <summary>
    /// Looks only in the server's scene, because onlineVegetals also holds the client's copy of a
    /// plant when both sides run in one process.
    /// </summary>
    private List<Vegetal> ServerPlants() => _w.ServerScene.FindObjectsOfType<Vegetal>();

    [Fact]
    public void A_planting_stands_at_the_player_under_its_name_without_an_owner_and_uses_one_seed()
    {
        double before = NetworkTime.Time;
        Use(0);
        Vegetal plant = Assert.Single(ServerPlants());
        // Makes sure the player really stands away from the origin; otherwise a plant left at its
        // default position would pass the next check.
        Assert.True(Vector2.Distance(Vector2.Zero, plant.position) > 1f);
        Assert.Equal(("TestSprout", _w.Player.name, _w.Player.position), (plant.name, plant.ownerName, plant.position));
        Assert.Null(plant.owner);
        Assert.True(plant.NetId != 0 && plant.health == plant.healthMax);
        Assert.Equal(2, _w.Player.inventory[0].amount);
        // The use happened at some moment between the time noted before it and now, so the end of
        // the risky-action second must lie between those two times plus one.
        Assert.InRange(_w.Player.nextRiskyActionTime, before + 1, NetworkTime.Time + 1);
        Assert.True(_w.Player.GetItemCooldown(s_seed.cooldownCategory) > 0);
        // The client sees the plant too, in its own list.
        Assert.Contains(Vegetal.onlineVegetals, v => !v.IsServer && v.NetId == plant.NetId);
        // Only the server knows the planter (the name is not replicated); here both sides share the process's list.
        Assert.Equal(1, _w.Player.VegetalNumbers());

        // At once again: the risky-action second refuses it; a second later it is planted.
        Use(0);
        Assert.Single(ServerPlants());
        // A second also outlasts the seed's own cooldown of 0.5 s, so neither limit stands in the
        // way of the next use.
        _w.StepSeconds(1);
        Use(0);
        Assert.Equal(2, ServerPlants().Count);
        Assert.Equal(1, _w.Player.inventory[0].amount);
        // This use falls within the second started by the planting just before and is refused.
        // Only the one after the wait takes the last seed.
        Use(0);
        _w.StepSeconds(1);
        Use(0);
        Assert.Equal(0, _w.Player.inventory[0].amount); // each planting used one seed: 3 seeds, 3 plants
        Assert.Equal(3, ServerPlants().Count);
    }

    [Theory]
    [InlineData("in combat", "Still in combat")]
    [InlineData("casting", "")]
    [InlineData("stunned", "")]
    [InlineData("risky action time", "")]
    [InlineData("seed cooling down", "")]
    [InlineData("no template named", "")]
    [InlineData("template missing", "")]
    [InlineData("from the pet inventory", "")]
    public void A_refused_planting_changes_nothing(string situation, string popup)
    {
        int slot = situation switch { "no template named" => 2, "template missing" => 1, _ => 0 };
        switch (situation)
        {
            case "in combat": _w.Player.lastCombatTime = NetworkTime.Time; break;
            case "casting": _w.EnterCasting(); break;
            case "stunned": _w.Enter(Entity.STUNNED); break;
            case "risky action time": _w.Player.nextRiskyActionTime = NetworkTime.Time + 5; break;
            case "seed cooling down": _w.Player.SetItemCooldown(s_seed.cooldownCategory, 5); break;
        }
        _w.Step(2);
        bool fromPets = situation == "from the pet inventory";
        if (fromPets)
        {
            _w.Player.inventoryPet[0] = new ItemSlot(new Item(s_seed), 3);
            _w.Step(2);
        }
        // Read after the situation is set up, so a value already moved five seconds ahead is the
        // one that must stay unchanged.
        double risky = _w.Player.nextRiskyActionTime;
        if (fromPets)
        {
            _w.Send(p => p.CmdUseInventoryPetItem(0));
        }
        else
        {
            Use(slot);
        }
        Assert.Empty(ServerPlants());
        // The pet case keeps slot 0, where its own three seeds were put, so one index serves both
        // inventories.
        Assert.Equal(3, (fromPets ? _w.Player.inventoryPet : _w.Player.inventory)[slot].amount);
        Assert.Equal(risky, _w.Player.nextRiskyActionTime);
        // An empty text in the row means that no popup at all may appear, not a popup without
        // words.
        Assert.Equal(popup.Length == 0 ? [] : [popup], _w.Popups.Select(p => p.Text));
        if (popup.Length > 0)
        {
            Assert.Equal(new Color(214 / 255f, 68 / 255f, 43 / 255f, 1f), _w.Popups[0].Color);
        }
    }
}

/*
 * Runs plants through a simulated server world and checks what each one leaves behind. The
 * constructor registers four templates whose growth time, chest and next stage decide a plant's
 * whole life; Plant then spawns one for a named planter, and the tests move the clock with Step or
 * Frame. Results are read back through the static lists Vegetal.onlineVegetals and
 * Chest.onlineChests, which outlive a single test, so Dispose empties the plant list before it
 * drops the world.
 */
using System.Numerics;
using System.Text.Json;
using Quorvale.Entities;
using Quorvale.Entities.Objects;
using Quorvale.Entities.Plants;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Networking;
using Quorvale.Players;
using Quorvale.Tests.Common;
using Quorvale.Tests.Entities.Objects;
using Quorvale.Tests.Players;

namespace Quorvale.Tests.Entities.Plants;

/// <summary>A plant's life on the server: it grows, leaves its harvest chest (or its next stage) for its planter, dies and is removed.</summary>
[Collection(nameof(DefinitionsCollection))]
public sealed class PlantTests : IDisposable
{
    private readonly ObjectWorld _w = new();

    public PlantTests()
    {
        // A sprout that grows into a bloom in 60 s; the bloom leaves the harvest chest and, when
        // asked, another sprout; a weed leaves nothing.
        AddPlant("TestSprout", 60f, chest: "", next: "TestBloom");
        // Growth times decide the steps in the tests: each test steps 0.2 s past them, which
        // leaves time for the frames that remove the grown plant.
        AddPlant("TestBloom", 60f, chest: "TestChest", next: "");
        AddPlant("TestBloomAndSeed", 30f, chest: "TestChest", next: "TestSprout");
        AddPlant("TestWeed", 5f, chest: "", next: "");
    }

    public void Dispose()
    {
        // The list is static while xUnit builds a new instance of this class for each test, so
        // plants left here would be counted by the next one.
        Vegetal.onlineVegetals.Clear();
        _w.Dispose();
    }

    /// <summary>
    /// An empty chest or next name means that the plant leaves nothing of that sort. The value keys
    /// are plain strings that the compiler does not check, so they have to keep the spelling used
    /// here.
    /// </summary>
    private void AddPlant(string name, float growth, string chest, string next) => _w.World.Templates.Add(new ObjectTemplate
    {
        Name = name,
        Components =
        [
            new() { Type = nameof(NetworkIdentity) },
            new() { Type = "CircleCollider2D", Values = new() { ["Radius"] = JsonSerializer.SerializeToElement(0.3f) } },
            new()
            {
                Type = nameof(Vegetal),
                Values = new()
                {
                    ["timeTransfromation"] = JsonSerializer.SerializeToElement(growth),
                    ["chestTransform"] = JsonSerializer.SerializeToElement(chest),
                    ["vegetalTransform"] = JsonSerializer.SerializeToElement(next),
                    ["moveProbability"] = JsonSerializer.SerializeToElement(0f),
                },
            },
        ],
    });

    /// <summary>
    /// Spawns a plant and runs one frame before returning, so the caller gets a plant that has
    /// already been through a server step. The planter's name is set before Spawn, so it is there
    /// from the first step on.
    /// </summary>
    private Vegetal Plant(string template, string planter = "Hero", Vector2 at = default)
    {
        GameObject obj = _w.World.Templates.Instantiate(_w.World.Scene, template, new Vector3(at, 0));
        // Plants finds its results by this name, so it has to equal the template's.
        obj.Name = template;
        Vegetal plant = obj.GetComponent<Vegetal>()!;
        plant.ownerName = planter;
        _w.World.Server.Spawn(obj);
        plant.Hide(); // simulated although nobody observes it
        _w.Frame();
        return plant;
    }

    /// <summary>
    /// Returns a copy, so frames that add or remove plants later do not change a result already
    /// taken.
    /// </summary>
    private static List<Vegetal> Plants(string template) => Vegetal.onlineVegetals.Where(v => v.name == template).ToList();

    /// <summary>
    /// Destroyed chests are filtered out, so a count taken here means chests still standing.
    /// </summary>
    private static List<Chest> Harvests() => Chest.onlineChests.Where(c => !c.GameObject.IsDestroyed).ToList();

    // Each row: after this much more time, the first plant's state, whether it still exists, the
    // harvest chests standing.
    [Fact]
    public void A_plant_grows_into_a_chest_of_its_planter_and_is_removed_two_steps_later()
    {
        // Taken before Plant, which itself runs a frame, so the measured growth includes that
        // frame.
        double plantedAt = _w.Now;
        Vegetal plant = Plant("TestBloom", at: new Vector2(2, 1));
        var rows = new List<(string When, string State, bool Exists, int Chests)>();
        // Reads the plant at the moment of the call; the plant's state can still be read after its
        // object is destroyed, which the last two rows rely on.
        void Row(string when) => rows.Add((when, plant.state, !plant.GameObject.IsDestroyed, Harvests().Count));
        Row("planted");
        _w.Step(59.8);
        Row("growing");
        while (plant.health > 0)
        {
            // Single frames from 59.8 s on stop the clock in the very frame in which health
            // reaches zero; a larger step could skip the row where the dead plant and its chest
            // stand together.
            _w.Frame();
        }
        // The growth ends in the frame's timers; that frame's step is the plant's next one.
        Row("grown, next step");
        double grownAt = _w.Now;
        _w.Frame();
        Row("step after");
        _w.Frame();
        Row("later");
        Assert.Equal(
        [
            ("planted", Entity.IDLE, true, 0),
            ("growing", Entity.IDLE, true, 0),
            ("grown, next step", Entity.DEAD, true, 1),
            ("step after", Entity.DEAD, false, 1),
            ("later", Entity.DEAD, false, 1),
        ], rows);
        Assert.InRange(grownAt - plantedAt, 60.0, 60.0 + 2.5 * PlayerTestWorld.Frame); // within the frames that carry the time past 60 s

        Chest chest = Assert.Single(Harvests());
        Assert.Equal(("Hero", false, "TestChest"), (chest.ownerName, chest.respawn, chest.name));
        Assert.Equal(new Vector2(2, 1), chest.position);
        Assert.True(chest.IsServer && chest.NetId != 0);
        Assert.DoesNotContain(plant, Vegetal.onlineVegetals);
        // No player is created in this test: the chest carries the planter's name although the
        // plant has no owner object.
        Assert.Null(plant.owner);
    }

    [Fact]
    public void Stages_follow_each_other_under_the_same_planter_and_a_plant_with_no_harvest_leaves_nothing()
    {
        Plant("TestSprout", "Gardener", new Vector2(1, 1));
        _w.Step(60.2);
        Vegetal bloom = Assert.Single(Plants("TestBloom"));
        Assert.Equal(("Gardener", Entity.IDLE, new Vector2(1, 1)), (bloom.ownerName, bloom.state, bloom.position));
        Assert.Empty(Plants("TestSprout"));
        Assert.Empty(Harvests());

        // Both templates: a chest and a new sprout at the same spot, and the sprout grows again.
        Vegetal both = Plant("TestBloomAndSeed", "Gardener", new Vector2(-3, 0));
        // The first bloom is only about 30 s into its 60 s here, so the one harvest standing comes
        // from TestBloomAndSeed.
        _w.Step(30.2);
        Assert.True(both.GameObject.IsDestroyed);
        Vegetal again = Assert.Single(Plants("TestSprout"));
        Assert.Equal(("Gardener", new Vector2(-3, 0)), (again.ownerName, again.position));
        Assert.Equal(("Gardener", new Vector2(-3, 0)), (Harvests()[0].ownerName, Harvests()[0].position));
        _w.Step(60.2);
        // One bloom came from the first sprout, the other from the sprout that TestBloomAndSeed
        // left.
        Assert.Equal(2, Plants("TestBloom").Count);

        Vegetal weed = Plant("TestWeed");
        // Counted after the weed is planted, so its removal must show as exactly one plant less
        // and no chest more.
        int chests = Harvests().Count, plants = Vegetal.onlineVegetals.Count;
        _w.Step(5.2);
        Assert.True(weed.GameObject.IsDestroyed);
        Assert.Equal((chests, plants - 1), (Harvests().Count, Vegetal.onlineVegetals.Count));
    }

    [Fact]
    public void The_harvest_opens_only_for_its_planter_and_its_loot_is_reserved_for_them()
    {
        // The plant stands at the origin with a player 0.8 to either side, so distance cannot
        // explain why one may open the chest and the other may not.
        Player planter = _w.Player("Hero", new Vector2(0.8f, 0));
        Player other = _w.Player("Thief", new Vector2(-0.8f, 0));
        Vegetal plant = Plant("TestBloom", planter.name);
        Assert.Equal((1, 0), (planter.VegetalNumbers(), other.VegetalNumbers()));
        _w.Step(60.2);
        Chest chest = Assert.Single(Harvests());
        chest.Hide(); // simulated although nobody observes it
        // Probability 1 makes the drop certain, so the check for loot does not depend on chance.
        chest.dropChances = [new() { item = "Gem", probability = 1f }];
        // The planter's number stays at 1 although the plant is gone, since the harvest takes its
        // place; it falls to 0 once the chest is removed.
        Assert.Equal((1, 0), (planter.VegetalNumbers(), other.VegetalNumbers()));
        Assert.True(plant.GameObject.IsDestroyed);

        // The other player tries first, while the chest is still full; after the planter's turn it
        // would be dead and a refusal would prove nothing.
        CommandBodies.Run(other, "void Player::CmdChestOpen(NetworkIdentity)", w => w.WriteNetId(chest.NetId));
        _w.Frame();
        Assert.False(other.CanOpenChest(chest));
        Assert.Equal((chest.healthMax, Entity.IDLE), (chest.health, chest.state));
        Assert.Empty(_w.Drops);

        CommandBodies.Run(planter, "void Player::CmdChestOpen(NetworkIdentity)", w => w.WriteNetId(chest.NetId));
        _w.Frame();
        Assert.Equal(Entity.DEAD, chest.state);
        // Assert.All passes on an empty list, so this check has to come before the one on the
        // reservation.
        Assert.NotEmpty(_w.Drops);
        Assert.All(_w.Drops, d => Assert.Equal(planter.NetId, d.ReservedFor));
        // The harvest does not come back: it is removed at its death time.
        _w.Step(chest.deathTime + 0.5);
        Assert.True(chest.GameObject.IsDestroyed);
        Assert.Equal(0, planter.VegetalNumbers());
    }

    [Fact]
    public void A_plant_cannot_be_attacked_and_attacks_nobody()
    {
        Player p = _w.Player("Hero", new Vector2(0.8f, 0));
        Vegetal plant = Plant("TestBloom");
        Assert.False(p.CanAttack(plant));
        Assert.False(plant.CanAttack(p));
    }
}

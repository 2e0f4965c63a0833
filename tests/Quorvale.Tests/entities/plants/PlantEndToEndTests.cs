using System.Numerics;
using Quorvale.Entities;
using Quorvale.Entities.Objects;
using Quorvale.Entities.Plants;
using Quorvale.Items.Drops;
using Quorvale.Players;
using Quorvale.Tests.App;
using Quorvale.Tests.Common;
using Quorvale.Tests.Login;

namespace Quorvale.Tests.Entities.Plants;

/// <summary>
/// Against the real server process: a new character plants one of its seeds, sees it sprout, grow
/// and turn into its harvest basket; another player standing by cannot open the basket, the
/// planter can, and the harvest lies on the ground reserved for the planter.
/// </summary>
[Collection(nameof(DefinitionsCollection))]
public sealed class PlantEndToEndTests : IDisposable
{
    private readonly LobbyTestFolder _folder = new("quorvale-plants-");

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_seed_grows_into_a_harvest_only_its_planter_opens()
    {
        using ServerWorld world = ServerWorld.Start(_folder.Path);
        LobbyServerProcess server = world.Server;
        LobbyClient planterClient = world.Connect("gardener@example.org");
        LobbyClient otherClient = world.Connect("passer@example.org");
        Player planter = world.Enter(planterClient, "Gardener");
        Player passer = world.Enter(otherClient, "Passer");

        // Both stand a step apart in an open spot of the fields.
        Vector2 spot = planter.position + new Vector2(0, -2);
        Assert.True(world.Teleport(planterClient, spot), "the planter is not there: " + planter.position);
        Assert.True(world.Teleport(otherClient, spot + new Vector2(0.9f, 0)), "the passer is not there: " + passer.position);

        // A new character has its seeds; using one plants a sprout under the planter's name.
        int seed = planter.inventory.ToList().FindIndex(s => s.amount > 0 && s.item.name == "Sunroot Seed");
        Assert.True(seed >= 0, "no seeds: " + string.Join(",", planter.inventory.Where(s => s.amount > 0).Select(s => s.item.name)));
        int seeds = planter.inventory[seed].amount;
        planter.CmdUseInventoryItem(seed);
        Assert.True(world.Run(() => Seen<Vegetal>(planterClient, "SunrootSprout") != null && planter.inventory[seed].amount == seeds - 1),
            "nothing sprouted: " + server.Output);
        Vegetal sprout = Seen<Vegetal>(planterClient, "SunrootSprout")!;
        Assert.True(Vector2.Distance(spot, sprout.position) < 0.3f, "the sprout stands at " + sprout.position);
        Assert.Contains(sprout, Vegetal.onlineVegetals); // the client's list holds what it sees
        Assert.NotNull(Seen<Vegetal>(otherClient, "SunrootSprout")); // and the passer sees it too

        // It grows into the plant, and the plant into the basket.
        Assert.True(world.Run(() => Seen<Vegetal>(planterClient, "SunrootPlant") != null), "it did not grow: " + server.Output);
        Assert.True(world.Run(() => Seen<Chest>(planterClient, "SunrootHarvest") != null && Seen<Chest>(otherClient, "SunrootHarvest") != null),
            "no harvest: " + server.Output);
        Assert.True(world.Run(() => Seen<Vegetal>(planterClient, "SunrootPlant") == null), "the grown plant stayed");
        Assert.DoesNotContain(sprout, Vegetal.onlineVegetals); // a removed plant leaves the client's list
        Assert.DoesNotContain(Vegetal.onlineVegetals, v => v.name is "SunrootSprout" or "SunrootPlant");
        Chest basketForPasser = Seen<Chest>(otherClient, "SunrootHarvest")!;
        Chest basket = Seen<Chest>(planterClient, "SunrootHarvest")!;

        // The passer asks to open it, again and again: it stays shut. Its commands are handled in
        // order, so once the target it asks for last comes back, every request before was answered.
        Assert.Null(passer.target);
        for (int i = 0; i < 5; i++)
        {
            passer.CmdChestOpen(basketForPasser.Identity);
        }
        passer.CmdSetTarget(basketForPasser.Identity);
        Assert.True(world.Run(() => passer.target == basketForPasser), "the passer's requests were not answered");
        Assert.True(basket.health > 0 && basket.state == Entity.IDLE && basketForPasser.health > 0, "the passer opened the planter's harvest");
        Assert.Empty(Drops(planterClient));

        // The planter opens it; the harvest lies reserved for the planter.
        Assert.True(world.Repeat(() => planter.CmdChestOpen(basket.Identity), () => basket.state == Entity.DEAD), "the planter could not open it: " + server.Output);
        Assert.True(world.Run(() => Drops(planterClient).Any(d => d.name == "Sunroot")), "no roots on the ground");
        Assert.True(world.Run(() => Drops(planterClient).All(d => d.playerAttribution == planter.NetId)),
            "the harvest is not reserved: " + string.Join(",", Drops(planterClient).Select(d => d.name + ":" + d.playerAttribution)));
        Assert.DoesNotContain("error", server.Output, StringComparison.OrdinalIgnoreCase);
    }

    private static T? Seen<T>(LobbyClient client, string name)
        where T : Entity => client.Client.Spawned.Values.Select(i => i.GameObject.GetComponent<T>()).OfType<T>().FirstOrDefault(o => o.name == name && !o.GameObject.IsDestroyed);

    private static List<ItemDrop> Drops(LobbyClient client) =>
        client.Client.Spawned.Values.Select(i => i.GameObject.GetComponent<ItemDrop>()).OfType<ItemDrop>().ToList();
}

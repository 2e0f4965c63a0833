/*
 * Plays the whole life of a dropped item through a client connected to a running server. Commands
 * are called on the client's own player and take effect there only once the server has answered,
 * so each step waits with world.Run until a condition on the client's copies holds. The stages
 * build on each other: the loot won in the fight is the item thrown and picked up, and the fight
 * decides which potion is drunk.
 */
using System.Numerics;
using Quorvale.Entities;
using Quorvale.Entities.Monsters;
using Quorvale.Items.Drops;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Maps;
using Quorvale.Players;
using Quorvale.Protocol;
using Quorvale.Tests.App;
using Quorvale.Tests.Common;
using Quorvale.Tests.Entities.Monsters;
using Quorvale.Tests.Login;
using Xunit.Abstractions;

namespace Quorvale.Tests.Items.Drops;

/// <summary>
/// Against the real server process: a headless client kills a slime, takes an item of its loot,
/// throws it to the ground, sees the drop land, picks it up again and drinks a potion.
/// </summary>
[Collection(nameof(DefinitionsCollection))]
public sealed class DropEndToEndTests : IDisposable
{
    private readonly LobbyTestFolder _folder = new("quorvale-drops-");
    private readonly ITestOutputHelper _output;
    private readonly TileMap _map = TileMapReader.Load(ContentFolder.Locate().PathOf(Path.Combine("maps", "world.tmj")));

    public DropEndToEndTests(ITestOutputHelper output) => _output = output;

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_player_kills_a_slime_throws_its_loot_down_picks_it_up_and_drinks_a_potion()
    {
        using ServerWorld world = ServerWorld.Start(_folder.Path);
        LobbyServerProcess server = world.Server;
        LobbyClient hunter = world.Connect("dropper@example.org");
        Player me = world.Enter(hunter, "Dropper");
        Vector2 fields = _map.GetObject("spawner", "slimes_fields").Position;
        // The admin message carries gold and position together; here it serves to put the player
        // at the slime spawner.
        hunter.Send(new TestAdminMsg { gold = 0, x = fields.X, y = fields.Y });
        Assert.True(world.Run(() => SlimeFight.Slimes(hunter).Count > 0), "no slime came into sight: " + server.Output);

        string? loot = null;
        var deadline = DateTime.UtcNow.AddSeconds(120);
        // A fight may yield nothing: no slime in reach, one that does not die in time, or one
        // without an item. Each case goes on to the next slime until two minutes are over.
        while (loot == null && DateTime.UtcNow < deadline)
        {
            if (SlimeFight.FightNearest(world, hunter) is not { } id)
            {
                continue;
            }
            // Looked up anew at each call, because the slime can vanish from the client between
            // two checks; it is then null.
            Monster? Slime() => hunter.Client.Find(id)?.GameObject.GetComponent<Monster>();
            if (!world.Run(() => Slime() is { state: Entity.DEAD }, 3))
            {
                continue;
            }
            Monster slime = Slime()!;
            // The default is -1 because 0 is a valid slot.
            int slot = Enumerable.Range(0, slime.inventory.Count).FirstOrDefault(i => slime.inventory[i].amount > 0, -1);
            if (slot < 0)
            {
                continue;
            }
            string item = slime.inventory[slot].item.name;
            // Counted before the request, as the player may already own such items; only a rise
            // proves that the loot arrived.
            int had = Held(me, item);
            me.CmdTakeLootItem(slot);
            if (world.Run(() => Held(me, item) > had))
            {
                loot = item;
            }
        }
        Assert.True(loot != null, "no loot item after two minutes: " + server.Output);
        _output.WriteLine("took " + loot);

        // Thrown down: the drop flies out, lands, and comes back when asked for.
        Assert.True(world.Run(() => me.state == Entity.IDLE), me.state);
        int index = Enumerable.Range(0, me.inventory.Count).First(i => me.inventory[i].amount > 0 && me.inventory[i].item.name == loot);
        // The slot may hold more than the looted item, and the throw takes the whole stack, so the
        // drop must show this amount.
        int amount = me.inventory[index].amount;
        int held = Held(me, loot);
        me.CmdDropItemFromInventory(index);
        ItemDrop? Drop() => hunter.Client.Spawned.Values.Select(i => i.GameObject.GetComponent<ItemDrop>()).FirstOrDefault(d => d != null && d.GameObject.Name == loot);
        // Three things must have reached the client: the drop exists, it has stopped moving, and
        // the slot it came from is empty.
        Assert.True(world.Run(() => Drop() is { } d && d.IsNotMoving() && me.inventory[index].amount == 0), "the drop did not land: " + server.Output);
        ItemDrop drop = Drop()!;
        Assert.Equal((amount, 0u), (drop.amount, drop.playerAttribution));
        Assert.True(me.DistanceTo(drop) <= Player.PickupReach, $"the drop lies {me.DistanceTo(drop)} away");
        // Choosing the drop as target is all the test does to pick it up; no pickup command is
        // called here.
        Player.SetTargetItem(drop);
        Assert.True(world.Run(() => Drop() == null && Held(me, loot) == held),
            "the drop was not picked up: " + server.Output);

        // A potion from the starting kit: a health potion once the fight has cost some health; unhurt,
        // a health potion does nothing (as it should), so a mana potion is drunk instead.
        bool hurt = me.health < me.healthMax;
        string drink = hurt ? "Minor Health Potion" : "Minor Mana Potion";
        int potion = Enumerable.Range(0, me.inventory.Count).First(i => me.inventory[i].amount > 0 && me.inventory[i].item.name == drink);
        int potions = me.inventory[potion].amount;
        int health = me.health;
        _output.WriteLine((hurt ? "hurt" : "unhurt") + ": drinks a " + drink);
        me.CmdUseInventoryItem(potion);
        // One potion fewer is required in both cases, but a rise in health only if the player was
        // hurt.
        Assert.True(world.Run(() => me.inventory[potion].amount == potions - 1 && (!hurt || me.health > health)), $"{drink} {me.inventory[potion].amount}, health {health} -> {me.health}");
        Assert.DoesNotContain("error", server.Output, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Adds up all stacks of the item, so it does not matter into which slot a picked-up stack
    /// goes. The amount is tested first, which keeps the names of empty slots from being read.
    /// </summary>
    private static int Held(Player p, string item) => p.inventory.Where(s => s.amount > 0 && s.item.name == item).Sum(s => s.amount);
}

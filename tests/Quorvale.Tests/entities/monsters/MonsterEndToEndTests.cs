/*
 * Plays a whole hunt through two network clients against a separately started server, so
 * everything is observed as it arrives over the connection. Both clients are moved to the slime
 * spawner read from the map, then the hunter fights and loots in a loop until it has gained a
 * level, some gold and an item, or the time runs out. Each command is followed by a wait on the
 * replicated result, since its effect shows up only some frames later.
 */
using System.Numerics;
using Quorvale.Entities;
using Quorvale.Entities.Monsters;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Maps;
using Quorvale.Players;
using Quorvale.Protocol;
using Quorvale.Tests.App;
using Quorvale.Tests.Common;
using Quorvale.Tests.Login;
using Xunit.Abstractions;

namespace Quorvale.Tests.Entities.Monsters;

/// <summary>
/// Against the real server process: a headless client walks up to the fields' slimes and fights
/// them with its normal attack until they die, takes their gold and an item, gains experience and
/// a level; a second client nearby sees the monster die.
/// </summary>
[Collection(nameof(DefinitionsCollection))]
public sealed class MonsterEndToEndTests : IDisposable
{
    private readonly LobbyTestFolder _folder = new("quorvale-monsters-");
    private readonly ITestOutputHelper _output;
    /// <summary>
    /// The test reads the world map itself to learn where the slimes spawn, which saves it a
    /// hard-coded position.
    /// </summary>
    private readonly TileMap _map = TileMapReader.Load(ContentFolder.Locate().PathOf(Path.Combine("maps", "world.tmj")));

    public MonsterEndToEndTests(ITestOutputHelper output) => _output = output;

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_player_kills_slimes_takes_their_loot_and_levels_up_while_another_watches()
    {
        using ServerWorld world = ServerWorld.Start(_folder.Path);
        LobbyServerProcess server = world.Server;
        LobbyClient hunter = world.Connect("hunter@example.org");
        LobbyClient watcher = world.Connect("watcher@example.org");
        Player me = world.Enter(hunter, "Hunter");
        Player other = world.Enter(watcher, "Watcher", classIndex: 2);

        Vector2 fields = _map.GetObject("spawner", "slimes_fields").Position;
        hunter.Send(new TestAdminMsg { gold = 0, x = fields.X, y = fields.Y });
        // One unit off on both axes keeps the watcher close enough to observe the same slimes.
        watcher.Send(new TestAdminMsg { gold = 0, x = fields.X + 1, y = fields.Y + 1 });
        Assert.True(world.Run(() => SlimeFight.Slimes(hunter).Count > 0), "no slime came into sight: " + server.Output);

        int startLevel = me.level;
        long goldTaken = 0;
        bool itemTaken = false;
        int kills = 0;
        // Wall-clock time, because the server is a process of its own whose clock the test cannot
        // step.
        var deadline = DateTime.UtcNow.AddSeconds(90);
        while ((me.level == startLevel || !itemTaken || goldTaken == 0) && DateTime.UtcNow < deadline)
        {
            if (SlimeFight.FightNearest(world, hunter) is not { } id)
            {
                continue;
            }
            // Looks the slime up anew on each call and gives null once the client no longer knows
            // it, so the checks below use patterns that a missing slime simply fails.
            Monster? Slime(LobbyClient c) => c.Client.Find(id)?.GameObject.GetComponent<Monster>();
            bool died = Slime(hunter) is { health: 0 };
            _output.WriteLine($"slime {id}: health {Slime(hunter)?.health}, state {Slime(hunter)?.state}; hunter health {me.health}, state {me.state}, level {me.level}, experience {me.experience}");
            if (!died)
            {
                continue;
            }
            kills++;
            Assert.True(world.Run(() => Slime(watcher) is { health: 0 }), "the second client did not see the slime die");
            Monster slime = Slime(hunter)!;
            // Health and state are separate values, so zero health alone does not show that the
            // slime has reached its dead state; the loot is read only after both are seen.
            Assert.True(world.Run(() => Slime(hunter) is { state: Entity.DEAD }));
            slime = Slime(hunter)!;
            // Both amounts are noted before the command goes out, because afterwards the player's
            // gold and the slime's gold change.
            long before = me.gold;
            long lootGold = slime.gold;
            me.CmdTakeLootGold();
            // With no gold on the slime there is no change to wait for, and goldTaken must stay as
            // it is so that the loop goes on.
            if (lootGold > 0)
            {
                Assert.True(world.Run(() => me.gold == before + lootGold && Slime(hunter)?.gold == 0), $"gold {me.gold}, expected {before + lootGold}");
                goldTaken += lootGold;
            }
            // The default is -1 because 0 is a valid slot; otherwise an empty inventory would look
            // like loot in the first one.
            int slot = Enumerable.Range(0, slime.inventory.Count).FirstOrDefault(i => slime.inventory[i].amount > 0, -1);
            if (slot >= 0)
            {
                string item = slime.inventory[slot].item.name;
                // Summed over all stacks, since the item may join an existing stack or fill a new
                // slot.
                int had = me.inventory.Where(s => s.amount > 0 && s.item.name == item).Sum(s => s.amount);
                me.CmdTakeLootItem(slot);
                Assert.True(world.Run(() => me.inventory.Where(s => s.amount > 0 && s.item.name == item).Sum(s => s.amount) > had), "the item was not taken");
                Assert.True(world.Run(() => Slime(hunter) is { } s && s.inventory[slot].amount == 0));
                itemTaken = true;
            }
        }
        _output.WriteLine($"{kills} kills, {goldTaken} gold, level {me.level}, experience {me.experience}");
        // The loop also ends on the deadline, so these checks decide whether the goals were met.
        Assert.True(me.level > startLevel, $"no level gained after {kills} kills: " + server.Output);
        Assert.True(goldTaken > 0 && itemTaken, $"gold {goldTaken}, item {itemTaken} after {kills} kills");
        Assert.Equal(me.level, Assert.Single(watcher.Client.Spawned.Values, i => i.NetId == me.NetId).GameObject.GetComponent<Player>()!.level);
        Assert.DoesNotContain("error", server.Output, StringComparison.OrdinalIgnoreCase);
    }
}

using System.Numerics;
using Quorvale.Entities;
using Quorvale.Entities.Monsters;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Maps;
using Quorvale.Platform.Networking;
using Quorvale.Platform.Tests;
using Quorvale.Players;
using Quorvale.Protocol;
using Quorvale.Protocol.Lobby;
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
    private readonly TileMap _map = TileMapReader.Load(ContentFolder.Locate().PathOf(Path.Combine("maps", "world.tmj")));

    public MonsterEndToEndTests(ITestOutputHelper output) => _output = output;

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_player_kills_slimes_takes_their_loot_and_levels_up_while_another_watches()
    {
        using LobbyServerProcess server = LobbyServerProcess.Start(_folder.Path);
        using var hunter = new LobbyClient(server.GamePort, server.SignUpAndIn("hunter@example.org"), "hunter@example.org");
        using var watcher = new LobbyClient(server.GamePort, server.SignUpAndIn("watcher@example.org"), "watcher@example.org");
        bool Run(Func<bool> until, double seconds = 10) =>
            Pump.TryUntil(until, () => { hunter.Scene.Tick(); watcher.Scene.Tick(); }, TimeSpan.FromSeconds(seconds));

        Assert.True(hunter.LoggedIn() && watcher.LoggedIn(), server.Output);
        Assert.True(hunter.SendAndAwaitList(LobbyEndToEndTests.Create("Hunter", 0)), server.Output);
        Assert.True(watcher.SendAndAwaitList(LobbyEndToEndTests.Create("Watcher", 2)), server.Output);
        hunter.Send(new CharacterSelectMsg { index = 0 });
        watcher.Send(new CharacterSelectMsg { index = 0 });
        Assert.True(Run(() => hunter.LocalPlayer != null && watcher.LocalPlayer != null), server.Output);
        Player me = hunter.LocalPlayer!;
        Player other = watcher.LocalPlayer!;

        Vector2 fields = _map.GetObject("spawner", "slimes_fields").Position;
        hunter.Send(new TestAdminMsg { gold = 0, x = fields.X, y = fields.Y });
        watcher.Send(new TestAdminMsg { gold = 0, x = fields.X + 1, y = fields.Y + 1 });
        Assert.True(Run(() => Slimes(hunter).Count > 0), "no slime came into sight: " + server.Output);

        int startLevel = me.level;
        long goldTaken = 0;
        bool itemTaken = false;
        int kills = 0;
        var deadline = DateTime.UtcNow.AddSeconds(90);
        while ((me.level == startLevel || !itemTaken || goldTaken == 0) && DateTime.UtcNow < deadline)
        {
            Monster? nearest = Slimes(hunter).OrderBy(m => Vector2.Distance(m.position, me.position)).FirstOrDefault();
            if (nearest == null)
            {
                Run(() => false, 0.5);
                continue;
            }
            // A copy leaves and comes back as a new object when it leaves a client's sight: look it up each time.
            uint id = nearest.NetId;
            Monster? Slime(LobbyClient c) => c.Client.Find(id)?.GameObject.GetComponent<Monster>();
            me.CmdSetTarget(nearest.Identity);
            // Fight: stand next to it (it wanders) and swing until it falls.
            var lost = new System.Diagnostics.Stopwatch();
            Run(() =>
            {
                if (Slime(hunter) is not { } s)
                {
                    // Wandered out of sight: after a moment, another one.
                    lost.Start();
                    return lost.Elapsed.TotalSeconds > 2;
                }
                lost.Reset();
                if (s.health > 0 && me.state == Entity.IDLE && me.skills.Count > 0 && me.skills[0].IsReady(NetworkTime.Time))
                {
                    Vector2 at = s.position + new Vector2(0.6f, 0);
                    hunter.Send(new TestAdminMsg { gold = me.gold, x = at.X, y = at.Y });
                    me.CmdUseSkill(0, new Vector2(-1, 0));
                }
                return s.health == 0;
            }, 30);
            bool died = Slime(hunter) is { health: 0 };
            _output.WriteLine($"slime {id}: health {Slime(hunter)?.health}, state {Slime(hunter)?.state}; hunter health {me.health}, state {me.state}, level {me.level}, experience {me.experience}");
            if (!died)
            {
                continue;
            }
            kills++;
            Assert.True(Run(() => Slime(watcher) is { health: 0 }), "the second client did not see the slime die");
            Monster slime = Slime(hunter)!;
            Assert.True(Run(() => Slime(hunter) is { state: Entity.DEAD }));
            slime = Slime(hunter)!;
            long before = me.gold;
            long lootGold = slime.gold;
            me.CmdTakeLootGold();
            if (lootGold > 0)
            {
                Assert.True(Run(() => me.gold == before + lootGold && Slime(hunter)?.gold == 0), $"gold {me.gold}, expected {before + lootGold}");
                goldTaken += lootGold;
            }
            int slot = Enumerable.Range(0, slime.inventory.Count).FirstOrDefault(i => slime.inventory[i].amount > 0, -1);
            if (slot >= 0)
            {
                string item = slime.inventory[slot].item.name;
                int had = me.inventory.Where(s => s.amount > 0 && s.item.name == item).Sum(s => s.amount);
                me.CmdTakeLootItem(slot);
                Assert.True(Run(() => me.inventory.Where(s => s.amount > 0 && s.item.name == item).Sum(s => s.amount) > had), "the item was not taken");
                Assert.True(Run(() => Slime(hunter) is { } s && s.inventory[slot].amount == 0));
                itemTaken = true;
            }
        }
        _output.WriteLine($"{kills} kills, {goldTaken} gold, level {me.level}, experience {me.experience}");
        Assert.True(me.level > startLevel, $"no level gained after {kills} kills: " + server.Output);
        Assert.True(goldTaken > 0 && itemTaken, $"gold {goldTaken}, item {itemTaken} after {kills} kills");
        Assert.Equal(me.level, Assert.Single(watcher.Client.Spawned.Values, i => i.NetId == me.NetId).GameObject.GetComponent<Player>()!.level);
        Assert.DoesNotContain("error", server.Output, StringComparison.OrdinalIgnoreCase);
    }

    private static List<Monster> Slimes(LobbyClient client) =>
        client.Client.Spawned.Values.Select(i => i.GameObject.GetComponent<Monster>()).OfType<Monster>()
            .Where(m => m.name == "Slime" && m.health > 0 && m.state != Entity.DEAD).ToList();
}

using System.Numerics;
using Quorvale.Items;
using Quorvale.Items.Drops;
using Quorvale.Players;
using Quorvale.Protocol;
using Quorvale.Tests.App;
using Quorvale.Tests.Common;
using Quorvale.Tests.Login;
using Xunit.Abstractions;

namespace Quorvale.Tests.Items.Drops;

/// <summary>
/// Against the real server process: two headless clients stand at one drop and ask for it in the
/// same frame, round after round (the winner throws the stack down again). Each time exactly one
/// of them gets it, the drop is gone for both, and the items are neither lost nor doubled.
/// </summary>
[Collection(nameof(DefinitionsCollection))]
public sealed class DropRaceEndToEndTests : IDisposable
{
    private const string Potion = "Minor Health Potion";
    private const int Rounds = 40;

    private readonly LobbyTestFolder _folder = new("quorvale-race-");
    private readonly ITestOutputHelper _output;

    public DropRaceEndToEndTests(ITestOutputHelper output) => _output = output;

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Two_clients_asking_for_one_drop_at_once_never_share_or_lose_it()
    {
        using ServerWorld world = ServerWorld.Start(_folder.Path);
        LobbyServerProcess server = world.Server;
        LobbyClient ann = world.Connect("ann@example.org");
        LobbyClient bob = world.Connect("bob@example.org");
        world.Enter(ann, "Ann");
        world.Enter(bob, "Bob");
        Assert.True(world.Run(() => ann.LocalPlayer is { inventory.Count: 30 } && bob.LocalPlayer is { inventory.Count: 30 }), server.Output);
        LobbyClient[] clients = [ann, bob];
        Player[] players = [ann.LocalPlayer!, bob.LocalPlayer!];
        Assert.True(world.Run(() => players.All(p => Held(p) == 5)), "the starting potions did not arrive");
        int total = Held(players[0]) + Held(players[1]);

        // Open ground in the town, the two side by side.
        var here = new Vector2(64.5f, 44.5f);
        ann.Send(new TestAdminMsg { gold = 0, x = here.X, y = here.Y });
        bob.Send(new TestAdminMsg { gold = 0, x = here.X + 0.5f, y = here.Y });
        Assert.True(world.Run(() => Vector2.Distance(players[0].position, here) < 0.1f && Vector2.Distance(players[1].position, here + new Vector2(0.5f, 0)) < 0.1f));

        int[] wins = [0, 0];
        for (int round = 0; round < Rounds; round++)
        {
            // Each throws in turn while it has potions: one whole stack of them.
            int holder = Held(players[round % 2]) > 0 ? round % 2 : 1 - round % 2;
            Player thrower = players[holder];
            int[] before = [Held(players[0]), Held(players[1])];
            int index = thrower.inventory.GetIndexByName(Potion);
            int amount = thrower.inventory[index].amount;
            thrower.CmdDropItemFromInventory(index);
            ItemDrop?[] seen = new ItemDrop?[2];
            Assert.True(world.Run(() =>
            {
                for (int c = 0; c < 2; c++)
                {
                    seen[c] = Drops(clients[c]).FirstOrDefault();
                }
                return seen.All(d => d != null && d.IsNotMoving());
            }), $"round {round}: the drop did not land for both");
            Assert.Equal(amount, seen[0]!.amount);
            // The other one steps up beside it, then both ask in the same frame.
            Vector2 at = seen[0]!.endingPoint;
            int other = 1 - holder;
            clients[other].Send(new TestAdminMsg { gold = players[other].gold, x = at.X + 0.4f, y = at.Y });
            Assert.True(world.Run(() => Vector2.Distance(players[other].position, at + new Vector2(0.4f, 0)) < 0.1f));
            int first = round / 2 % 2; // who sends first changes too
            // The client's copy can land before the server's (a loaded server runs its frames late),
            // and a drop still in flight is refused to both: then both ask again, together.
            Assert.True(world.Repeat(() =>
            {
                players[first].CmdItemPickup(seen[first]!.Identity);
                players[1 - first].CmdItemPickup(seen[1 - first]!.Identity);
            }, () => Drops(ann).Count == 0 && Drops(bob).Count == 0, seconds: 30), $"round {round}: the drop stayed");
            Assert.True(ann.AllHandled() && bob.AllHandled());
            Assert.True(world.Run(() => Held(players[0]) + Held(players[1]) == total), $"round {round}: {Held(players[0])} + {Held(players[1])} of {total}");
            // The whole stack went to exactly one of them: back to the thrower, or over to the other.
            int[] after = [Held(players[0]), Held(players[1])];
            bool back = after[0] == before[0] && after[1] == before[1];
            bool over = after[holder] == before[holder] - amount && after[other] == before[other] + amount;
            Assert.True(back ^ over, $"round {round}: {before[0]}/{before[1]} -> {after[0]}/{after[1]} with {amount} thrown by {holder}");
            wins[back ? holder : other]++;
        }
        Assert.Equal(Rounds, wins[0] + wins[1]);
        _output.WriteLine($"Ann won {wins[0]}, Bob {wins[1]}");
        Assert.DoesNotContain("error", server.Output, StringComparison.OrdinalIgnoreCase);
    }

    private static int Held(Player p) => p.inventory.Where(s => s.amount > 0 && s.item.name == Potion).Sum(s => s.amount);

    private static List<ItemDrop> Drops(LobbyClient client) =>
        client.Client.Spawned.Values.Select(i => i.GameObject.GetComponent<ItemDrop>()).OfType<ItemDrop>().Where(d => d.IsPresent).ToList();
}

using System.Numerics;
using Quorvale.Platform.Networking;

namespace Quorvale.Platform.Tests.Networking;

/// <summary>
/// The cell rule of observers: with view range 9 the cells are 3 wide; an object within 3 cells
/// of a player's cell (in both axes) is observed, one more than 4 cells away is not, and in
/// between it stays as it was. Owners always observe their own objects.
/// </summary>
[Collection(NetworkingCollection.Name)]
public sealed class InterestGridTests
{
    private const float Range = 9;
    private const float Cell = Range / 3;

    private static NetworkSettings Settings() => new() { ViewRange = Range, ObserverRebuildInterval = 0 };

    private static int CellOf(float v) => (int)MathF.Floor(v / Cell);

    private static int Distance(Vector3 a, Vector3 b) =>
        Math.Max(Math.Abs(CellOf(a.X) - CellOf(b.X)), Math.Abs(CellOf(a.Y) - CellOf(b.Y)));

    [Fact]
    public void An_object_that_crosses_a_cell_boundary_appears_for_exactly_the_viewers_it_came_near_and_leaves_only_those_it_left_far_behind()
    {
        using var world = new NetWorld(Settings());
        // Players in cells 0, 3, 4, 5, 8 and -4 along x (all in row 0).
        float[] cells = [0, 3, 4, 5, 8, -4];
        var sides = new List<NetWorld.Side>();
        foreach (float c in cells)
        {
            NetWorld.Side side = world.AddClient();
            world.AddPlayer(side, new Vector3(c * Cell + 1, 1, 0));
            sides.Add(side);
        }
        // The object starts in cell 1 (x 4.5).
        TestHero monster = world.SpawnMonster(new Vector3(4.5f, 1, 0));
        world.Step(2);
        bool[] Sees() => [.. sides.Select(s => s.Client.Find(monster.NetId) != null)];
        // Distances 1, 2, 3, 4, 7, 5: within 3 cells seen; cell 5 at 4 was never near.
        Assert.Equal([true, true, true, false, false, false], Sees());

        // Across the boundary into cell 2 (x 6.2): cell 5 comes within 3, cell 8 within 6, cell -4 at 6.
        monster.Transform.Position = new Vector3(6.2f, 1, 0);
        world.Step(2);
        Assert.Equal([true, true, true, true, false, false], Sees());

        // Back to cell 0 (x 0.5): cell 4 is 4 away (kept), cell 5 is 5 away (dropped), cell -4 is 4 (not entered).
        monster.Transform.Position = new Vector3(0.5f, 1, 0);
        world.Step(2);
        Assert.Equal([true, true, true, false, false, false], Sees());

        // A step within cell 0 changes nothing.
        monster.Transform.Position = new Vector3(2.9f, 2.9f, 0);
        world.Step(2);
        Assert.Equal([true, true, true, false, false, false], Sees());
        Assert.Equal(3, monster.Identity.Observers.Count);
    }

    [Fact]
    public void After_any_walk_of_players_and_objects_each_client_holds_exactly_what_the_rule_says()
    {
        using var world = new NetWorld(Settings());
        var random = new Random(20261226);
        Vector3 Anywhere() => new(random.NextSingle() * 60 - 30, random.NextSingle() * 60 - 30, 0);
        var sides = new List<NetWorld.Side>();
        var players = new List<TestHero>();
        for (int i = 0; i < 6; i++)
        {
            NetWorld.Side side = world.AddClient();
            sides.Add(side);
            players.Add(world.AddPlayer(side, Anywhere()));
        }
        var monsters = new List<TestHero>();
        for (int i = 0; i < 25; i++)
        {
            monsters.Add(world.SpawnMonster(Anywhere()));
        }
        world.Step(2);

        // Observed within 3 cells and not beyond 4; owners always. At exactly 4 it depends on the
        // way there (the object and the player may both have moved), so only the client's copy is
        // checked against the server.
        void Check(int round)
        {
            var everything = monsters.Concat(players).ToList();
            for (int s = 0; s < sides.Count; s++)
            {
                foreach (TestHero o in everything)
                {
                    bool owned = o == players[s];
                    int d = Distance(players[s].Transform.Position, o.Transform.Position);
                    bool observed = o.Identity.Observers.Contains(world.ConnectionOf(sides[s]));
                    if (owned || d <= 3 || d > 4)
                    {
                        Assert.True(observed == (owned || d <= 3), $"round {round}: side {s}, {o.GameObject.Name} at cell distance {d}, observed {observed}");
                    }
                    Assert.True(observed == (sides[s].Client.Find(o.NetId) != null), $"round {round}: side {s}'s copy of {o.GameObject.Name} at cell distance {d}");
                }
            }
        }
        Check(0);
        for (int round = 1; round <= 60; round++)
        {
            foreach (TestHero o in monsters.Concat(players))
            {
                int kind = random.Next(4);
                if (kind == 0)
                {
                    o.Transform.Position = Anywhere();
                }
                else if (kind == 1)
                {
                    o.Transform.Position += new Vector3(random.NextSingle() * 8 - 4, random.NextSingle() * 8 - 4, 0);
                }
            }
            world.Step(2);
            Check(round);
        }
    }

    [Fact]
    public void With_a_rebuild_interval_the_moves_are_picked_up_a_share_each_frame_and_all_within_one_interval()
    {
        using var world = new NetWorld(new NetworkSettings { ViewRange = Range, ObserverRebuildInterval = 0.25f });
        var viewers = new List<(NetWorld.Side Side, TestHero Player)>();
        // Far apart from one another (12 units: blocks of 4 cells), as viewers rebuilt in one frame stand together.
        for (int i = 0; i < 16; i++)
        {
            NetWorld.Side side = world.AddClient();
            viewers.Add((side, world.AddPlayer(side, new Vector3(-60 - 12 * i, 1, 0))));
        }
        NetWorld.Side watcher = world.AddClient();
        world.AddPlayer(watcher, new Vector3(1, 1, 0));
        var monsters = new List<TestHero>();
        for (int i = 0; i < 32; i++)
        {
            monsters.Add(world.SpawnMonster(new Vector3(60, 1, 0)));
        }
        TestHero beacon = world.SpawnMonster(new Vector3(2, 2, 0));
        world.Step(30);
        NetworkConnection watching = world.ConnectionOf(watcher);
        int Seen() => monsters.Count(m => m.Identity.Observers.Contains(watching));
        int Seeing() => viewers.Count(v => beacon.Identity.Observers.Contains(world.ConnectionOf(v.Side)));
        Assert.Equal((0, 0), (Seen(), Seeing()));

        // The monsters come to the watcher and the viewers to the beacon, all in one frame.
        foreach (TestHero m in monsters)
        {
            m.Transform.Position = new Vector3(3, 1, 0);
        }
        foreach ((_, TestHero player) in viewers)
        {
            player.Transform.Position = new Vector3(1, 2, 0);
        }
        var seen = new List<int>();
        var seeing = new List<int>();
        for (int frame = 0; frame < 16; frame++)
        {
            world.Step();
            seen.Add(Seen());
            seeing.Add(Seeing());
        }
        // 16 frames of 1/60 s are more than the interval: every move is picked up.
        Assert.Equal((32, 16), (seen[^1], seeing[^1]));
        // No frame did all of it; the rebuilds came in turns over the interval.
        int[] Steps(List<int> counts) => [.. counts.Select((n, k) => n - (k == 0 ? 0 : counts[k - 1])).Where(d => d > 0)];
        Assert.True(Steps(seen).Length >= 6 && Steps(seen).Max() < 32, "monsters picked up per frame: " + string.Join(", ", seen));
        Assert.True(Steps(seeing).Length >= 6 && Steps(seeing).Max() < 16, "viewers picked up per frame: " + string.Join(", ", seeing));

        // One frame as long as the interval picks up every move at once.
        foreach (TestHero m in monsters)
        {
            m.Transform.Position = new Vector3(60, 1, 0);
        }
        world.ServerScene.Step(0.25);
        Assert.Equal(0, Seen());
    }

    [Fact]
    public void A_hidden_object_leaves_the_grid_and_comes_back_where_it_then_stands()
    {
        using var world = new NetWorld(Settings());
        NetWorld.Side a = world.AddClient();
        world.AddPlayer(a, new Vector3(1, 1, 0));
        TestHero monster = world.SpawnMonster(new Vector3(2, 2, 0));
        world.Step(2);
        Assert.NotNull(a.Client.Find(monster.NetId));

        monster.Identity.Visibility = NetworkVisibility.ForceHidden;
        monster.Transform.Position = new Vector3(40, 40, 0);
        world.Step(2);
        Assert.Null(a.Client.Find(monster.NetId));

        monster.Identity.Visibility = NetworkVisibility.Default;
        world.Step(2);
        Assert.Null(a.Client.Find(monster.NetId)); // far now

        monster.Transform.Position = new Vector3(5, 5, 0);
        world.Step(2);
        Assert.NotNull(a.Client.Find(monster.NetId));

        world.Server.Destroy(monster.GameObject);
        world.Step(2);
        Assert.Null(a.Client.Find(monster.NetId));
    }
}

using Quorvale.LoadTest;
using Quorvale.Tests.Common;
using Xunit.Abstractions;

namespace Quorvale.Tests.LoadTest;

/// <summary>
/// The load test's bots against the real `server` process on loopback: each signs up at the
/// identity stand-in with an account of its own, logs in, creates a character, enters the world
/// and walks; every bot must see the others walk. A light bot builds no copy of the others and
/// sees them walk by their movement records.
/// </summary>
[Collection(nameof(DefinitionsCollection))]
public sealed class BotSwarmTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Three_bots_with_real_accounts_enter_the_world_walk_and_each_sees_the_others_walk(bool light)
    {
        using ServerUnderTest server = ServerUnderTest.Start(Path.Combine(AppContext.BaseDirectory, "Quorvale.dll"), tickRate: 30, quitAfterSeconds: 120);
        var options = new BotOptions(server.GamePort, server.Web, "T" + Environment.ProcessId.ToString("x", System.Globalization.CultureInfo.InvariantCulture) + "_", Seed: 5, StepTimeoutSeconds: 30, Light: light);
        using var swarm = new BotSwarm(3, options);
        swarm.Run(60, () => swarm.InWorld + swarm.Failed == 3);
        Assert.True(swarm.InWorld == 3, string.Join("; ", swarm.Bots.Select(b => $"{b.Name}: {b.Phase} {b.Failure}")) + "\n" + server.Output);

        LoadReport report = LoadRun.Measure(server, swarm, 5, new StringWriter());
        output.WriteLine($"{report.CpuMsPerPlayerSecond:F2} ms of server CPU per player-second, {report.MessagesInPerSecond:F0} messages/s in");
        Assert.Equal(3, report.InWorld);
        Assert.True(report.ServerCpuMs > 0);
        Assert.True(report.MessagesOutPerSecond > 3, "the bots hardly reported their moves");
        foreach (Bot bot in swarm.Bots)
        {
            Assert.True(bot.Walked > 1f, $"{bot.Name} walked only {bot.Walked}");
            Bot[] others = [.. swarm.Bots.Where(o => o != bot)];
            Assert.All(others, o => Assert.Contains(o.Player!.NetId, bot.SeenMoving));
            Platform.Networking.NetworkClient client = bot.Manager.Client!;
            if (light)
            {
                Assert.All(others, o => Assert.True(client.Unbuilt.ContainsKey(o.Player!.NetId), $"{bot.Name} has no entry for {o.Name}"));
                Assert.Equal([bot.Player!.NetId], client.Spawned.Values.Where(i => i.GameObject.GetComponent<Quorvale.Players.Player>() != null).Select(i => i.NetId));
                Assert.Empty(bot.SeenMovingNames);
            }
            else
            {
                Assert.All(others, o => Assert.Contains(o.Player!.name, bot.SeenMovingNames));
                Assert.Empty(client.Unbuilt);
            }
        }
    }
}

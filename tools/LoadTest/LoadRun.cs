using System.Globalization;

namespace Quorvale.LoadTest;

/// <summary>The figures of one run.</summary>
public sealed record LoadReport(int Bots, int InWorld, int Failed, double WalkSeconds, double PlayerSeconds, double ServerCpuMs,
    double MessagesInPerSecond, double BytesInPerSecond, double MessagesOutPerSecond, double BytesOutPerSecond, double AverageWalked)
{
    /// <summary>Milliseconds of server processor time per second of one player in the world.</summary>
    public double CpuMsPerPlayerSecond => PlayerSeconds > 0 ? ServerCpuMs / PlayerSeconds : double.NaN;
}

/// <summary>A whole run: bots join, then walk for the measured time while the server's processor time is read.</summary>
public static class LoadRun
{
    public static int Execute(ServerUnderTest server, int count, double walkSeconds, double joinSeconds, int frameRate, int seed, TextWriter log, float radius = 0)
    {
        string prefix = "B" + (seed & 0xFFFFF).ToString("x5", CultureInfo.InvariantCulture) + "_";
        var options = new BotOptions(server.GamePort, server.Web, prefix, seed, Radius: radius);
        using var swarm = new BotSwarm(count, options) { FrameRate = frameRate };
        log.WriteLine($"{count} bots against 127.0.0.1:{server.GamePort} (server pid {server.Pid})");
        swarm.Run(joinSeconds, () => swarm.InWorld + swarm.Failed == count,
            s => log.WriteLine(F($"join {s.At,6:F0} s  in world {s.InWorld,5}  failed {s.Failed,4}")));
        foreach (Bot failed in swarm.Bots.Where(static b => b.Phase == BotPhase.Failed).Take(5))
        {
            log.WriteLine($"  {failed.Name}: {failed.Failure}");
        }
        LoadReport report = Measure(server, swarm, walkSeconds, log);
        log.WriteLine();
        log.WriteLine(F($"bots {report.Bots}, in the world {report.InWorld}, failed {report.Failed}"));
        log.WriteLine(F($"walked {report.WalkSeconds:F1} s, {report.PlayerSeconds:F0} player-seconds, average walk {report.AverageWalked:F1} units"));
        log.WriteLine(F($"server CPU {report.ServerCpuMs:F0} ms = {report.CpuMsPerPlayerSecond:F3} ms per player-second"));
        log.WriteLine(F($"bots received {report.MessagesInPerSecond:F0} messages/s, {report.BytesInPerSecond / 1024:F0} KiB/s; sent {report.MessagesOutPerSecond:F0} messages/s, {report.BytesOutPerSecond / 1024:F0} KiB/s"));
        return report.InWorld > 0 ? 0 : 1;
    }

    /// <summary>Walks for the given time, then reports the server's processor time over exactly that span.</summary>
    public static LoadReport Measure(ServerUnderTest server, BotSwarm swarm, double walkSeconds, TextWriter log)
    {
        SwarmSecond first = swarm.Snapshot(0);
        double cpuBefore = server.CpuMilliseconds();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        double playerSeconds = 0;
        double lastAt = 0;
        SwarmSecond previous = first;
        swarm.Run(walkSeconds, null, s =>
        {
            playerSeconds += s.InWorld * (s.At - lastAt);
            lastAt = s.At;
            double cpu = server.CpuMilliseconds();
            log.WriteLine(F($"walk {s.At,6:F0} s  in world {s.InWorld,5}  in {s.MessagesReceived - previous.MessagesReceived,8} msg {(s.BytesReceived - previous.BytesReceived) / 1024,6} KiB  out {s.MessagesSent - previous.MessagesSent,6} msg  server CPU {cpu - cpuBefore,8:F0} ms"));
            previous = s;
        });
        double elapsed = watch.Elapsed.TotalSeconds;
        double cpuAfter = server.CpuMilliseconds();
        SwarmSecond last = swarm.Snapshot(elapsed);
        playerSeconds += last.InWorld * (elapsed - lastAt);
        double walked = swarm.Bots.Where(static b => b.Phase == BotPhase.World).Select(static b => (double)b.Walked).DefaultIfEmpty(0).Average();
        return new LoadReport(swarm.Bots.Count, last.InWorld, last.Failed, elapsed, playerSeconds, cpuAfter - cpuBefore,
            (last.MessagesReceived - first.MessagesReceived) / elapsed, (last.BytesReceived - first.BytesReceived) / elapsed,
            (last.MessagesSent - first.MessagesSent) / elapsed, (last.BytesSent - first.BytesSent) / elapsed, walked);
    }

    private static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}

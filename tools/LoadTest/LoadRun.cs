using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Quorvale.LoadTest;

/// <summary>What one run does: bots, walking time, join limit, pacing, walk radius, connect grace, address offset, churn and sentinel.</summary>
public sealed record LoadPlan(int Bots, double WalkSeconds, double JoinSeconds, int FrameRate, int Seed, float Radius = 0,
    double ConnectGraceSeconds = 10, int AddressOffset = 0, int Churn = 0, double ChurnStaySeconds = 3, float? SentinelPingInterval = null, int Idle = 0,
    double SettleSeconds = 10, bool Fight = false, bool Light = false)
{
    /// <summary>Bots a process holds above which <c>--bot-copies auto</c> makes them light.</summary>
    public const int LightAbove = 100;

    /// <summary>Whether bots are light (<see cref="BotOptions.Light"/>) for a <c>--bot-copies</c> mode and the bots of one process.</summary>
    public static bool LightBots(string? mode, int botsPerProcess) => mode switch
    {
        "all" => false,
        "own" => true,
        _ => botsPerProcess > LightAbove,
    };

    /// <summary>What the bots build, for the report.</summary>
    public string CopiesLine => Light
        ? "bots build copies of their own player" + (Fight ? " and of monsters" : "") + " only (light; other players followed by their movement records)"
        : "bots build copies of everything they are sent (as the game's client)";
}

/// <summary>The figures of one run.</summary>
public sealed record LoadReport(int Bots, int InWorld, int Failed, double WalkSeconds, double PlayerSeconds, double ServerCpuMs,
    double MessagesInPerSecond, double BytesInPerSecond, double MessagesOutPerSecond, double BytesOutPerSecond, double AverageWalked)
{
    /// <summary>Milliseconds of server processor time per second of one player in the world.</summary>
    public double CpuMsPerPlayerSecond => PlayerSeconds > 0 ? ServerCpuMs / PlayerSeconds : double.NaN;

    /// <summary>What one bot in the world received per second, in bytes (frames, without UDP or transport headers).</summary>
    public double BytesInPerBotSecond => InWorld > 0 ? BytesInPerSecond / InWorld : double.NaN;

    public string FrameTimes { get; init; } = "";
}

/// <summary>A whole run: bots join, then walk for the measured time while the server's processor time is read.</summary>
public static class LoadRun
{
    /// <summary>Begins a walk's line of what its bots received by kind over the last 10 s.</summary>
    public const string ByKindWindowLine = "received by kind, last 10 s of the walk: ";

    /// <summary>Messages and bytes all bots of a swarm received so far, by kind.</summary>
    private static Dictionary<int, (long Messages, long Bytes)> ReceivedByKind(BotSwarm swarm) => swarm.Bots
        .SelectMany(static b => b.Traffic.ReceivedByKind)
        .GroupBy(static kv => kv.Key, static kv => kv.Value)
        .ToDictionary(static g => g.Key, static g => (g.Sum(static v => v.Messages), g.Sum(static v => v.Bytes)));

    /// <summary>The eight largest kinds received since <paramref name="before"/>, by bytes.</summary>
    public static string ByKind(Dictionary<int, (long Messages, long Bytes)> now, Dictionary<int, (long Messages, long Bytes)> before) => string.Join(", ", now
        .Select(kv => (Kind: kv.Key, Messages: kv.Value.Messages - before.GetValueOrDefault(kv.Key).Messages, Bytes: kv.Value.Bytes - before.GetValueOrDefault(kv.Key).Bytes))
        .Where(static k => k.Messages > 0)
        .OrderByDescending(static k => k.Bytes).Take(8)
        .Select(static k => F($"{CountingClientTransport.KindName(k.Kind)} {k.Messages} msg {k.Bytes / 1024} KiB")));

    /// <summary>Printed by a bot process once its bots have all entered the world (or failed).</summary>
    public const string JoinedLine = "joined:";

    public static int Execute(ServerUnderTest server, LoadPlan plan, TextWriter log)
    {
        string prefix = "B" + (plan.Seed & 0xFFFFF).ToString("x5", CultureInfo.InvariantCulture) + "_";
        var options = new BotOptions(server.GamePort, server.Web, prefix, plan.Seed, Radius: plan.Radius,
            ConnectGraceSeconds: plan.ConnectGraceSeconds, AddressOffset: plan.AddressOffset, Fight: plan.Fight, Light: plan.Light);
        using var swarm = new BotSwarm(plan.Bots, options, plan.Churn, plan.ChurnStaySeconds, plan.SentinelPingInterval, plan.Idle) { FrameRate = plan.FrameRate };
        log.WriteLine($"{plan.Bots} bots (+{plan.Churn} churning) against 127.0.0.1:{server.GamePort} (server pid {server.Pid}); {plan.CopiesLine}");
        var joinWatch = Stopwatch.StartNew();
        DateTime joinStart = DateTime.UtcNow;
        double cpuSeen = Environment.CpuUsage.TotalTime.TotalMilliseconds;
        double atSeen = 0;
        swarm.Run(plan.JoinSeconds, () => swarm.InWorld + swarm.Failed == plan.Bots, s =>
        {
            log.WriteLine(F($"join {s.At,6:F0} s  in world {s.InWorld,5}  failed {s.Failed,4}  {BotFrames(s, s.ProcessCpuMs - cpuSeen, s.At - atSeen)}"));
            (cpuSeen, atSeen) = (s.ProcessCpuMs, s.At);
        });
        log.WriteLine(F($"{JoinedLine} {swarm.InWorld} in the world, {swarm.Failed} failed, after {joinWatch.Elapsed.TotalSeconds:F1} s"));
        log.Flush();
        if (server.CanReadFrames)
        {
            log.WriteLine("during the join: " + FrameWindow.Summary(server.FrameWindows(joinStart, DateTime.UtcNow)));
            log.WriteLine("during the join: " + CpuSummary(server, joinStart, DateTime.UtcNow));
            JoinSlowFrames(server, joinStart, log);
        }
        if (FailedLine(swarm.Bots) is { } failures)
        {
            log.WriteLine(failures);
        }
        if (plan.SettleSeconds > 0)
        {
            // The spawns of the join are still on their way (reliable, a window at a time): let them land first.
            log.WriteLine(F($"settling {plan.SettleSeconds:F0} s before measuring"));
            swarm.Run(plan.SettleSeconds);
        }
        long[] idleBefore = [.. swarm.Bots.Where(static b => b.Idle).Select(static b => b.Traffic.BytesReceived)];
        // With churn, the sentinel that matters runs in a process of its own (one bot), so its
        // round trip is the server's and the network's, not this process's frame.
        Process? sentinel = plan.Churn > 0 && plan.SentinelPingInterval is float ping ? StartSentinel(server, plan, ping) : null;
        LoadReport report = Measure(server, swarm, plan.WalkSeconds, log);
        if (idleBefore.Length > 0)
        {
            Bot[] idle = [.. swarm.Bots.Where(static b => b.Idle)];
            double perIdle = idle.Select((b, i) => b.Traffic.BytesReceived - idleBefore[i]).Average() / report.WalkSeconds;
            log.WriteLine(F($"the {idle.Length} standing bots received {perIdle / 1024:F2} KiB/s = {perIdle * 8 / 1000:F1} kbit/s each"));
        }
        log.WriteLine();
        log.WriteLine(F($"bots {report.Bots}, in the world {report.InWorld}, failed {report.Failed}"));
        log.WriteLine(F($"walked {report.WalkSeconds:F1} s, {report.PlayerSeconds:F0} player-seconds, average walk {report.AverageWalked:F1} units; each bot saw {swarm.Snapshot(0).SeenMoving:F0} other players move on average"));
        log.WriteLine(F($"server CPU {report.ServerCpuMs:F0} ms = {report.CpuMsPerPlayerSecond:F3} ms per player-second"));
        if (plan.Fight)
        {
            log.WriteLine(F($"fighting: {swarm.Bots.Sum(static b => b.SkillsUsed)} skills used"));
        }
        log.WriteLine(F($"bots received {report.MessagesInPerSecond:F0} messages/s, {report.BytesInPerSecond / 1024:F0} KiB/s; sent {report.MessagesOutPerSecond:F0} messages/s, {report.BytesOutPerSecond / 1024:F0} KiB/s"));
        log.WriteLine(F($"per bot in the world: {report.BytesInPerBotSecond / 1024:F2} KiB/s = {report.BytesInPerBotSecond * 8 / 1000:F1} kbit/s received"));
        if (report.FrameTimes.Length > 0)
        {
            log.WriteLine(report.FrameTimes);
            log.WriteLine("server " + server.LastMemoryLine);
            SlowFrames(server, log);
        }
        log.WriteLine("received by kind (whole run, all bots): " + ByKind(ReceivedByKind(swarm), []));
        if (plan.Churn > 0)
        {
            log.WriteLine(F($"churn: {swarm.ChurnLogins} logins through to the world (each stayed {plan.ChurnStaySeconds:F1} s), {swarm.ChurnFailures} failed on the way in")
                + string.Concat(swarm.ChurnFailureReasons.OrderByDescending(static r => r.Value).Take(3).Select(static r => F($"; {r.Value} × {r.Key}"))));
        }
        if (plan.SentinelPingInterval != null)
        {
            log.WriteLine("bot 0 of this process: " + RoundTrips(swarm.Bots[0].RoundTrips));
        }
        if (sentinel != null)
        {
            if (!sentinel.WaitForExit(TimeSpan.FromSeconds(plan.JoinSeconds + 30)))
            {
                sentinel.Kill(true);
                sentinel.WaitForExit(10_000);
            }
            string output = sentinel.StandardOutput.ReadToEnd();
            string? line = output.Split('\n').LastOrDefault(static l => l.StartsWith("bot 0 of this process: sentinel round trip", StringComparison.Ordinal));
            log.WriteLine("sentinel in a process of its own: " + (line?["bot 0 of this process: ".Length..].Trim() ?? "no figure (" + output.Split('\n').LastOrDefault(static l => l.Length > 0) + ")"));
            sentinel.Dispose();
        }
        return report.InWorld > 0 ? 0 : 1;
    }

    private static Process StartSentinel(ServerUnderTest server, LoadPlan plan, float ping)
    {
        string self = Path.Combine(AppContext.BaseDirectory, "Quorvale.LoadTest.dll");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[]
        {
            self, "--attach", server.Pid.ToString(CultureInfo.InvariantCulture), "--port", server.GamePort.ToString(CultureInfo.InvariantCulture),
            "--http-port", server.Web.Port.ToString(CultureInfo.InvariantCulture), "--bots", "1", "--seconds", plan.WalkSeconds.ToString(CultureInfo.InvariantCulture),
            "--settle", "0", "--seed", (plan.Seed + 104729).ToString(CultureInfo.InvariantCulture),
            "--address-offset", (plan.AddressOffset + plan.Bots + plan.Churn + 8).ToString(CultureInfo.InvariantCulture),
            "--sentinel-ping", ping.ToString(CultureInfo.InvariantCulture),
        })
        {
            info.ArgumentList.Add(a);
        }
        Process p = Process.Start(info) ?? throw new InvalidOperationException("could not start the sentinel process");
        p.ErrorDataReceived += static (_, _) => { };
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>
    /// Several bot processes: this one owns the server; each child attaches with its share of
    /// the bots and its own seed and address offset. Once every child's bots are in, this one
    /// measures the server's processor time and frame times over the walk, then ends the children.
    /// </summary>
    public static int ExecuteSplit(ServerUnderTest server, LoadPlan plan, int processes, TextWriter log)
    {
        // The children's progress lines are written from their output threads.
        log = TextWriter.Synchronized(log);
        string self = Path.Combine(AppContext.BaseDirectory, "Quorvale.LoadTest.dll");
        int per = (plan.Bots + processes - 1) / processes;
        var children = new List<Process>();
        var joined = new CountdownEvent(processes);
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var walks = new System.Collections.Concurrent.ConcurrentQueue<(DateTime At, WalkLine Walk)>();
        int inWorld = 0;
        try
        {
            for (int k = 0; k < processes; k++)
            {
                int share = Math.Min(per, plan.Bots - k * per);
                if (share <= 0)
                {
                    joined.Signal();
                    continue;
                }
                var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                foreach (string a in new[]
                {
                    self, "--attach", server.Pid.ToString(CultureInfo.InvariantCulture), "--port", server.GamePort.ToString(CultureInfo.InvariantCulture),
                    "--http-port", server.Web.Port.ToString(CultureInfo.InvariantCulture), "--bots", share.ToString(CultureInfo.InvariantCulture),
                    "--seconds", (plan.WalkSeconds + plan.JoinSeconds + plan.SettleSeconds + 10).ToString(CultureInfo.InvariantCulture),
                    "--settle", "0",
                    "--join-seconds", plan.JoinSeconds.ToString(CultureInfo.InvariantCulture), "--bot-fps", plan.FrameRate.ToString(CultureInfo.InvariantCulture),
                    "--seed", (plan.Seed + 7919 * (k + 1)).ToString(CultureInfo.InvariantCulture), "--radius", plan.Radius.ToString(CultureInfo.InvariantCulture),
                    "--connect-grace", plan.ConnectGraceSeconds.ToString(CultureInfo.InvariantCulture),
                    "--address-offset", (plan.AddressOffset + k * per).ToString(CultureInfo.InvariantCulture),
                    "--bot-copies", plan.Light ? "own" : "all",
                })
                {
                    info.ArgumentList.Add(a);
                }
                if (plan.Fight)
                {
                    info.ArgumentList.Add("--fight");
                }
                Process child = Process.Start(info) ?? throw new InvalidOperationException("could not start a bot process");
                children.Add(child);
                int index = k;
                bool signalled = false;
                child.OutputDataReceived += (_, e) =>
                {
                    if (e.Data == null)
                    {
                        return;
                    }
                    lines.Enqueue($"[{index}] {e.Data}");
                    if (WalkLine.TryParse(e.Data) is { } walk)
                    {
                        walks.Enqueue((DateTime.UtcNow, walk));
                    }
                    if (ShowsJoinProgress(e.Data))
                    {
                        log.WriteLine($"[{index}] {e.Data}");
                    }
                    if (!signalled && e.Data.StartsWith(JoinedLine, StringComparison.Ordinal))
                    {
                        signalled = true;
                        Interlocked.Add(ref inWorld, int.Parse(e.Data.Split(' ')[1], CultureInfo.InvariantCulture));
                        joined.Signal();
                    }
                };
                child.ErrorDataReceived += (_, e) => { if (e.Data != null) { lines.Enqueue($"[{index}] {e.Data}"); } };
                child.BeginOutputReadLine();
                child.BeginErrorReadLine();
            }
            log.WriteLine($"{plan.Bots} bots in {children.Count} processes against 127.0.0.1:{server.GamePort} (server pid {server.Pid}); {plan.CopiesLine}");
            var joinWatch = Stopwatch.StartNew();
            DateTime joinStart = DateTime.UtcNow;
            // The server's own figures as they come, beside the bot processes' progress lines.
            void ServerLine(string line) => log.WriteLine(F($"server at {joinWatch.Elapsed.TotalSeconds,5:F0} s: ") + line[line.IndexOf(line.Contains("memory:", StringComparison.Ordinal) ? "memory:" : "frame ", StringComparison.Ordinal)..]);
            server.StatsLine += ServerLine;
            bool all = joined.Wait(TimeSpan.FromSeconds(plan.JoinSeconds + 30));
            log.WriteLine(F($"{JoinedLine} {inWorld} in the world after {joinWatch.Elapsed.TotalSeconds:F1} s{(all ? "" : " (not every process finished joining)")}"));
            log.WriteLine("during the join: " + FrameWindow.Summary(server.FrameWindows(joinStart, DateTime.UtcNow)));
            log.WriteLine("during the join: " + CpuSummary(server, joinStart, DateTime.UtcNow));
            JoinSlowFrames(server, joinStart, log);
#pragma warning disable RS0030 // the load test lets the joined world settle for a set span before it measures
            Thread.Sleep(TimeSpan.FromSeconds(plan.SettleSeconds));
#pragma warning restore RS0030
            DateTime from = DateTime.UtcNow;
            double cpuBefore = server.CpuMilliseconds();
#pragma warning disable RS0030 // the load test measures a walking span of a set length: the wait is the measurement
            Thread.Sleep(TimeSpan.FromSeconds(plan.WalkSeconds));
#pragma warning restore RS0030
            double cpu = server.CpuMilliseconds() - cpuBefore;
            DateTime to = DateTime.UtcNow;
            // The server's windows go on through the settling and the measured span (its collector
            // pauses and slow frames among them), then stop: the bot processes' lines follow.
            server.StatsLine -= ServerLine;
            log.WriteLine(F($"walked {plan.WalkSeconds:F0} s with {inWorld} in the world: server CPU {cpu:F0} ms = {cpu / (inWorld * plan.WalkSeconds):F3} ms per player-second ({cpu / plan.WalkSeconds / 10:F0} % of a core)"));
            log.WriteLine(FrameWindow.Summary(server.FrameWindows(from, to)));
            log.WriteLine(CpuSummary(server, from, to));
            log.WriteLine(WalkLine.Download([.. walks.Where(w => w.At > from && w.At <= to).Select(static w => w.Walk)], inWorld, plan.WalkSeconds));
            log.WriteLine("server " + server.LastMemoryLine);
            SlowFrames(server, log);
            log.WriteLine("the bot processes walk on past the measured span; their own figures follow as they stood when ended:");
        }
        finally
        {
            foreach (Process child in children)
            {
                if (!child.HasExited)
                {
                    child.Kill(true);
                    child.WaitForExit(10_000);
                }
                child.Dispose();
            }
            foreach (string line in lines.Where(static l => l.Contains("walk ", StringComparison.Ordinal) && !l.Contains(ByKindWindowLine, StringComparison.Ordinal))
                .GroupBy(static l => l[..3]).Select(static g => g.Last()))
            {
                log.WriteLine(line);
            }
            foreach (string line in lines.Where(static l => l.Contains(ByKindWindowLine, StringComparison.Ordinal)).GroupBy(static l => l[..3]).Select(static g => g.Last()))
            {
                log.WriteLine(line);
            }
        }
        return inWorld > 0 ? 0 : 1;
    }

    /// <summary>Printed with the reasons bots failed on their way in.</summary>
    public const string FailedBotsLine = "failed bots:";

    /// <summary>Why bots failed on their way in, with how many for each reason (most first); none when none failed.</summary>
    public static string? FailedLine(IEnumerable<Bot> bots)
    {
        var reasons = bots.Where(static b => b.Phase == BotPhase.Failed).GroupBy(static b => b.Failure ?? "?")
            .Select(static g => (Reason: g.Key, Count: g.Count())).OrderByDescending(static r => r.Count).ToList();
        return reasons.Count == 0 ? null : FailedBotsLine + string.Join(";", reasons.Select(static r => F($" {r.Count} × {r.Reason}")));
    }

    /// <summary>A bot process's join lines shown as they come: every tenth second's, the "joined:" line and why bots failed.</summary>
    public static bool ShowsJoinProgress(string line) =>
        line.StartsWith(JoinedLine, StringComparison.Ordinal) || line.StartsWith(FailedBotsLine, StringComparison.Ordinal)
        || (line.StartsWith("join ", StringComparison.Ordinal)
            && int.TryParse(line.AsSpan(5).TrimStart().ToString().Split(' ')[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int at) && at % 10 == 0);

    /// <summary>Walks for the given time, then reports the server's processor time over exactly that span.</summary>
    public static LoadReport Measure(ServerUnderTest server, BotSwarm swarm, double walkSeconds, TextWriter log)
    {
        SwarmSecond first = swarm.Snapshot(0);
        DateTime from = DateTime.UtcNow;
        double cpuBefore = server.CpuMilliseconds();
        var watch = Stopwatch.StartNew();
        double playerSeconds = 0;
        double lastAt = 0;
        SwarmSecond previous = first;
        Dictionary<int, (long Messages, long Bytes)> kinds = ReceivedByKind(swarm);
        swarm.Run(walkSeconds, null, s =>
        {
            if (Math.Round(s.At) % 10 == 0)
            {
                Dictionary<int, (long Messages, long Bytes)> now = ReceivedByKind(swarm);
                log.WriteLine(ByKindWindowLine + ByKind(now, kinds));
                kinds = now;
            }
            playerSeconds += s.InWorld * (s.At - lastAt);
            lastAt = s.At;
            double cpu = server.CpuMilliseconds();
            log.WriteLine(WalkLine.Format(s, previous, cpu - cpuBefore));
            previous = s;
        });
        double elapsed = watch.Elapsed.TotalSeconds;
        double cpuAfter = server.CpuMilliseconds();
        DateTime to = DateTime.UtcNow;
        SwarmSecond last = swarm.Snapshot(elapsed);
        playerSeconds += last.InWorld * (elapsed - lastAt);
        double walked = swarm.Bots.Where(static b => b.Phase == BotPhase.World).Select(static b => (double)b.Walked).DefaultIfEmpty(0).Average();
        return new LoadReport(swarm.Bots.Count, last.InWorld, last.Failed, elapsed, playerSeconds, cpuAfter - cpuBefore,
            (last.MessagesReceived - first.MessagesReceived) / elapsed, (last.BytesReceived - first.BytesReceived) / elapsed,
            (last.MessagesSent - first.MessagesSent) / elapsed, (last.BytesSent - first.BytesSent) / elapsed, walked)
        {
            FrameTimes = server.CanReadFrames ? FrameWindow.Summary(server.FrameWindows(from, to)) + Environment.NewLine + CpuSummary(server, from, to) : "",
        };
    }

    /// <summary>The bot process's own pace over the last second: its frames, the slowest, and its processor time as a share of a core.</summary>
    public static string BotFrames(SwarmSecond s, double cpuMs, double seconds) =>
        F($"bots: {s.Frames,3} frames, slowest {s.SlowestFrameMs,6:F0} ms, process CPU {(seconds > 0 ? cpuMs / seconds / 10 : 0),4:F0} %");

    /// <summary>The loop thread's processor time per frame over a span: against the frame times, the frames' work without their waits for a core.</summary>
    private static string CpuSummary(ServerUnderTest server, DateTime from, DateTime to) =>
        FrameWindow.Summary(server.FrameWindows(from, to, cpu: true), "server frame CPU (loop thread)");

    /// <summary>The slowest few of the server's "slow frame" lines since the join began.</summary>
    private static void JoinSlowFrames(ServerUnderTest server, DateTime joinStart, TextWriter log)
    {
        foreach (string line in server.SlowFrames(joinStart, DateTime.UtcNow, 6))
        {
            log.WriteLine("  during the join: server " + line);
        }
    }

    /// <summary>The server's last few "slow frame" lines (the parts of frames over 250 ms).</summary>
    private static void SlowFrames(ServerUnderTest server, TextWriter log)
    {
        foreach (string line in server.Output.Split('\n').Where(static l => l.Contains("slow frame:", StringComparison.Ordinal)).TakeLast(12))
        {
            log.WriteLine("  server " + line[line.IndexOf("slow frame:", StringComparison.Ordinal)..]);
        }
    }

    /// <summary>Mean, 99th percentile and largest of round-trip samples, in milliseconds.</summary>
    public static string RoundTrips(IReadOnlyList<double> seconds)
    {
        if (seconds.Count == 0)
        {
            return "sentinel round trip: no samples";
        }
        double[] ms = seconds.Select(static s => s * 1000).Order().ToArray();
        return F($"sentinel round trip: {ms.Length} samples, mean {ms.Average():F1} ms, p99 {ms[Math.Min(ms.Length - 1, (int)Math.Ceiling(ms.Length * 0.99) - 1)]:F1} ms, max {ms[^1]:F1} ms");
    }

    private static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}

/// <summary>What a bot process's "walk" line says of one second: its bots in the world, messages and KiB received and messages sent.</summary>
public sealed partial record WalkLine(int InWorld, long MessagesIn, long KiBIn, long MessagesOut)
{
    /// <summary>A walk line: one second of a swarm against the one before, with the server's processor time so far.</summary>
    public static string Format(SwarmSecond s, SwarmSecond previous, double serverCpuMs) => string.Create(CultureInfo.InvariantCulture,
        $"walk {s.At,6:F0} s  in world {s.InWorld,5}  in {s.MessagesReceived - previous.MessagesReceived,8} msg {(s.BytesReceived - previous.BytesReceived) / 1024,6} KiB  out {s.MessagesSent - previous.MessagesSent,6} msg  server CPU {serverCpuMs,8:F0} ms  seen moving {s.SeenMoving,6:F0}  {LoadRun.BotFrames(s, s.ProcessCpuMs - previous.ProcessCpuMs, s.At - previous.At)}");

    public static WalkLine? TryParse(string line)
    {
        Match m = Pattern().Match(line);
        return m.Success
            ? new WalkLine(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), long.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture),
                long.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture), long.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture))
            : null;
    }

    /// <summary>The bot processes' download over a span, from their walk lines in it: in all and per bot in the world.</summary>
    public static string Download(IReadOnlyCollection<WalkLine> lines, int inWorld, double seconds)
    {
        if (lines.Count == 0 || inWorld <= 0 || seconds <= 0)
        {
            return "bots' download over the span: no walk lines";
        }
        double kib = lines.Sum(static l => l.KiBIn) / seconds;
        double perBot = kib / inWorld;
        return string.Create(CultureInfo.InvariantCulture,
            $"bots' download over the span ({lines.Count} process-seconds): {kib:F0} KiB/s, {lines.Sum(static l => l.MessagesIn) / seconds:F0} messages/s; per bot in the world {perBot:F2} KiB/s = {perBot * 1024 * 8 / 1000:F1} kbit/s; sent {lines.Sum(static l => l.MessagesOut) / seconds:F0} messages/s");
    }

    [GeneratedRegex(@"^walk +[\d.]+ s +in world +(\d+) +in +(\d+) msg +(\d+) KiB +out +(\d+) msg")]
    private static partial Regex Pattern();
}

using Quorvale.App;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Maps;

namespace Quorvale.LoadTest;

/// <summary>One second of a run, as the bots saw it.</summary>
/// <remarks><paramref name="Frames"/> and <paramref name="SlowestFrameMs"/>: the swarm's own frames since the last second and the longest
/// of them; <paramref name="ProcessCpuMs"/>: this process's processor time so far (all threads), so a run tells the bots' own
/// limits from the server's. <paramref name="SeenMoving"/>: how many other players the bots in the world have seen move so far, on average.</remarks>
public readonly record struct SwarmSecond(double At, int InWorld, int Failed, long MessagesReceived, long BytesReceived, long MessagesSent, long BytesSent,
    int Frames = 0, double SlowestFrameMs = 0, double ProcessCpuMs = 0, double SeenMoving = 0);

/// <summary>
/// Many bots in one process, all stepped on this thread one after the other (the game's
/// process-wide state is made for one thread). Frames are paced to <see cref="FrameRate"/>; when
/// the bots take longer than a frame, they simply run slower.
/// </summary>
public sealed class BotSwarm : IDisposable
{
    private readonly List<Bot> _bots = [];
    private readonly List<Bot> _churners = [];
    private readonly BotOptions _options;
    private readonly TemplateLibrary _templates;
    private readonly TileMap _map;

    /// <param name="churn">Bots beyond <paramref name="count"/> that log in, stay <paramref name="churnStaySeconds"/> in the world, log out and start over.</param>
    /// <param name="sentinelPingInterval">When set, bot 0 samples its round trip this often (<see cref="Bot.RoundTrips"/>).</param>
    /// <param name="idle">The last this many of the <paramref name="count"/> bots stand still.</param>
    public BotSwarm(int count, BotOptions options, int churn = 0, double churnStaySeconds = 5, float? sentinelPingInterval = null, int idle = 0)
    {
        _options = options;
        ChurnStaySeconds = churnStaySeconds;
        GameStartup.Prepare();
        ContentFolder content = ContentFolder.Locate();
        _templates = TemplateLibrary.LoadFolder(content.PathOf("templates"));
        _map = TileMapReader.Load(content.PathOf(Path.Combine("maps", "world.tmj")));
        for (int i = 0; i < count; i++)
        {
            _bots.Add(new Bot(i, options, _templates, _map) { PingInterval = i == 0 ? sentinelPingInterval : null, Idle = i >= count - idle });
        }
        for (int i = 0; i < churn; i++)
        {
            _churners.Add(new Bot(count + i, options, _templates, _map));
        }
    }

    public double ChurnStaySeconds { get; }

    /// <summary>Times a churning bot reached the world (each a full login and character select).</summary>
    public int ChurnLogins { get; private set; }

    /// <summary>Churning bots that failed on their way in and started over.</summary>
    public int ChurnFailures { get; private set; }

    /// <summary>Why churning bots failed on their way in, with how often.</summary>
    public Dictionary<string, int> ChurnFailureReasons { get; } = [];

    private readonly Dictionary<int, double> _retryAt = [];

    /// <summary>The churning bots as they are now.</summary>
    public IReadOnlyList<Bot> Churners => _churners;

    public int FrameRate { get; init; } = 30;

    public IReadOnlyList<Bot> Bots => _bots;

    public int InWorld => _bots.Count(static b => b.Phase == BotPhase.World);

    public int Failed => _bots.Count(static b => b.Phase == BotPhase.Failed);

    /// <summary>Steps every bot until <paramref name="done"/> holds or the time is up; calls <paramref name="everySecond"/> once a second.</summary>
    public void Run(double seconds, Func<bool>? done = null, Action<SwarmSecond>? everySecond = null)
    {
        var clock = new SystemClock();
        double nextSecond = 1;
        bool finished = false;
        int frames = 0;
        double slowest = 0;
        void Frame()
        {
            double began = clock.Now;
            foreach (Bot bot in _bots)
            {
                bot.Tick();
            }
            TickChurners();
            if (done?.Invoke() == true)
            {
                finished = true;
                return;
            }
            double now = clock.Now;
            frames++;
            slowest = Math.Max(slowest, now - began);
            if (now >= nextSecond)
            {
                everySecond?.Invoke(Snapshot(now) with { Frames = frames, SlowestFrameMs = slowest * 1000 });
                nextSecond = Math.Floor(now) + 1;
                frames = 0;
                slowest = 0;
            }
        }
        // The game's own loop paces the frames at the bots' frame rate.
        var loop = new GameLoop(clock, Frame) { FramesPerSecond = FrameRate, ShouldStop = () => finished || clock.Now >= seconds };
        loop.Run(CancellationToken.None);
    }

    private void TickChurners()
    {
        double now = System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;
        for (int i = 0; i < _churners.Count; i++)
        {
            Bot bot = _churners[i];
            if (_retryAt.TryGetValue(i, out double at))
            {
                if (now < at)
                {
                    continue;
                }
                _retryAt.Remove(i);
                _churners[i] = bot = new Bot(bot.Index, _options, _templates, _map, signedUp: bot.Failure?.StartsWith("identity: sign-up", StringComparison.Ordinal) != true);
            }
            bot.Tick();
            bool stayed = bot.SecondsInWorld >= ChurnStaySeconds;
            if (stayed || bot.Phase == BotPhase.Failed)
            {
                if (stayed)
                {
                    ChurnLogins++;
                }
                else
                {
                    ChurnFailures++;
                    string why = bot.Failure ?? "?";
                    ChurnFailureReasons[why] = ChurnFailureReasons.GetValueOrDefault(why) + 1;
                }
                bot.Dispose();
                // A fresh bot on the same account; after a failure a second's pause first, so a refusal does not spin.
                if (stayed)
                {
                    _churners[i] = new Bot(bot.Index, _options, _templates, _map, signedUp: true);
                }
                else
                {
                    _retryAt[i] = now + 1;
                }
            }
        }
    }

    public SwarmSecond Snapshot(double at)
    {
        long mr = 0, br = 0, ms = 0, bs = 0, seen = 0;
        int inWorld = 0;
        foreach (Bot bot in _bots)
        {
            if (bot.Phase == BotPhase.World)
            {
                inWorld++;
                seen += bot.SeenMoving.Count;
            }
            TrafficCounters t = bot.Traffic;
            mr += t.MessagesReceived;
            br += t.BytesReceived;
            ms += t.MessagesSent;
            bs += t.BytesSent;
        }
        return new SwarmSecond(at, inWorld, Failed, mr, br, ms, bs, ProcessCpuMs: Environment.CpuUsage.TotalTime.TotalMilliseconds,
            SeenMoving: inWorld > 0 ? seen / (double)inWorld : 0);
    }

    public void Dispose()
    {
        foreach (Bot bot in _bots.Concat(_churners))
        {
            bot.Dispose();
        }
    }
}

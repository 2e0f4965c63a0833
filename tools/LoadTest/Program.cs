/*
 * Turns the command line into a LoadPlan and a ServerUnderTest, then hands both to LoadRun, whose
 * result becomes the exit code. The options are declared first because the root command lists them
 * and its action reads each value back through the same option objects. Inside the action, numbers
 * are brought into range, then the server is attached to or started, then the run takes place
 * inside a using block. An attach request without both ports ends with exit code 2 before a server
 * object exists.
 */
#pragma warning disable RS0030 // Console: this is the program's entry point, which prints what it did
using System.CommandLine;
using Quorvale.LoadTest;

// Drives headless bot players against a game server on loopback and reports the server's
// processor time per player-second and its frame times. Bounded: at most maxBots bots, at most
// maxSeconds of walking, at most maxProcesses bot processes.
const int maxBots = 2000;
// Caps the joining wait and the settling time of the plan as well as the walk.
const double maxSeconds = 600;
const int maxProcesses = 8;

// Out-of-range numbers are not refused by the parser; the action clamps them, so --bots 5000 runs
// 2000 bots.
var bots = new Option<int>("--bots") { Description = "Number of bots (1 to 2000)", DefaultValueFactory = _ => 10 };
var seconds = new Option<double>("--seconds") { Description = "Seconds of walking to measure (at most 600)", DefaultValueFactory = _ => 30 };
var joinSeconds = new Option<double>("--join-seconds") { Description = "Longest wait for the bots to enter the world", DefaultValueFactory = _ => 180 };
var serverExe = new Option<string?>("--server-exe") { Description = "The game's Quorvale.dll (or launcher) to start in server mode; the one beside this program by default" };
var attach = new Option<int?>("--attach") { Description = "Process id of a server already running on this machine (with --port and --http-port)" };
var port = new Option<int?>("--port") { Description = "Game port of the attached server on 127.0.0.1" };
var httpPort = new Option<int?>("--http-port") { Description = "Web port of the attached server on 127.0.0.1" };
var tickRate = new Option<int>("--tick-rate") { Description = "Frames per second of a server this program starts", DefaultValueFactory = _ => 30 };
var frameRate = new Option<int>("--bot-fps") { Description = "Frames per second the bots aim for", DefaultValueFactory = _ => 30 };
// The process id as default makes separate runs differ as a rule; pass a fixed seed to give the
// bots the same one again.
var seed = new Option<int>("--seed") { Description = "Seed of the bots' walks and names", DefaultValueFactory = _ => Environment.ProcessId };
var radius = new Option<float>("--radius") { Description = "Keep each bot within this many units of where it entered the world (0: walk anywhere)", DefaultValueFactory = _ => 0f };
var scatter = new Option<bool>("--scatter") { Description = "The server this program starts places new characters at random walkable cells (spread over the map) instead of the start positions" };
var connectGrace = new Option<double>("--connect-grace") { Description = "Seconds a bot may be unconnected on its way in before it counts as failed", DefaultValueFactory = _ => 10 };
var frameStats = new Option<double>("--frame-stats") { Description = "Window in seconds of the frame times the started server reports", DefaultValueFactory = _ => 5 };
var processes = new Option<int>("--processes") { Description = "Bot processes sharing the bots (1 to 8); this one starts the server, the others attach", DefaultValueFactory = _ => 1 };
var addressOffset = new Option<int>("--address-offset") { Description = "Index of this process's first bot among all bots of the run (spreads sign-up source addresses)", DefaultValueFactory = _ => 0 };
var churn = new Option<int>("--churn") { Description = "Extra bots that log in, stay --churn-stay seconds, log out and start over, while bot 0 samples its round trip", DefaultValueFactory = _ => 0 };
var churnStay = new Option<double>("--churn-stay") { Description = "Seconds each churning bot stays in the world", DefaultValueFactory = _ => 3 };
// The default of -1 means "not given", which lets the action tell it from an explicit 0 that turns
// sampling off.
var sentinel = new Option<double>("--sentinel-ping") { Description = "Seconds between bot 0's round-trip samples (0: none; 0.2 by default with --churn)", DefaultValueFactory = _ => -1 };
var settle = new Option<double>("--settle") { Description = "Seconds of walking after the join before the measured span (the join's spawns land meanwhile)", DefaultValueFactory = _ => 10 };
var idle = new Option<int>("--idle") { Description = "The last this many bots stand still in the world; their download is reported apart", DefaultValueFactory = _ => 0 };
var fight = new Option<bool>("--fight") { Description = "Bots fight: each walks up to the nearest living monster in reach and uses its skills on it" };
var monsterScale = new Option<double>("--monster-scale") { Description = "The server this program starts keeps this many times the map's monsters", DefaultValueFactory = _ => 1 };
var loopPriority = new Option<int>("--loop-priority") { Description = "The nice value the started server's game loop asks for (its --loop-priority; 0 leaves it alone)", DefaultValueFactory = _ => 0 };
var copies = new Option<string>("--bot-copies")
{
    Description = "What the bots build copies of: all (every object they are sent, as the game's client does), own (their own player only, and monsters when fighting; the others are followed by their movement records), auto (own above 100 bots a process)",
    DefaultValueFactory = _ => "auto",
};
// Another word is a parse error, so the action does not run and LoadPlan.LightBots gets one of
// these three.
copies.AcceptOnlyFromAmong("all", "own", "auto");
// The parser knows an option only through this list; one declared above but left out here would be
// refused as unrecognized.
var root = new RootCommand("Load test: bot players walking on a game server on loopback")
{
    idle, settle,
    bots, seconds, joinSeconds, serverExe, attach, port, httpPort, tickRate, frameRate, seed, radius, scatter, connectGrace, frameStats,
    processes, addressOffset, churn, churnStay, sentinel, fight, monsterScale, copies, loopPriority,
};
root.SetAction(parse =>
{
    int count = Math.Clamp(parse.GetValue(bots), 1, maxBots);
    double walk = Math.Clamp(parse.GetValue(seconds), 1, maxSeconds);
    // This wait counts twice in the lifetime given to a started server: with the defaults, 2 * 180
    // + 30 + 10 + 120 = 520 seconds.
    double join = Math.Clamp(parse.GetValue(joinSeconds), 5, maxSeconds);
    int runSeed = parse.GetValue(seed);
    int churners = Math.Clamp(parse.GetValue(churn), 0, maxBots);
    // Zero or more is taken as given, so --sentinel-ping 0 stays off even with churn. A negative
    // value falls back to 0.2 with churning bots and to 0 without, and the plan below receives 0
    // as null.
    double ping = parse.GetValue(sentinel) is var p0 and >= 0 ? p0 : churners > 0 ? 0.2 : 0;
    int split = Math.Clamp(parse.GetValue(processes), 1, maxProcesses);
    // Rounds up to the bots of the fullest process: 250 bots over 3 processes give (250 + 2) / 3 =
    // 84. An attached run is not split, so its whole count goes in.
    bool light = LoadPlan.LightBots(parse.GetValue(copies), parse.GetValue(attach) == null ? (count + split - 1) / split : count);
    // Idle bots are part of the count, not added to it, hence their limit of count; churning bots
    // are passed as a separate number.
    var plan = new LoadPlan(count, walk, join, parse.GetValue(frameRate), runSeed, Math.Max(0f, parse.GetValue(radius)),
        Math.Max(1, parse.GetValue(connectGrace)), Math.Max(0, parse.GetValue(addressOffset)), churners, Math.Max(0.5, parse.GetValue(churnStay)),
        ping > 0 ? (float)ping : null, Math.Clamp(parse.GetValue(idle), 0, count), Math.Clamp(parse.GetValue(settle), 0, maxSeconds),
        parse.GetValue(fight), light);
    ServerUnderTest server;
    // Matches only when --attach was given, since the option's value is null otherwise.
    if (parse.GetValue(attach) is int pid)
    {
        // The ports of a running server cannot be read from its output as Start does, so both must
        // come from the command line.
        if (parse.GetValue(port) is not int gp || parse.GetValue(httpPort) is not int h)
        {
            Console.Error.WriteLine("--attach needs --port and --http-port");
            return 2;
        }
        // An attached server has no process handle here: its frame lines cannot be read, and
        // disposing it leaves it running.
        server = ServerUnderTest.Attach(pid, gp, h);
    }
    else
    {
        // A path ending in .dll is run through dotnet by ServerUnderTest.Start, another path
        // directly.
        string exe = parse.GetValue(serverExe) ?? Path.Combine(AppContext.BaseDirectory, "Quorvale.dll");
        // The invariant culture keeps the decimal point whatever the machine's locale, so 2.5 is
        // not passed as "2,5". The window is at least one second.
        var extra = new List<string> { "--frame-stats", Math.Max(1, parse.GetValue(frameStats)).ToString(System.Globalization.CultureInfo.InvariantCulture) };
        if (parse.GetValue(scatter))
        {
            extra.Add("--scatter");
        }
        extra.Add("--monster-scale");
        extra.Add(parse.GetValue(monsterScale).ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Zero adds no argument at all, so the server keeps its own default.
        if (parse.GetValue(loopPriority) != 0)
        {
            extra.Add("--loop-priority");
            extra.Add(parse.GetValue(loopPriority).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        // The server stops by itself shortly after the longest run this program can make.
        server = ServerUnderTest.Start(exe, parse.GetValue(tickRate), 2 * join + walk + parse.GetValue(settle) + 120, extraArguments: extra);
    }
    // Disposal also runs when the load run throws. It kills a server started here with its child
    // processes and deletes the temporary data folder made for it.
    using (server)
    {
        // Only a run that started its own server is split; with --attach, --processes has no
        // effect and this process plays the whole count.
        return split > 1 && parse.GetValue(attach) == null
            ? LoadRun.ExecuteSplit(server, plan, split, Console.Out)
            : LoadRun.Execute(server, plan, Console.Out);
    }
});
// Parse errors are printed here and give a non-zero exit code without running the action.
return root.Parse(args).Invoke();

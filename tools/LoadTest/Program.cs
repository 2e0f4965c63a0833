using System.CommandLine;
using Quorvale.LoadTest;

// Drives headless bot players against a game server on loopback and reports the server's
// processor time per player-second. Bounded: at most MaxBots bots, at most MaxSeconds of walking.
const int MaxBots = 2000;
const double MaxSeconds = 600;

var bots = new Option<int>("--bots") { Description = "Number of bots (1 to 2000)", DefaultValueFactory = _ => 10 };
var seconds = new Option<double>("--seconds") { Description = "Seconds of walking to measure (at most 600)", DefaultValueFactory = _ => 30 };
var joinSeconds = new Option<double>("--join-seconds") { Description = "Longest wait for the bots to enter the world", DefaultValueFactory = _ => 180 };
var serverExe = new Option<string?>("--server-exe") { Description = "The game's Quorvale.dll (or launcher) to start in server mode; the one beside this program by default" };
var attach = new Option<int?>("--attach") { Description = "Process id of a server already running on this machine (with --port and --http-port)" };
var port = new Option<int?>("--port") { Description = "Game port of the attached server on 127.0.0.1" };
var httpPort = new Option<int?>("--http-port") { Description = "Web port of the attached server on 127.0.0.1" };
var tickRate = new Option<int>("--tick-rate") { Description = "Frames per second of a server this program starts", DefaultValueFactory = _ => 30 };
var frameRate = new Option<int>("--bot-fps") { Description = "Frames per second the bots aim for", DefaultValueFactory = _ => 30 };
var seed = new Option<int>("--seed") { Description = "Seed of the bots' walks and names", DefaultValueFactory = _ => Environment.ProcessId };
var radius = new Option<float>("--radius") { Description = "Keep each bot within this many units of where it entered the world (0: walk anywhere)", DefaultValueFactory = _ => 0f };
var root = new RootCommand("Load test: bot players walking on a game server on loopback")
{
    bots, seconds, joinSeconds, serverExe, attach, port, httpPort, tickRate, frameRate, seed, radius,
};
root.SetAction(parse =>
{
    int count = Math.Clamp(parse.GetValue(bots), 1, MaxBots);
    double walk = Math.Clamp(parse.GetValue(seconds), 1, MaxSeconds);
    double join = Math.Clamp(parse.GetValue(joinSeconds), 5, MaxSeconds);
    int runSeed = parse.GetValue(seed);
    ServerUnderTest server;
    if (parse.GetValue(attach) is int pid)
    {
        if (parse.GetValue(port) is not int p || parse.GetValue(httpPort) is not int h)
        {
            Console.Error.WriteLine("--attach needs --port and --http-port");
            return 2;
        }
        server = ServerUnderTest.Attach(pid, p, h);
    }
    else
    {
        string exe = parse.GetValue(serverExe) ?? Path.Combine(AppContext.BaseDirectory, "Quorvale.dll");
        // The server stops by itself shortly after the longest run this program can make.
        server = ServerUnderTest.Start(exe, parse.GetValue(tickRate), join + walk + 120);
    }
    using (server)
    {
        return LoadRun.Execute(server, count, walk, join, parse.GetValue(frameRate), runSeed, Console.Out, Math.Max(0f, parse.GetValue(radius)));
    }
});
return root.Parse(args).Invoke();

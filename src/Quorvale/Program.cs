/*
 * Declares the command line, gathers the parsed values into one LaunchOptions and starts the
 * headless server or the windowed game, returning the process's exit code. Main builds the root
 * command, attaches the action and then parses; parse errors normally end there with 1. Otherwise
 * Invoke runs the action, which hands the options to Run. Run checks their values, hooks the stop
 * signals and loads the game definitions before it enters the chosen mode with a cancellation
 * token.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using Quorvale.App;
using Quorvale.Common;
using Quorvale.Platform.Engine;

namespace Quorvale;

/// <summary>Entry point: picks the mode (host, server, client) from the command line.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var mode = new Argument<LaunchMode>("mode")
        {
            Description = "host (server and local client in one window), server (headless) or client",
            DefaultValueFactory = _ => LaunchMode.Host,
            CustomParser = CommandLineValues.Mode,
        };
        var data = new Option<string>("--data") { Description = "The server's data folder", DefaultValueFactory = _ => "data" };
        var address = new Option<string>("--address") { Description = "Address the server listens on or the client connects to", DefaultValueFactory = _ => "127.0.0.1" };
        // Whole checks only that the text fits an int: 'abc' and 99999999999 are refused with
        // different messages, while 70000 parses and is left to the later check of the options.
        var port = new Option<int>("--port") { Description = "UDP port of the game server", DefaultValueFactory = _ => 7777, CustomParser = CommandLineValues.Whole };
        var tickRate = new Option<int>("--tick-rate") { Description = "Server frames per second (1 to 240)", DefaultValueFactory = _ => 30, CustomParser = CommandLineValues.Whole };
        // Nullable so that leaving it out differs from any number: on null the headless server
        // sets no timer and runs until it is signalled.
        var quitAfter = new Option<double?>("--quit-after") { Description = "Stop by itself after this many seconds (tests, smoke runs)", CustomParser = CommandLineValues.Seconds };

        var screenshot = new Option<string?>("--screenshot") { Description = "Save a screenshot of the window once the first frames are drawn" };
        var httpAddress = new Option<string?>("--http-address") { Description = "Address of the web services (identity, server list); overrides settings.json" };
        // The lambda is needed because Whole returns int, and a method group returning int does
        // not convert to a delegate returning int?. Null means not given, which 0 cannot stand for
        // as it asks for any free port.
        var httpPort = new Option<int?>("--http-port") { Description = "Port of the web services, 0 for any free one; overrides settings.json", CustomParser = r => CommandLineValues.Whole(r) };

        var database = new Option<string?>("--database") { Description = "The game database: sqlite, or postgres://user@host:5432/name (password from QUORVALE_DATABASE_PASSWORD or the data folder's database-password file); overrides settings.json" };

        var signIn = new Option<string?>("--sign-in") { Description = "How the login screen signs in: none (host mode's default) or provider (an account on the server; client mode's default)" };
        var web = new Option<string?>("--web") { Description = "Web address of the server list and sign-in (default: this machine's server, http://127.0.0.1:7780)" };
        var script = new Option<string?>("--script") { Description = "Test automation: play a script of UI steps in the window (see WindowScript)" };
        var frameStats = new Option<double>("--frame-stats") { Description = "Server: log the frame times (mean, 99th percentile, slowest) every this many seconds; 0 for never" };
        var scatter = new Option<bool>("--scatter") { Description = "Server, load tests: new characters start at a random walkable cell of the map instead of a start position" };

        // A multiplier, so it needs the explicit default of 1; without the factory a missing
        // option would read as 0.
        var monsterScale = new Option<double>("--monster-scale") { Description = "Server, load tests: every monster spawner keeps this many times its monsters (over a wider area)", DefaultValueFactory = _ => 1 };

        var loopPriority = new Option<int>("--loop-priority") { Description = "Server: the nice value its game loop's thread asks for, -20 (most favoured) to 19; below 0 needs the right to raise priorities (0 leaves it as it is)", CustomParser = r => CommandLineValues.Whole(r) };

        var root = new RootCommand("Quorvale, a 2D pixel-art online role-playing game") { mode, data, address, port, tickRate, quitAfter, screenshot, httpAddress, httpPort, database, signIn, web, script, frameStats, scatter, monsterScale, loopPriority };
        // Must come after root has its options, because it walks root.Options to add the
        // validators; an option added later would go unchecked.
        CommandLineValues.RefuseOptionsAsValues(root);
        root.SetAction(parse =>
        {
            // The arguments are positional and several neighbours share a type, so a swapped pair
            // of strings would still compile. The order is that of LaunchOptions, not of the
            // declarations above: database comes after script.
            var options = new LaunchOptions(
                parse.GetValue(mode),
                parse.GetValue(data)!,
                parse.GetValue(address)!,
                parse.GetValue(port),
                parse.GetValue(tickRate),
                parse.GetValue(quitAfter),
                parse.GetValue(screenshot),
                parse.GetValue(httpAddress),
                parse.GetValue(httpPort),
                parse.GetValue(signIn),
                parse.GetValue(web),
                parse.GetValue(script),
                parse.GetValue(database),
                Math.Max(0, parse.GetValue(frameStats)),
                parse.GetValue(scatter),
                parse.GetValue(monsterScale),
                parse.GetValue(loopPriority));
            return Run(options);
        });
        ParseResult parsed = root.Parse(args);
        // A request for help passes through to Invoke even when other arguments are wrong, so the
        // user gets the help page instead of the errors.
        if (parsed.Errors.Count > 0 && !args.Contains("--help") && !args.Contains("-h"))
        {
            // The same one-line form as every other refusal to start, without the help page.
            using ILoggerFactory logging = Log.UseConsole();
            foreach (ParseError error in parsed.Errors)
            {
                Log.Error(error.Message);
            }
            Log.Info("--help lists the options");
            return 1;
        }
        // Runs the action set above, or the library's own help or version output; the number Run
        // returns comes back here as the exit code.
        return parsed.Invoke();
    }

    private static int Run(LaunchOptions options)
    {
        // Declared first so that it is disposed last, after the signal registrations and the token
        // source.
        using var logging = Log.UseConsole();
        // Every option is checked before anything starts: one line each, then exit 1.
        IReadOnlyList<string> problems = options.Problems();
        if (problems.Count > 0)
        {
            foreach (string problem in problems)
            {
                Log.Error(problem);
            }
            return 1;
        }
        // Disposal runs in reverse order, so both signal registrations are gone before the source
        // they cancel is disposed.
        using var stop = new CancellationTokenSource();
        // Ctrl+C and SIGTERM end the loop; the frame in progress finishes and the server saves.
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; stop.Cancel(); });
        // Setting c.Cancel suppresses the default handling, which would end the process before the
        // loop could finish its frame and the server save.
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Cancel(); });
        // Loaded here once for either branch below, and only after the options have passed.
        GameDefinitions.Load(ContentFolder.Locate());
        switch (options.Mode)
        {
            case LaunchMode.Server:
                // Returns 1 when the services cannot start and 0 after an orderly stop.
                return new HeadlessServer(options).Run(stop.Token);
            // Host and client both come here; WindowedGame receives the mode inside the options.
            default:
                return WindowedGame.Run(options, stop.Token);
        }
    }
}

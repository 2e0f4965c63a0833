/*
 * Runs the first mode its arguments name, --fps before --server-frames, else BenchmarkDotNet's
 * switcher.
 */
using BenchmarkDotNet.Running;
using Quorvale.Bench;

if (args.Contains("--fps"))
{
    return WindowFps.Run(args);
}
if (args.Contains("--server-frames"))
{
    return Quorvale.Bench.Networking.GameServerTickBenchmarks.RunFrames(args);
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;

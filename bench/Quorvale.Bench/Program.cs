using BenchmarkDotNet.Running;
using Quorvale.Bench;

if (args.Contains("--fps"))
{
    return WindowFps.Run(args);
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;

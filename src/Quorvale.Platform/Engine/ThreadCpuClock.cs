using System.Runtime.InteropServices;

namespace Quorvale.Platform.Engine;

/// <summary>
/// The processor time the calling thread has used (Linux: <c>clock_gettime</c> with the thread's
/// CPU clock, a cheap call). A frame's processor time against its wall time tells work from
/// waiting for a core on a busy machine.
/// </summary>
public static class ThreadCpuClock
{
    private const int ThreadCpuTimeClock = 3; // CLOCK_THREAD_CPUTIME_ID

    /// <summary>Whether the clock can be read here.</summary>
    public static bool Available { get; } = Probe();

    /// <summary>Milliseconds of processor time of the calling thread so far; 0 where <see cref="Available"/> is false.</summary>
    public static double NowMs()
    {
        if (!Available || clock_gettime(ThreadCpuTimeClock, out Timespec t) != 0)
        {
            return 0;
        }
        return t.Seconds * 1000.0 + t.Nanoseconds / 1_000_000.0;
    }

    private static bool Probe()
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }
        try
        {
            return clock_gettime(ThreadCpuTimeClock, out _) == 0;
        }
        catch (DllNotFoundException)
        {
            return false;
        }
        catch (EntryPointNotFoundException)
        {
            return false;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Timespec
    {
        public long Seconds;
        public long Nanoseconds;
    }

#pragma warning disable IDE1006 // the C library's name
    [DllImport("libc")]
    private static extern int clock_gettime(int clock, out Timespec time);
#pragma warning restore IDE1006
}

using System.Runtime.InteropServices;

namespace Quorvale.Platform.Engine;

/// <summary>
/// The calling thread's scheduling priority as a nice value (Linux: <c>setpriority</c> on the
/// thread's own id; -20 is the most favoured, 19 the least, 0 the default). On a machine shared
/// with other work a frame of the loop lasts its processor time plus the time it waits for a core
/// each time another runnable thread takes its place; a loop thread that asks for precedence (a
/// negative value, which the system grants only to a process allowed to, such as one with the
/// capability to raise priorities) waits far less. A higher value is granted to anyone.
/// </summary>
public static class ThreadNice
{
    private const int PriorityProcess = 0; // PRIO_PROCESS: on Linux, of one thread when given its id

    /// <summary>Whether the value can be read and set here.</summary>
    public static bool Available { get; } = Probe();

    /// <summary>The calling thread's nice value (0 where <see cref="Available"/> is false).</summary>
    public static int Current()
    {
        if (!Available)
        {
            return 0;
        }
        Marshal.SetLastPInvokeError(0);
        int value = getpriority(PriorityProcess, (uint)gettid());
        return value == -1 && Marshal.GetLastPInvokeError() != 0 ? 0 : value;
    }

    /// <summary>Sets the calling thread's nice value (-20 to 19).</summary>
    /// <returns>Null when set; else why not ("not permitted", "not available on this system").</returns>
    public static string? TrySet(int nice)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(nice, -20);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(nice, 19);
        if (!Available)
        {
            return "not available on this system";
        }
        if (setpriority(PriorityProcess, (uint)gettid(), nice) == 0)
        {
            return null;
        }
        int error = Marshal.GetLastPInvokeError();
        return error is 1 or 13 ? "not permitted" : "refused by the system (error " + error.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")";
    }

    private static bool Probe()
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }
        try
        {
            return gettid() > 0;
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

#pragma warning disable IDE1006 // the C library's names
    [DllImport("libc", SetLastError = true)]
    private static extern int gettid();

    [DllImport("libc", SetLastError = true)]
    private static extern int getpriority(int which, uint who);

    [DllImport("libc", SetLastError = true)]
    private static extern int setpriority(int which, uint who, int prio);
#pragma warning restore IDE1006
}

using System.Runtime.InteropServices;

namespace Quorvale.Platform.Rendering;

/// <summary>What the process knows about its surroundings when deciding whether a window can open.</summary>
/// <param name="IsLinux">Running on Linux.</param>
/// <param name="IsWindows">Running on Windows.</param>
/// <param name="IsMacOS">Running on macOS.</param>
/// <param name="Architecture">The process architecture.</param>
/// <param name="Display">The X11 display variable, if set.</param>
/// <param name="WaylandDisplay">The Wayland display variable, if set.</param>
/// <param name="NativeLibraryPresent">Whether the native graphics library ships beside the program.</param>
public sealed record DisplayEnvironment(
    bool IsLinux,
    bool IsWindows,
    bool IsMacOS,
    Architecture Architecture,
    string? Display,
    string? WaylandDisplay,
    bool NativeLibraryPresent);

/// <summary>The outcome of <see cref="DisplayCheck"/>: whether a window can open, and if not, why.</summary>
/// <param name="CanOpenWindow">True when a window (and audio) may be attempted.</param>
/// <param name="Reason">Empty when a window can open; otherwise a sentence for the player or the log.</param>
public readonly record struct DisplayStatus(bool CanOpenWindow, string Reason);

/// <summary>
/// Decides whether the native graphics library may be called at all. The library aborts the
/// whole process when it cannot reach a display, and it only ships native code for a few
/// platforms, so every path into it (window, textures, audio, input) waits for this check.
/// </summary>
public static class DisplayCheck
{
    private static readonly Lazy<DisplayStatus> s_current = new(() => Evaluate(DescribeCurrentProcess()));

    /// <summary>The verdict for this process, computed once.</summary>
    public static DisplayStatus Current => s_current.Value;

    /// <summary>Pure decision over a described environment; the order of the checks is the order of the reasons.</summary>
    public static DisplayStatus Evaluate(DisplayEnvironment environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        string platform = environment.IsLinux ? "Linux" : environment.IsWindows ? "Windows" : environment.IsMacOS ? "macOS" : "this operating system";
        bool supportedOs = environment.IsLinux || environment.IsWindows || environment.IsMacOS;
        if (!supportedOs || environment.Architecture != Architecture.X64)
        {
            return new DisplayStatus(false,
                $"No window: the graphics library is only available for x86-64 Linux, Windows and macOS, not {platform} on {environment.Architecture}.");
        }
        if (!environment.NativeLibraryPresent)
        {
            return new DisplayStatus(false, $"No window: the native graphics library for {platform} x86-64 is missing beside the program.");
        }
        if (environment.IsLinux && string.IsNullOrEmpty(environment.Display) && string.IsNullOrEmpty(environment.WaylandDisplay))
        {
            return new DisplayStatus(false, "No window: no display is available (neither DISPLAY nor WAYLAND_DISPLAY is set).");
        }
        return new DisplayStatus(true, string.Empty);
    }

    /// <summary>Reads the real platform, architecture, display variables and native library location.</summary>
    public static DisplayEnvironment DescribeCurrentProcess()
    {
        bool linux = OperatingSystem.IsLinux();
        bool windows = OperatingSystem.IsWindows();
        bool mac = OperatingSystem.IsMacOS();
        return new DisplayEnvironment(
            linux,
            windows,
            mac,
            RuntimeInformation.ProcessArchitecture,
            Environment.GetEnvironmentVariable("DISPLAY"),
            Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"),
            NativeLibraryExists(linux, windows, mac));
    }

    private static bool NativeLibraryExists(bool linux, bool windows, bool mac)
    {
        (string rid, string file) = linux ? ("linux-x64", "libraylib.so")
            : windows ? ("win-x64", "raylib.dll")
            : mac ? ("osx-x64", "libraylib.dylib")
            : (string.Empty, string.Empty);
        if (rid.Length == 0)
        {
            return false;
        }
        string baseDir = AppContext.BaseDirectory;
        // A framework-dependent build keeps it under runtimes/<rid>/native; a published one puts it beside the program.
        return File.Exists(Path.Combine(baseDir, "runtimes", rid, "native", file))
            || File.Exists(Path.Combine(baseDir, file));
    }
}

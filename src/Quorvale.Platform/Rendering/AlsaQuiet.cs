using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quorvale.Platform.Rendering;

/// <summary>
/// Keeps the system's ALSA library from printing its configuration errors (some forty lines on a
/// machine without a sound card) while the audio layer looks for a device: the audio layer
/// says in one line of its own that there is none.
/// </summary>
internal static class AlsaQuiet
{
    private static bool s_done;

    /// <summary>Installs a silent error handler in libasound when the library is on this machine.</summary>
    public static unsafe void Install()
    {
        if (s_done || !OperatingSystem.IsLinux())
        {
            return;
        }
        s_done = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out IntPtr library)
            || !NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out IntPtr setHandler))
        {
            return;
        }
        var set = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>, int>)setHandler;
        set(&Ignore);
        // The library stays loaded: the handler must outlive every later ALSA call of the process.
    }

    // The handler is variadic in C; the extra arguments are never read, which every calling
    // convention where ALSA exists allows.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(IntPtr file, int line, IntPtr function, int error, IntPtr format)
    {
    }
}

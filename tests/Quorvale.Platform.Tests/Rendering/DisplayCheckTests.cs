/*
 * Checks the decision whether a window can be opened, and the reason given when it cannot. Each
 * case describes a machine as a DisplayEnvironment value built by Env and passes it to
 * DisplayCheck.Evaluate, so the outcome does not depend on the machine running the tests.
 */
using System.Runtime.InteropServices;
using Quorvale.Platform.Rendering;

namespace Quorvale.Platform.Tests.Rendering;

public sealed class DisplayCheckTests
{
    /// <summary>
    /// Columns are the label, the environment, the expected verdict and a fragment of the reason.
    /// On Linux either display variable is enough, and an empty one counts as unset. The fragment
    /// is ignored when a window can open.
    /// </summary>
    public static TheoryData<string, DisplayEnvironment, bool, string> Cases => new()
    {
        { "linux x11", Env(linux: true, display: ":99"), true, "" },
        { "linux wayland", Env(linux: true, wayland: "wayland-0"), true, "" },
        { "linux no display", Env(linux: true), false, "DISPLAY" },
        { "linux empty display", Env(linux: true, display: ""), false, "DISPLAY" },
        { "linux arm64", Env(linux: true, display: ":0", arch: Architecture.Arm64), false, "x86-64" },
        { "linux library missing", Env(linux: true, display: ":0", native: false), false, "missing" },
        { "windows needs no display variable", Env(windows: true), true, "" },
        { "windows library missing", Env(windows: true, native: false), false, "missing" },
        { "macos x64", Env(mac: true), true, "" },
        { "macos arm64", Env(mac: true, arch: Architecture.Arm64), false, "x86-64" },
        { "other os", Env(), false, "this operating system" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Evaluate_GivesVerdictAndReason(string label, DisplayEnvironment environment, bool canOpen, string reasonPart)
    {
        DisplayStatus status = DisplayCheck.Evaluate(environment);

        // Written as a comparison inside Assert.True so that the label can serve as the failure
        // message.
        Assert.True(canOpen == status.CanOpenWindow, label);
        if (canOpen)
        {
            // A positive verdict must come with no reason at all, whereas a negative one is
            // matched by fragment, leaving the wording free to change.
            Assert.Equal(string.Empty, status.Reason);
        }
        else
        {
            Assert.Contains(reasonPart, status.Reason, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void UnsupportedPlatform_IsReportedBeforeAMissingLibraryOrDisplay()
    {
        // Three things are wrong at once: the architecture, the library and the display. The
        // reason has to name the architecture, since setting DISPLAY would not help on such a
        // machine.
        DisplayStatus status = DisplayCheck.Evaluate(Env(linux: true, arch: Architecture.Arm64, native: false));

        Assert.Contains("x86-64", status.Reason, StringComparison.Ordinal);
        Assert.DoesNotContain("DISPLAY", status.Reason, StringComparison.Ordinal);
    }

    /// <summary>
    /// The defaults describe an x64 machine with the native library present but no operating system
    /// or display, so a case names just what differs. The constructor takes its arguments in
    /// another order, and display and wayland are neighbouring strings that could be swapped
    /// without a compile error.
    /// </summary>
    private static DisplayEnvironment Env(
        bool linux = false,
        bool windows = false,
        bool mac = false,
        string? display = null,
        string? wayland = null,
        Architecture arch = Architecture.X64,
        bool native = true) =>
        new(linux, windows, mac, arch, display, wayland, native);
}

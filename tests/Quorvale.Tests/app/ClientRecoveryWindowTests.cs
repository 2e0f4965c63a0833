using System.Net;
using System.Net.Sockets;
using Quorvale.Platform.Rendering;
using Quorvale.Tests.Common;
using Quorvale.Tests.Login;

namespace Quorvale.Tests.App;

/// <summary>
/// The real window under a virtual display, driven by a script the way a player clicks: every
/// dead end of the login road offers a way on, and the script reaches the end of each case
/// only if the control it needs is there and interactable (a missing one fails the script).
/// </summary>
[Collection(nameof(DefinitionsCollection))]
public sealed class ClientRecoveryWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quorvale-recovery-" + Guid.NewGuid().ToString("N"));

    public ClientRecoveryWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    private static int FreePort(SocketType type, ProtocolType protocol)
    {
        using var s = new Socket(AddressFamily.InterNetwork, type, protocol);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    public enum Road
    {
        WrongGamePort,
        WebServiceDown,
        CancelFirstCharacter,
    }

    [SkippableTheory]
    [InlineData(Road.WrongGamePort)]
    [InlineData(Road.WebServiceDown)]
    [InlineData(Road.CancelFirstCharacter)]
    public void EveryDeadEndOfTheLoginRoadOffersAWayOn(Road road)
    {
        DisplayStatus display = DisplayCheck.Current;
        Skip.IfNot(display.CanOpenWindow, display.Reason);
        string shot = Path.Combine(_dir, road + ".png");
        using LobbyServerProcess? server = road == Road.WrongGamePort ? LobbyServerProcess.Start(Path.Combine(_dir, "server")) : null;
        string free = FreePort(SocketType.Dgram, ProtocolType.Udp).ToString(System.Globalization.CultureInfo.InvariantCulture);
        (string[] args, string[] script, string expected) = road switch
        {
            // Nothing listens on the game port: the attempt gives up with a line and Retry tries again.
            Road.WrongGamePort => (
                new[] { "client", "--web", server!.Web.ToString(), "--port", free, "--sign-in", "none" },
                new[] { "click SignIn", "waitfor RetryButton 30", "screenshot " + shot, "click RetryButton", "waitfor CancelButton 30", "waitfor RetryButton 30", "quit" },
                "script: click RetryButton"),
            // No web service: the red line comes with Retry and Quit; Quit ends the program (the last
            // step's 30 s wait is what Quit must cut short).
            Road.WebServiceDown => (
                new[] { "client", "--web", "http://127.0.0.1:" + FreePort(SocketType.Stream, ProtocolType.Tcp), "--sign-in", "none" },
                new[] { "waitfor ServerListRetry 30", "screenshot " + shot, "click ServerListRetry", "waitfor ServerListRetry 30", "click ServerListQuit", "wait 30" },
                "script: click ServerListQuit"),
            // Cancel on the first character's screen goes back to the login screen, with no popup.
            _ => (
                new[] { "host", "--data", Path.Combine(_dir, "host"), "--port", "0", "--http-port", "0" },
                new[] { "click SignIn", "waitfor CreateButton 30", "click BodyNext", "click CreationCancelButton", "waitfor SignIn 30", "screenshot " + shot, "click SignIn", "waitfor CreateButton 30", "quit" },
                "script: click CreationCancelButton"),
        };
        string scriptFile = Path.Combine(_dir, "script.txt");
        File.WriteAllLines(scriptFile, ["waitfor SignIn 30", .. script]);
        var info = GameProcess.Info([.. args, "--script", scriptFile, "--quit-after", "90"]);
        info.Environment["XDG_CONFIG_HOME"] = Path.Combine(_dir, "config");
        (int code, string output) = GameProcess.RunToEnd(info, TimeSpan.FromSeconds(120));
        Assert.True(code == 0, output);
        Assert.DoesNotContain("script failed", output, StringComparison.Ordinal);
        Assert.Contains(expected, output, StringComparison.Ordinal);
        Assert.True(File.Exists(shot), output);
        if (road == Road.WebServiceDown)
        {
            // Quit ended the window before the 30 s wait ran out.
            Assert.DoesNotContain("script: done", output, StringComparison.Ordinal);
        }
    }
}

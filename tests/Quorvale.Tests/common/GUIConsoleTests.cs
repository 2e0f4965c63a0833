/*
 * Checks that a GUIConsole collects what is written through the static Log until it is disposed,
 * keeps 50 lines and opens itself on an error.
 */
using Quorvale.Common;
using Quorvale.Platform.Engine;

namespace Quorvale.Tests.Common;

// The console hears every line of the process, whoever writes it: nothing else may run beside it.
[Collection(nameof(ProcessLogCollection))]
public sealed class GUIConsoleTests
{
    [Fact]
    public void The51stLineDropsTheOldest()
    {
        using var console = new GUIConsole();
        for (int i = 1; i <= 51; i++)
        {
            Log.Info("line " + i);
        }
        Assert.Equal(50, console.log.Count);
        Assert.Equal("line 2", console.log.Peek().message);
        Assert.False(console.visible);
    }

    [Fact]
    public void AnErrorShowsTheConsoleAndLevelsAreKept()
    {
        using var console = new GUIConsole();
        Log.Warning("careful");
        // A warning is collected but leaves the console closed; only the error below opens it.
        Assert.False(console.visible);
        Log.Error("broken");
        Assert.True(console.visible);
        Assert.Equal([LogType.Warning, LogType.Error], console.log.Select(e => e.type));
        console.Toggle();
        Assert.False(console.visible);
    }

    [Fact]
    public void ADisposedConsoleCollectsNothing()
    {
        var console = new GUIConsole();
        console.Dispose();
        Log.Info("after");
        Assert.Empty(console.log);
    }
}

using Quorvale.Platform.Engine;

namespace Quorvale.Platform.Tests.Engine;

/// <summary>A capture hears its own flow (and what that flow starts), nested captures both hear it, and another test's lines stay out.</summary>
public sealed class LogCaptureTests
{
    [Fact]
    public async Task A_capture_hears_its_flow_and_what_it_starts_but_not_a_flow_running_beside_it()
    {
        // A flow that is not inside the capture: a thread started before it, writing when told to.
        using var go = new ManualResetEventSlim();
        using var written = new ManualResetEventSlim();
        // A background thread with a deadline of its own: a test failing before it is told leaves nothing hanging.
        var beside = new Thread(() =>
        {
            if (go.Wait(TimeSpan.FromSeconds(30)))
            {
                Log.Warning("beside: not ours");
                written.Set();
            }
        })
        { IsBackground = true };
        beside.Start();

        using var outer = new Log.Capture();
        Log.Info("outer: own line");
        using (var inner = new Log.Capture())
        {
            await Task.Run(() => Log.Warning("inner: from a task it started"));
            var started = new Thread(() => Log.Error("inner: from a thread it started"));
            started.Start();
            started.Join();
            Assert.Equal(["inner: from a task it started", "inner: from a thread it started"], inner.Lines.Select(l => l.Text));
        }
        Log.Info("outer: after the inner one ended");

        go.Set();
        Assert.True(written.Wait(TimeSpan.FromSeconds(10)));
        beside.Join();
        Assert.Equal(
            ["outer: own line", "inner: from a task it started", "inner: from a thread it started", "outer: after the inner one ended"],
            outer.Lines.Select(l => l.Text));
    }
}

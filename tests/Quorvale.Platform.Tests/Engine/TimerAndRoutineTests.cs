/*
 * Drives timers and routines through a scene on a manual clock, where time advances by the amount
 * passed to Step, so due times can be worked out by hand. The first Step of a new scene is the
 * frame at time 0, which is why several tests spend a Step(0.0) on it before they count. Recorder
 * serves here just as a component that owns timers and routines; the tests watch their own lists
 * and counters instead of its journal.
 */
using System.Collections;
using Quorvale.Platform.Engine;

namespace Quorvale.Platform.Tests.Engine;

public sealed class TimerAndRoutineTests
{
    [Fact]
    public void RepeatingTimerRunsFirstAfterTheDelayThenEveryPeriodUntilItsComponentGoes()
    {
        Scene scene = TestScenes.New();
        GameObject obj = scene.CreateObject("regen");
        var r = obj.AddComponent<Recorder>();
        var ticks = new List<double>();
        r.InvokeRepeating("Regenerate", () => ticks.Add(scene.Time.Time), 1f, 0.5f);
        for (int i = 0; i < 24; i++)
        {
            // 0.125 is exact in binary, so the frame times add up without rounding and land right
            // on the due times.
            scene.Step(0.125);
        }
        // Frame times are 0, 0.125, ... 2.875: due at 1.0, 1.5, 2.0, 2.5.
        Assert.Equal([1.0, 1.5, 2.0, 2.5], ticks.Select(t => Math.Round(t, 3)));
        Assert.True(r.IsInvoking("Regenerate"));

        r.Enabled = false; // disabling does not stop a timer
        // Moves from 2.875 to 3.375, which passes the due time 3.0 but not 3.5: one more tick.
        scene.Step(0.5);
        Assert.Equal(5, ticks.Count);

        Component.Destroy(obj);
        // The destroy takes effect at the end of this frame. At 3.475 the next tick (3.5) is not
        // due yet, so the count stays 5.
        scene.Step(0.1);
        scene.Step(1.0);
        Assert.Equal(5, ticks.Count);
        Assert.Equal(0, scene.Timers.Count);
    }

    [Fact]
    public void CancelledAndOneShotTimersStop()
    {
        Scene scene = TestScenes.New();
        var r = scene.CreateObject("o").AddComponent<Recorder>();
        int once = 0, repeat = 0;
        r.Invoke("Once", () => once++, 0.2f);
        r.InvokeRepeating("Repeat", () => repeat++, 0f, 0.1f);
        scene.Step(0.0);
        scene.Step(0.25);
        r.CancelInvoke("Repeat");
        Assert.False(r.IsInvoking("Repeat"));
        scene.Step(1.0);
        Assert.Equal(1, once);
        // By 0.25 the due times 0, 0.1 and 0.2 have passed, yet it ran twice: a long frame does
        // not make up for every missed period.
        Assert.Equal(2, repeat);
    }

    [Fact]
    public void TimersOfEndedComponentsGoAndTheRestKeepTheirOrder()
    {
        Scene scene = TestScenes.New();
        var journal = new List<int>();
        var owners = new List<Recorder>();
        for (int i = 0; i < 10; i++)
        {
            // A copy for each turn; the lambda would otherwise share the loop variable and log 10
            // for every owner.
            int n = i;
            Recorder r = scene.CreateObject("o" + i).AddComponent<Recorder>();
            r.InvokeRepeating("Tick", () => journal.Add(n), 0.05f, 0.1f);
            owners.Add(r);
        }
        // Objects with no timer at all come and go beside them.
        for (int i = 0; i < 5; i++)
        {
            Component.Destroy(scene.CreateObject("plain" + i));
        }
        scene.Step(0.0);
        scene.Step(0.1);
        Assert.Equal([0, 1, 2, 3, 4, 5, 6, 7, 8, 9], journal);

        // Some ended, one cancelled by name, one given a second timer that runs once.
        Component.Destroy(owners[1].GameObject);
        // Only the component goes here, while owner 1 loses its whole object; either way the timer
        // ends.
        Component.Destroy(owners[5]);
        owners[8].CancelInvoke("Tick");
        owners[3].Invoke("Once", () => journal.Add(30), 0.05f);
        // Destroys happen at the end of the frame: this frame's timers still run for them.
        journal.Clear();
        scene.Step(0.1);
        // The one-shot was set at 0.1 and is due at 0.15, so it runs in this frame at 0.2, after
        // the older timers. 8 is missing at once because a cancel does not wait for the end of the
        // frame.
        Assert.Equal([0, 1, 2, 3, 4, 5, 6, 7, 9, 30], journal);
        journal.Clear();
        scene.Step(0.1);
        Assert.Equal([0, 2, 3, 4, 6, 7, 9], journal);
        // Ten repeating timers less 1, 5 and 8; the finished one-shot no longer counts.
        Assert.Equal(7, scene.Timers.Count);

        // The owner of the finished one-shot ends: its repeating timer goes with it.
        Component.Destroy(owners[3].GameObject);
        scene.Step(0.1);
        journal.Clear();
        scene.Step(0.1);
        Assert.Equal([0, 2, 4, 6, 7, 9], journal);
        Assert.Equal(6, scene.Timers.Count);
    }

    /// <summary>
    /// Takes the clock as a function because the body runs in pieces: each line must read the time
    /// at which the routine resumed, not the time it was created.
    /// </summary>
    private static IEnumerator Steps(List<string> log, Func<double> now)
    {
        log.Add($"begin {now():0.000}");
        yield return new WaitForSeconds(1f);
        log.Add($"after wait {now():0.000}");
        yield return null;
        log.Add($"next frame {now():0.000}");
        yield return Nested(log, now);
        log.Add("end");
    }

    private static IEnumerator Nested(List<string> log, Func<double> now)
    {
        yield return new WaitForSeconds(0.5f);
        log.Add($"nested {now():0.000}");
    }

    [Fact]
    public void RoutineResumesAfterDelaysFramesAndNestedRoutines()
    {
        Scene scene = TestScenes.New();
        var r = scene.CreateObject("o").AddComponent<Recorder>();
        var log = new List<string>();
        scene.Step(0.0);
        Routine routine = r.StartRoutine(Steps(log, () => scene.Time.Time));
        for (int i = 0; i < 25; i++)
        {
            scene.Step(0.125);
        }
        // The wait begun at 0 ends at 1.0 and the null yield costs one frame, to 1.125. The nested
        // routine starts in that same frame, so its half second ends at 1.625, and only then does
        // the outer one go on.
        Assert.Equal(["begin 0.000", "after wait 1.000", "next frame 1.125", "nested 1.625", "end"], log);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void RoutineStopsWhenItsComponentIsDisabledOrStopped()
    {
        Scene scene = TestScenes.New();
        var r = scene.CreateObject("o").AddComponent<Recorder>();
        var log = new List<string>();
        scene.Step(0.0);
        r.StartRoutine(Steps(log, () => scene.Time.Time));
        r.Enabled = false;
        // Enabling again does not bring the routine back: the 20 steps below cover 2 seconds, well
        // past its 1 second wait, and add nothing.
        r.Enabled = true;
        for (int i = 0; i < 20; i++)
        {
            scene.Step(0.1);
        }
        Assert.Equal(["begin 0.000"], log);

        var log2 = new List<string>();
        Routine second = r.StartRoutine(Steps(log2, () => scene.Time.Time));
        r.StopRoutine(second);
        scene.Step(2.0);
        // StartRoutine runs the body up to its first yield at once, so the "begin" line is there
        // even though the routine was stopped right after.
        Assert.Single(log2);
        Assert.Equal(0, scene.Routines.Count);
    }
}

/*
 * Keeps timers and routines in two lists that UiRoot.Update works through once a frame, timers
 * first, measured against UiRoot.Time. Callbacks may add or cancel entries while a list is being
 * walked, so cancelling sets a flag and removal waits until the walk is over. Swept timers go to a
 * pool, from which Add refills them. UiRoot.Unregister calls StopAll, which ends both kinds for a
 * component.
 */
using System.Collections;
using Quorvale.Platform.Engine;

namespace Quorvale.Platform.UI;

/// <summary>
/// Named delayed and repeating calls and routines of an interface's components, on local
/// time. Both end when their component is disabled or destroyed: a closed window leaves
/// nothing running behind it.
/// </summary>
public sealed class UiScheduler
{
    private readonly UiRoot _root;
    private readonly List<Timer> _timers = [];
    private readonly Stack<Timer> _pool = new();
    private readonly List<UiRoutine> _routines = [];
    /// <summary>
    /// While true, Cancel and CancelAll only mark timers; removing them would shift entries under
    /// the index loop of RunDueTimers.
    /// </summary>
    private bool _runningTimers;

    internal UiScheduler(UiRoot root) => _root = root;

    public int TimerCount => _timers.Count;

    public int RoutineCount => _routines.Count;

    /// <summary>
    /// Names need not be unique: a second call with the same owner and name adds another timer, and
    /// Cancel marks them all. A negative delay counts as zero.
    /// </summary>
    internal void Add(UiComponent owner, string name, Action action, float delay, float period)
    {
        Timer t = _pool.Count > 0 ? _pool.Pop() : new Timer();
        t.Owner = owner;
        t.Name = name;
        t.Action = action;
        t.Due = _root.Time + Math.Max(0f, delay);
        t.Period = period;
        t.Cancelled = false;
        _timers.Add(t);
    }

    internal void Cancel(UiComponent owner, string name)
    {
        for (int i = 0; i < _timers.Count; i++)
        {
            if (_timers[i].Owner == owner && _timers[i].Name == name)
            {
                _timers[i].Cancelled = true;
            }
        }
        SweepUnlessRunning();
    }

    internal void CancelAll(UiComponent owner)
    {
        for (int i = 0; i < _timers.Count; i++)
        {
            if (_timers[i].Owner == owner)
            {
                _timers[i].Cancelled = true;
            }
        }
        SweepUnlessRunning();
    }

    internal bool IsInvoking(UiComponent owner, string name)
    {
        for (int i = 0; i < _timers.Count; i++)
        {
            Timer t = _timers[i];
            if (t.Owner == owner && t.Name == name && !t.Cancelled)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Only marks the routines; they stay in the list, and in RoutineCount, until ResumeRoutines
    /// removes them.
    /// </summary>
    internal void StopRoutines(UiComponent owner)
    {
        for (int i = 0; i < _routines.Count; i++)
        {
            if (_routines[i].Owner == owner)
            {
                _routines[i].IsDone = true;
            }
        }
    }

    internal void StopAll(UiComponent owner)
    {
        CancelAll(owner);
        StopRoutines(owner);
    }

    internal UiRoutine Start(UiComponent owner, IEnumerator body)
    {
        var routine = new UiRoutine(owner, body);
        // Listed before the first advance, so StopRoutines can already find the routine if its
        // body stops the owner's routines.
        _routines.Add(routine);
        Advance(routine);
        return routine;
    }

    internal void RunDueTimers()
    {
        double now = _root.Time;
        _runningTimers = true;
        try
        {
            // Fixed before the loop, so a timer added by a callback waits for the next frame even
            // with zero delay.
            int count = _timers.Count;
            for (int i = 0; i < count; i++)
            {
                Timer t = _timers[i];
                if (t.Cancelled || t.Due > now)
                {
                    continue;
                }
                // Done before the call, so a callback that cancels its own timer has the last
                // word, and a timer that won't repeat no longer counts in IsInvoking while it
                // runs.
                if (!Engine.TimerSchedule.Reschedule(ref t.Due, t.Period, now))
                {
                    t.Cancelled = true;
                }
                try
                {
                    t.Action!();
                }
                catch (Exception e)
                {
                    // The owner is still set even if the call cancelled this timer, because Sweep
                    // clears it only after the loop.
                    Log.Error($"call '{t.Name}' of {t.Owner!.GetType().Name} on '{t.Owner.Node.Name}' failed: {e}");
                }
            }
        }
        finally
        {
            _runningTimers = false;
        }
        Sweep();
    }

    internal void ResumeRoutines()
    {
        double now = _root.Time;
        // Routines started during this loop were advanced by Start, so they are left for the next
        // frame.
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            UiRoutine r = _routines[i];
            if (!r.Stepper.IsDue(now))
            {
                continue;
            }
            Advance(r);
        }
        for (int i = _routines.Count - 1; i >= 0; i--)
        {
            if (_routines[i].IsDone)
            {
                _routines.RemoveAt(i);
            }
        }
    }

    private void Advance(UiRoutine r) => r.Stepper.Advance(_root.Time, r.Owner);

    private void SweepUnlessRunning()
    {
        if (!_runningTimers)
        {
            Sweep();
        }
    }

    private void Sweep()
    {
        // Backwards, so that RemoveAt shifts only entries already visited.
        for (int i = _timers.Count - 1; i >= 0; i--)
        {
            Timer t = _timers[i];
            if (t.Cancelled)
            {
                _timers.RemoveAt(i);
                // Cleared so that a pooled timer keeps no component or delegate alive.
                t.Owner = null;
                t.Action = null;
                _pool.Push(t);
            }
        }
    }

    private sealed class Timer
    {
        public UiComponent? Owner;
        public string Name = string.Empty;
        public Action? Action;
        public double Due;
        public float Period;
        public bool Cancelled;
    }
}

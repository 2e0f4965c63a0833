namespace Quorvale.Platform.Engine;

/// <summary>
/// The named delayed and repeating calls of every component of a scene. A timer ends with its
/// component (destroyed) or when cancelled; disabling the component does not stop it.
/// </summary>
public sealed class Timers
{
    private readonly Scene _scene;
    private readonly List<Timer> _timers = [];
    private readonly Stack<Timer> _pool = new();
    private bool _running;

    internal Timers(Scene scene) => _scene = scene;

    public int Count => _timers.Count;

    internal void Add(Component owner, string name, Action action, float delay, float period)
    {
        Timer t = _pool.Count > 0 ? _pool.Pop() : new Timer();
        t.Owner = owner;
        t.Name = name;
        t.Action = action;
        t.Due = _scene.Time.Time + Math.Max(0f, delay);
        t.Period = period;
        t.Cancelled = false;
        owner.TimerCount++;
        _timers.Add(t);
    }

    internal void Cancel(Component owner, string name)
    {
        foreach (Timer t in _timers)
        {
            if (t.Owner == owner && t.Name == name)
            {
                t.Cancelled = true;
            }
        }
        if (!_running)
        {
            Sweep();
        }
    }

    internal void CancelAll(Component owner)
    {
        if (owner.TimerCount == 0)
        {
            return; // most components end without a timer: no walk over the scene's thousands
        }
        foreach (Timer t in _timers)
        {
            if (t.Owner == owner)
            {
                t.Cancelled = true;
            }
        }
        if (!_running)
        {
            Sweep();
        }
    }

    internal bool IsRunning(Component owner, string name)
    {
        foreach (Timer t in _timers)
        {
            if (t.Owner == owner && t.Name == name && !t.Cancelled)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Runs every timer that is due at the current frame time.</summary>
    internal void RunDue()
    {
        double now = _scene.Time.Time;
        _running = true;
        try
        {
            // Timers added while running wait for the next frame.
            int count = _timers.Count;
            for (int i = 0; i < count; i++)
            {
                Timer t = _timers[i];
                if (t.Cancelled || t.Owner!.IsDestroyed)
                {
                    t.Cancelled = true;
                    continue;
                }
                if (t.Due > now)
                {
                    continue;
                }
                if (!TimerSchedule.Reschedule(ref t.Due, t.Period, now))
                {
                    t.Cancelled = true;
                }
                try
                {
                    t.Action!();
                }
                catch (Exception e)
                {
                    Log.Error($"timer '{t.Name}' of {t.Owner.GetType().Name} on '{t.Owner.GameObject.Name}' failed: {e}");
                }
            }
        }
        finally
        {
            _running = false;
        }
        Sweep();
    }

    // One pass that keeps the order of the timers left.
    private void Sweep()
    {
        int kept = 0;
        for (int i = 0; i < _timers.Count; i++)
        {
            Timer t = _timers[i];
            if (t.Cancelled || t.Owner!.IsDestroyed)
            {
                t.Owner!.TimerCount--;
                t.Owner = null;
                t.Action = null;
                _pool.Push(t);
                continue;
            }
            _timers[kept++] = t;
        }
        _timers.RemoveRange(kept, _timers.Count - kept);
    }

    private sealed class Timer
    {
        public Component? Owner;
        public string Name = string.Empty;
        public Action? Action;
        public double Due;
        public float Period;
        public bool Cancelled;
    }
}

using System.Collections;

namespace Quorvale.Platform.Engine;

/// <summary>Yield this from a routine to resume it after some seconds of scene time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield this from a routine to resume it on the first frame the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>A running routine; hand it to <see cref="Component.StopRoutine"/> to stop it.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Frames = new();

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Frames.Push(body);
    }

    public Component Owner { get; }

    public bool IsDone { get; internal set; }

    internal double ResumeAt;

    internal WaitUntil? Until;
}

/// <summary>The routines of every component of a scene, resumed after the timers each frame.</summary>
public sealed class Routines
{
    private readonly Scene _scene;
    private readonly List<Routine> _routines = [];

    internal Routines(Scene scene) => _scene = scene;

    public int Count => _routines.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        if (!owner.IsActiveAndEnabled)
        {
            // A routine of a disabled component would be stopped at once.
            routine.IsDone = true;
            return routine;
        }
        _routines.Add(routine);
        // Like the engines the game is written for, a routine runs to its first yield at once.
        Advance(routine);
        return routine;
    }

    internal void Stop(Routine routine) => routine.IsDone = true;

    internal void StopAll(Component owner)
    {
        foreach (Routine r in _routines)
        {
            if (r.Owner == owner)
            {
                r.IsDone = true;
            }
        }
    }

    internal void Resume()
    {
        double now = _scene.Time.Time;
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            Routine r = _routines[i];
            if (r.IsDone)
            {
                continue;
            }
            if (r.Owner.IsDestroyed || !r.Owner.IsActiveAndEnabled)
            {
                r.IsDone = true;
                continue;
            }
            if (r.ResumeAt > now)
            {
                continue;
            }
            if (r.Until != null && !r.Until.Condition())
            {
                continue;
            }
            Advance(r);
        }
        _routines.RemoveAll(static r => r.IsDone);
    }

    private void Advance(Routine r)
    {
        r.Until = null;
        r.ResumeAt = 0;
        while (!r.IsDone && r.Frames.Count > 0)
        {
            IEnumerator top = r.Frames.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Error($"routine of {r.Owner.GetType().Name} on '{r.Owner.GameObject.Name}' failed: {e}");
                r.IsDone = true;
                return;
            }
            if (!more)
            {
                r.Frames.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    r.ResumeAt = _scene.Time.Time + 1e-9; // next frame
                    return;
                case WaitForSeconds wait:
                    r.ResumeAt = _scene.Time.Time + wait.Seconds;
                    return;
                case WaitUntil until:
                    r.Until = until;
                    return;
                case IEnumerator nested:
                    r.Frames.Push(nested);
                    continue;
                default:
                    r.ResumeAt = _scene.Time.Time + 1e-9;
                    return;
            }
        }
        r.IsDone = true;
    }
}

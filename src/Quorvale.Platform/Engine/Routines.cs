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
    internal readonly RoutineStepper Stepper;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Stepper = new RoutineStepper(body);
    }

    public Component Owner { get; }

    public bool IsDone
    {
        get => Stepper.IsDone;
        internal set => Stepper.IsDone = value;
    }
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
            if (!r.Stepper.IsDue(now))
            {
                continue;
            }
            Advance(r);
        }
        _routines.RemoveAll(static r => r.IsDone);
    }

    private void Advance(Routine r) => r.Stepper.Advance(_scene.Time.Time, r.Owner);
}

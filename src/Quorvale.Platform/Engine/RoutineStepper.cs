using System.Collections;

namespace Quorvale.Platform.Engine;

/// <summary>
/// The iterator stack of one routine and the rule for moving it on: <c>null</c> (or any other
/// value) waits a frame, <see cref="WaitForSeconds"/> waits that long, <see cref="WaitUntil"/>
/// waits for its condition, a nested iterator runs to its end first. The engine's and the
/// interface's routines both step through this.
/// </summary>
internal sealed class RoutineStepper
{
    private readonly Stack<IEnumerator> _frames = new();
    private double _resumeAt;
    private WaitUntil? _until;

    public RoutineStepper(IEnumerator? body)
    {
        if (body != null)
        {
            _frames.Push(body);
        }
    }

    public bool IsDone { get; set; }

    /// <summary>Whether the routine wants to run at <paramref name="now"/>.</summary>
    public bool IsDue(double now) => !IsDone && _resumeAt <= now && (_until == null || _until.Condition());

    /// <summary>Runs the routine to its next yield; a failure is logged and ends it.</summary>
    public void Advance(double now, object? owner)
    {
        _until = null;
        _resumeAt = 0;
        while (!IsDone && _frames.Count > 0)
        {
            IEnumerator top = _frames.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Error($"routine of {Describe(owner)} failed: {e}");
                IsDone = true;
                return;
            }
            if (!more)
            {
                _frames.Pop();
                continue;
            }
            switch (top.Current)
            {
                case WaitForSeconds wait:
                    _resumeAt = now + wait.Seconds;
                    return;
                case WaitUntil until:
                    _until = until;
                    return;
                case IEnumerator nested:
                    _frames.Push(nested);
                    continue;
                default:
                    // null or anything else: the next frame.
                    _resumeAt = now + 1e-9;
                    return;
            }
        }
        IsDone = true;
    }

    private static string Describe(object? owner) => owner switch
    {
        null => "nothing",
        Component c => $"{c.GetType().Name} on '{c.GameObject.Name}'",
        _ => owner.GetType().Name,
    };
}

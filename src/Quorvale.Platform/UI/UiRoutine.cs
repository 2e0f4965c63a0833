/*
 * Carries the state of one routine: its owner, a stack of enumerators that starts with the body, a
 * done flag and the conditions for resuming.
 */
using System.Collections;

namespace Quorvale.Platform.UI;

/// <summary>A running routine of a component; stop it with <see cref="UiComponent.StopRoutine"/>.</summary>
public sealed class UiRoutine
{
    /// <summary>
    /// One shared instance that is already done, with no owner and no frames; its state must not be
    /// changed.
    /// </summary>
    internal static readonly UiRoutine Finished = new(null, null) { IsDone = true };

    internal readonly Stack<IEnumerator> Frames = new();

    internal UiRoutine(UiComponent? owner, IEnumerator? body)
    {
        Owner = owner;
        if (body != null)
        {
            Frames.Push(body);
        }
    }

    public UiComponent? Owner { get; }

    public bool IsDone { get; internal set; }

    internal double ResumeAt;

    internal Engine.WaitUntil? Until;
}

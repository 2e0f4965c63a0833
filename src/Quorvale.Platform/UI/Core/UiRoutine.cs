/*
 * Ties a routine body to its owning component; the done flag lives in the stepper alone, so
 * stopping and stepping share one state.
 */
using System.Collections;

namespace Quorvale.Platform.UI;

/// <summary>A running routine of a component; stop it with <see cref="UiComponent.StopRoutine"/>.</summary>
public sealed class UiRoutine
{
    /// <summary>
    /// Already done and without owner or body.
    /// </summary>
    internal static readonly UiRoutine Finished = new(null, null) { IsDone = true };

    internal readonly Engine.RoutineStepper Stepper;

    internal UiRoutine(UiComponent? owner, IEnumerator? body)
    {
        Owner = owner;
        Stepper = new Engine.RoutineStepper(body);
    }

    public UiComponent? Owner { get; }

    public bool IsDone
    {
        get => Stepper.IsDone;
        internal set => Stepper.IsDone = value;
    }
}

using Quorvale.Platform.UI;

namespace Quorvale.UI.Hud;

/// <summary>
/// The aiming stick of an aimed skill's entry: pressing shows its background and drags the knob;
/// letting go marks a release for the skill bar to use, unless the aim was cancelled.
/// </summary>
public sealed class SpellJoystick : UiStick
{
    /// <summary>Released after aiming; read and cleared by the skill bar.</summary>
    public bool releaseJoystick;

    /// <summary>Shown while the stick is held.</summary>
    public UiNode? background;

    public bool wasCancel => WasCancelled;

    public bool interactable
    {
        get => Interactable;
        set => Interactable = value;
    }

    /// <summary>The aim is on: the stick is held (its held display shows).</summary>
    public bool Aiming => IsHeld;

    protected override void Start() => background?.SetActive(false);

    protected override void OnPressed() => background?.SetActive(true);

    protected override void OnReleased()
    {
        if (!WasCancelled)
        {
            releaseJoystick = true;
        }
        background?.SetActive(false);
    }

    protected override void OnCancelled() => background?.SetActive(false);
}

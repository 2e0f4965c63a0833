/*
 * Keeps one flag that clicks and code change through the IsOn setter, which notifies listeners,
 * while SetIsOnWithoutNotify stores the value and mirrors it onto the checkmark.
 */
namespace Quorvale.Platform.UI;

/// <summary>An on/off switch: a click flips it; setting <see cref="IsOn"/> tells the listeners when it changes.</summary>
public sealed class UiToggle : UiSelectable, IUiPointerClickHandler
{
    private bool _isOn;

    public UiEvent<bool> OnValueChanged { get; private set; } = new();

    /// <summary>Shown while on.</summary>
    public UiGraphic? Checkmark { get; set; }

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value)
            {
                return;
            }
            // Stored and shown before the event, so a listener that reads IsOn gets the new value.
            SetIsOnWithoutNotify(value);
            OnValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        if (Checkmark != null)
        {
            Checkmark.Enabled = value;
        }
    }

    protected override void Awake()
    {
        base.Awake();
        // IsOn may have been set before Checkmark was assigned; this brings the graphic into line.
        SetIsOnWithoutNotify(_isOn);
    }

    public void OnPointerClick(UiPointerEvent e)
    {
        if (e.Button == UiPointerButton.Left && IsInteractable)
        {
            IsOn = !IsOn;
        }
    }
}

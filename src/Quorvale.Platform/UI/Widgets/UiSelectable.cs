/*
 * Tracks hover and press from pointer events and derives one visual state from them and from
 * whether the control may be used. The pointer handlers only set flags; LateUpdate calls
 * ApplyState, which writes the tint and, if sprites are given, the sprite to the target graphic. A
 * derived class that overrides LateUpdate, OnDisable or a pointer handler must call the base
 * method to keep this working.
 */
namespace Quorvale.Platform.UI;

/// <summary>
/// A control with hover, pressed and disabled looks: it tints its target graphic and, when
/// sprites are given, swaps the target image's sprite per state.
/// </summary>
public abstract class UiSelectable : UiComponent, IUiPointerEnterHandler, IUiPointerExitHandler, IUiPointerDownHandler, IUiPointerUpHandler
{
    public bool Interactable { get; set; } = true;

    /// <summary>The graphic that shows the state; the node's first graphic when not set.</summary>
    public UiGraphic? TargetGraphic { get; set; }

    public UiColor NormalTint { get; set; } = UiColor.White;

    public UiColor HighlightedTint { get; set; } = new(1.1f, 1.1f, 1.05f);

    public UiColor PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f);

    public UiColor DisabledTint { get; set; } = new(0.6f, 0.6f, 0.6f, 0.6f);

    public UiSprite? NormalSprite { get; set; }

    public UiSprite? HighlightedSprite { get; set; }

    public UiSprite? PressedSprite { get; set; }

    public UiSprite? DisabledSprite { get; set; }

    public bool IsHovered { get; private set; }

    public bool IsPressed { get; private set; }

    /// <summary>Interactable, and no group above makes its controls inert.</summary>
    public bool IsInteractable => Interactable && UiGroupAlpha.AllowsInteraction(Node);

    /// <summary>
    /// Disabled wins over the pointer flags. Pressed also needs hover: holding the button and
    /// moving off shows Normal, and moving back shows Pressed again, since IsPressed lasts until
    /// release.
    /// </summary>
    public UiSelectableState State => !IsInteractable ? UiSelectableState.Disabled
        : IsPressed && IsHovered ? UiSelectableState.Pressed
        : IsHovered ? UiSelectableState.Highlighted
        : UiSelectableState.Normal;

    protected override void Awake()
    {
        // Keeps a graphic that was assigned earlier.
        TargetGraphic ??= Node.GetComponent<UiGraphic>();
    }

    /// <summary>
    /// Applied again on each call, so a change to Interactable or to a group above shows without
    /// any event.
    /// </summary>
    protected internal override void LateUpdate() => ApplyState();

    protected override void OnDisable()
    {
        // Cleared so that an old hover or press does not show when the control is enabled again.
        IsHovered = false;
        IsPressed = false;
        ApplyState();
    }

    /// <summary>Shows the current state on the target graphic.</summary>
    public void ApplyState()
    {
        UiGraphic? g = TargetGraphic;
        if (g == null)
        {
            return;
        }
        // A control that is inactive or not enabled shows Normal; the Disabled look is for active
        // controls that cannot be used.
        UiSelectableState s = IsActiveAndEnabled ? State : UiSelectableState.Normal;
        g.StateTint = s switch
        {
            UiSelectableState.Highlighted => HighlightedTint,
            UiSelectableState.Pressed => PressedTint,
            UiSelectableState.Disabled => DisabledTint,
            _ => NormalTint,
        };
        // Without a NormalSprite the image keeps its own sprite. With one, a state that lacks a
        // sprite falls back to it.
        if (g is UiImage image && NormalSprite != null)
        {
            image.Sprite = s switch
            {
                UiSelectableState.Highlighted => HighlightedSprite ?? NormalSprite,
                UiSelectableState.Pressed => PressedSprite ?? NormalSprite,
                UiSelectableState.Disabled => DisabledSprite ?? NormalSprite,
                _ => NormalSprite,
            };
        }
    }

    public virtual void OnPointerEnter(UiPointerEvent e) => IsHovered = true;

    public virtual void OnPointerExit(UiPointerEvent e) => IsHovered = false;

    public virtual void OnPointerDown(UiPointerEvent e)
    {
        // Other buttons leave the pressed state alone, both here and on release.
        if (e.Button == UiPointerButton.Left)
        {
            IsPressed = true;
        }
    }

    public virtual void OnPointerUp(UiPointerEvent e)
    {
        if (e.Button == UiPointerButton.Left)
        {
            IsPressed = false;
        }
    }
}

namespace Quorvale.Platform.UI;

/// <summary>A slot built by <see cref="UiKit.Slot"/>: icon, amount in a corner, cooldown sweep and the slot's button.</summary>
public sealed class UiSlotView : UiComponent
{
    public UiButton? Button { get; set; }

    public UiImage? Icon { get; set; }

    public UiNode? AmountOverlay { get; set; }

    public UiText? AmountText { get; set; }

    /// <summary>A dark radial sweep; fill = share of the cooldown left.</summary>
    public UiImage? Cooldown { get; set; }

    /// <summary>Shows an item: icon (none = empty slot), amount (shown above 1) and the cooldown share left.</summary>
    public void Show(UiSprite? icon, int amount, float cooldown)
    {
        if (Icon != null)
        {
            Icon.Sprite = icon;
            Icon.Color = icon == null ? UiColor.Clear : UiColor.White;
        }
        AmountOverlay?.SetActive(icon != null && amount > 1);
        if (AmountText != null && icon != null && amount > 1)
        {
            AmountText.Value = UiNumberText.Of(amount);
        }
        if (Cooldown != null)
        {
            Cooldown.FillAmount = icon == null ? 0f : cooldown;
        }
    }
}

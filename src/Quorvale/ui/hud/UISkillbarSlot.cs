using Quorvale.Platform.UI;
using Quorvale.UI.Inventory;

namespace Quorvale.UI.Hud;

/// <summary>One entry of the skill bar (and of the skill bar editor).</summary>
public sealed class UISkillbarSlot : UiComponent
{
    public UIShowToolTip? tooltip;
    public UiImage? image;
    public UiButton? button;
    public UiPointerTrigger? pointerTrigger;
    public UiNode? cooldownOverlay;
    public UiText? cooldownText;
    public UiImage? cooldownCircle;
    public UiNode? amountOverlay;
    public UiText? amountText;
    public UiText? hotkeyText;
    public UiText? level;
    public SpellJoystick? spellJoystick;

    /// <summary>Drags the entry along the bar (its node is named after the entry), or off the interface to empty it.</summary>
    public UIDragAndDropable? dragAndDropable;

    /// <summary>The row's filled-look decoration (its first child), shown while the entry names a skill.</summary>
    public UiNode? filled;

    /// <summary>The cooldown overlay, text and circle for <paramref name="remaining"/> of <paramref name="cooldown"/> seconds.</summary>
    public void ShowCooldown(float remaining, float cooldown, bool overlay = true)
    {
        cooldownOverlay?.SetActive(overlay && remaining > 0);
        if (cooldownText != null && remaining > 0)
        {
            cooldownText.Value = HudText.Seconds0(remaining);
        }
        if (cooldownCircle != null)
        {
            cooldownCircle.FillAmount = CooldownFill(remaining, cooldown);
        }
    }

    /// <summary>The circle's share: time left over the cooldown, 0 without a cooldown (never a division by zero).</summary>
    public static float CooldownFill(float remaining, float cooldown) => cooldown > 0 ? remaining / cooldown : 0f;

    /// <summary>The entry shows nothing: no picture, no cooldown.</summary>
    public void Clear()
    {
        if (image != null)
        {
            image.Sprite = null;
            image.Color = UiColor.Clear;
        }
        cooldownOverlay?.SetActive(false);
        if (cooldownCircle != null)
        {
            cooldownCircle.FillAmount = 0;
        }
        amountOverlay?.SetActive(false);
        if (level != null)
        {
            level.Value = ""; // an emptied entry shows no level of the skill it held
        }
    }
}

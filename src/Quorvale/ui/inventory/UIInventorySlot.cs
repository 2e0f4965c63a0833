using Quorvale.Items;
using Quorvale.Platform.UI;
using Quorvale.Players;

namespace Quorvale.UI.Inventory;

/// <summary>
/// The item slot every item window shows, drawn by one rule: an empty slot has no click action,
/// no tooltip, no picture and no badges; a filled one shows the picture, the rarity background
/// when the item has a rarity, the bound mark, the amount above 1 and the cooldown of its category.
/// </summary>
public sealed class UIInventorySlot : UiComponent
{
    public UIShowToolTip? tooltip;
    public UiButton? button;
    public UIDragAndDropable? dragAndDropable;
    public UiImage? image;
    public UiImage? cooldownCircle;
    public UiNode? amountOverlay;
    public UiText? amountText;
    public UiImage? backgroundRarety;
    public UiNode? linkedLabel;
    public UiImage? imageGold;

    /// <summary>Nothing to show: no action, tooltip, picture or badge.</summary>
    public void ShowEmpty()
    {
        button?.OnClick.RemoveAllListeners();
        if (tooltip != null)
        {
            tooltip.Enabled = false;
        }
        if (dragAndDropable != null)
        {
            dragAndDropable.dragable = false;
        }
        if (image != null)
        {
            image.Sprite = null;
            image.Color = UiColor.Clear;
        }
        if (cooldownCircle != null)
        {
            cooldownCircle.FillAmount = 0;
        }
        amountOverlay?.SetActive(false);
        if (backgroundRarety != null)
        {
            backgroundRarety.Enabled = false;
        }
        linkedLabel?.SetActive(false);
    }

    /// <summary>A filled slot: picture, rarity, bound mark, cooldown and amount (the click action is the window's).</summary>
    public void ShowItem(in ItemSlot slot, Player player)
    {
        if (slot.amount <= 0 || !ScriptableItem.registry.TryGet(slot.item.hash, out ScriptableItem? data))
        {
            ShowEmpty();
            return;
        }
        if (image != null)
        {
            image.Sprite = UIIcons.Item(this, data.image);
            image.Color = UiColor.White;
        }
        if (backgroundRarety != null)
        {
            backgroundRarety.Enabled = slot.item.rarety != 0;
            if (slot.item.rarety != 0)
            {
                Common.Color c = slot.item.getRaretyColor();
                backgroundRarety.Color = new UiColor(c.r, c.g, c.b, 0.6f);
            }
        }
        linkedLabel?.SetActive(slot.item.linked == 1);
        if (cooldownCircle != null)
        {
            cooldownCircle.FillAmount = CooldownFill(data, player);
        }
        ShowAmount(slot.amount);
    }

    public void ShowAmount(int amount)
    {
        amountOverlay?.SetActive(amount > 1);
        if (amountText != null && amount > 1)
        {
            amountText.Value = UiNumberText.Of(amount);
        }
    }

    /// <summary>The cooldown fill of every item window: remaining over full cooldown for a usable item that has one, else 0.</summary>
    public static float CooldownFill(ScriptableItem data, Player player) =>
        data is UsableItem { cooldown: > 0 } usable ? player.GetItemCooldown(usable.cooldownCategory) / usable.cooldown : 0f;
}

/*
 * Lets the player choose how many of one inventory stack to share. Show selects the slot and
 * starts at 1, the buttons change the amount freely, and Update corrects it against the stack and
 * redraws the texts. An index of -1 means that nothing is selected and makes Update hide the
 * popup.
 */
using System.Globalization;
using Quorvale.Platform.UI;
using Quorvale.Players;

namespace Quorvale.UI.Loot;

/// <summary>The item-share popup: picks an amount of one inventory item; it sends nothing.</summary>
public sealed class UIPopupIemShare : UiComponent
{
    public UiButton? m_UseButton;
    public UiButton? m_CancelButton;
    public UiButton? ButtonMore;
    public UiButton? ButtonLess;
    public UiText? m_AmountText;
    public UiText? m_Description;
    public UiNode? popup;
    public int m_Amount = 1;
    public int m_Index = -1;

    private readonly Action _use;

    /// <summary>
    /// Built once, so Update can set the same delegate every frame. Clearing the index closes the
    /// popup at the next Update.
    /// </summary>
    public UIPopupIemShare() => _use = () => m_Index = -1;

    protected override void OnEnable() => m_Amount = 1;

    public void Show(int p_Index)
    {
        m_Index = p_Index;
        m_Amount = 1;
        (popup ?? Node).SetActive(true);
    }

    public void More() => m_Amount++;

    public void Less() => m_Amount--;

    protected override void Update()
    {
        Player? player = Player.localPlayer;
        if (m_Index == -1 || player == null)
        {
            popup?.SetActive(false);
            return;
        }
        if (m_Index < 0 || m_Index >= player.inventory.Count || player.inventory[m_Index].amount <= 0)
        {
            return;
        }
        int held = player.inventory[m_Index].amount;
        // With 5 held, 0 becomes 1 and 6 becomes 5.
        m_Amount = m_Amount <= 0 ? 1 : Math.Min(m_Amount, held);
        if (m_AmountText != null)
        {
            m_AmountText.Value = m_Amount.ToString(CultureInfo.InvariantCulture);
        }
        if (m_Description != null)
        {
            m_Description.Value = player.inventory[m_Index].ToolTip();
        }
        m_UseButton?.SetListener(_use);
    }
}

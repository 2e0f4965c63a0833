using Quorvale.Entities;
using Quorvale.Platform.UI;

namespace Quorvale.UI.Hud;

/// <summary>One buff in a row of buffs: its picture, its tooltip and its time bar.</summary>
public sealed class UIBuffSlot : UiComponent
{
    public UiImage? image;
    public UIShowToolTip? tooltip;
    public UiSlider? slider;

    /// <summary>
    /// The time bar of a buff: for the player's own bar the elapsed time of the duration (it fills
    /// up), for a target's the time left (it empties); an endless buff shows an empty bar either way.
    /// </summary>
    public static (float Max, float Value) Bar(float duration, float remaining, bool countDown)
    {
        if (remaining == -1f)
        {
            return (1f, 0f);
        }
        return countDown ? (duration, remaining) : (duration, duration - remaining);
    }

    /// <summary>Shows buff <paramref name="buff"/> at network time <paramref name="now"/>.</summary>
    public void Show(Buff buff, double now, bool countDown, bool withTooltip = true)
    {
        if (image != null)
        {
            image.Color = UiColor.White;
            image.Sprite = UIIcons.Get(this, buff.image);
        }
        if (withTooltip && tooltip != null && tooltip.IsVisible())
        {
            tooltip.text = buff.ToolTip();
        }
        if (slider != null)
        {
            (float max, float value) = Bar(buff.buffTime, buff.BuffTimeRemaining(now), countDown);
            slider.MaxValue = max;
            slider.Value = value;
        }
    }

    /// <summary>Gives <paramref name="parent"/> one row per buff of <paramref name="buffs"/> and fills each.</summary>
    public static void ShowAll(UiNode parent, UiNode? template, IReadOnlyList<Buff> buffs, double now, bool countDown, bool withTooltips = true)
    {
        if (template == null)
        {
            return;
        }
        parent.BalanceCopies(template, buffs.Count);
        for (int i = 0; i < buffs.Count && i < parent.ChildCount; i++)
        {
            parent.GetChild(i).GetComponent<UIBuffSlot>()?.Show(buffs[i], now, countDown, withTooltips);
        }
    }
}

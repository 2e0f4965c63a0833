/*
 * Turns the button's pointer events into calls on the shared sounder, each behind its own flag,
 * and stays silent while no sounder instance exists.
 */
using Quorvale.Platform.UI;

namespace Quorvale.UI.Animation;

/// <summary>Click, hover and leave sounds of a button through the shared <see cref="MySounder"/>.</summary>
public sealed class ButtonSound : UiComponent, IUiPointerEnterHandler, IUiPointerExitHandler, IUiPointerClickHandler
{
    public bool soundOnClick = true;
    public bool soundOnHover = true;
    public bool soundOnUnHover = true;
    public bool useSet1Sounds;
    public bool useSet2Sounds;

    /// <summary>
    /// Worked out anew for each sound, so changing either flag takes effect from the next event.
    /// </summary>
    private bool Set2 => MySounder.UsesSet2(useSet1Sounds, useSet2Sounds);

    public void OnPointerClick(UiPointerEvent e)
    {
        if (soundOnClick)
        {
            MySounder.instance?.PlayClick(Set2);
        }
    }

    public void OnPointerEnter(UiPointerEvent e)
    {
        if (soundOnHover)
        {
            MySounder.instance?.PlayHover(Set2);
        }
    }

    public void OnPointerExit(UiPointerEvent e)
    {
        if (soundOnUnHover)
        {
            // Leaving plays the hover sound too; there is no separate one.
            MySounder.instance?.PlayHover(Set2);
        }
    }
}

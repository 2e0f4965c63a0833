/*
 * Numbers the mouse buttons; UiEventSystem casts 0 to 2 to these values, so they must stay
 * contiguous.
 */
namespace Quorvale.Platform.UI;

public enum UiPointerButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}

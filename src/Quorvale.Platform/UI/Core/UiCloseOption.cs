/*
 * Lists, with fixed numbers, what closing does to a window.
 */
namespace Quorvale.Platform.UI;

public enum UiCloseOption
{
    DoNothing = 0,
    DeactivateWindow = 1,
    DestroyWindow = 2,
}

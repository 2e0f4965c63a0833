/*
 * UiSelectable.State picks one of these, and ApplyState maps it to looks.
 */
namespace Quorvale.Platform.UI;

public enum UiSelectableState
{
    Normal,
    Highlighted,
    Pressed,
    Disabled,
}

/*
 * Insets for the four sides of a layout group, with the per-axis sums that groups add to or
 * subtract from sizes.
 */
namespace Quorvale.Platform.UI;

public readonly record struct UiPadding(float Left, float Right, float Top, float Bottom)
{
    public static UiPadding All(float v) => new(v, v, v, v);

    public float Horizontal => Left + Right;

    public float Vertical => Top + Bottom;
}

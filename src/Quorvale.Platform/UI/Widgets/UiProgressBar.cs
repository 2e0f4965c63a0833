namespace Quorvale.Platform.UI;

/// <summary>A bar built by <see cref="UiKit.ProgressBar"/>: a slider and a label over it.</summary>
public sealed class UiProgressBar : UiComponent
{
    public UiSlider? Slider { get; set; }

    public UiText? Label { get; set; }

    public UiImage? FillImage { get; set; }
}

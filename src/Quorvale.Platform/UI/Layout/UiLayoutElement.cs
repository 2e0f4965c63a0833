namespace Quorvale.Platform.UI;

/// <summary>Tells layout groups to skip a child, or what size it prefers (negative = no preference).</summary>
public sealed class UiLayoutElement : UiComponent
{
    public bool IgnoreLayout { get; set; }

    public float PreferredWidth { get; set; } = -1;

    public float PreferredHeight { get; set; } = -1;
}

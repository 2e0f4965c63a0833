namespace Quorvale.Platform.UI;

/// <summary>A texture the painter knows by id; 0 is "none" (a plain white pixel).</summary>
public readonly record struct UiTexture(int Id, int Width, int Height)
{
    public static readonly UiTexture None = new(0, 1, 1);

    public bool IsNone => Id == 0;
}

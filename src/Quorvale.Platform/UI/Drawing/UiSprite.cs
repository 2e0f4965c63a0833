namespace Quorvale.Platform.UI;

/// <summary>
/// A region of a texture, with optional nine-slice borders (pixels of the source kept unscaled
/// at the left, bottom, right and top when the sprite is stretched).
/// </summary>
public sealed record UiSprite(UiTexture Texture, UiRectF Source, int BorderLeft = 0, int BorderBottom = 0, int BorderRight = 0, int BorderTop = 0)
{
    public bool IsSliced => BorderLeft > 0 || BorderBottom > 0 || BorderRight > 0 || BorderTop > 0;

    public static UiSprite Whole(UiTexture texture) => new(texture, new UiRectF(0, 0, texture.Width, texture.Height));

    public static UiSprite Sliced(UiTexture texture, int border) => new(texture, new UiRectF(0, 0, texture.Width, texture.Height), border, border, border, border);
}

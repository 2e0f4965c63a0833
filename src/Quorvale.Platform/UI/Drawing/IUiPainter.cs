namespace Quorvale.Platform.UI;

/// <summary>
/// What the toolkit needs of a drawing backend, in screen pixels with y down. Text is drawn as
/// quads from the font's texture, so a painter needs no text support of its own.
/// </summary>
public interface IUiPainter
{
    /// <summary>Makes a texture from RGBA bytes (row 0 = top).</summary>
    UiTexture CreateTexture(int width, int height, ReadOnlySpan<byte> rgba);

    /// <summary>Draws <paramref name="source"/> of a texture (<see cref="UiTexture.None"/> = flat colour) into <paramref name="dest"/>, turned by <paramref name="rotation"/> degrees clockwise about the destination's top-left corner. A negative source height flips vertically.</summary>
    void DrawQuad(UiTexture texture, UiRectF source, UiRectF dest, float rotation, UiColor tint);

    /// <summary>Draws a triangle list (three vertices per triangle).</summary>
    void DrawTriangles(UiTexture texture, ReadOnlySpan<UiVertex> vertices);

    /// <summary>Limits drawing to a rectangle until the matching <see cref="PopScissor"/>; the rectangle is already intersected with the enclosing one.</summary>
    void PushScissor(UiRectF rect);

    void PopScissor();
}

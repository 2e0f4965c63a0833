/*
 * Fulfils the painter contract without a backend: it numbers textures, counts quads and triangles,
 * and checks that scissor pops match earlier pushes.
 */
namespace Quorvale.Platform.UI;

/// <summary>A painter that draws nothing and only counts; the toolkit runs on it headless.</summary>
public class NullUiPainter : IUiPainter
{
    private int _nextTexture = 1;

    public int Quads { get; protected set; }

    public int Triangles { get; protected set; }

    public int ScissorDepth { get; private set; }

    public virtual UiTexture CreateTexture(int width, int height, ReadOnlySpan<byte> rgba)
    {
        // Four bytes per pixel: a 2 by 3 texture needs exactly 24.
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException("pixel data does not match the size", nameof(rgba));
        }
        return new UiTexture(_nextTexture++, width, height);
    }

    public virtual void DrawQuad(UiTexture texture, UiRectF source, UiRectF dest, float rotation, UiColor tint) => Quads++;

    /// <summary>
    /// Integer division leaves out an incomplete triangle: 7 vertices count as 2.
    /// </summary>
    public virtual void DrawTriangles(UiTexture texture, ReadOnlySpan<UiVertex> vertices) => Triangles += vertices.Length / 3;

    public virtual void PushScissor(UiRectF rect) => ScissorDepth++;

    public virtual void PopScissor()
    {
        if (ScissorDepth == 0)
        {
            throw new InvalidOperationException("scissor stack underflow");
        }
        ScissorDepth--;
    }

    /// <summary>
    /// Leaves ScissorDepth alone, since zeroing it under an open scissor would make the matching
    /// pop throw.
    /// </summary>
    public void ResetCounts()
    {
        Quads = 0;
        Triangles = 0;
    }
}

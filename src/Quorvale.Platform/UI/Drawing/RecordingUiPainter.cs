/*
 * Adds a log of quads to the counting painter, storing with each the innermost scissor at that
 * moment, or null outside any. The log grows until Clear is called.
 */
namespace Quorvale.Platform.UI;

/// <summary>A headless painter that keeps the quads of the last frames, with the scissor they were drawn under.</summary>
public sealed class RecordingUiPainter : NullUiPainter
{
    private readonly Stack<UiRectF> _scissors = new();

    public readonly record struct Quad(UiTexture Texture, UiRectF Source, UiRectF Dest, float Rotation, UiColor Tint, UiRectF? Scissor);

    public List<Quad> Recorded { get; } = [];

    public override void DrawQuad(UiTexture texture, UiRectF source, UiRectF dest, float rotation, UiColor tint)
    {
        base.DrawQuad(texture, source, dest, rotation, tint);
        Recorded.Add(new Quad(texture, source, dest, rotation, tint, _scissors.Count > 0 ? _scissors.Peek() : null));
    }

    public override void PushScissor(UiRectF rect)
    {
        base.PushScissor(rect);
        _scissors.Push(rect);
    }

    public override void PopScissor()
    {
        // The base call comes first: on an unmatched pop it throws its own error before the stack
        // here is touched.
        base.PopScissor();
        _scissors.Pop();
    }

    /// <summary>
    /// Counts and open scissors are kept; ResetCounts handles the former.
    /// </summary>
    public void Clear() => Recorded.Clear();
}

namespace Quorvale.Platform.UI;

/// <summary>Shows a texture a camera renders into (portraits, minimaps) over the node.</summary>
public sealed class UiRenderTextureView : UiGraphic
{
    public UiTexture Texture { get; set; } = UiTexture.None;

    /// <summary>Render targets come out upside down; flip them back.</summary>
    public bool FlipVertically { get; set; } = true;

    protected internal override void Draw(UiDrawContext ctx)
    {
        if (Texture.IsNone)
        {
            return;
        }
        var src = new UiRectF(0, 0, Texture.Width, FlipVertically ? -Texture.Height : Texture.Height);
        ctx.DrawRect(Node, Node.Rect, Texture, src, DrawColor(ctx));
    }
}

using System.Numerics;

namespace Quorvale.Platform.UI;

/// <summary>Resizes its node to the preferred size of its content (layout group or text), per axis.</summary>
public sealed class UiContentSizeFitter : UiComponent
{
    public bool FitWidth { get; set; }

    public bool FitHeight { get; set; } = true;

    internal void Fit(Vector2 preferred)
    {
        UiNode n = Node;
        Vector2 parent = n.Parent?.Rect.Size ?? Vector2.Zero;
        Vector2 spread = (n.AnchorMax - n.AnchorMin) * parent;
        Vector2 delta = n.SizeDelta;
        if (FitWidth)
        {
            delta.X = preferred.X - spread.X;
        }
        if (FitHeight)
        {
            delta.Y = preferred.Y - spread.Y;
        }
        n.SizeDelta = delta;
    }
}

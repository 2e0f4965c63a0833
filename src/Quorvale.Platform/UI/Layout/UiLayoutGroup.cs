using System.Numerics;

namespace Quorvale.Platform.UI;

/// <summary>Places the active children of its node; children are anchored at the node's top-left.</summary>
public abstract class UiLayoutGroup : UiComponent
{
    public UiPadding Padding { get; set; }

    public float Spacing { get; set; }

    public UiTextAlign ChildAlignment { get; set; } = UiTextAlign.UpperLeft;

    protected float AlignX => (int)ChildAlignment % 3 * 0.5f;

    protected float AlignY => (int)ChildAlignment / 3 * 0.5f;

    /// <summary>The size this group needs for its children.</summary>
    public abstract Vector2 Preferred();

    /// <summary>Sets the children's anchors, positions and sizes.</summary>
    public abstract void Arrange();

    /// <summary>Puts a child's top-left corner at (x, y) below and right of the node's top-left, with size (w, h).</summary>
    protected static void Place(UiNode child, float x, float y, float w, float h)
    {
        child.AnchorMin = new Vector2(0, 1);
        child.AnchorMax = new Vector2(0, 1);
        child.SizeDelta = new Vector2(w, h);
        child.AnchoredPosition = new Vector2(MathF.Round(x + child.Pivot.X * w), MathF.Round(-(y + (1 - child.Pivot.Y) * h)));
    }
}

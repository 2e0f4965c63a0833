/*
 * Lays out a row or a column with the same code; Vertical decides which axis is the main one.
 * Preferred measures children by their content, going into nested groups through
 * UiLayout.PreferredSize, while Arrange sizes them with Size and positions them with Place.
 * Arrange handles one level and needs Node.Rect computed; UiLayout.Run then lays out the children
 * themselves.
 */
using System.Numerics;

namespace Quorvale.Platform.UI;

/// <summary>Children in a column or a row, in child order.</summary>
public abstract class UiLinearLayout : UiLayoutGroup
{
    protected abstract bool Vertical { get; }

    /// <summary>Children take the node's full inner extent across the layout direction.</summary>
    public bool StretchChildren { get; set; }

    /// <summary>Children take their preferred size along the layout direction (else their own size).</summary>
    public bool FitChildren { get; set; }

    /// <summary>
    /// Adds sizes along the main axis and takes the largest across it. A column of children 20 and
    /// 30 high, with spacing 5 and padding 4 above and below, asks for 20 + 30 + 5 + 8 = 63.
    /// </summary>
    public override Vector2 Preferred()
    {
        float main = 0;
        float cross = 0;
        int n = 0;
        List<UiNode> children = Node.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            UiNode c = children[i];
            if (!UiLayout.Takes(c))
            {
                continue;
            }
            Vector2 s = UiLayout.PreferredSize(c);
            main += Vertical ? s.Y : s.X;
            cross = MathF.Max(cross, Vertical ? s.X : s.Y);
            n++;
        }
        main += Spacing * Math.Max(0, n - 1);
        return Vertical
            ? new Vector2(cross + Padding.Horizontal, main + Padding.Vertical)
            : new Vector2(main + Padding.Horizontal, cross + Padding.Vertical);
    }

    /// <summary>
    /// Needs two passes, because the total length must be known before the first child can be
    /// placed for centre or end alignment.
    /// </summary>
    public override void Arrange()
    {
        UiRectF r = Node.Rect;
        float innerW = r.Width - Padding.Horizontal;
        float innerH = r.Height - Padding.Vertical;
        List<UiNode> children = Node.ChildList;
        float total = 0;
        int n = 0;
        for (int i = 0; i < children.Count; i++)
        {
            if (UiLayout.Takes(children[i]))
            {
                Vector2 s = Size(children[i], innerW, innerH);
                total += Vertical ? s.Y : s.X;
                n++;
            }
        }
        total += Spacing * Math.Max(0, n - 1);
        // With 100 units inside, a total of 60 and alignment 0.5, the first child starts at 20.
        // When the children do not fit, the start stays at 0 and they run past the far edge.
        float cursor = Vertical ? MathF.Max(0, innerH - total) * AlignY : MathF.Max(0, innerW - total) * AlignX;
        for (int i = 0; i < children.Count; i++)
        {
            UiNode c = children[i];
            if (!UiLayout.Takes(c))
            {
                continue;
            }
            Vector2 s = Size(c, innerW, innerH);
            if (Vertical)
            {
                Place(c, Padding.Left + (innerW - s.X) * AlignX, Padding.Top + cursor, s.X, s.Y);
                cursor += s.Y + Spacing;
            }
            else
            {
                Place(c, Padding.Left + cursor, Padding.Top + (innerH - s.Y) * AlignY, s.X, s.Y);
                cursor += s.X + Spacing;
            }
        }
    }

    /// <summary>
    /// Only the main axis can follow the preferred size; the other is stretched or the child's own.
    /// Place writes the result into SizeDelta, which is what the own size is read from on the next
    /// pass.
    /// </summary>
    private Vector2 Size(UiNode c, float innerW, float innerH)
    {
        Vector2 own = UiLayout.ElementSize(c);
        Vector2 preferred = FitChildren ? UiLayout.PreferredSize(c) : own;
        return Vertical
            ? new Vector2(StretchChildren ? innerW : own.X, preferred.Y)
            : new Vector2(preferred.X, StretchChildren ? innerH : own.Y);
    }
}

/*
 * Measures and places equal cells, taking the column count from the node's current width unless it
 * is fixed. Preferred and Arrange share Columns and CountChildren, so the measured size and the
 * placement agree on which children count. Node.Rect must be computed first, as UiLayout.Run does.
 * Gaps come from CellSpacing, not from the inherited Spacing.
 */
using System.Numerics;

namespace Quorvale.Platform.UI;

/// <summary>Children in cells of one size, row by row from the top-left.</summary>
public sealed class UiGridLayout : UiLayoutGroup
{
    public Vector2 CellSize { get; set; } = new(32, 32);

    public Vector2 CellSpacing { get; set; }

    /// <summary>Fixed number of columns; 0 = as many as fit the width.</summary>
    public int ColumnCount { get; set; }

    public override Vector2 Preferred()
    {
        int n = CountChildren();
        int cols = Columns(Node.Rect.Width);
        // Integer division rounded up: 7 children in 3 columns give (7 + 2) / 3 = 3 rows, and no
        // children give 0.
        int rows = (n + cols - 1) / cols;
        int usedCols = Math.Min(cols, Math.Max(n, 1));
        return new Vector2(
            Padding.Horizontal + usedCols * CellSize.X + Math.Max(0, usedCols - 1) * CellSpacing.X,
            Padding.Vertical + rows * CellSize.Y + Math.Max(0, rows - 1) * CellSpacing.Y);
    }

    public override void Arrange()
    {
        int cols = Columns(Node.Rect.Width);
        int n = CountChildren();
        int usedCols = Math.Min(cols, Math.Max(n, 1));
        float gridW = usedCols * CellSize.X + Math.Max(0, usedCols - 1) * CellSpacing.X;
        // Spare width is shared out by the alignment: 60 units left over and AlignX 0.5 shift the
        // grid by 30. A grid too wide for the node starts at the left padding.
        float offsetX = MathF.Max(0, Node.Rect.Width - Padding.Horizontal - gridW) * AlignX;
        int index = 0;
        List<UiNode> children = Node.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            UiNode c = children[i];
            if (!UiLayout.Takes(c))
            {
                continue;
            }
            int col = index % cols;
            int row = index / cols;
            Place(c, Padding.Left + offsetX + col * (CellSize.X + CellSpacing.X), Padding.Top + row * (CellSize.Y + CellSpacing.Y), CellSize.X, CellSize.Y);
            index++;
        }
    }

    private int Columns(float width)
    {
        if (ColumnCount > 0)
        {
            return ColumnCount;
        }
        float inner = width - Padding.Horizontal;
        // A row has one gap fewer than cells, so one gap is added before dividing: inner width
        // 104, cells of 32 and gaps of 4 give 108 / 36 = 3. The minimum of 1 keeps the divisions
        // by the column count valid.
        return Math.Max(1, (int)MathF.Floor((inner + CellSpacing.X) / (CellSize.X + CellSpacing.X)));
    }

    private int CountChildren()
    {
        int n = 0;
        List<UiNode> children = Node.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            if (UiLayout.Takes(children[i]))
            {
                n++;
            }
        }
        return n;
    }
}

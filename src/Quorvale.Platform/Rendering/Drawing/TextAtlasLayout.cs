namespace Quorvale.Platform.Rendering;

/// <summary>
/// Places rectangles on a sheet in rows ("shelves"): a rectangle goes at the end of the first row
/// that is tall enough and has room, else a new row opens under the last; when no row can take it
/// the sheet is full until <see cref="Clear"/>. No rectangle is ever moved or freed alone.
/// </summary>
public sealed class TextAtlasLayout
{
    private readonly List<(int Y, int Height, int UsedWidth)> _rows = [];
    private int _usedHeight;

    public TextAtlasLayout(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
    }

    public int Width { get; }

    public int Height { get; }

    public int RowCount => _rows.Count;

    /// <summary>Where a rectangle of this size goes, or false when the sheet has no room for it.</summary>
    public bool TryPlace(int width, int height, out int x, out int y)
    {
        x = 0;
        y = 0;
        if (width <= 0 || height <= 0 || width > Width || height > Height)
        {
            return false;
        }
        for (int i = 0; i < _rows.Count; i++)
        {
            (int rowY, int rowHeight, int used) = _rows[i];
            // A row takes rectangles up to its height, and not much smaller ones (they would waste it).
            if (height <= rowHeight && height * 2 > rowHeight && used + width <= Width)
            {
                _rows[i] = (rowY, rowHeight, used + width);
                (x, y) = (used, rowY);
                return true;
            }
        }
        if (_usedHeight + height > Height)
        {
            return false;
        }
        _rows.Add((_usedHeight, height, width));
        y = _usedHeight;
        _usedHeight += height;
        return true;
    }

    /// <summary>Forgets every placed rectangle.</summary>
    public void Clear()
    {
        _rows.Clear();
        _usedHeight = 0;
    }
}

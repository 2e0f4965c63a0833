using System.Numerics;

namespace Quorvale.Platform.Rendering;

/// <summary>
/// Which cells of a tile layer the camera can see. A layer is <c>width x height</c> gids in rows,
/// row 0 the top (northmost) row; <c>origin</c> is the world point of the layer's top-left corner
/// and each cell is one world unit square.
/// </summary>
public static class TileLayerView
{
    /// <summary>The inclusive-exclusive column and row range that overlaps the camera's view.</summary>
    public static (int Column0, int Row0, int Column1, int Row1) VisibleCells(
        PixelCamera camera, Vector2 origin, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(camera);
        (Vector2 min, Vector2 max) = camera.VisibleWorldBounds();
        int column0 = Math.Max(0, (int)MathF.Floor(min.X - origin.X));
        int column1 = Math.Min(width, (int)MathF.Ceiling(max.X - origin.X));
        // World y grows up, rows grow down from the origin.
        int row0 = Math.Max(0, (int)MathF.Floor(origin.Y - max.Y));
        int row1 = Math.Min(height, (int)MathF.Ceiling(origin.Y - min.Y));
        return (column0, row0, Math.Max(column0, column1), Math.Max(row0, row1));
    }
}

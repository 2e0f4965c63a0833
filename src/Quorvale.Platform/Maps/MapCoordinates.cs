using System.Numerics;

namespace Quorvale.Platform.Maps;

/// <summary>
/// The one place where the editor's coordinates become world coordinates.
/// <para>
/// The map file counts pixels from the top-left corner with y growing downwards, and rows of
/// tile data from the top. The world uses one unit per tile with y growing upwards and the
/// origin at the bottom-left corner of the map, so tile cell (x, y) covers world
/// [x, x+1) x [y, y+1) and file row r is world cell row <c>height - 1 - r</c>.
/// </para>
/// </summary>
public static class MapCoordinates
{
    /// <summary>A file pixel position to world units.</summary>
    public static Vector2 PixelToWorld(float pixelX, float pixelY, int tileWidth, int tileHeight, int mapHeightTiles)
    {
        return new Vector2(pixelX / tileWidth, mapHeightTiles - pixelY / tileHeight);
    }

    /// <summary>A file tile row (0 = top) to a world cell row (0 = bottom); the mapping is its own inverse.</summary>
    public static int RowToCellY(int row, int mapHeightTiles) => mapHeightTiles - 1 - row;

    /// <summary>Tiled flip flags live in the top four bits of a stored gid.</summary>
    public const uint GidMask = 0x0FFFFFFFu;

    public static uint MaskGid(uint rawGid) => rawGid & GidMask;

    public static TileFlip FlipOf(uint rawGid)
    {
        var flip = TileFlip.None;
        if ((rawGid & 0x80000000u) != 0)
        {
            flip |= TileFlip.Horizontal;
        }
        if ((rawGid & 0x40000000u) != 0)
        {
            flip |= TileFlip.Vertical;
        }
        if ((rawGid & 0x20000000u) != 0)
        {
            flip |= TileFlip.Diagonal;
        }
        if ((rawGid & 0x10000000u) != 0)
        {
            flip |= TileFlip.Rotated120;
        }
        return flip;
    }
}

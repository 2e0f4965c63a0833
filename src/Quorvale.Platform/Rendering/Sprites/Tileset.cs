namespace Quorvale.Platform.Rendering;

/// <summary>
/// A tileset image cut into a grid. Global tile ids (gids) start at <see cref="FirstGid"/>; gid 0
/// is an empty cell. The top three bits of a gid are the usual flip flags of tile-map files
/// (horizontal, vertical, diagonal) and are stripped before the lookup.
/// </summary>
/// <param name="TextureId">The tileset texture.</param>
/// <param name="TileWidth">Tile width in texels.</param>
/// <param name="TileHeight">Tile height in texels.</param>
/// <param name="Columns">Tiles per image row.</param>
/// <param name="TileCount">Tiles in the image.</param>
/// <param name="FirstGid">The gid of the image's first tile.</param>
/// <param name="Margin">Texels around the whole grid.</param>
/// <param name="Spacing">Texels between tiles.</param>
public sealed record Tileset(
    int TextureId,
    int TileWidth,
    int TileHeight,
    int Columns,
    int TileCount,
    int FirstGid = 1,
    int Margin = 0,
    int Spacing = 0)
{
    public const uint FlipHorizontal = 0x80000000u;
    public const uint FlipVertical = 0x40000000u;
    public const uint FlipDiagonal = 0x20000000u;
    private const uint FlagMask = FlipHorizontal | FlipVertical | FlipDiagonal;

    /// <summary>The source pixels of a gid and its flips; false for empty cells and gids of other tilesets.</summary>
    public bool TryGetSource(int gid, out PixelRect source, out bool flipX, out bool flipY)
    {
        uint raw = unchecked((uint)gid);
        flipX = (raw & FlipHorizontal) != 0;
        flipY = (raw & FlipVertical) != 0;
        long local = (long)(raw & ~FlagMask) - FirstGid;
        if ((raw & ~FlagMask) == 0 || local < 0 || local >= TileCount || Columns <= 0)
        {
            source = default;
            return false;
        }
        int index = (int)local;
        int column = index % Columns;
        int row = index / Columns;
        source = new PixelRect(
            Margin + column * (TileWidth + Spacing),
            Margin + row * (TileHeight + Spacing),
            TileWidth,
            TileHeight);
        return true;
    }
}

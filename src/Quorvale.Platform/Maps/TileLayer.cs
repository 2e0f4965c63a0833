namespace Quorvale.Platform.Maps;

/// <summary>
/// One grid of tiles. Cells are addressed in world cell coordinates (see <see cref="MapCoordinates"/>):
/// x to the right, y upwards, (0, 0) the bottom-left cell. Gids have their flip bits removed; 0 is an empty cell.
/// </summary>
public sealed class TileLayer
{
    private readonly uint[] _gids;
    private readonly TileFlip[] _flips;

    internal TileLayer(string name, int width, int height, uint[] gids, TileFlip[] flips, bool visible, float opacity, MapProperties properties)
    {
        Name = name;
        Width = width;
        Height = height;
        _gids = gids;
        _flips = flips;
        Visible = visible;
        Opacity = opacity;
        Properties = properties;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    public bool Visible { get; }

    public float Opacity { get; }

    public MapProperties Properties { get; }

    public bool Contains(int x, int y) => x >= 0 && y >= 0 && x < Width && y < Height;

    /// <summary>The tile's gid without flip bits; 0 for an empty cell or a cell outside the layer.</summary>
    public uint GetGid(int x, int y) => Contains(x, y) ? _gids[y * Width + x] : 0;

    public TileFlip GetFlip(int x, int y) => Contains(x, y) ? _flips[y * Width + x] : TileFlip.None;
}

namespace Quorvale.Platform.Maps;

/// <summary>A sheet of equally sized tiles cut from one image; gids from <see cref="FirstGid"/> on belong to it.</summary>
public sealed class Tileset
{
    internal Tileset(
        uint firstGid, string name, int tileWidth, int tileHeight, int columns, int tileCount,
        int margin, int spacing, string imagePath, string imageFullPath, int imageWidth, int imageHeight,
        IReadOnlyDictionary<int, IReadOnlyList<TileAnimationFrame>> animations, MapProperties properties)
    {
        FirstGid = firstGid;
        Name = name;
        TileWidth = tileWidth;
        TileHeight = tileHeight;
        Columns = columns;
        TileCount = tileCount;
        Margin = margin;
        Spacing = spacing;
        ImagePath = imagePath;
        ImageFullPath = imageFullPath;
        ImageWidth = imageWidth;
        ImageHeight = imageHeight;
        Animations = animations;
        Properties = properties;
    }

    public uint FirstGid { get; }

    public string Name { get; }

    public int TileWidth { get; }

    public int TileHeight { get; }

    public int Columns { get; }

    public int TileCount { get; }

    public int Margin { get; }

    public int Spacing { get; }

    /// <summary>The image path as written in the file (relative to the map or tileset file).</summary>
    public string ImagePath { get; }

    /// <summary>The image path resolved against the folder of the file that named it.</summary>
    public string ImageFullPath { get; }

    public int ImageWidth { get; }

    public int ImageHeight { get; }

    /// <summary>Animated tiles by local tile id.</summary>
    public IReadOnlyDictionary<int, IReadOnlyList<TileAnimationFrame>> Animations { get; }

    public MapProperties Properties { get; }

    public bool Contains(uint gid) => gid >= FirstGid && gid < FirstGid + (uint)TileCount;

    /// <summary>The top-left pixel of a local tile id inside the image.</summary>
    public (int X, int Y) GetSourcePixel(int localId)
    {
        int column = localId % Columns;
        int row = localId / Columns;
        return (Margin + column * (TileWidth + Spacing), Margin + row * (TileHeight + Spacing));
    }
}

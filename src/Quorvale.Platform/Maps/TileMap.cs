using System.Numerics;

namespace Quorvale.Platform.Maps;

/// <summary>
/// An orthogonal tile map as loaded by <see cref="TileMapReader"/>. Everything it exposes is in
/// world coordinates: one unit per tile, y up, (0, 0) the bottom-left corner (see <see cref="MapCoordinates"/>).
/// </summary>
public sealed class TileMap
{
    /// <summary>The tile layer whose non-zero cells block walking.</summary>
    public const string CollisionLayerName = "collision";

    private readonly Dictionary<string, TileLayer> _layersByName;

    internal TileMap(
        int width, int height, int tileWidth, int tileHeight,
        IReadOnlyList<TileLayer> layers, IReadOnlyList<Tileset> tilesets,
        IReadOnlyList<MapObjectLayer> objectLayers, MapProperties properties)
    {
        Width = width;
        Height = height;
        TileWidth = tileWidth;
        TileHeight = tileHeight;
        Layers = layers;
        Tilesets = tilesets;
        ObjectLayers = objectLayers;
        Properties = properties;
        _layersByName = new Dictionary<string, TileLayer>(StringComparer.Ordinal);
        foreach (var layer in layers)
        {
            _layersByName.TryAdd(layer.Name, layer);
        }
        Objects = objectLayers.SelectMany(l => l.Objects).ToArray();
    }

    /// <summary>Width in tiles (= world units).</summary>
    public int Width { get; }

    /// <summary>Height in tiles (= world units).</summary>
    public int Height { get; }

    /// <summary>Pixels per tile horizontally in the art.</summary>
    public int TileWidth { get; }

    public int TileHeight { get; }

    /// <summary>Tile layers in drawing order (first is drawn first).</summary>
    public IReadOnlyList<TileLayer> Layers { get; }

    /// <summary>Tilesets ordered by first gid.</summary>
    public IReadOnlyList<Tileset> Tilesets { get; }

    public IReadOnlyList<MapObjectLayer> ObjectLayers { get; }

    /// <summary>All objects of all object layers.</summary>
    public IReadOnlyList<MapObject> Objects { get; }

    public MapProperties Properties { get; }

    public TileLayer? FindLayer(string name) => _layersByName.GetValueOrDefault(name);

    /// <summary>The tileset that owns a gid (flip bits already removed), or null for 0 or an unknown gid.</summary>
    public Tileset? FindTileset(uint gid)
    {
        if (gid == 0)
        {
            return null;
        }
        for (int i = Tilesets.Count - 1; i >= 0; i--)
        {
            if (gid >= Tilesets[i].FirstGid)
            {
                return Tilesets[i].Contains(gid) ? Tilesets[i] : null;
            }
        }
        return null;
    }

    /// <summary>
    /// True where the collision layer has a tile, and everywhere outside the map so that nothing
    /// walks off its edge. A map without a collision layer blocks only its outside.
    /// </summary>
    public bool IsBlocked(int cellX, int cellY)
    {
        if (cellX < 0 || cellY < 0 || cellX >= Width || cellY >= Height)
        {
            return true;
        }
        var collision = FindLayer(CollisionLayerName);
        return collision is not null && collision.GetGid(cellX, cellY) != 0;
    }

    /// <summary>A fresh walkable grid indexed [x, y] in world cells; the caller may change it freely.</summary>
    public bool[,] BuildWalkableGrid()
    {
        var grid = new bool[Width, Height];
        var collision = FindLayer(CollisionLayerName);
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                grid[x, y] = collision is null || collision.GetGid(x, y) == 0;
            }
        }
        return grid;
    }

    /// <summary>The world cell that holds a world position.</summary>
    public static (int X, int Y) WorldToCell(Vector2 world) => ((int)MathF.Floor(world.X), (int)MathF.Floor(world.Y));

    /// <summary>A pixel position in the file's convention (y down from the top) to world units.</summary>
    public Vector2 PixelToWorld(float pixelX, float pixelY) => MapCoordinates.PixelToWorld(pixelX, pixelY, TileWidth, TileHeight, Height);

    public IEnumerable<MapObject> FindObjects(string type)
    {
        return Objects.Where(o => string.Equals(o.Type, type, StringComparison.Ordinal));
    }

    public MapObject? FindObject(string type, string name)
    {
        foreach (var o in Objects)
        {
            if (string.Equals(o.Type, type, StringComparison.Ordinal) && string.Equals(o.Name, name, StringComparison.Ordinal))
            {
                return o;
            }
        }
        return null;
    }

    public MapObject GetObject(string type, string name)
    {
        return FindObject(type, name) ?? throw new KeyNotFoundException($"The map has no object of type '{type}' named '{name}'.");
    }
}

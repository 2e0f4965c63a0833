/*
 * Turns a map's JSON into a TileMap in a single pass, keeping no state between calls. Parse checks
 * the header first, because the tile and object readers size their arrays and divide by its
 * numbers. A Context then carries those numbers down through the recursive layer walk and collects
 * the finished layers, after which the tilesets are read, possibly from other files, and sorted.
 * The small JSON getters at the end decide what a missing or mistyped field means: some give a
 * default, GetInt throws. Content the reader does not support ends in InvalidDataException.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;
using System.Numerics;
using System.Text.Json;

namespace Quorvale.Platform.Maps;

/// <summary>
/// Reads the editor's JSON map format (orthogonal, finite maps): tile layers with the data as a
/// number array or base64 (plain, zlib or gzip), object layers, group layers (flattened in
/// order), and tilesets embedded or in external JSON files. All coordinates are converted to world
/// units through <see cref="MapCoordinates"/> while reading.
/// </summary>
public static class TileMapReader
{
    /// <summary>Largest side we accept; a broken header must not make us allocate without bound.</summary>
    public const int MaxSide = 4096;

    public static TileMap Load(string path)
    {
        // The path is made absolute first, so that tilesets and images named in the map are looked
        // up from the map's own folder and not from the working directory.
        var fullPath = Path.GetFullPath(path);
        var json = File.ReadAllBytes(fullPath);
        return Parse(json, Path.GetDirectoryName(fullPath) ?? ".");
    }

    /// <summary>Parses map JSON; external tilesets and images are resolved against <paramref name="baseDirectory"/>.</summary>
    public static TileMap Parse(ReadOnlySpan<byte> json, string baseDirectory)
    {
        // The JSON elements are only readable until this document is disposed at the end of the
        // method, so whatever goes into the TileMap must be copied out as strings, numbers or
        // arrays before then.
        using var document = ParseJson(json);
        var root = document.RootElement;

        // A missing orientation counts as orthogonal, so only a map that names another one is
        // refused.
        string orientation = GetString(root, "orientation", "orthogonal");
        if (orientation != "orthogonal")
        {
            throw new InvalidDataException($"Only orthogonal maps are supported, not '{orientation}'.");
        }
        // Only a literal true is refused here. ReadTileLayer also rejects a layer that carries
        // chunks, whatever this flag says.
        if (root.TryGetProperty("infinite", out var infinite) && infinite.ValueKind == JsonValueKind.True)
        {
            throw new InvalidDataException("Infinite maps are not supported; save the map with a fixed size.");
        }

        int width = GetInt(root, "width");
        int height = GetInt(root, "height");
        int tileWidth = GetInt(root, "tilewidth");
        int tileHeight = GetInt(root, "tileheight");
        // Both sides must be checked before any layer is read, since ReadTileLayer allocates width
        // * height cells. At the limit that is 4096 * 4096 = 16,777,216 cells, or 67,108,864 bytes
        // of layer data, which still fits an int.
        CheckSide(width, "width");
        CheckSide(height, "height");
        // Zero has to be ruled out because ReadObject divides object sizes by the tile size.
        if (tileWidth <= 0 || tileHeight <= 0 || tileWidth > 1024 || tileHeight > 1024)
        {
            throw new InvalidDataException($"Tile size {tileWidth}x{tileHeight} is out of range.");
        }

        // The lists in this context start empty, so a map without a "layers" entry yields no
        // layers instead of an error.
        var context = new Context(width, height, tileWidth, tileHeight);
        if (root.TryGetProperty("layers", out var layers))
        {
            ReadLayers(layers, context);
        }

        var tilesets = new List<Tileset>();
        if (root.TryGetProperty("tilesets", out var tilesetArray))
        {
            foreach (var element in tilesetArray.EnumerateArray())
            {
                tilesets.Add(ReadTilesetReference(element, baseDirectory));
            }
        }
        // Orders the tilesets by ascending first gid whatever their order in the file. List.Sort
        // is not stable, so two tilesets with the same first gid may end up either way round.
        tilesets.Sort((a, b) => a.FirstGid.CompareTo(b.FirstGid));

        return new TileMap(width, height, tileWidth, tileHeight, context.TileLayers, tilesets, context.ObjectLayers, ReadProperties(root));
    }

    /// <summary>
    /// Carries the checked map header to the layer readers and gathers their results. One instance
    /// serves the whole recursion, which is what flattens nested groups into the same two lists.
    /// </summary>
    private sealed class Context(int width, int height, int tileWidth, int tileHeight)
    {
        public int Width { get; } = width;
        public int Height { get; } = height;
        public int TileWidth { get; } = tileWidth;
        public int TileHeight { get; } = tileHeight;
        public List<TileLayer> TileLayers { get; } = [];
        public List<MapObjectLayer> ObjectLayers { get; } = [];

        /// <summary>
        /// Height is passed in cells, not pixels, along with the tile size in pixels.
        /// </summary>
        public Vector2 ToWorld(float px, float py) => MapCoordinates.PixelToWorld(px, py, TileWidth, TileHeight, Height);
    }

    /// <summary>
    /// Walks the layers depth first, so A, group(B, C), D is read as A, B, C, D. Tile layers and
    /// object layers go to separate lists, so the order between the two kinds is not kept.
    /// </summary>
    private static void ReadLayers(JsonElement layers, Context context)
    {
        foreach (var layer in layers.EnumerateArray())
        {
            switch (GetString(layer, "type", ""))
            {
                case "tilelayer":
                    context.TileLayers.Add(ReadTileLayer(layer, context));
                    break;
                case "objectgroup":
                    context.ObjectLayers.Add(ReadObjectLayer(layer, context));
                    break;
                case "group":
                    if (layer.TryGetProperty("layers", out var children))
                    {
                        ReadLayers(children, context);
                    }
                    break;
                default:
                    // Image layers and anything newer carry nothing the game uses.
                    break;
            }
        }
    }

    /// <summary>
    /// Builds one layer from its raw cell values, splitting each into a gid and a flip and moving
    /// it from the file's row order to the world's.
    /// </summary>
    private static TileLayer ReadTileLayer(JsonElement layer, Context context)
    {
        string name = GetString(layer, "name", "");
        if (layer.TryGetProperty("chunks", out _))
        {
            throw new InvalidDataException($"Layer '{name}' is chunked; only finite maps are supported.");
        }
        // A layer may leave out its size and then takes the map's. A stated size has to match
        // exactly, which also keeps width * height within the bounds already checked for the map.
        int width = layer.TryGetProperty("width", out _) ? GetInt(layer, "width") : context.Width;
        int height = layer.TryGetProperty("height", out _) ? GetInt(layer, "height") : context.Height;
        if (width != context.Width || height != context.Height)
        {
            throw new InvalidDataException($"Layer '{name}' is {width}x{height} but the map is {context.Width}x{context.Height}.");
        }

        uint[] raw = ReadLayerData(layer, name, width * height);
        var gids = new uint[raw.Length];
        var flips = new TileFlip[raw.Length];
        for (int row = 0; row < height; row++)
        {
            // The source index uses the file's row and the target index uses cellY. Gids and flips
            // must be written with the same target index, or a flip would land on another tile.
            int cellY = MapCoordinates.RowToCellY(row, height);
            for (int x = 0; x < width; x++)
            {
                uint value = raw[row * width + x];
                gids[cellY * width + x] = MapCoordinates.MaskGid(value);
                flips[cellY * width + x] = MapCoordinates.FlipOf(value);
            }
        }
        // A layer without a "visible" field is shown; only a literal false hides it.
        bool visible = !layer.TryGetProperty("visible", out var v) || v.ValueKind != JsonValueKind.False;
        float opacity = layer.TryGetProperty("opacity", out var o) ? o.GetSingle() : 1f;
        return new TileLayer(name, width, height, gids, flips, visible, opacity, ReadProperties(layer));
    }

    /// <summary>
    /// Returns exactly count raw values in file order, flip bits still included, or throws. Callers
    /// can therefore index the result without checking its length.
    /// </summary>
    private static uint[] ReadLayerData(JsonElement layer, string name, int count)
    {
        if (!layer.TryGetProperty("data", out var data))
        {
            throw new InvalidDataException($"Layer '{name}' has no data.");
        }
        var result = new uint[count];
        if (data.ValueKind == JsonValueKind.Array)
        {
            // The length is compared before the copy, so the running index below cannot pass the
            // end of the result.
            if (data.GetArrayLength() != count)
            {
                throw new InvalidDataException($"Layer '{name}' holds {data.GetArrayLength()} cells, expected {count}.");
            }
            int i = 0;
            foreach (var cell in data.EnumerateArray())
            {
                // Cells are read as unsigned because a raw value can exceed the int range:
                // 2147483649 is valid here but would fail as an int.
                result[i++] = cell.GetUInt32();
            }
            return result;
        }

        // The encoding matters only for string data, since number arrays have already returned. A
        // string without an encoding falls back to "csv" and is refused below.
        string encoding = GetString(layer, "encoding", "csv");
        if (data.ValueKind != JsonValueKind.String || encoding != "base64")
        {
            throw new InvalidDataException($"Layer '{name}' uses unsupported data encoding '{encoding}'.");
        }
        byte[] bytes = Convert.FromBase64String(data.GetString() ?? "");
        string compression = GetString(layer, "compression", "");
        // Each cell takes four bytes, so a 10x10 layer must inflate to 400. Inflate enforces that
        // size and disposes the stream it is given.
        bytes = compression switch
        {
            "" => bytes,
            "zlib" => Inflate(new ZLibStream(new MemoryStream(bytes), CompressionMode.Decompress), count * 4, name),
            "gzip" => Inflate(new GZipStream(new MemoryStream(bytes), CompressionMode.Decompress), count * 4, name),
            _ => throw new InvalidDataException($"Layer '{name}' uses unsupported compression '{compression}'."),
        };
        // Inflated data already has this length, so this check matters for uncompressed base64. It
        // guarantees four bytes for each read in the loop below.
        if (bytes.Length != count * 4)
        {
            throw new InvalidDataException($"Layer '{name}' holds {bytes.Length / 4} cells, expected {count}.");
        }
        for (int i = 0; i < count; i++)
        {
            // The byte order is fixed as little-endian whatever the machine: the bytes 2, 1, 0, 0
            // give 258.
            result[i] = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(i * 4));
        }
        return result;
    }

    private static byte[] Inflate(Stream stream, int expected, string name)
    {
        using (stream)
        {
            // Read one byte more than needed so an oversized payload is noticed without inflating all of it.
            var buffer = new byte[expected + 1];
            // A decompression stream may return fewer bytes than asked, so ReadAtLeast keeps
            // reading until the buffer is full or the stream ends. With 400 expected, a total of
            // 401 means too much data and 399 too little.
            int total = stream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
            if (total != expected)
            {
                throw new InvalidDataException($"Layer '{name}' inflates to the wrong size.");
            }
            // Drops the spare byte, so the array has exactly the expected length.
            return buffer.AsSpan(0, total).ToArray();
        }
    }

    private static MapObjectLayer ReadObjectLayer(JsonElement layer, Context context)
    {
        string layerName = GetString(layer, "name", "");
        var objects = new List<MapObject>();
        if (layer.TryGetProperty("objects", out var array))
        {
            foreach (var element in array.EnumerateArray())
            {
                objects.Add(ReadObject(element, layerName, context));
            }
        }
        bool visible = !layer.TryGetProperty("visible", out var v) || v.ValueKind != JsonValueKind.False;
        return new MapObjectLayer(layerName, visible, objects, ReadProperties(layer));
    }

    /// <summary>
    /// Picks the shape by priority: point, then tile, then ellipse, polygon and rectangle. The
    /// shape also decides which corner the file's x and y refer to, so shape and position are set
    /// together.
    /// </summary>
    private static MapObject ReadObject(JsonElement element, string layerName, Context context)
    {
        float x = GetFloat(element, "x");
        float y = GetFloat(element, "y");
        float w = GetFloat(element, "width");
        float h = GetFloat(element, "height");
        // Zero stands for "no gid" and sends the object on to the plain shapes below.
        uint rawGid = element.TryGetProperty("gid", out var g) ? g.GetUInt32() : 0;
        string type = GetString(element, "type", "");
        if (type.Length == 0)
        {
            // One editor release called the field "class".
            type = GetString(element, "class", "");
        }

        MapObjectShape shape;
        Vector2 position;
        // A point wins over a gid, and its width and height are cleared so that its size is zero.
        if (IsTrue(element, "point"))
        {
            shape = MapObjectShape.Point;
            w = 0;
            h = 0;
            position = context.ToWorld(x, y);
        }
        else if (rawGid != 0)
        {
            // Tile objects are anchored at their bottom-left corner in the file.
            shape = MapObjectShape.Tile;
            position = context.ToWorld(x, y);
        }
        else
        {
            // An ellipse needs a literal true, whereas a polygon or polyline is recognised by the
            // presence of its field, and both become Polygon.
            shape = IsTrue(element, "ellipse") ? MapObjectShape.Ellipse
                : element.TryGetProperty("polygon", out _) || element.TryGetProperty("polyline", out _) ? MapObjectShape.Polygon
                : MapObjectShape.Rectangle;
            // The file gives the top-left corner; the world keeps the bottom-left one.
            position = context.ToWorld(x, y + h);
        }
        // Sizes are in map tiles: an object 32 pixels wide on a map with 16-pixel tiles is 2 wide.
        var size = new Vector2(w / context.TileWidth, h / context.TileHeight);
        return new MapObject(
            element.TryGetProperty("id", out var id) ? id.GetInt32() : 0,
            GetString(element, "name", ""),
            type,
            layerName,
            shape,
            position,
            size,
            MapCoordinates.MaskGid(rawGid),
            ReadProperties(element));
    }

    private static Tileset ReadTilesetReference(JsonElement element, string baseDirectory)
    {
        // The first gid is taken from the map's entry even for an external tileset, because it
        // belongs to this map's numbering.
        uint firstGid = element.GetProperty("firstgid").GetUInt32();
        if (firstGid == 0)
        {
            throw new InvalidDataException("A tileset's first gid must be at least 1.");
        }
        if (element.TryGetProperty("source", out var source))
        {
            string sourcePath = Path.GetFullPath(Path.Combine(baseDirectory, source.GetString() ?? ""));
            using var external = ParseJson(File.ReadAllBytes(sourcePath));
            // From here on paths are relative to the tileset's own folder: "../tiles/a.json"
            // naming "a.png" leads to the image beside a.json, not beside the map.
            return ReadTileset(external.RootElement, firstGid, Path.GetDirectoryName(sourcePath) ?? baseDirectory);
        }
        return ReadTileset(element, firstGid, baseDirectory);
    }

    private static Tileset ReadTileset(JsonElement element, uint firstGid, string baseDirectory)
    {
        string name = GetString(element, "name", "");
        if (!element.TryGetProperty("image", out var imageElement))
        {
            throw new InvalidDataException($"Tileset '{name}' is an image collection; only single-image tilesets are supported.");
        }
        string image = imageElement.GetString() ?? "";
        int tileWidth = GetInt(element, "tilewidth");
        int tileHeight = GetInt(element, "tileheight");
        int columns = GetInt(element, "columns");
        int tileCount = GetInt(element, "tilecount");
        // Columns must be positive because Tileset.GetSourcePixel divides by it to find a tile's
        // row and column.
        if (tileWidth <= 0 || tileHeight <= 0 || columns <= 0 || tileCount <= 0 || tileCount > MaxSide * MaxSide)
        {
            throw new InvalidDataException($"Tileset '{name}' has an invalid tile size, column or tile count.");
        }

        var animations = new Dictionary<int, IReadOnlyList<TileAnimationFrame>>();
        if (element.TryGetProperty("tiles", out var tiles))
        {
            foreach (var tile in tiles.EnumerateArray())
            {
                if (!tile.TryGetProperty("animation", out var animation))
                {
                    continue;
                }
                var frames = new List<TileAnimationFrame>();
                foreach (var frame in animation.EnumerateArray())
                {
                    frames.Add(new TileAnimationFrame(GetInt(frame, "tileid"), GetInt(frame, "duration")));
                }
                // Frames are stored under the tile's local id, not its gid. If an id appears
                // twice, the later entry replaces the earlier one.
                animations[GetInt(tile, "id")] = frames;
            }
        }

        // Margin and spacing default to 0 when absent, but the image size is required and GetInt
        // throws without it. The image itself is not opened; only its path is resolved.
        return new Tileset(
            firstGid, name, tileWidth, tileHeight, columns, tileCount,
            element.TryGetProperty("margin", out _) ? GetInt(element, "margin") : 0,
            element.TryGetProperty("spacing", out _) ? GetInt(element, "spacing") : 0,
            image,
            Path.GetFullPath(Path.Combine(baseDirectory, image)),
            GetInt(element, "imagewidth"),
            GetInt(element, "imageheight"),
            animations,
            ReadProperties(element));
    }

    /// <summary>Text editors like to start UTF-8 files with a byte-order mark, which the JSON parser refuses.</summary>
    private static JsonDocument ParseJson(ReadOnlySpan<byte> json)
    {
        if (json.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            json = json[3..];
        }
        // The copy is needed because the document goes on reading its buffer until it is disposed,
        // and a span cannot be held that long.
        return JsonDocument.Parse(json.ToArray());
    }

    /// <summary>
    /// Flattens typed properties to strings. Names are case-sensitive, an entry without a value is
    /// skipped, and a repeated name keeps its last value.
    /// </summary>
    private static MapProperties ReadProperties(JsonElement element)
    {
        if (!element.TryGetProperty("properties", out var array) || array.ValueKind != JsonValueKind.Array)
        {
            return MapProperties.Empty;
        }
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var property in array.EnumerateArray())
        {
            string name = GetString(property, "name", "");
            if (!property.TryGetProperty("value", out var value))
            {
                continue;
            }
            // Numbers keep the text they have in the file, so 1.50 stays "1.50". Objects and
            // arrays are stored as their JSON text.
            values[name] = value.ValueKind switch
            {
                JsonValueKind.String => value.GetString() ?? "",
                JsonValueKind.True => "true",
                JsonValueKind.False => "false",
                JsonValueKind.Number => value.GetRawText(),
                _ => value.GetRawText(),
            };
        }
        return new MapProperties(values);
    }

    private static void CheckSide(int value, string what)
    {
        if (value <= 0 || value > MaxSide)
        {
            throw new InvalidDataException($"Map {what} {value} is out of range (1 to {MaxSide}).");
        }
    }

    /// <summary>
    /// Only a JSON true counts; a missing field, the number 1 or the string "true" gives false.
    /// </summary>
    private static bool IsTrue(JsonElement element, string name)
    {
        return element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.True;
    }

    /// <summary>
    /// A field of another JSON type is treated like a missing one and gives the fallback.
    /// </summary>
    private static string GetString(JsonElement element, string name, string fallback)
    {
        return element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() ?? fallback : fallback;
    }

    /// <summary>
    /// Has no default: a missing field, a fraction such as 16.5 or a number beyond the int range
    /// throws. Callers test for optional fields before calling.
    /// </summary>
    private static int GetInt(JsonElement element, string name)
    {
        if (!element.TryGetProperty(name, out var value) || !value.TryGetInt32(out int result))
        {
            throw new InvalidDataException($"Expected an integer '{name}'.");
        }
        return result;
    }

    private static float GetFloat(JsonElement element, string name)
    {
        // The raw JSON text is parsed with the invariant culture, so "10.5" reads the same on a
        // machine that writes decimals with a comma. A missing or non-numeric field gives 0.
        return element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number
            ? float.Parse(value.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture)
            : 0f;
    }
}

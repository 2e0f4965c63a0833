/*
 * Writes a small map and its external tileset into a temporary folder, loads them through
 * TileMapReader and compares the result with values worked out by hand from the JSON. xUnit
 * creates a new instance for each test case, so the constructor and Dispose give each case its own
 * folder. Most tests start from LoadFixture, while the malformed cases hand edited bytes straight
 * to Parse. File rows run downwards and world rows upwards, so file row r is world row 2 - r, and
 * pixel heights are measured from 48.
 */
using System.Numerics;
using System.Text;
using Quorvale.Platform.Maps;

namespace Quorvale.Platform.Tests.Maps;

public sealed class TileMapReaderTests : IDisposable
{
    // A 4x3 map. File rows top to bottom:
    //   row 0: 1 2 0 0
    //   row 1: 0 3|H 0 0        (gid 3 flipped horizontally: 0x80000003 = 2147483651)
    //   row 2: 5 0 0 4          (gid 5 belongs to the second, external tileset)
    // collision: only file row 0, column 3 is blocked.
    private const string FixtureMap = """
        {
          "type": "map", "orientation": "orthogonal", "infinite": false,
          "width": 4, "height": 3, "tilewidth": 16, "tileheight": 16,
          "properties": [ { "name": "title", "type": "string", "value": "Fixture" } ],
          "tilesets": [
            { "firstgid": 1, "name": "ground", "image": "sheets/ground.png", "imagewidth": 32, "imageheight": 32,
              "tilewidth": 16, "tileheight": 16, "columns": 2, "tilecount": 4,
              "tiles": [ { "id": 1, "animation": [ { "tileid": 1, "duration": 200 }, { "tileid": 3, "duration": 300 } ] } ] },
            { "firstgid": 5, "source": "props.tsj" }
          ],
          "layers": [
            { "type": "tilelayer", "name": "ground", "width": 4, "height": 3,
              "data": [1, 2, 0, 0,  0, 2147483651, 0, 0,  5, 0, 0, 4] },
            { "type": "group", "name": "logic", "layers": [
              { "type": "tilelayer", "name": "collision", "width": 4, "height": 3, "visible": false,
                "encoding": "base64", "data": "COLLISION" } ] },
            { "type": "objectgroup", "name": "objects", "objects": [
              { "id": 1, "name": "player", "type": "spawn", "x": 24, "y": 8, "width": 0, "height": 0, "point": true },
              { "id": 2, "name": "Town", "type": "zone", "x": 16, "y": 0, "width": 32, "height": 16,
                "properties": [ { "name": "pvp", "type": "bool", "value": false }, { "name": "level", "type": "int", "value": 3 } ] },
              { "id": 3, "name": "crate", "class": "prop", "gid": 5, "x": 0, "y": 48, "width": 16, "height": 16 }
            ] }
          ]
        }
        """;

    /// <summary>
    /// Has no firstgid of its own: the map supplies 5 where it names this tileset as props.tsj.
    /// With a tilecount of 1 it owns gid 5 alone.
    /// </summary>
    private const string ExternalTileset = """
        { "name": "props", "image": "props.png", "imagewidth": 16, "imageheight": 16,
          "tilewidth": 16, "tileheight": 16, "columns": 1, "tilecount": 1 }
        """;

    /// <summary>
    /// The random part keeps cases that run at the same time from deleting each other's files.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "quorvale-map-" + Guid.NewGuid().ToString("N"));

    public TileMapReaderTests()
    {
        Directory.CreateDirectory(_folder);
        // Twelve cells of four bytes each. Cell 3 starts at byte 12, and a 1 in its lowest byte
        // reads as gid 1.
        var collision = new byte[4 * 3 * 4];
        collision[3 * 4] = 1; // file row 0, column 3, little-endian
        // The ordinal match is case-sensitive, so the layer name "collision" is left alone and
        // only the data string changes.
        string map = FixtureMap.Replace("COLLISION", Convert.ToBase64String(collision), StringComparison.Ordinal);
        File.WriteAllText(Path.Combine(_folder, "fixture.tmj"), map, Encoding.UTF8);
        File.WriteAllText(Path.Combine(_folder, "props.tsj"), ExternalTileset, Encoding.UTF8);
    }

    /// <summary>
    /// The folder still holds both files, and a delete that is not recursive would throw.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Loads from disk so that the props.tsj reference and the image paths are resolved against the
    /// map's own folder.
    /// </summary>
    private TileMap LoadFixture() => TileMapReader.Load(Path.Combine(_folder, "fixture.tmj"));

    [Fact]
    public void HeaderTilesetsAndPropertiesAreRead()
    {
        var map = LoadFixture();

        Assert.Equal((4, 3, 16, 16), (map.Width, map.Height, map.TileWidth, map.TileHeight));
        Assert.Equal("Fixture", map.Properties.GetString("title"));
        Assert.Equal(2, map.Tilesets.Count);
        var ground = map.Tilesets[0];
        Assert.Equal((1u, 2, 4), (ground.FirstGid, ground.Columns, ground.TileCount));
        Assert.Equal(Path.Combine(_folder, "sheets", "ground.png"), ground.ImageFullPath);
        // Local tile 3 in a sheet of two columns is column 3 % 2 = 1 and row 3 / 2 = 1, which puts
        // its corner at pixel (16, 16).
        Assert.Equal((16, 16), ground.GetSourcePixel(3));
        // Animations are keyed by the tile's id within its sheet, so key 1 here is gid 2 on the
        // map.
        Assert.Equal([new TileAnimationFrame(1, 200), new TileAnimationFrame(3, 300)], ground.Animations[1]);
        var props = map.Tilesets[1];
        Assert.Equal(("props", 5u), (props.Name, props.FirstGid));
        Assert.Equal(Path.Combine(_folder, "props.png"), props.ImageFullPath);
    }

    /// <summary>
    /// The cases sit on the range edges: ground owns gids 1 to 4 and props owns 5. Gid 0 is an
    /// empty cell and 6 lies past the last tile, so both resolve to null.
    /// </summary>
    [Theory]
    [InlineData(0u, null)]
    [InlineData(1u, "ground")]
    [InlineData(4u, "ground")]
    [InlineData(5u, "props")]
    [InlineData(6u, null)]
    public void GidsResolveToTheirTileset(uint gid, string? tileset)
    {
        Assert.Equal(tileset, LoadFixture().FindTileset(gid)?.Name);
    }

    /// <summary>
    /// For example, world cell (1, 1) is file row 2 - 1 = 1, which holds 2147483651; without its
    /// top bit that is gid 3. Cell (9, 9) lies outside the map and must read as empty instead of
    /// throwing.
    /// </summary>
    [Theory]
    // world cell (x, y) with y up: file row 2 is world row 0.
    [InlineData(0, 2, 1u, TileFlip.None)]
    [InlineData(1, 2, 2u, TileFlip.None)]
    [InlineData(1, 1, 3u, TileFlip.Horizontal)]
    [InlineData(0, 0, 5u, TileFlip.None)]
    [InlineData(3, 0, 4u, TileFlip.None)]
    [InlineData(2, 1, 0u, TileFlip.None)]
    [InlineData(9, 9, 0u, TileFlip.None)]
    public void TileRowsAreFlippedToYUpAndFlipBitsAreMaskedOut(int x, int y, uint gid, TileFlip flip)
    {
        var ground = LoadFixture().FindLayer("ground")!;

        Assert.Equal(gid, ground.GetGid(x, y));
        Assert.Equal(flip, ground.GetFlip(x, y));
    }

    [Fact]
    public void CollisionFromBase64DataInsideAGroupBlocksItsCellAndTheOutside()
    {
        var map = LoadFixture();
        var walkable = map.BuildWalkableGrid();

        Assert.False(map.FindLayer("collision")!.Visible);
        // File row 0 is world row 2, so the blocked cell is (3, 2). Cell (3, 0) is its mirror
        // image and would be the blocked one if the rows were not flipped.
        Assert.True(map.IsBlocked(3, 2));
        Assert.False(walkable[3, 2]);
        Assert.False(map.IsBlocked(3, 0));
        Assert.True(walkable[3, 0]);
        // Cells outside the map count as blocked; y = 3 is the first row above a map of height 3.
        Assert.True(map.IsBlocked(-1, 0));
        Assert.True(map.IsBlocked(0, 3));
        int open = 0;
        foreach (bool cell in walkable)
        {
            open += cell ? 1 : 0;
        }
        // Twelve cells less the one blocked.
        Assert.Equal(11, open);
    }

    [Fact]
    public void ObjectsAreConvertedToWorldUnitsWithYUp()
    {
        var map = LoadFixture();

        var spawn = map.GetObject("spawn", "player");
        Assert.Equal(MapObjectShape.Point, spawn.Shape);
        Assert.Equal(new Vector2(1.5f, 2.5f), spawn.Position); // pixel (24, 8) in a 48 px high map
        Assert.Equal((1, 2), TileMap.WorldToCell(spawn.Position));

        var town = map.GetObject("zone", "Town");
        Assert.Equal(MapObjectShape.Rectangle, town.Shape);
        // The rectangle's lower edge is at pixel 0 + 16, so y is (48 - 16) / 16 = 2, and x is 16 /
        // 16 = 1.
        Assert.Equal(new Vector2(1f, 2f), town.Position); // bottom-left of the top row band
        Assert.Equal(new Vector2(2f, 1f), town.Size);
        Assert.True(town.ContainsPoint(spawn.Position));
        // The fallback is the opposite of the stored value, so a property that was lost in reading
        // fails the check.
        Assert.False(town.Properties.GetBool("pvp", fallback: true));
        Assert.Equal(3, town.Properties.GetInt("level"));
        Assert.Equal("objects", town.LayerName);

        // The crate gives its kind under "class" where the other objects use "type"; lookup must
        // work for both.
        var crate = map.GetObject("prop", "crate");
        Assert.Equal(MapObjectShape.Tile, crate.Shape);
        Assert.Equal(5u, crate.Gid);
        // Its y of 48 already marks the lower edge, giving (48 - 48) / 16 = 0. Subtracting the
        // height as for a rectangle would put it at -1.
        Assert.Equal(Vector2.Zero, crate.Position); // tile objects sit on their bottom edge

        Assert.Single(map.FindObjects("zone"));
        Assert.Null(map.FindObject("spawn", "nobody"));
        Assert.Throws<KeyNotFoundException>(() => map.GetObject("spawn", "nobody"));
    }

    /// <summary>
    /// Each case breaks one thing in an otherwise valid map. The width case includes "tilewidth" in
    /// its search text so that only the map header matches and the layers keep their width of 4.
    /// The last case leaves 11 numbers for 12 cells.
    /// </summary>
    [Theory]
    [InlineData("\"orientation\": \"orthogonal\"", "\"orientation\": \"isometric\"")]
    [InlineData("\"infinite\": false", "\"infinite\": true")]
    [InlineData("\"width\": 4, \"height\": 3, \"tilewidth\"", "\"width\": 100000, \"height\": 3, \"tilewidth\"")]
    [InlineData("[1, 2, 0, 0,", "[1, 2, 0,")]
    public void MalformedMapsAreRejected(string original, string broken)
    {
        // Full-length collision data, 12 cells of 4 bytes, so that this layer is not what causes
        // the rejection.
        var collision = Convert.ToBase64String(new byte[48]);
        string json = FixtureMap.Replace("COLLISION", collision, StringComparison.Ordinal);
        // Replace does nothing when the text is absent, so this catches a case that no longer
        // matches the fixture.
        Assert.Contains(original, json, StringComparison.Ordinal);
        json = json.Replace(original, broken, StringComparison.Ordinal);

        Assert.Throws<InvalidDataException>(() => TileMapReader.Parse(Encoding.UTF8.GetBytes(json), _folder));
    }
}

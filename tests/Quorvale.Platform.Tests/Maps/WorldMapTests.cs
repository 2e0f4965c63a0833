/*
 * Loads content/maps/world.tmj once, shares it between the tests through a lazy static field, and
 * checks that the map is consistent with its tilesets and playable. The map tests only read the
 * shared object, so their order does not matter. They cover tile ownership, layers, spawns, zones,
 * water and whether markers can be reached on foot, the last by flooding the walkable grid from
 * the player spawn. The sprite tests do not use the map: they parse the atlas JSON under
 * content/sprites and compare it with the sheet images.
 */
using System.Text.Json;
using Quorvale.Platform.Imaging;
using Quorvale.Platform.Maps;

namespace Quorvale.Platform.Tests.Maps;

/// <summary>Checks the generated world map against its sheets, so art and map cannot drift apart.</summary>
public sealed class WorldMapTests
{
    /// <summary>
    /// Lazy runs the load once even when tests ask for it from several threads. It also keeps an
    /// exception from the load, so a broken map file fails each test that uses it with the same
    /// error.
    /// </summary>
    private static readonly Lazy<TileMap> s_world = new(() => TileMapReader.Load(Path.Combine(ContentFolder(), "maps", "world.tmj")));

    /// <summary>
    /// Climbs from the test binaries until a folder holds the solution file, so the result does not
    /// depend on how deep the build output lies. Parent is null at the drive root, which ends the
    /// loop and leads to the exception.
    /// </summary>
    internal static string ContentFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Quorvale.slnx")))
            {
                return Path.Combine(dir.FullName, "content");
            }
        }
        throw new DirectoryNotFoundException("No Quorvale.slnx above the test folder.");
    }

    [Fact]
    public void EveryGidResolvesToATileset()
    {
        var map = s_world.Value;
        Assert.NotEmpty(map.Tilesets);
        foreach (var layer in map.Layers)
        {
            for (int y = 0; y < map.Height; y++)
            {
                for (int x = 0; x < map.Width; x++)
                {
                    uint gid = layer.GetGid(x, y);
                    // Gid 0 is an empty cell and belongs to no tileset, so it is skipped.
                    if (gid != 0 && map.FindTileset(gid) is null)
                    {
                        Assert.Fail($"Layer '{layer.Name}' cell ({x}, {y}) holds gid {gid} that no tileset owns.");
                    }
                }
            }
        }
    }

    [Fact]
    public void TilesetImagesExistAndMatchTheirDeclaredSize()
    {
        foreach (var tileset in s_world.Value.Tilesets)
        {
            Assert.True(File.Exists(tileset.ImageFullPath), $"missing {tileset.ImageFullPath}");
            var image = ImageDecoder.Decode(File.ReadAllBytes(tileset.ImageFullPath));
            Assert.Equal((tileset.ImageWidth, tileset.ImageHeight), (image.Width, image.Height));
            // Integer division drops a partial tile: a sheet 40 pixels wide with 16-pixel tiles
            // counts as 2 columns. Leftover pixels at the right or bottom edge therefore do not
            // fail these two checks.
            Assert.Equal(tileset.Columns, tileset.ImageWidth / tileset.TileWidth);
            Assert.Equal(tileset.TileCount, tileset.Columns * (tileset.ImageHeight / tileset.TileHeight));
        }
    }

    [Fact]
    public void MapHasTheLayersTheGameReads()
    {
        var map = s_world.Value;
        Assert.Equal((16, 16), (map.TileWidth, map.TileHeight));
        foreach (var name in new[] { "ground", "decoration", "overhead", TileMap.CollisionLayerName })
        {
            Assert.NotNull(map.FindLayer(name));
        }
        // The loop above has already shown that this layer exists, so the null-forgiving operator
        // holds here.
        Assert.False(map.FindLayer(TileMap.CollisionLayerName)!.Visible);
        Assert.Contains(map.ObjectLayers, l => l.Name == "objects");
        // The ground layer has a tile everywhere: no holes to the void.
        var ground = map.FindLayer("ground")!;
        for (int y = 0; y < map.Height; y++)
        {
            for (int x = 0; x < map.Width; x++)
            {
                Assert.NotEqual(0u, ground.GetGid(x, y));
            }
        }
    }

    [Theory]
    [InlineData("player")]
    [InlineData("Warrior")]
    [InlineData("Rogue")]
    [InlineData("Mage")]
    public void SpawnPointsStandOnWalkableGroundInsideTheSafeTown(string name)
    {
        var map = s_world.Value;
        var spawn = map.GetObject("spawn", name);
        var (x, y) = TileMap.WorldToCell(spawn.Position);

        Assert.False(map.IsBlocked(x, y), $"spawn '{name}' at cell ({x}, {y}) is blocked");
        // Single throws unless exactly one zone is marked safe, so adding a second safe zone to
        // the map breaks this test.
        var town = map.FindObjects("zone").Single(z => z.Properties.GetBool("safe"));
        Assert.True(town.ContainsPoint(spawn.Position));
        Assert.False(town.Properties.GetBool("pvp"));
    }

    [Fact]
    public void ZonesIncludeAPlayerVersusPlayerArea()
    {
        var zones = s_world.Value.FindObjects("zone").ToList();
        // This also proves the list is not empty; Assert.All below would pass on an empty one.
        Assert.Contains(zones, z => z.Properties.GetBool("pvp"));
        Assert.All(zones, z => Assert.True(z.Size.X > 0 && z.Size.Y > 0));
    }

    [Fact]
    public void TownIsConnectedOnFootToTheFieldsForestAndLake()
    {
        var map = s_world.Value;
        var walkable = map.BuildWalkableGrid();
        var start = TileMap.WorldToCell(map.GetObject("spawn", "player").Position);
        // Holds true for the cells that can be walked to from the player's spawn.
        var reached = Flood(walkable, start.X, start.Y);

        foreach (var marker in map.FindObjects("marker"))
        {
            var (x, y) = TileMap.WorldToCell(marker.Position);
            // A marker on a blocked cell fails too, because the flood enters walkable cells only.
            // One outside the map would throw on the array index.
            Assert.True(reached[x, y], $"marker '{marker.Name}' at cell ({x}, {y}) cannot be reached from the town");
        }
        // Without any markers the loop above would check nothing, so at least this one must exist.
        Assert.Contains(map.FindObjects("marker"), m => m.Name == "fields");
    }

    [Fact]
    public void WaterIsBlockedAndTheMapIsNotMostlyBlocked()
    {
        var map = s_world.Value;
        var ground = map.FindLayer("ground")!;
        // Local tile 0 has the gid FirstGid + 0, which is why the loop compares the ground with
        // FirstGid itself. A map without a ground_2 layer counts as having no overlay anywhere.
        var terrain = map.Tilesets.Single(t => t.Name == "terrain");
        int blocked = 0, water = 0;
        for (int y = 0; y < map.Height; y++)
        {
            for (int x = 0; x < map.Width; x++)
            {
                blocked += map.IsBlocked(x, y) ? 1 : 0;
                // Water is the animated tile 0 of the terrain sheet; a cell with no overlay on it is open water.
                bool openWater = ground.GetGid(x, y) == terrain.FirstGid && map.FindLayer("ground_2")?.GetGid(x, y) is null or 0;
                if (openWater)
                {
                    water++;
                    Assert.True(map.IsBlocked(x, y), $"open water at ({x}, {y}) is walkable");
                }
            }
        }
        // The check inside the loop runs on water cells only, so this keeps it from passing
        // because none were found.
        Assert.True(water > 100, "the map should hold a lake");
        // Both ends are allowed. A map of 100 by 100 cells would need between 1000 and 5000
        // blocked ones.
        Assert.InRange(blocked, map.Width * map.Height / 10, map.Width * map.Height / 2);
    }

    [Fact]
    public void SpriteAtlasesDescribeFramesInsideTheirSheets()
    {
        string sprites = Path.Combine(ContentFolder(), "sprites");
        var atlases = Directory.GetFiles(sprites, "*.json");
        // Guards the loop below against a folder with no atlases, where it would check nothing.
        Assert.Contains(atlases, a => Path.GetFileName(a) == "characters.json");
        foreach (var path in atlases)
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var root = doc.RootElement;
            var (_, w, h) = ImageHeader.Read(File.ReadAllBytes(Path.Combine(sprites, root.GetProperty("image").GetString()!)));
            Assert.Equal((root.GetProperty("width").GetInt32(), root.GetProperty("height").GetInt32()), (w, h));
            foreach (var frame in root.GetProperty("frames").EnumerateObject())
            {
                var f = frame.Value;
                int fx = f.GetProperty("x").GetInt32(), fy = f.GetProperty("y").GetInt32();
                int fw = f.GetProperty("w").GetInt32(), fh = f.GetProperty("h").GetInt32();
                // A frame may end flush with the sheet: x 48 and width 16 fit a sheet 64 wide,
                // while x 49 does not.
                Assert.True(fx >= 0 && fy >= 0 && fw > 0 && fh > 0 && fx + fw <= w && fy + fh <= h, $"{path}: frame {frame.Name} lies outside the sheet");
                var pivot = f.GetProperty("pivot");
                // The pivot is measured within the frame, not the sheet, and may lie on the
                // frame's far edge since InRange includes both ends.
                Assert.InRange(pivot.GetProperty("x").GetInt32(), 0, fw);
                Assert.InRange(pivot.GetProperty("y").GetInt32(), 0, fh);
            }
        }
    }

    /// <summary>
    /// Each layer needs 4 x 4 = 16 names, such as body_3_down_0 to body_3_right_3. Only their
    /// presence is checked here; the rectangles are covered by the atlas test.
    /// </summary>
    [Theory]
    [InlineData("body_3")]
    [InlineData("hair_7")]
    [InlineData("beard_0")]
    [InlineData("outfit_warrior")]
    [InlineData("outfit_rogue")]
    [InlineData("outfit_mage")]
    public void EveryCharacterLayerHasFourFacingsOfFourWalkFrames(string layer)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(ContentFolder(), "sprites", "characters.json")));
        var frames = doc.RootElement.GetProperty("frames");
        foreach (var facing in new[] { "down", "up", "left", "right" })
        {
            for (int f = 0; f < 4; f++)
            {
                Assert.True(frames.TryGetProperty($"{layer}_{facing}_{f}", out _), $"missing {layer}_{facing}_{f}");
            }
        }
    }

    /// <summary>
    /// Breadth-first search over the four side neighbours. Cells that touch only at a corner are
    /// not connected, so a diagonal gap does not count as a way through. The start must lie inside
    /// the grid and is marked as reached without a check that it is walkable.
    /// </summary>
    private static bool[,] Flood(bool[,] walkable, int startX, int startY)
    {
        // The first dimension is x and the second is y, as in the grid from BuildWalkableGrid.
        int w = walkable.GetLength(0), h = walkable.GetLength(1);
        var seen = new bool[w, h];
        var queue = new Queue<(int, int)>();
        queue.Enqueue((startX, startY));
        seen[startX, startY] = true;
        while (queue.Count > 0)
        {
            var (x, y) = queue.Dequeue();
            foreach (var (nx, ny) in new[] { (x + 1, y), (x - 1, y), (x, y + 1), (x, y - 1) })
            {
                // The bounds come first because && stops at the first false, which keeps the array
                // reads inside the grid.
                if (nx >= 0 && ny >= 0 && nx < w && ny < h && walkable[nx, ny] && !seen[nx, ny])
                {
                    // Marked when queued, not when taken out, so a cell with several reached
                    // neighbours enters the queue once.
                    seen[nx, ny] = true;
                    queue.Enqueue((nx, ny));
                }
            }
        }
        return seen;
    }
}

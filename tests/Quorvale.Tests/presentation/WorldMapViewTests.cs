/*
 * Checks how a tile map becomes renderers: one for each tileset that a layer uses, except that the
 * overhead layer is cut into pieces of scenery and the collision layer gives none. The first test
 * uses a map of 3 x 2 tiles small enough to work out by hand, the second applies general rules to
 * the game's world map. Both call WorldMapView.Build without textures and collect the renderers
 * from the returned root, so no window or image is needed.
 */
using Quorvale.Platform.Engine;
using Quorvale.Platform.Maps;
using Quorvale.Platform.Rendering;
using Quorvale.Presentation;

namespace Quorvale.Tests.Presentation;

public sealed class WorldMapViewTests
{
    /// <summary>
    /// Tile numbers 1 and 2 belong to tileset a, 3 to tileset b, and 0 is an empty cell. 2147483650
    /// is 2 with the top bit set, the flag for a horizontal flip. The decoration layer mixes both
    /// tilesets, so it needs two renderers, and the collision layer is marked visible although it
    /// must not be drawn.
    /// </summary>
    private static TileMap Fixture() => TileMapReader.Parse("""
        {
          "type": "map", "orientation": "orthogonal", "renderorder": "right-down", "infinite": false,
          "width": 3, "height": 2, "tilewidth": 16, "tileheight": 16,
          "tilesets": [
            { "firstgid": 1, "name": "a", "image": "a.png", "imagewidth": 32, "imageheight": 16, "tilewidth": 16, "tileheight": 16, "columns": 2, "tilecount": 2 },
            { "firstgid": 3, "name": "b", "image": "b.png", "imagewidth": 16, "imageheight": 16, "tilewidth": 16, "tileheight": 16, "columns": 1, "tilecount": 1 }
          ],
          "layers": [
            { "type": "tilelayer", "name": "ground", "width": 3, "height": 2, "visible": true, "opacity": 1, "data": [1, 2, 1, 2, 1, 2147483650] },
            { "type": "tilelayer", "name": "decoration", "width": 3, "height": 2, "visible": true, "opacity": 1, "data": [0, 3, 0, 1, 0, 0] },
            { "type": "tilelayer", "name": "overhead", "width": 3, "height": 2, "visible": true, "opacity": 0.5, "data": [0, 0, 3, 0, 0, 0] },
            { "type": "tilelayer", "name": "collision", "width": 3, "height": 2, "visible": true, "opacity": 1, "data": [1, 1, 1, 0, 0, 0] }
          ]
        }
        """u8, "/maps");

    [Fact]
    public void EachLayerBecomesOneRendererPerTilesetItUsesWithTheTopRowFirst()
    {
        TileMap map = Fixture();
        var scene = new Scene(new ManualClock(), new SeededRandom(1));
        GameObject root = WorldMapView.Build(scene, map, textures: null);

        var renderers = new List<TileLayerRenderer>();
        // The renderers arrive in the order of the layers in the map, and the checks below rely on
        // that order.
        root.GetComponentsInChildren(renderers);
        // The overhead layer comes in pieces of scenery under the layer's object: here one, of one tile.
        Assert.Equal(["ground:a", "decoration:a", "decoration:b", "overhead:b"],
            renderers.Select(r => r.GameObject.Name == "Overhead" ? r.Transform.Parent!.GameObject.Name : r.GameObject.Name));
        // Both decoration renderers share a sorting layer; the sorting order, which counts on
        // across all layers, keeps them apart.
        Assert.Equal(["Ground", "Decoration", "Decoration", "Overhead"], renderers.Select(r => r.SortingLayerName));
        Assert.Equal([0, 1, 2, 3], renderers.Select(r => r.SortingOrder));

        TileLayerRenderer ground = renderers[0];
        // The file lists the top row first; the reader turns rows y-up; the renderer wants the top row first again.
        Assert.Equal([1, 2, 1, 2, 1, unchecked((int)(2u | Quorvale.Platform.Rendering.Tileset.FlipHorizontal))], ground.Gids);
        // A renderer stands at its top-left corner. With one tile to a unit and y pointing up, a
        // map two rows high starts at y 2.
        Assert.Equal(new System.Numerics.Vector3(0, 2, 0), ground.Transform.Position);
        Assert.Equal(128, renderers[3].Tint.A); // 0.5 * 255 = 127.5, to even
        // The overhead tile at column 2 of the top row: a piece of 1 x 1 with its top-left corner there.
        Assert.Equal([3], renderers[3].Gids);
        // Column 2 gives x 2, and the top row's upper edge is y 2.
        Assert.Equal(new System.Numerics.Vector3(2, 2, 0), renderers[3].Transform.Position);
    }

    [Fact]
    public void TheFirstMapBuildsWithEveryVisibleLayerAndNoCollisionLayer()
    {
        ContentFolder content = ContentFolder.Locate();
        TileMap map = TileMapReader.Load(content.PathOf(Path.Combine("maps", "world.tmj")));
        var scene = new Scene(new ManualClock(), new SeededRandom(1));
        // Building from the shipped map means that an edit to it is checked here as well, so the
        // assertions state rules instead of fixed counts.
        GameObject root = WorldMapView.Build(scene, map, textures: null);
        var renderers = new List<TileLayerRenderer>();
        root.GetComponentsInChildren(renderers);
        // Renderer objects are named after their layer and tileset, as in "ground:a", so the start
        // of the name identifies the layer.
        Assert.DoesNotContain(renderers, r => r.GameObject.Name.StartsWith("collision", StringComparison.Ordinal));
        Assert.Contains(renderers, r => r.SortingLayerName == "Overhead");
        // A piece of scenery holds only its own rectangle of cells, while a renderer of another
        // layer covers the whole map.
        Assert.All(renderers, r => Assert.Equal(r.GameObject.Name == "Overhead" ? r.Width * r.Height : map.Width * map.Height, r.Gids.Length));
        // Every overhead tile of the map is drawn by exactly one piece.
        int overheadTiles = map.Layers.Single(l => l.Name == "overhead") is var layer
            ? Enumerable.Range(0, layer.Width * layer.Height).Count(i => layer.GetGid(i % layer.Width, i / layer.Width) != 0) : 0;
        // Empty cells inside a piece's rectangle hold 0 and are not counted, so the sum can be
        // compared with the number of filled cells in the layer.
        Assert.Equal(overheadTiles, renderers.Where(r => r.GameObject.Name == "Overhead").Sum(r => r.Gids.Count(g => g != 0)));
    }
}

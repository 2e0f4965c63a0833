using Quorvale.Platform.Engine;
using Quorvale.Platform.Maps;
using Quorvale.Platform.Navigation;

namespace Quorvale.Movement;

/// <summary>
/// The world's walkable area, built from the map's "collision" layer: two cells per tile (half-
/// tile resolution) with a quarter-tile clearance, so agents keep off walls and still pass
/// one-tile gaps. The server, the host and the clients (which move their copies too) put it
/// into their scenes.
/// </summary>
public static class WorldNavigation
{
    public const int CellsPerTile = 2;

    public const float Clearance = 0.25f;

    /// <summary>
    /// Expansions per frame for queued path searches. The navigation layer's default (100) suits
    /// a polygon mesh; on our cell grid a long path takes about 3,200, which would spread one
    /// search over some 30 frames.
    /// </summary>
    public const int IterationsPerFrame = 4000;

    /// <summary>The walkable grid of a map; a map without a collision layer blocks only its outside.</summary>
    public static NavGrid BuildGrid(TileMap map)
    {
        bool[,] walkable = map.BuildWalkableGrid();
        return NavGrid.FromTiles(map.Width, map.Height, (x, y) => walkable[x, y], CellsPerTile, clearance: Clearance);
    }

    /// <summary>Adds the map's navigation to a scene with the game's budget.</summary>
    public static NavSystem Install(Scene scene, TileMap map)
    {
        var world = new NavWorld(BuildGrid(map)) { IterationsPerFrame = IterationsPerFrame };
        return scene.AddSystem(new NavSystem(world));
    }

    /// <summary>Reads the world map from the content and installs its navigation.</summary>
    public static NavSystem Install(Scene scene, ContentFolder content) => Install(scene, LoadWorldMap(content));

    /// <summary>The one world map of the game, as the server and the window both read it.</summary>
    public static TileMap LoadWorldMap(ContentFolder content) =>
        TileMapReader.Load(content.PathOf(Path.Combine("maps", "world.tmj")));
}

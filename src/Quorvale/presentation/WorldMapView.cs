using System.Numerics;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Maps;
using Quorvale.Platform.Rendering;
using Quorvale.Presentation.Scenery;
using MapTileset = Quorvale.Platform.Maps.Tileset;
using RenderTileset = Quorvale.Platform.Rendering.Tileset;

namespace Quorvale.Presentation;

/// <summary>
/// Puts a tile map into a scene as renderers: one object per (tile layer, tileset) pair, on the
/// sorting layer its name asks for. Layers named "overhead" draw above characters (tree crowns,
/// roofs); "collision" is never drawn.
/// </summary>
public static class WorldMapView
{
    /// <summary>Back to front: the order every world renderer sorts in.</summary>
    public static readonly string[] SortingLayerNames = ["Ground", "Decoration", "Characters", "Overhead", "Effects"];

    public static string SortingLayerOf(string mapLayerName) => mapLayerName switch
    {
        _ when mapLayerName.StartsWith("ground", StringComparison.Ordinal) => "Ground",
        "overhead" => "Overhead",
        _ => "Decoration",
    };

    /// <summary>Builds the map's renderers under one root object placed at the world origin.</summary>
    public static GameObject Build(Scene scene, TileMap map, TextureCache? textures)
    {
        GameObject root = scene.CreateObject("WorldMap");
        int order = 0;
        foreach (TileLayer layer in map.Layers)
        {
            if (!layer.Visible || layer.Name == TileMap.CollisionLayerName)
            {
                continue;
            }
            int[] gids = TopRowFirst(layer);
            foreach (MapTileset tileset in map.Tilesets)
            {
                if (!Uses(layer, tileset))
                {
                    continue;
                }
                int texture = textures?.Load(tileset.ImageFullPath) ?? 0;
                int sortingOrder = order++;
                void Configure(TileLayerRenderer renderer)
                {
                    renderer.Tileset = new RenderTileset(texture, tileset.TileWidth, tileset.TileHeight, tileset.Columns, tileset.TileCount,
                        (int)tileset.FirstGid, tileset.Margin, tileset.Spacing);
                    renderer.SortingLayerName = SortingLayerOf(layer.Name);
                    renderer.SortingOrder = sortingOrder;
                    byte alpha = (byte)Math.Clamp((int)MathF.Round(layer.Opacity * 255f), 0, 255);
                    renderer.Tint = new Rgba(255, 255, 255, alpha);
                }
                GameObject obj = scene.CreateObject($"{layer.Name}:{tileset.Name}", root.Transform);
                if (layer.Name == OverheadLayerName)
                {
                    // Crowns and roofs may hide the player: each is a piece of its own that can turn see-through.
                    OverheadScenery.Build(scene, obj.Transform, OnlyTileset(gids, tileset), layer.Width, layer.Height, map.Height, Configure);
                    continue;
                }
                // The renderer's origin is the layer's top-left corner; the map's y runs upwards.
                obj.Transform.LocalPosition = new Vector3(0, map.Height, 0);
                TileLayerRenderer whole = obj.AddComponent<TileLayerRenderer>();
                Configure(whole);
                whole.Gids = gids;
                whole.Width = layer.Width;
                whole.Height = layer.Height;
            }
        }
        return root;
    }

    public const string OverheadLayerName = "overhead";

    // The layer's cells that belong to one tileset (the flip flags left out of the test).
    private static int[] OnlyTileset(int[] gids, MapTileset tileset)
    {
        var only = new int[gids.Length];
        for (int i = 0; i < gids.Length; i++)
        {
            uint gid = unchecked((uint)gids[i]) & ~(RenderTileset.FlipHorizontal | RenderTileset.FlipVertical | RenderTileset.FlipDiagonal);
            if (gid != 0 && tileset.Contains(gid))
            {
                only[i] = gids[i];
            }
        }
        return only;
    }

    /// <summary>The layer's gids row by row from the top, flip flags kept in the top bits.</summary>
    public static int[] TopRowFirst(TileLayer layer)
    {
        var gids = new int[layer.Width * layer.Height];
        for (int y = 0; y < layer.Height; y++)
        {
            int row = layer.Height - 1 - y;
            for (int x = 0; x < layer.Width; x++)
            {
                uint gid = layer.GetGid(x, y);
                if (gid == 0)
                {
                    continue;
                }
                TileFlip flip = layer.GetFlip(x, y);
                if ((flip & TileFlip.Horizontal) != 0)
                {
                    gid |= RenderTileset.FlipHorizontal;
                }
                if ((flip & TileFlip.Vertical) != 0)
                {
                    gid |= RenderTileset.FlipVertical;
                }
                if ((flip & TileFlip.Diagonal) != 0)
                {
                    gid |= RenderTileset.FlipDiagonal;
                }
                gids[row * layer.Width + x] = unchecked((int)gid);
            }
        }
        return gids;
    }

    private static bool Uses(TileLayer layer, MapTileset tileset)
    {
        for (int y = 0; y < layer.Height; y++)
        {
            for (int x = 0; x < layer.Width; x++)
            {
                if (tileset.Contains(layer.GetGid(x, y)))
                {
                    return true;
                }
            }
        }
        return false;
    }
}

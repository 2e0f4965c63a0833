using System.Numerics;
using Quorvale.Common;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Physics2D;
using Quorvale.Platform.Rendering;

namespace Quorvale.Presentation.Scenery;

/// <summary>
/// The map's overhead layer (tree crowns, roofs, lamp heads) as separate pieces of scenery: each
/// group of touching overhead tiles becomes an object that draws only its tiles, with a trigger
/// box over them on the "TransparencyObject" layer (which touches no other layer) and a
/// <see cref="TransparencyObject"/>, so a crown or roof can turn see-through over the player.
/// </summary>
public static class OverheadScenery
{
    /// <summary>A group of touching cells: its rectangle (column, row from the top) and its cells' gids (0 outside the group).</summary>
    public readonly record struct Piece(int Column, int Row, int Width, int Height, int[] Gids);

    /// <summary>Splits a layer's gids (row 0 on top) into groups of cells that touch side by side.</summary>
    public static List<Piece> Split(int[] gids, int width, int height)
    {
        var pieces = new List<Piece>();
        var seen = new bool[gids.Length];
        var stack = new Stack<int>();
        var cells = new List<int>();
        for (int start = 0; start < gids.Length; start++)
        {
            if (gids[start] == 0 || seen[start])
            {
                continue;
            }
            cells.Clear();
            stack.Push(start);
            seen[start] = true;
            int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
            while (stack.Count > 0)
            {
                int i = stack.Pop();
                cells.Add(i);
                int x = i % width, y = i / width;
                (minX, minY, maxX, maxY) = (Math.Min(minX, x), Math.Min(minY, y), Math.Max(maxX, x), Math.Max(maxY, y));
                Visit(x - 1, y);
                Visit(x + 1, y);
                Visit(x, y - 1);
                Visit(x, y + 1);
            }
            int w = maxX - minX + 1, h = maxY - minY + 1;
            var piece = new int[w * h];
            foreach (int i in cells)
            {
                piece[(i / width - minY) * w + i % width - minX] = gids[i];
            }
            pieces.Add(new Piece(minX, minY, w, h, piece));
        }
        return pieces;

        void Visit(int x, int y)
        {
            if (x < 0 || y < 0 || x >= width || y >= height)
            {
                return;
            }
            int i = y * width + x;
            if (gids[i] != 0 && !seen[i])
            {
                seen[i] = true;
                stack.Push(i);
            }
        }
    }

    /// <summary>
    /// Builds one object per piece under <paramref name="parent"/>; <paramref name="configure"/>
    /// sets each piece's renderer as the whole layer's would be (tileset, sorting, tint).
    /// </summary>
    public static void Build(Scene scene, Transform parent, int[] gids, int width, int height, int mapHeight, Action<TileLayerRenderer> configure)
    {
        int layer = GameLayers.TransparencyObject;
        if (scene.GetSystem<Physics2DWorld>() is { } physics)
        {
            for (int other = 0; other < 32; other++)
            {
                physics.SetLayerCollision(layer, other, false);
            }
        }
        foreach (Piece piece in Split(gids, width, height))
        {
            GameObject obj = scene.CreateObject("Overhead", parent);
            obj.Layer = layer;
            obj.IsStatic = true;
            // The renderer's origin is the piece's top-left corner; the map's y runs upwards.
            obj.Transform.LocalPosition = new Vector3(piece.Column, mapHeight - piece.Row, 0);
            TileLayerRenderer renderer = obj.AddComponent<TileLayerRenderer>();
            configure(renderer);
            (renderer.Gids, renderer.Width, renderer.Height) = (piece.Gids, piece.Width, piece.Height);
            var min = new Vector2(piece.Column, mapHeight - piece.Row - piece.Height);
            var size = new Vector2(piece.Width, piece.Height);
            BoxCollider2D box = obj.AddComponent<BoxCollider2D>();
            box.IsTrigger = true;
            box.Size = size;
            box.Offset = new Vector2(size.X / 2f, -size.Y / 2f);
            TransparencyObject transparency = obj.AddComponent<TransparencyObject>();
            transparency.spriteRenderer = renderer;
            transparency.bounds = Bounds2D.FromMinMax(min, min + size);
        }
    }
}

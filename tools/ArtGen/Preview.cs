/*
 * Composes images in memory at one pixel per source pixel, enlarges them by a whole factor and
 * writes them as PNG files. Render loads the map and its tileset images from disk, so both must be
 * written before it runs, while the character frames come from the atlas passed in. Painting order
 * decides what covers what, because each step blends onto the same surface.
 */
using Quorvale.Platform.Imaging;
using Quorvale.Platform.Maps;

namespace Quorvale.ArtGen;

/// <summary>
/// Renders a piece of the written map the way the game will: ground and decoration, characters
/// at the spawn points, then the overhead layer. It reads the map back through the game's own
/// reader, so a look at the preview also shows that reader and generator agree.
/// </summary>
internal static class Preview
{
    /// <summary>
    /// The region is given in tiles, with top counted downwards from the map's upper edge. With 16
    /// px tiles, a region of 44 by 28 at scale 2 gives a 1408 x 896 image.
    /// </summary>
    public static void Render(string mapPath, Atlas characters, string output, int left, int top, int width, int height, int scale)
    {
        var map = TileMapReader.Load(mapPath);
        // Decodes each image once, keyed by the tileset object that DrawLayer later gets back from
        // FindTileset.
        var sheets = map.Tilesets.ToDictionary(t => t, t => ImageDecoder.Decode(File.ReadAllBytes(t.ImageFullPath)));
        // The width serves for both axes, so tiles must be square.
        int tile = map.TileWidth;
        var canvas = new RgbaImage(width * tile, height * tile);
        var surface = new Canvas(canvas, 0, 0, canvas.Width, canvas.Height);
        // An opaque base colour, which stays visible wherever no layer has a tile.
        surface.Fill(0, 0, canvas.Width, canvas.Height, Palette.Outline);

        // The overhead layer is held back so that it can cover the characters.
        foreach (var layer in map.Layers.Where(l => l.Visible && l.Name != "overhead"))
        {
            DrawLayer(map, layer, sheets, surface, left, top, width, height);
        }

        // A little crowd in the plaza: every class, several looks, all four facings.
        var spawn = map.GetObject("spawn", "player");
        float sx = (spawn.Position.X - left) * tile;
        // Map positions have y pointing up, so the height is flipped before top is taken off. With
        // height 100, y 60, top 30 and 16 px tiles, sy is (100 - 60 - 30) * 16 = 160.
        float sy = (map.Height - spawn.Position.Y - top) * tile;
        string[] facings = CharacterSheet.Facings;
        for (int i = 0; i < 12; i++)
        {
            // Six columns from 66 px left of the spawn point to 44 px right of it. The second row
            // stands 28 px lower and is painted later, so it overlaps the first as if nearer.
            int px = (int)sx + (i % 6 - 3) * 22;
            int py = (int)sy + (i / 6) * 28 - 10;
            // Classes repeat every 3 and facings every 4, so 12 figures show each pairing of the
            // two once. Look, facing and frame share i % 4 and so change together.
            string cls = CharacterSheet.Classes[i % 3];
            string facing = facings[i % 4];
            int frame = i % 4;
            // Parts go from the ground up: shadow, body, outfit, beard, hair, each over the last.
            DrawFrame(characters, "shadow", surface, px, py);
            DrawFrame(characters, $"body_{i % 4}_{facing}_{frame}", surface, px, py);
            DrawFrame(characters, $"outfit_{cls}_{facing}_{frame}", surface, px, py);
            // Figures of the class at index 2 get no beard.
            if (i % 3 != 2)
            {
                DrawFrame(characters, $"beard_{i % 4}_{facing}_{frame}", surface, px, py);
            }
            DrawFrame(characters, $"hair_{i % 8}_{facing}_{frame}", surface, px, py);
        }

        var overhead = map.FindLayer("overhead");
        if (overhead is not null)
        {
            DrawLayer(map, overhead, sheets, surface, left, top, width, height);
        }

        File.WriteAllBytes(output, PngEncoder.Encode(Scale(canvas, scale)));
    }

    /// <summary>A sheet blown up with nearest-neighbour scaling over a dark backdrop, for looking at single pixels.</summary>
    public static void WriteSheet(Atlas atlas, string output, int scale)
    {
        var backed = new RgbaImage(atlas.Image.Width, atlas.Image.Height);
        var surface = new Canvas(backed, 0, 0, backed.Width, backed.Height);
        for (int y = 0; y < backed.Height; y++)
        {
            for (int x = 0; x < backed.Width; x++)
            {
                // Two opaque tones in 8 px squares, set before the sheet's pixel is blended on
                // top, so transparent areas show as a checkerboard.
                surface.Set(x, y, (x / 8 + y / 8) % 2 == 0 ? 0x8A9A8AFFu : 0x7A8A7AFFu);
                surface.Blend(x, y, atlas.Image.GetPixel(x, y));
            }
        }
        File.WriteAllBytes(output, PngEncoder.Encode(Scale(backed, scale)));
    }

    private static RgbaImage Scale(RgbaImage image, int scale)
    {
        var scaled = new RgbaImage(image.Width * scale, image.Height * scale);
        for (int y = 0; y < scaled.Height; y++)
        {
            for (int x = 0; x < scaled.Width; x++)
            {
                // Integer division repeats each source pixel: at scale 4, columns 0 to 3 read
                // source column 0 and column 4 reads column 1.
                scaled.SetPixel(x, y, image.GetPixel(x / scale, y / scale));
            }
        }
        return scaled;
    }

    private static void DrawLayer(TileMap map, TileLayer layer, Dictionary<Tileset, RgbaImage> sheets, Canvas surface, int left, int top, int width, int height)
    {
        int tile = map.TileWidth;
        for (int row = top; row < top + height; row++)
        {
            for (int x = left; x < left + width; x++)
            {
                // Rows run downwards here, but the layer is addressed by cell y, so each row is
                // converted first.
                int cellY = MapCoordinates.RowToCellY(row, map.Height);
                uint gid = layer.GetGid(x, cellY);
                var tileset = map.FindTileset(gid);
                // A cell whose gid belongs to no tileset draws nothing and leaves the layers below
                // visible.
                if (tileset is null)
                {
                    continue;
                }
                // Gids are numbered across tilesets, so the first one is subtracted to get the
                // index within this sheet: gid 260 with FirstGid 257 is tile 3.
                var (ox, oy) = tileset.GetSourcePixel((int)(gid - tileset.FirstGid));
                var sheet = sheets[tileset];
                for (int j = 0; j < tile; j++)
                {
                    for (int i = 0; i < tile; i++)
                    {
                        uint colour = sheet.GetPixel(ox + i, oy + j);
                        // Alpha is the low byte; fully transparent pixels are skipped.
                        if ((colour & 0xFF) != 0)
                        {
                            surface.Blend((x - left) * tile + i, (row - top) * tile + j, colour);
                        }
                    }
                }
            }
        }
    }

    /// <summary>
    /// x and y say where the frame's pivot lands, not its corner, so frames of different sizes line
    /// up when given the same point.
    /// </summary>
    private static void DrawFrame(Atlas atlas, string name, Canvas surface, int x, int y)
    {
        var f = atlas.GetFrame(name);
        for (int j = 0; j < f.H; j++)
        {
            for (int i = 0; i < f.W; i++)
            {
                uint colour = atlas.Image.GetPixel(f.X + i, f.Y + j);
                if ((colour & 0xFF) != 0)
                {
                    surface.Blend(x - f.PivotX + i, y - f.PivotY + j, colour);
                }
            }
        }
    }
}

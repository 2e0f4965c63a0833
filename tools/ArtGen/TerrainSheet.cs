/*
 * Draws the ground tiles and the small decorations into one atlas and gives the ids under which
 * they are found. The id methods and constants serve both Build and callers, so the picture and
 * the lookup can't drift apart. Build turns an id into a cell, then fills row 0 with water frames
 * and the blocked marker, one row for each other ground kind, row 3 with grass variants and row 6
 * with decorations. DrawGround makes the textures, Inside decides which pixels a corner mask
 * keeps, and DrawEdge joins the two. Randomness comes from Hash with fixed seeds.
 */
using Quorvale.Platform.Imaging;

namespace Quorvale.ArtGen;

/// <summary>
/// The ground sheet: 16 x 16 px tiles, 16 columns. Every ground kind above water has a full tile
/// and fifteen edge tiles chosen by which of the tile's four corners belong to it
/// (bit 0 top-left, 1 top-right, 2 bottom-left, 3 bottom-right). An edge tile is clear outside
/// its kind, so the map stacks them over the kind below; the boundary wobbles with a smooth
/// 16 px periodic noise so neighbouring tiles join without seams.
/// </summary>
internal static class TerrainSheet
{
    public const int Tile = 16;
    public const int Columns = 16;
    /// <summary>
    /// Tilled ground takes the last row, and its full tile, 7 * 16 + 15 = 127, is the last id that
    /// fits on the sheet.
    /// </summary>
    public const int Rows = 8;
    public const string Name = "terrain";

    public const int WaterFrames = 3;
    public const int WaterFrameMilliseconds = 450;
    /// <summary>
    /// Shares row 0 with the water frames, so the number of frames must stay at 15 or below.
    /// </summary>
    public const int BlockedTile = 15;
    /// <summary>
    /// The variants take ids 48 to 55, and row 3 has room for 16.
    /// </summary>
    public const int GrassVariants = 8;

    // Small clear-backed decorations in row 6.
    public const int FlowersPink = 6 * Columns + 0;
    /// <summary>
    /// Ids in this row are built from row and column, so this one is 6 * 16 + 1 = 97. Each constant
    /// needs its own drawing call in Build, otherwise its cell stays empty.
    /// </summary>
    public const int FlowersYellow = 6 * Columns + 1;
    public const int FlowersWhite = 6 * Columns + 2;
    public const int FlowersBlue = 6 * Columns + 3;
    public const int TallGrass = 6 * Columns + 4;
    public const int Pebbles = 6 * Columns + 5;
    public const int Mushrooms = 6 * Columns + 6;
    public const int LilyPad = 6 * Columns + 7;
    public const int Reeds = 6 * Columns + 8;
    public const int Clover = 6 * Columns + 9;
    public const int Sprouts = 6 * Columns + 10;
    public const int Wheat = 6 * Columns + 11;

    /// <summary>
    /// The frame isn't checked: only 0 to WaterFrames - 1 lead to a water picture.
    /// </summary>
    public static int WaterTile(int frame) => frame;

    /// <summary>
    /// The variant isn't checked either; Build draws 0 to GrassVariants - 1.
    /// </summary>
    public static int GrassVariant(int variant) => 3 * Columns + variant;

    /// <summary>The tile of a ground kind for a corner mask (15 = all four corners, the full tile).</summary>
    public static int EdgeTile(Terrain terrain, int mask)
    {
        // A mask of 0 means that no corner belongs to the kind, and there is no tile for that, so
        // callers must skip it. The first cell of the edge rows stays unused as a result.
        if (mask <= 0 || mask > 15)
        {
            throw new ArgumentOutOfRangeException(nameof(mask));
        }
        // Grass on both left corners has mask 1 + 4 = 5 and gives 2 * 16 + 5 = 37. Water has no
        // edges, so it returns its first frame for any valid mask.
        return terrain switch
        {
            Terrain.Water => WaterTile(0),
            Terrain.Sand => 1 * Columns + mask,
            Terrain.Grass => 2 * Columns + mask,
            Terrain.Dirt => 4 * Columns + mask,
            Terrain.Road => 5 * Columns + mask,
            Terrain.Tilled => 7 * Columns + mask,
            _ => throw new ArgumentOutOfRangeException(nameof(terrain)),
        };
    }

    public static Atlas Build()
    {
        var atlas = new Atlas(Name, Columns * Tile, Rows * Tile);
        // Division by Columns splits an id into its cell: 37 is column 5, row 2, so the tile
        // starts at pixel 80, 32. The last two arguments name the tile's centre.
        Canvas TileAt(int id, string name) => atlas.Add(name, id % Columns * Tile, id / Columns * Tile, Tile, Tile, Tile / 2, Tile / 2);

        for (int f = 0; f < WaterFrames; f++)
        {
            DrawWater(TileAt(WaterTile(f), $"water_{f}"), f);
        }
        DrawBlocked(TileAt(BlockedTile, "blocked"));

        foreach (var terrain in new[] { Terrain.Sand, Terrain.Grass, Terrain.Dirt, Terrain.Road, Terrain.Tilled })
        {
            string key = terrain.ToString().ToLowerInvariant();
            for (int mask = 1; mask <= 15; mask++)
            {
                // The full tile carries the bare name, such as grass, and the others a suffix with
                // their mask, such as grass_edge_5.
                DrawEdge(TileAt(EdgeTile(terrain, mask), mask == 15 ? key : $"{key}_edge_{mask}"), terrain, mask);
            }
        }
        for (int v = 0; v < GrassVariants; v++)
        {
            var c = TileAt(GrassVariant(v), $"grass_{v}");
            // Variant 0 repeats the texture of the full grass tile, since DrawEdge also draws
            // grass with variant 0.
            DrawGround(c, Terrain.Grass, v);
        }

        DrawFlowers(TileAt(FlowersPink, "flowers_pink"), Palette.Pink, Palette.SandLight, 11);
        DrawFlowers(TileAt(FlowersYellow, "flowers_yellow"), Palette.Gold, Palette.White, 12);
        DrawFlowers(TileAt(FlowersWhite, "flowers_white"), Palette.White, Palette.Gold, 13);
        DrawFlowers(TileAt(FlowersBlue, "flowers_blue"), Palette.WaterLight, Palette.White, 14);
        DrawTallGrass(TileAt(TallGrass, "tall_grass"));
        DrawPebbles(TileAt(Pebbles, "pebbles"));
        DrawMushrooms(TileAt(Mushrooms, "mushrooms"));
        DrawLilyPad(TileAt(LilyPad, "lily_pad"));
        DrawReeds(TileAt(Reeds, "reeds"));
        DrawClover(TileAt(Clover, "clover"));
        DrawCrop(TileAt(Sprouts, "sprouts"), false);
        DrawCrop(TileAt(Wheat, "wheat"), true);
        return atlas;
    }

    /// <summary>
    /// The % operator keeps the sign in C#, so -1 % 16 is -1; adding Tile and taking the remainder
    /// again gives 15. This brings any neighbour coordinate back onto the tile.
    /// </summary>
    private static int Wrap(int v) => ((v % Tile) + Tile) % Tile;

    private static void DrawWater(Canvas c, int frame)
    {
        c.Fill(0, 0, Tile, Tile, Palette.Water);
        for (int y = 0; y < Tile; y++)
        {
            for (int x = 0; x < Tile; x++)
            {
                // The hash doesn't depend on the frame, so these dark specks stay in place while
                // the crests move over them.
                if (Hash.Unit(x, y, 71) < 0.10f && (x + y) % 2 == 0)
                {
                    c.Set(x, y, Palette.WaterDeep);
                }
            }
        }
        // Wave crests drift to the right one frame after another; positions wrap so tiles join.
        (int X, int Y, int Len)[] waves = [(1, 2, 4), (9, 4, 3), (4, 8, 5), (12, 11, 3), (2, 13, 3), (8, 15, 4)];
        foreach (var (wx, wy, len) in waves)
        {
            // Crests move two pixels per frame, and those on a row divisible by three move three,
            // here only the one on row 15. This keeps the pattern from sliding as one piece.
            int shift = frame * 2 + (wy % 3 == 0 ? frame : 0);
            for (int i = 0; i < len; i++)
            {
                // In frame 2 the crest at 12 on row 11 has shifted by 4, so its columns 16, 17 and
                // 18 wrap to 0, 1 and 2.
                c.Set(Wrap(wx + shift + i), wy, Palette.WaterLight);
            }
            // Dark pixels one row lower mark both ends of the crest. The row wraps as well,
            // because the crest on row 15 has its lower row at 0.
            c.Set(Wrap(wx + shift - 1), Wrap(wy + 1), Palette.WaterDeep);
            c.Set(Wrap(wx + shift + len), Wrap(wy + 1), Palette.WaterDeep);
            if (frame == 1)
            {
                c.Set(Wrap(wx + shift + len / 2), wy, Palette.Foam);
            }
        }
    }

    private static void DrawBlocked(Canvas c)
    {
        for (int i = 0; i < Tile; i++)
        {
            for (int j = 0; j < Tile; j++)
            {
                // The border and both diagonals get one colour and the remaining pixels another,
                // which marks the tile with a framed cross.
                c.Set(i, j, i == j || i == Tile - 1 - j || i == 0 || j == 0 || i == Tile - 1 || j == Tile - 1 ? 0xD8402CC0 : 0xD8402C50);
            }
        }
    }

    /// <summary>The textured fill of a ground kind at a tile pixel.</summary>
    private static void DrawGround(Canvas c, Terrain terrain, int variant)
    {
        // Only grass uses the variant; the other kinds have a single texture. Water isn't handled
        // and ends in the exception, as it has its own drawing method.
        switch (terrain)
        {
            case Terrain.Grass:
                DrawGrass(c, variant);
                break;
            case Terrain.Sand:
                // The thresholds are cumulative, see Speckle: hashes below 0.07 give light grains,
                // and those from 0.07 up to 0.11 the darker ones.
                Speckle(c, Palette.Sand, 31, 0.07f, Palette.SandLight, 0.11f, Palette.DirtLight);
                foreach (var (x, y) in new[] { (2, 4), (9, 10), (11, 3) })
                {
                    // The ripples reach from x to x + 2 and up to y - 1. The chosen spots keep
                    // them inside the tile, so they need no wrapping.
                    c.Set(x, y, Palette.DirtLight);
                    c.Set(x + 1, y, Palette.DirtLight);
                    c.Set(x + 2, y - 1, Palette.SandLight);
                }
                break;
            case Terrain.Dirt:
                Speckle(c, Palette.Dirt, 41, 0.06f, Palette.DirtDark, 0.12f, Palette.DirtLight);
                foreach (var (x, y) in new[] { (3, 3), (11, 6), (6, 12), (13, 13) })
                {
                    c.Set(x, y, Palette.DirtLight);
                    c.Set(x + 1, y, Palette.SandLight);
                    c.Set(x, y + 1, Palette.DirtDark);
                    c.Set(x + 1, y + 1, Palette.DirtDark);
                }
                break;
            case Terrain.Road:
                DrawCobbles(c);
                break;
            case Terrain.Tilled:
                c.Fill(0, 0, Tile, Tile, Palette.Dirt);
                for (int y = 0; y < Tile; y++)
                {
                    for (int x = 0; x < Tile; x++)
                    {
                        // Furrows repeat every four rows: light, plain, plain, dark. Four divides
                        // the tile height, so they carry on evenly into the tile below.
                        int r = y % 4;
                        uint colour = r == 0 ? Palette.DirtLight : r == 3 ? Palette.DirtDark : Palette.Dirt;
                        if (r == 1 && Hash.Unit(x, y, 51) < 0.2f)
                        {
                            colour = Palette.DirtLight;
                        }
                        c.Set(x, y, colour);
                    }
                }
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(terrain));
        }
    }

    /// <summary>A flat fill with two kinds of single-pixel grain.</summary>
    private static void Speckle(Canvas c, uint fill, int seed, float firstBelow, uint first, float secondBelow, uint second)
    {
        c.Fill(0, 0, Tile, Tile, fill);
        for (int y = 0; y < Tile; y++)
        {
            for (int x = 0; x < Tile; x++)
            {
                float h = Hash.Unit(x, y, seed);
                // One hash value decides between both grains, so a pixel gets at most one of them.
                // secondBelow must be larger than firstBelow, or the second grain never appears.
                if (h < firstBelow)
                {
                    c.Set(x, y, first);
                }
                else if (h < secondBelow)
                {
                    c.Set(x, y, second);
                }
            }
        }
    }

    private static void DrawGrass(Canvas c, int variant)
    {
        Speckle(c, Palette.Grass, 17 + variant, 0.05f, Palette.GrassDark, 0.08f, Palette.GrassLight);
        // Holds for variants 2 and 6, while 3 and 7 get the dark patch further down.
        if (variant % 4 == 2)
        {
            // A sunlit patch, dithered at its rim.
            for (int y = 0; y < Tile; y++)
            {
                for (int x = 0; x < Tile; x++)
                {
                    float dx = x - 8f, dy = (y - 8f) * 1.4f;
                    float d = MathF.Sqrt(dx * dx + dy * dy);
                    // Solid up to 3.5 pixels from the centre, then a checkerboard up to 6. Scaling
                    // dy by 1.4 flattens the patch. It ends before the tile's edge, so it can't
                    // make a visible seam.
                    if (d < 3.5f || (d < 6f && (x + y) % 2 == 0))
                    {
                        c.Set(x, y, Palette.GrassLight);
                    }
                }
            }
        }
        if (variant % 4 == 3)
        {
            for (int y = 0; y < Tile; y++)
            {
                for (int x = 0; x < Tile; x++)
                {
                    float dx = x - 7f, dy = (y - 9f) * 1.3f;
                    // Compares squared distances, so 30 stands for a radius of about 5.5. The
                    // checkerboard lets the grass below show through the dark patch.
                    if (dx * dx + dy * dy < 30f && (x + y) % 2 == 0)
                    {
                        c.Set(x, y, Palette.GrassDark);
                    }
                }
            }
        }
        // % and * have equal rank and run from left to right, so this is 3 + (variant % 3) * 2,
        // which gives 3, 5 or 7 tufts. Variant 5 has 7.
        int tufts = 3 + variant % 3 * 2;
        for (int k = 0; k < tufts; k++)
        {
            int x = (int)(Hash.Of(k, variant, 5) % Tile);
            int y = (int)(Hash.Of(k, variant, 6) % Tile);
            Tuft(c, x, y);
        }
        if (variant >= 4)
        {
            for (int k = 0; k < 3; k++)
            {
                // Marks without wrapping are enough here, since a single pixel taken modulo Tile
                // is already on the tile.
                c.Set((int)(Hash.Of(k, variant, 8) % Tile), (int)(Hash.Of(k, variant, 9) % Tile), Palette.Lime);
            }
        }
    }

    private static void Tuft(Canvas c, int x, int y)
    {
        // A tuft takes three columns and three rows around its foot. Each pixel is wrapped, so a
        // tuft at column 0 puts its left blade in column 15 instead of losing it.
        c.Set(Wrap(x), Wrap(y), Palette.GrassDark);
        c.Set(Wrap(x - 1), Wrap(y - 1), Palette.GrassDark);
        c.Set(Wrap(x + 1), Wrap(y - 1), Palette.GrassDark);
        c.Set(Wrap(x - 1), Wrap(y - 2), Palette.GrassLight);
        c.Set(Wrap(x + 1), Wrap(y - 2), Palette.GrassLight);
        c.Set(Wrap(x), Wrap(y - 1), Palette.GrassLight);
    }

    private static void DrawCobbles(Canvas c)
    {
        // Flagstones in offset courses with soft joints: a wide plaza must stay calm under the
        // characters, so contrast lives in the joints' shadow side only.
        int[] courseHeights = [5, 5, 6];
        int y0 = 0;
        // The course heights must add up to Tile, here 5 + 5 + 6 = 16, or rows at the bottom would
        // be left unpainted or drawn past the edge.
        for (int course = 0; course < courseHeights.Length; course++)
        {
            int h = courseHeights[course];
            // Courses start at 0, 5 and 10 % 8 = 2, so upright joints don't line up. Two stones of
            // eight pixels fill the 16 columns from any start because x is wrapped.
            int offset = course * 5 % 8;
            for (int stone = 0; stone < 2; stone++)
            {
                int x0 = offset + stone * 8;
                bool pale = Hash.Unit(stone, course, 61) < 0.5f;
                uint fill = pale ? Palette.GreyLight : Palette.GreyMid;
                for (int y = y0; y < y0 + h; y++)
                {
                    for (int i = 0; i < 8; i++)
                    {
                        int x = Wrap(x0 + i);
                        uint colour = fill;
                        // The stone's right column and last row form the joint. This test comes
                        // first, so neither highlight nor grain can break the joint line.
                        if (i == 7 || y == y0 + h - 1)
                        {
                            colour = Palette.Grey;
                        }
                        else if (y == y0 && i < 6)
                        {
                            colour = pale ? Palette.White : Palette.GreyLight;
                        }
                        else if (Hash.Unit(x, y, 62) < 0.06f)
                        {
                            colour = Palette.Grey;
                        }
                        c.Set(x, y, colour);
                    }
                }
            }
            y0 += h;
        }
    }

    private static float Noise(int x, int y, Terrain terrain)
    {
        // Laid stone and ploughed plots keep straighter edges than grass and shore.
        float amplitude = terrain switch
        {
            Terrain.Road => 0.25f,
            Terrain.Tilled => 0.2f,
            _ => 1f,
        };
        // Gives each kind its own phase, so the edges of two kinds with the same mask don't follow
        // the same curve.
        float p = (int)terrain * 1.7f;
        const float tau = MathF.PI * 2f;
        // The periods are 8 and 16 pixels, and both divide the tile size, so the value repeats
        // from tile to tile. The three waves add up to at most 0.14, times the amplitude: 0.035
        // for roads.
        return amplitude * (0.05f * MathF.Sin(tau * (x + 0.5f) / 8f + 1.1f + p)
            + 0.05f * MathF.Sin(tau * (y + 0.5f) / 8f + 2.3f + p)
            + 0.04f * MathF.Sin(tau * (x + y + 1f) / 16f + p));
    }

    private static bool Inside(int mask, int x, int y, Terrain terrain)
    {
        // Full tiles have no boundary, so the calculation is skipped and they stay solid.
        if (mask == 15)
        {
            return true;
        }
        // Measured at the pixel's centre. DrawEdge also asks for pixels up to two steps outside
        // the tile; the clamp treats those as lying on the border.
        float u = Math.Clamp((x + 0.5f) / Tile, 0f, 1f);
        float v = Math.Clamp((y + 0.5f) / Tile, 0f, 1f);
        float tl = mask & 1, tr = (mask >> 1) & 1, bl = (mask >> 2) & 1, br = (mask >> 3) & 1;
        // Blends the four corner values, 1 for a corner of this kind and 0 otherwise. With both
        // top corners, mask 3, the result is 1 - v, so the edge runs near the middle of the tile.
        float value = (tl * (1 - u) + tr * u) * (1 - v) + (bl * (1 - u) + br * u) * v;
        // The noise moves the edge around the 0.5 line. With two opposite corners, mask 9, the
        // blend is close to 0.5 near the centre, so the noise decides whether the two areas touch
        // there.
        return value + Noise(Wrap(x), Wrap(y), terrain) > 0.5f;
    }

    private static void DrawEdge(Canvas c, Terrain terrain, int mask)
    {
        // Draw the full texture on a scratch tile, then keep the part inside the mask with its rim.
        var scratch = new Canvas(new RgbaImage(Tile, Tile), 0, 0, Tile, Tile);
        // Uses the same texture for every mask, so an edge tile's interior matches the full tile
        // beside it pixel for pixel.
        DrawGround(scratch, terrain, 0);

        for (int y = 0; y < Tile; y++)
        {
            for (int x = 0; x < Tile; x++)
            {
                // The mask is computed for the pixel and its four neighbours. For mask 15 these
                // are all true, so the loop then just copies the scratch tile without a rim.
                bool inside = Inside(mask, x, y, terrain);
                bool upIn = Inside(mask, x, y - 1, terrain);
                bool downIn = Inside(mask, x, y + 1, terrain);
                bool leftIn = Inside(mask, x - 1, y, terrain);
                bool rightIn = Inside(mask, x + 1, y, terrain);
                if (inside)
                {
                    uint colour = scratch.Get(x, y);
                    bool rim = !(upIn && downIn && leftIn && rightIn);
                    if (rim)
                    {
                        // The rim colour depends on the side. Grass is light along its top edge
                        // and dark elsewhere, which makes it look raised; dirt is light only along
                        // its bottom edge, which makes it look sunken.
                        colour = terrain switch
                        {
                            Terrain.Grass => !upIn ? Palette.GrassLight : Palette.GrassDark,
                            Terrain.Sand => Palette.DirtLight,
                            Terrain.Dirt => !downIn ? Palette.DirtLight : Palette.DirtDark,
                            Terrain.Road => Palette.GreyDark,
                            Terrain.Tilled => Palette.DirtDark,
                            _ => colour,
                        };
                    }
                    c.Set(x, y, colour);
                    continue;
                }
                // From here on the pixel is outside the kind and stays clear unless a case below
                // paints it, so the ground underneath shows through. Dirt has no case and adds
                // nothing outside its edge.
                bool touching = upIn || downIn || leftIn || rightIn;
                switch (terrain)
                {
                    // Pixels next to the sand become foam. This case must come before the next
                    // one, which covers a second ring two pixels out with a checkerboard of light
                    // water.
                    case Terrain.Sand when touching:
                        c.Set(x, y, Palette.Foam);
                        break;
                    case Terrain.Sand when (Inside(mask, x, y - 2, terrain) || Inside(mask, x, y + 2, terrain)
                        || Inside(mask, x - 2, y, terrain) || Inside(mask, x + 2, y, terrain)) && (x + y) % 2 == 0:
                        c.Set(x, y, Palette.WaterLight);
                        break;
                    // The condition applies to all three kinds in the pattern. Only a pixel
                    // directly below the edge gets the shadow, as if the light came from above.
                    case Terrain.Grass or Terrain.Road or Terrain.Tilled when upIn:
                        c.Set(x, y, Palette.ShadowWash);
                        break;
                    default:
                        break;
                }
            }
        }
    }

    private static void DrawFlowers(Canvas c, uint petal, uint centre, int seed)
    {
        (int X, int Y)[] spots = [(3, 4), (10, 2), (7, 9), (12, 11), (2, 12)];
        for (int k = 0; k < spots.Length; k++)
        {
            var (x, y) = spots[k];
            // Moves the flower by -1, 0 or 1 column. With the spots given, petals stay between
            // columns 0 and 14, so nothing is cut off.
            x += (int)(Hash.Of(k, seed, 1) % 3) - 1;
            // Even seeds leave out the last spot, so the yellow and blue tiles, seeds 12 and 14,
            // have four flowers and the other two have five.
            if (k == 4 && seed % 2 == 0)
            {
                continue;
            }
            c.Set(x, y + 2, Palette.GrassDark);
            c.Set(x, y + 1, Palette.GrassDark);
            c.Set(x - 1, y, petal);
            c.Set(x + 1, y, petal);
            c.Set(x, y - 1, petal);
            // Replaces the upper stem pixel set above, so the stem must be drawn before the
            // petals. White flowers take a grey here, which sets their lower petal apart.
            c.Set(x, y + 1, petal == Palette.White ? Palette.GreyLight : petal);
            c.Set(x, y, centre);
            c.Set(x + 1, y + 1, Palette.ShadowWash);
        }
    }

    private static void DrawTallGrass(Canvas c)
    {
        int[] blades = [2, 4, 5, 7, 9, 10, 12, 13];
        for (int i = 0; i < blades.Length; i++)
        {
            int x = blades[i];
            // Blades are 5 to 9 pixels high. They grow up from row 14, so the tallest ends at row
            // 6.
            int h = 5 + (int)(Hash.Of(i, 0, 3) % 5);
            int lean = i % 3 - 1;
            for (int j = 0; j < h; j++)
            {
                // Only the part above half height leans, by -1, 0 or 1 column in turn, so the foot
                // of each blade stays where it is.
                int px = x + (j > h / 2 ? lean : 0);
                uint colour = j < 2 ? Palette.GrassDark : j < h - 2 ? Palette.Grass : Palette.GrassLight;
                c.Set(px, 14 - j, colour);
            }
        }
        for (int x = 1; x < 15; x++)
        {
            c.Blend(x, 15, Palette.ShadowWash);
        }
    }

    private static void DrawPebbles(Canvas c)
    {
        foreach (var (x, y, w) in new[] { (3, 5, 3), (9, 9, 2), (6, 12, 2), (12, 4, 2) })
        {
            c.Fill(x, y, w, 2, Palette.Grey);
            // One column narrower than the stone, so its right side stays grey like its lower row,
            // as if lit from the upper left.
            c.Fill(x, y, w - 1, 1, Palette.GreyLight);
            c.Fill(x, y + 2, w, 1, Palette.ShadowWash);
        }
    }

    private static void DrawMushrooms(Canvas c)
    {
        foreach (var (x, y) in new[] { (5, 9), (10, 12) })
        {
            // The cap is three pixels wide on its upper row and five on the lower one. The stem is
            // set below it afterwards, at y and y + 1.
            var cap = new Shape(Tile, Tile).Span(y - 2, x - 1, x + 1).Span(y - 1, x - 2, x + 2);
            c.Paint(cap, Material.RedCloth);
            c.Set(x - 1, y - 2, Palette.White);
            c.Set(x + 1, y - 1, Palette.White);
            c.Set(x, y, Palette.SandLight);
            c.Set(x, y + 1, Palette.Sand);
            c.Set(x + 1, y + 1, Palette.ShadowWash);
        }
        c.Outline(Palette.Outline);
    }

    private static void DrawLilyPad(Canvas c)
    {
        var pad = new Shape(Tile, Tile).Ellipse(7.5f, 8f, 5f, 3.5f);
        for (int i = 0; i < 4; i++)
        {
            // Cuts a notch from the centre to the right: 8, 8 and 9, 8, then 10, 7 and 11, 7, as i
            // / 2 drops the remainder. It has to come before Paint, which reads the finished mask.
            pad.Clear(8 + i, 8 - i / 2);
        }
        c.Paint(pad, Material.Leaves);
        c.Set(5, 6, Palette.Pink);
        c.Set(6, 6, Palette.White);
        c.Set(5, 5, Palette.White);
    }

    private static void DrawReeds(Canvas c)
    {
        foreach (var (x, h) in new[] { (4, 9), (6, 12), (9, 10), (11, 8) })
        {
            for (int j = 0; j < h; j++)
            {
                c.Set(x, 14 - j, j < 3 ? Palette.GrassDark : Palette.Grass);
            }
            // The brown head replaces the stem's top pixel, at 15 - h, and adds one above it. With
            // h = 12 the stem covers rows 3 to 14 and the head rows 2 and 3.
            c.Set(x, 14 - h, Palette.WoodDark);
            c.Set(x, 15 - h, Palette.Wood);
        }
    }

    private static void DrawClover(Canvas c)
    {
        foreach (var (x, y) in new[] { (4, 5), (10, 8), (5, 12) })
        {
            c.Set(x, y, Palette.GrassLight);
            c.Set(x + 1, y, Palette.Lime);
            c.Set(x, y + 1, Palette.GrassLight);
            c.Set(x + 1, y + 1, Palette.GrassLight);
            c.Set(x + 1, y + 2, Palette.GrassDark);
        }
    }

    private static void DrawCrop(Canvas c, bool ripe)
    {
        for (int row = 0; row < 4; row++)
        {
            // Plants stand on rows 2, 6, 10 and 14, the same four-row step as the furrows of
            // tilled ground, so each row of crops sits at the same place in its furrow.
            int y = row * 4 + 2;
            // Starts at 1 because sprouts also set the pixel at x - 1. The last plant, at 13,
            // reaches column 14, so the tile's edges aren't crossed.
            for (int x = 1; x < Tile; x += 4)
            {
                if (ripe)
                {
                    // Ripe plants reach two rows up from y, to row 0 for the first line of plants,
                    // and get darker towards the ground.
                    c.Set(x, y - 2, Palette.SandLight);
                    c.Set(x + 1, y - 2, Palette.Gold);
                    c.Set(x, y - 1, Palette.Gold);
                    c.Set(x + 1, y - 1, Palette.DirtLight);
                    c.Set(x, y, Palette.DirtLight);
                    c.Set(x + 1, y, Palette.Dirt);
                }
                else
                {
                    c.Set(x, y, Palette.GrassDark);
                    c.Set(x + 1, y - 1, Palette.GrassLight);
                    c.Set(x - 1, y - 1, Palette.Grass);
                }
            }
        }
    }
}

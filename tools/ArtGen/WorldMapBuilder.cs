/*
 * Builds a 128 by 96 tile map and saves it as indented JSON. Write creates one builder, LayOut
 * fills its grids and object list, and ToJson turns them into layers without changing them.
 * Terrain lives on tile corners, while decoration, overhead, blocked and occupied cells live on
 * tiles. The stages of LayOut run in order of priority: each claims tiles in the occupied grid,
 * and later scenery goes only where its area is still free. Variation comes from Hash and Noise,
 * called with tile coordinates and fixed seeds, so changing a seed or a coordinate reshuffles that
 * feature.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Quorvale.ArtGen;

/// <summary>
/// Lays out the first world map from fixed rules and writes it in the editor's JSON map format.
/// Everything here works in the file's own convention (x right, y down, tile rows from the top);
/// the reader turns that into world units.
/// <para>
/// Ground is decided per tile corner; each tile then gets the full tile of its lowest corner kind
/// and one edge tile per higher kind, stacked in the layers "ground", "ground_2", "ground_3".
/// </para>
/// </summary>
internal sealed class WorldMapBuilder
{
    public const int Width = 128;
    public const int Height = 96;
    public const int Tile = 16;
    public const string FileName = "world.tmj";

    /// <summary>
    /// Gid 0 means an empty cell in a tile layer, so numbering starts at 1 and untouched array
    /// cells need no filling.
    /// </summary>
    private const uint TerrainFirstGid = 1;
    /// <summary>
    /// Scenery gids follow straight after the last terrain gid, so the two ranges never overlap.
    /// ToJson writes this same value as the second tileset's firstgid; the two must agree or each
    /// scenery cell would show the wrong tile.
    /// </summary>
    private static readonly uint s_sceneryFirstGid = TerrainFirstGid + TerrainSheet.Columns * TerrainSheet.Rows;

    // Town layout in tiles.
    private const int PlazaLeft = 52, PlazaRight = 77, PlazaTop = 42, PlazaBottom = 51;
    /// <summary>
    /// Town bounds are corner coordinates once they reach SetGroundRect. Street corners 60 to 62
    /// therefore pave tile rows 60 and 61.
    /// </summary>
    private const int StreetTop = 60, StreetBottom = 62, StreetLeft = 44, StreetRight = 84;
    /// <summary>
    /// The north-south road uses corners 63 to 65, which makes it two tiles wide, columns 63 and
    /// 64. The east-west road likewise covers rows 46 and 47.
    /// </summary>
    private const int RoadX0 = 63, RoadX1 = 65, RoadY0 = 46, RoadY1 = 48;
    /// <summary>
    /// Centre and radii of an ellipse in tiles, spanning about x 89 to 119 and y 57 to 79 before
    /// noise roughens the shore.
    /// </summary>
    private const float LakeX = 104, LakeY = 68, LakeRx = 15, LakeRy = 11;

    /// <summary>
    /// One larger than the map each way, because tile (x, y) reads corners x to x + 1 and y to y +
    /// 1. Neighbouring tiles share corners, so changing one corner can alter four tiles.
    /// </summary>
    private readonly Terrain[,] _corners = new Terrain[Width + 1, Height + 1];
    /// <summary>
    /// Holds complete gids from either tileset, with 0 for empty. Each cell has room for one tile,
    /// so a later write replaces an earlier one.
    /// </summary>
    private readonly uint[,] _decoration = new uint[Width, Height];
    private readonly uint[,] _overhead = new uint[Width, Height];
    /// <summary>
    /// Affects only the collision layer. Whether scenery may still be placed on a tile is tracked
    /// separately in _occupied.
    /// </summary>
    private readonly bool[,] _blocked = new bool[Width, Height];
    /// <summary>
    /// Bookkeeping for the layout that is not written to the map. A tile can be occupied yet
    /// walkable, as crops, reserved ground and door paths are.
    /// </summary>
    private readonly bool[,] _occupied = new bool[Width, Height];
    private readonly List<MapObjectSpec> _objects = [];

    /// <summary>
    /// X, Y, W and H are in pixels. Points carry zero width and height; property values should be
    /// bool, int or string, since WriteProperties writes any other type as text.
    /// </summary>
    private sealed record MapObjectSpec(string Name, string Type, float X, float Y, float W, float H, bool Point, (string Name, object Value)[] Properties);

    /// <summary>
    /// Creates the folder if needed and replaces an existing map of the same name. The sprites
    /// folder goes unchanged in front of the image names in both tilesets.
    /// </summary>
    public static void Write(string mapsFolder, string spritesFolderRelative)
    {
        var builder = new WorldMapBuilder();
        builder.LayOut();
        Directory.CreateDirectory(mapsFolder);
        // Passing false to UTF8Encoding leaves out the byte order mark.
        File.WriteAllText(Path.Combine(mapsFolder, FileName), builder.ToJson(spritesFolderRelative), new UTF8Encoding(false));
    }

    private void LayOut()
    {
        for (int y = 0; y <= Height; y++)
        {
            for (int x = 0; x <= Width; x++)
            {
                _corners[x, y] = GroundAt(x, y);
            }
        }
        // Needs the base terrain from the loop above, since paths and paving skip water corners
        // and dirt replaces only grass.
        MarkTownGround();
        MarkWaterBlocked();
        // Comes before all scenery so that the ground around the spawn points is reserved before
        // Place can claim it.
        PlaceObjects();
        PlaceTown();
        PlaceFarms();
        PlaceForest();
        PlaceCountryside();
    }

    /// <summary>Smooth value noise in [0, 1) with the given cell size.</summary>
    private static float Noise(float x, float y, float cell, int seed)
    {
        float fx = x / cell, fy = y / cell;
        // Floor rather than a plain cast rounds negative positions down too, so -0.5 falls in cell
        // -1 and the fraction stays between 0 and 1.
        int ix = (int)MathF.Floor(fx), iy = (int)MathF.Floor(fy);
        float tx = fx - ix, ty = fy - iy;
        // Eases the fraction so the slope is zero at both ends of a cell, which avoids creases
        // where cells meet. A fraction of 0.25 becomes 0.0625 * 2.5 = 0.15625, while 0.5 stays
        // 0.5.
        tx = tx * tx * (3 - 2 * tx);
        ty = ty * ty * (3 - 2 * ty);
        // The four corners of the cell get one hash value each. The result blends along x on the
        // upper and lower sides, then blends those two along y, so it never leaves the range of
        // the four values.
        float a = Hash.Unit(ix, iy, seed), b = Hash.Unit(ix + 1, iy, seed);
        float c = Hash.Unit(ix, iy + 1, seed), d = Hash.Unit(ix + 1, iy + 1, seed);
        return (a + (b - a) * tx) * (1 - ty) + (c + (d - c) * tx) * ty;
    }

    /// <summary>
    /// The row the forest reaches down to in column x. The sine swings 3 rows either way and the
    /// noise adds up to 4, so the edge stays between 10 and 20. PlaceForest relies on that upper
    /// limit for its undergrowth loop.
    /// </summary>
    private static float ForestEdge(float x) => 13f + 3f * MathF.Sin(x / 7f) + 4f * Noise(x, 0, 6, 3);

    /// <summary>
    /// Distance scaled by the radii: 0 at the lake centre and 1 on the ellipse, whatever the
    /// direction. The noise shifts it by up to 0.09 either way, so a point exactly on the ellipse
    /// gives between 0.91 and 1.09 and may be wet or dry.
    /// </summary>
    private static float LakeDistance(float x, float y)
    {
        float dx = (x - LakeX) / LakeRx, dy = (y - LakeY) / LakeRy;
        float d = MathF.Sqrt(dx * dx + dy * dy);
        return d - 0.18f * (Noise(x, y, 5, 9) - 0.5f);
    }

    private static float RiverDistance(float x, float y)
    {
        // The river leaves the lake eastwards and winds off the map edge.
        if (x < LakeX + 6)
        {
            // Acts as "no river here": the value fails both river tests in GroundAt, so west of x
            // = 110 only the lake counts.
            return float.MaxValue;
        }
        // The centre line swings between rows 60.5 and 67.5. The distance is measured straight up
        // or down, not at right angles to the bank.
        float centre = 64f + 3.5f * MathF.Sin(x / 5f);
        return MathF.Abs(y - centre);
    }

    private static Terrain GroundAt(int x, int y)
    {
        float lake = LakeDistance(x, y);
        float river = RiverDistance(x, y);
        // Water must be tested before sand, because the wider sand limits also cover every water
        // corner. What remains of them is a beach: a ring from 1 to 1.22 around the lake and a
        // strip from 2.2 to 3.4 rows along the river.
        if (lake < 1f || river < 2.2f)
        {
            return Terrain.Water;
        }
        if (lake < 1.22f || river < 3.4f)
        {
            return Terrain.Sand;
        }
        return Terrain.Grass;
    }

    /// <summary>
    /// Bounds beyond the map are clipped. Water corners survive, while any other terrain is
    /// overwritten, so where rectangles overlap the last call wins.
    /// </summary>
    private void SetGroundRect(int x0, int y0, int x1, int y1, Terrain terrain)
    {
        // Corner rectangle inclusive: tiles x0..x1-1 are fully covered.
        for (int y = Math.Max(0, y0); y <= Math.Min(Height, y1); y++)
        {
            for (int x = Math.Max(0, x0); x <= Math.Min(Width, x1); x++)
            {
                if (_corners[x, y] != Terrain.Water)
                {
                    _corners[x, y] = terrain;
                }
            }
        }
    }

    /// <summary>
    /// Stamps a square of corners at every step along the line. The longer axis sets the number of
    /// steps, so the unshifted line advances at most one corner per step on either axis.
    /// </summary>
    private void DirtPath(int x0, int y0, int x1, int y1, int halfWidth, int seed)
    {
        // A path between two corner points, wobbling a little so it looks trodden rather than ruled.
        int steps = Math.Max(Math.Abs(x1 - x0), Math.Abs(y1 - y0));
        for (int i = 0; i <= steps; i++)
        {
            // A path whose ends coincide has zero steps; the check avoids 0 / 0 and stamps the
            // start point once.
            float t = steps == 0 ? 0 : (float)i / steps;
            float px = x0 + (x1 - x0) * t, py = y0 + (y1 - y0) * t;
            // Between -1.5 and 1.5 corners. Sampling along i with a cell of 8 makes the drift
            // gradual, and the branch below applies it across the main direction so the path bends
            // without stretching.
            float wobble = (Noise(i, seed, 8, seed) - 0.5f) * 3f;
            if (Math.Abs(x1 - x0) > Math.Abs(y1 - y0))
            {
                py += wobble;
            }
            else
            {
                px += wobble;
            }
            // A half width of 1 stamps 3 by 3 corners, which gives a path two full tiles wide.
            for (int dy = -halfWidth; dy <= halfWidth; dy++)
            {
                for (int dx = -halfWidth; dx <= halfWidth; dx++)
                {
                    int cx = (int)MathF.Round(px) + dx, cy = (int)MathF.Round(py) + dy;
                    // Only grass turns to dirt, so a path stops at sand and water and cannot cut
                    // through them. The bounds check matters because paths run to the map edge and
                    // wobble.
                    if (cx >= 0 && cy >= 0 && cx <= Width && cy <= Height && _corners[cx, cy] == Terrain.Grass)
                    {
                        _corners[cx, cy] = Terrain.Dirt;
                    }
                }
            }
        }
    }

    private void MarkTownGround()
    {
        // Dirt first so the stone roads sit on top of it where they meet.
        DirtPath(RoadX0 + 1, 28, 64, 6, 1, 21);          // north into the forest
        DirtPath(64, StreetBottom + 10, 64, Height, 1, 22); // south off the map
        DirtPath(30, 47, 3, 47, 1, 23);                 // west through the fields
        DirtPath(PlazaRight + 8, 47, 90, 50, 1, 24);    // east to the lake shore
        DirtPath(20, 47, 20, 24, 1, 25);                // field lane north
        DirtPath(20, 47, 22, 80, 1, 26);                // field lane south
        DirtPath(64, 80, 96, 82, 1, 27);                // south lane along the lake

        SetGroundRect(PlazaLeft, PlazaTop, PlazaRight, PlazaBottom, Terrain.Road);
        // These rectangles share border corners with the plaza and the roads, so the paving joins
        // without a seam.
        SetGroundRect(StreetLeft, StreetTop, StreetRight, StreetBottom, Terrain.Road);
        SetGroundRect(RoadX0, 28, RoadX1, PlazaTop, Terrain.Road);
        SetGroundRect(RoadX0, PlazaBottom, RoadX1, StreetTop, Terrain.Road);
        SetGroundRect(RoadX0, StreetBottom, RoadX1, StreetBottom + 10, Terrain.Road);
        SetGroundRect(30, RoadY0, PlazaLeft, RoadY1, Terrain.Road);
        SetGroundRect(PlazaRight, RoadY0, PlazaRight + 8, RoadY1, Terrain.Road);

        // Farm plots.
        SetGroundRect(8, 28, 17, 36, Terrain.Tilled);
        // PlaceFarms repeats the plot bounds for its crops. Move both together, since crops grow
        // only on fully tilled tiles.
        SetGroundRect(27, 52, 37, 60, Terrain.Tilled);
        SetGroundRect(8, 56, 16, 64, Terrain.Tilled);
    }

    /// <summary>
    /// Corners run top left, top right, bottom left, bottom right. GroundLayers uses the index as a
    /// bit number, so this order must match the masks that TerrainSheet.EdgeTile expects. The tile
    /// must lie on the map, or the array access throws.
    /// </summary>
    private Terrain CornerOf(int tx, int ty, int corner) => corner switch
    {
        0 => _corners[tx, ty],
        1 => _corners[tx + 1, ty],
        2 => _corners[tx, ty + 1],
        _ => _corners[tx + 1, ty + 1],
    };

    /// <summary>
    /// Two wet corners are enough to block a tile; one with a single wet corner stays walkable
    /// shore. Marking the tile occupied as well keeps scenery off it.
    /// </summary>
    private void MarkWaterBlocked()
    {
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                int water = 0;
                for (int k = 0; k < 4; k++)
                {
                    water += CornerOf(x, y, k) == Terrain.Water ? 1 : 0;
                }
                if (water >= 2)
                {
                    _blocked[x, y] = true;
                    _occupied[x, y] = true;
                }
            }
        }
    }

    /// <summary>
    /// Demands all four corners, so a transition tile counts as no terrain at all. Grass-only
    /// scenery therefore keeps clear of path and shore edges.
    /// </summary>
    private bool IsGroundTile(int x, int y, Terrain terrain)
    {
        for (int k = 0; k < 4; k++)
        {
            if (CornerOf(x, y, k) != terrain)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Only rows above the map are forgiven, and only in valid columns. A piece at y = -2 skips
    /// rows -2 and -1 and is tested from row 0 down; reaching past the left, right or bottom edge
    /// rejects it.
    /// </summary>
    private bool AreaFree(int x, int y, int w, int h, bool grassOnly)
    {
        for (int j = y; j < y + h; j++)
        {
            for (int i = x; i < x + w; i++)
            {
                if (j < 0 && i >= 0 && i < Width)
                {
                    // Crowns may reach over the top edge of the map.
                    continue;
                }
                if (i < 0 || j < 0 || i >= Width || j >= Height || _occupied[i, j])
                {
                    return false;
                }
                // Must follow the bounds test, since it reads the corner array directly.
                if (grassOnly && !IsGroundTile(i, j, Terrain.Grass))
                {
                    return false;
                }
            }
        }
        return true;
    }

    /// <summary>Places a scenery piece with its top-left tile at (x, y); returns false when the area is taken.</summary>
    private bool Place(SceneryObject o, int x, int y, bool grassOnly = true, bool force = false)
    {
        // Nothing is written until the whole area has passed, so a refused piece leaves no partial
        // tiles. Forcing skips the bounds and occupancy tests as well as the terrain test.
        if (!force && !AreaFree(x, y, o.Width, o.Height, grassOnly))
        {
            return false;
        }
        for (int dy = 0; dy < o.Height; dy++)
        {
            for (int dx = 0; dx < o.Width; dx++)
            {
                int tx = x + dx, ty = y + dy;
                // Clips what AreaFree lets through above the top edge, and whatever a forced piece
                // has outside the map.
                if (tx < 0 || ty < 0 || tx >= Width || ty >= Height)
                {
                    continue;
                }
                uint gid = s_sceneryFirstGid + (uint)ScenerySheet.LocalTile(o, dx, dy);
                // Overhead rows count from the top of the piece and blocked rows from the bottom.
                // With a height of 3, 2 overhead rows and 1 blocked row, rows 0 and 1 go overhead
                // and can be walked under, while row 2 is decoration and stops movement.
                if (dy < o.OverheadRows)
                {
                    _overhead[tx, ty] = gid;
                }
                else
                {
                    _decoration[tx, ty] = gid;
                }
                // Overhead cells are claimed too, so no later unforced piece can overlap a crown
                // or a roof.
                _occupied[tx, ty] = true;
                if (dy >= o.Height - o.BlockedRows)
                {
                    _blocked[tx, ty] = true;
                }
            }
        }
        return true;
    }

    /// <summary>
    /// Both ends are inclusive, unlike the tile ranges in FillCrops, and parts outside the map are
    /// ignored. The tiles are closed to scenery but remain walkable.
    /// </summary>
    private void Reserve(int x0, int y0, int x1, int y1)
    {
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                if (x >= 0 && y >= 0 && x < Width && y < Height)
                {
                    _occupied[x, y] = true;
                }
            }
        }
    }

    private void PlaceHouse(SceneryObject house, int x, int y)
    {
        // Forced because a house may stand on any ground and must not be dropped when its area is
        // partly taken.
        Place(house, x, y, grassOnly: false, force: true);
        // Keep the step in front of the door clear, and pave it down to the street.
        int doorX = x + house.Width / 2;
        int doorY = y + house.Height - 1;
        // Paves one tile per pass, starting just below the house, until it meets a fully paved
        // tile or the map's bottom. If the first tile is already road, nothing changes.
        for (int ty = doorY + 1; ty < Height && !IsGroundTile(doorX, ty, Terrain.Road); ty++)
        {
            for (int cx = doorX; cx <= doorX + 1; cx++)
            {
                // Setting two corners on this row and two on the next makes exactly tile (doorX,
                // ty) full road. The tiles on either side become transitions, so grass-only
                // scenery later avoids them.
                _corners[cx, ty] = Terrain.Road;
                _corners[cx, ty + 1] = Terrain.Road;
            }
            // Only claimed, not blocked, so the path to the door stays open for walking.
            _occupied[doorX, ty] = true;
        }
    }

    private void PlaceTown()
    {
        // Houses facing the plaza from the north, and a second row facing the south street.
        PlaceHouse(ScenerySheet.HouseRed, 51, 37);
        PlaceHouse(ScenerySheet.HouseThatch, 56, 38);
        PlaceHouse(ScenerySheet.HouseBlue, 68, 37);
        PlaceHouse(ScenerySheet.HouseThatch, 73, 38);
        PlaceHouse(ScenerySheet.HouseBlue, 45, 55);
        PlaceHouse(ScenerySheet.HouseThatch, 51, 56);
        PlaceHouse(ScenerySheet.HouseRed, 56, 55);
        PlaceHouse(ScenerySheet.HouseThatch, 68, 56);
        PlaceHouse(ScenerySheet.HouseRed, 72, 55);
        PlaceHouse(ScenerySheet.HouseThatch, 77, 56);

        // The plaza: the well in the middle, lamps at the corners, a market stall, barrels and crates.
        int wellX = (PlazaLeft + PlazaRight) / 2 - 1, wellY = RoadY0 - 1;
        // Integer division gives (52 + 77) / 2 - 1 = 63, and the row is 46 - 1 = 45.
        Place(ScenerySheet.Well, wellX, wellY, grassOnly: false);
        // Keeps columns 62 to 65 of rows 47 and 48 free of scenery in front of the well.
        Reserve(wellX - 1, wellY + 2, wellX + 2, wellY + 3);
        Place(ScenerySheet.Lamp, PlazaLeft + 1, PlazaTop, grassOnly: false);
        Place(ScenerySheet.Lamp, PlazaRight - 2, PlazaTop, grassOnly: false);
        Place(ScenerySheet.Lamp, PlazaLeft + 1, PlazaBottom - 2, grassOnly: false);
        Place(ScenerySheet.Lamp, PlazaRight - 2, PlazaBottom - 2, grassOnly: false);
        Place(ScenerySheet.Stall, 55, 50, grassOnly: false);
        Place(ScenerySheet.Stall, 70, 50, grassOnly: false);
        Place(ScenerySheet.Barrel, 58, 44, grassOnly: false);
        Place(ScenerySheet.Crate, 59, 44, grassOnly: false);
        Place(ScenerySheet.Barrel, 74, 48, grassOnly: false);
        Place(ScenerySheet.Signpost, 31, 45, grassOnly: true);
        Place(ScenerySheet.Signpost, 66, 29, grassOnly: true);
        Place(ScenerySheet.Signpost, 66, StreetBottom + 9, grassOnly: true);

        // Hedges and bushes along the town edge make it read as one place.
        for (int x = 44; x <= 84; x += 3)
        {
            // Leaves the north road open. The loop reaches columns 59, 62, 65 and 68, and of these
            // 62 and 65 are skipped.
            if (x < RoadX0 - 1 || x > RoadX1 + 1)
            {
                Place(Hash.Unit(x, 0, 5) < 0.5f ? ScenerySheet.Bush : ScenerySheet.BerryBush, x, 34);
            }
        }
        Place(ScenerySheet.Oak, 42, 40);
        Place(ScenerySheet.Oak, 83, 40);
        Place(ScenerySheet.Oak, 40, 55);
        Place(ScenerySheet.Sapling, 85, 55);
    }

    /// <summary>
    /// Draws a closed rectangle, both ends inclusive, with a gate two tiles wide at gapX in the top
    /// row and another in the bottom row. For the call with 6, 26, 18, 37 and 12 the gates are
    /// columns 12 and 13.
    /// </summary>
    private void Fence(int x0, int y0, int x1, int y1, int gapX)
    {
        for (int x = x0; x <= x1; x++)
        {
            if (x == gapX || x == gapX + 1)
            {
                continue;
            }
            bool end = x == x0 || x == x1;
            Place(end ? ScenerySheet.FencePost : ScenerySheet.FenceH, x, y0, grassOnly: false);
            Place(end ? ScenerySheet.FencePost : ScenerySheet.FenceH, x, y1, grassOnly: false);
        }
        // Starts one row in and stops one row short, because the corners already hold posts.
        for (int y = y0 + 1; y < y1; y++)
        {
            Place(ScenerySheet.FenceV, x0, y, grassOnly: false);
            Place(ScenerySheet.FenceV, x1, y, grassOnly: false);
        }
    }

    private void PlaceFarms()
    {
        FillCrops(8, 28, 17, 36, TerrainSheet.Wheat);
        FillCrops(27, 52, 37, 60, TerrainSheet.Sprouts);
        FillCrops(8, 56, 16, 64, TerrainSheet.Wheat);
        Fence(6, 26, 18, 37, 12);
        Fence(25, 50, 38, 61, 31);
        Fence(6, 54, 17, 65, 11);
        Place(ScenerySheet.Crate, 19, 30);
        Place(ScenerySheet.Barrel, 19, 31);
    }

    /// <summary>
    /// The end bounds are exclusive here, so the corner numbers of a plot fit unchanged: corners 8
    /// to 17 give tile columns 8 to 16. Crops claim their tiles without blocking them.
    /// </summary>
    private void FillCrops(int x0, int y0, int x1, int y1, int crop)
    {
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                if (IsGroundTile(x, y, Terrain.Tilled) && !_occupied[x, y])
                {
                    _decoration[x, y] = TerrainFirstGid + (uint)crop;
                    _occupied[x, y] = true;
                }
            }
        }
    }

    private void PlaceForest()
    {
        // A jittered grid of trees: pines deep in, oaks at the edge; a few clearings stay open.
        // Courses of trees three tiles apart, each course shifted by one so crowns interlock.
        for (int gy = -2; gy < 30; gy += 3)
        {
            // Odd values of gy / 3 start one column further left: gy 4 starts at -2 and gy 7 at
            // -1. Trees at negative columns are refused by Place.
            for (int gx = -1 - (gy / 3 & 1); gx < Width; gx += 2)
            {
                int x = gx;
                // Moves the tree down by 0 or 1 row so the courses do not look ruled.
                int y = gy + (int)(Hash.Of(gx, gy, 42) % 2);
                float edge = ForestEdge(x);
                // Keeps the trees at least two rows above the forest edge.
                if (y + 2 > edge)
                {
                    continue;
                }
                // The noise changes over 9 tiles, so high values come in patches and open whole
                // clearings instead of dropping single trees.
                bool clearing = Noise(x, y, 9, 43) > 0.78f;
                if (clearing)
                {
                    continue;
                }
                // The two tests are joined before the choice is made. More than 6 rows inside the
                // edge the tree is a pine; nearer the edge it is a pine for hashes below 0.45.
                // With the edge at 16, row 9 is a pine and row 12 depends on the hash.
                var tree = edge - y > 6 || Hash.Unit(x, y, 44) < 0.45f ? ScenerySheet.Pine : ScenerySheet.Oak;
                if (!Place(tree, x, y))
                {
                    // Where a tree does not fit, undergrowth fills the gap.
                    Place(Hash.Unit(x, y, 46) < 0.5f ? ScenerySheet.Bush : ScenerySheet.Sapling, x, y + 1);
                }
            }
        }
        // The edge stays below row 20 and undergrowth goes less than two rows past it, so 22 rows
        // cover all of it.
        for (int y = 0; y < 22; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                float edge = ForestEdge(x);
                if (y < edge + 2 && !_occupied[x, y] && IsGroundTile(x, y, Terrain.Grass))
                {
                    float h = Hash.Unit(x, y, 45);
                    // The limits are cumulative: 5% mushrooms, 7% tall grass, 4% clover and the
                    // remaining 84% bare. Zero stands for no decoration, so tile 0 cannot be used
                    // as one.
                    int deco = h < 0.05f ? TerrainSheet.Mushrooms : h < 0.12f ? TerrainSheet.TallGrass : h < 0.16f ? TerrainSheet.Clover : 0;
                    if (deco != 0)
                    {
                        _decoration[x, y] = TerrainFirstGid + (uint)deco;
                        _occupied[x, y] = true;
                    }
                }
            }
        }
    }

    private void PlaceCountryside()
    {
        // Lone trees, bushes and rocks, sparser near the town.
        for (int y = 14; y < Height - 2; y++)
        {
            for (int x = 0; x < Width - 1; x++)
            {
                // The larger of the two scaled distances makes the excluded area a rectangle.
                // Values below 1 cover columns 39 to 89 and rows 31 to 69, where this loop places
                // nothing.
                float townDistance = MathF.Max(MathF.Abs(x - 64) / 26f, MathF.Abs(y - 50) / 20f);
                if (townDistance < 1f)
                {
                    continue;
                }
                // One roll is split into cumulative bands, so each tile tries at most one piece:
                // 0.012 falls between 0.009 and 0.014 and gives a bush. If Place refuses, the tile
                // stays as it was.
                float h = Hash.Unit(x, y, 51);
                if (h < 0.006f)
                {
                    Place(ScenerySheet.Oak, x, y);
                }
                else if (h < 0.009f)
                {
                    Place(ScenerySheet.Sapling, x, y);
                }
                else if (h < 0.014f)
                {
                    Place(ScenerySheet.Bush, x, y);
                }
                else if (h < 0.017f)
                {
                    Place(ScenerySheet.BerryBush, x, y);
                }
                else if (h < 0.019f)
                {
                    Place(ScenerySheet.Rock, x, y);
                }
                else if (h < 0.0205f)
                {
                    Place(ScenerySheet.Stump, x, y);
                }
                else if (h < 0.0215f && LakeDistance(x, y) < 1.7f)
                {
                    // Place still demands grass, which begins beyond the sand, so boulders end up
                    // between roughly 1.22 and 1.7 lake distances from the centre.
                    Place(ScenerySheet.Boulder, x, y);
                }
            }
        }

        // Flowers in drifts; reeds and lilies on the water.
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                if (_occupied[x, y])
                {
                    continue;
                }
                if (IsGroundTile(x, y, Terrain.Water))
                {
                    float w = Hash.Unit(x, y, 61);
                    bool nearShore = !IsGroundTile(x - 1, y, Terrain.Water) || !IsGroundTile(x + 1, y, Terrain.Water)
                        || !IsGroundTile(x, y - 1, Terrain.Water) || !IsGroundTile(x, y + 1, Terrain.Water);
                    if (nearShore && w < 0.2f)
                    {
                        _decoration[x, y] = TerrainFirstGid + TerrainSheet.Reeds;
                    }
                    else if (w < 0.035f)
                    {
                        _decoration[x, y] = TerrainFirstGid + TerrainSheet.LilyPad;
                    }
                    continue;
                }
                if (!IsGroundTile(x, y, Terrain.Grass))
                {
                    continue;
                }
                // Drift selects patches several tiles across, and the roll then fills 45% of the
                // tiles inside them.
                float drift = Noise(x, y, 7, 62);
                float roll = Hash.Unit(x, y, 63);
                if (drift > 0.62f && roll < 0.45f)
                {
                    // A separate, broader noise picks the colour, so flowers close together mostly
                    // match. A value of 0.6 gives 2.4, cut to 2, which is white.
                    int kind = (int)(Noise(x, y, 11, 64) * 4);
                    int[] flowers = [TerrainSheet.FlowersPink, TerrainSheet.FlowersYellow, TerrainSheet.FlowersWhite, TerrainSheet.FlowersBlue];
                    // The clamp keeps the index valid even if rounding brought the noise up to 1.
                    // These tiles are not marked occupied, because no later stage places anything.
                    _decoration[x, y] = TerrainFirstGid + (uint)flowers[Math.Clamp(kind, 0, 3)];
                }
                else if (roll < 0.025f)
                {
                    // Reached only outside the flower patches, since any roll this low inside one
                    // has already become a flower.
                    _decoration[x, y] = TerrainFirstGid + TerrainSheet.TallGrass;
                }
                else if (roll < 0.035f)
                {
                    _decoration[x, y] = TerrainFirstGid + TerrainSheet.Pebbles;
                }
            }
        }
    }

    /// <summary>
    /// Half tiles give tile centres: 12.5 becomes 200 pixels, the middle of tile 12.
    /// </summary>
    private static float Px(float tiles) => tiles * Tile;

    /// <summary>
    /// The position is converted to pixels, but the radius is stored in tiles.
    /// </summary>
    private void Spawner(string name, float x, float y, string monster, int count, int radius) =>
        _objects.Add(new(name, "spawner", Px(x), Px(y), 0, 0, true, [("monster", monster), ("count", count), ("radius", radius)]));

    private void PlaceObjects()
    {
        // Dividing by 2f keeps the half, giving 64.5; the row below works out as 49.5. Both are
        // tile centres.
        float cx = (PlazaLeft + PlazaRight) / 2f;
        float cy = RoadY1 + 1.5f;
        _objects.Add(new("player", "spawn", Px(cx), Px(cy), 0, 0, true, []));
        _objects.Add(new("Warrior", "spawn", Px(cx - 3), Px(cy), 0, 0, true, [("class", "Warrior")]));
        _objects.Add(new("Rogue", "spawn", Px(cx), Px(cy + 1f), 0, 0, true, [("class", "Rogue")]));
        _objects.Add(new("Mage", "spawn", Px(cx + 3), Px(cy), 0, 0, true, [("class", "Mage")]));

        // Zones carry the names of the zone markers their area gets ("markers", blank-separated).
        _objects.Add(new("Quorvale", "zone", Px(42), Px(32), Px(46), Px(34), false, [("safe", true), ("pvp", false), ("markers", "SafeZone VillageZone")]));
        // The four zone rectangles do not overlap. This one covers columns 96 to 128 and rows 20
        // to 54, up to the right edge of the map, while the town's ends at column 88.
        _objects.Add(new("Wildlands", "zone", Px(96), Px(20), Px(32), Px(34), false, [("safe", false), ("pvp", true), ("markers", "OpenPVPZone")]));
        _objects.Add(new("Whisperwood", "zone", 0, 0, Px(Width), Px(18), false, [("safe", false), ("pvp", false), ("markers", "")]));
        _objects.Add(new("Duelling ground", "zone", Px(70), Px(82), Px(10), Px(8), false, [("safe", false), ("pvp", true), ("markers", "PVPZone")]));

        // Monster spawners: a template, how many to keep alive and the radius (tiles) they stand in.
        // Levels rise from the fields west and south of town to the forest in the north.
        Spawner("slimes_fields", 12.5f, 46.5f, "Slime", 8, 6);
        Spawner("slimes_south", 40.5f, 78.5f, "Slime", 6, 6);
        Spawner("boars_fields", 24.5f, 70.5f, "Boar", 6, 6);
        Spawner("boars_east", 92.5f, 86.5f, "Boar", 5, 5);
        Spawner("wolves_wildlands", 110.5f, 36.5f, "Wolf", 6, 8);
        Spawner("spiders_forest", 28.5f, 9.5f, "Spider", 6, 6);
        Spawner("goblins_forest", 64.5f, 10.5f, "Goblin", 6, 5);
        Spawner("skeletons_forest", 98.5f, 8.5f, "Skeleton", 5, 6);
        Spawner("warlord_forest", 116.5f, 6.5f, "Goblin Warlord", 1, 2);
        Spawner("guard_west", 52.5f, 46.5f, "Town Guard", 1, 0);
        Spawner("guard_east", 77.5f, 46.5f, "Town Guard", 1, 0);
        Spawner("guard_north", 64.5f, 28.5f, "Town Guard", 1, 0);
        Spawner("guard_south", 64.5f, 70.5f, "Town Guard", 1, 0);

        // Non-player characters of the town, by template.
        _objects.Add(new("Merchant", "npc", Px(56.5f), Px(49.5f), 0, 0, true, []));
        _objects.Add(new("Trainer", "npc", Px(71.5f), Px(49.5f), 0, 0, true, []));
        _objects.Add(new("Banker", "npc", Px(60.5f), Px(43.5f), 0, 0, true, []));
        _objects.Add(new("Warden", "npc", Px(68.5f), Px(43.5f), 0, 0, true, []));
        _objects.Add(new("Ferryman", "npc", Px(64.5f), Px(58.5f), 0, 0, true, []));
        // World objects, each standing where its point is (chests and the shrine come back by themselves).
        _objects.Add(new("Chest", "npc", Px(54.5f), Px(45.5f), 0, 0, true, []));
        _objects.Add(new("SealedChest", "npc", Px(59.5f), Px(50.5f), 0, 0, true, []));
        _objects.Add(new("Shrine", "npc", Px(69.5f), Px(50.5f), 0, 0, true, []));
        _objects.Add(new("SpikeTrap", "npc", Px(82.5f), Px(47.5f), 0, 0, true, []));
        _objects.Add(new("PvpChest", "npc", Px(104.5f), Px(30.5f), 0, 0, true, []));

        _objects.Add(new("well", "marker", Px(cx), Px(RoadY0 + 1.5f), 0, 0, true, []));
        // Repeats the Merchant's position, as the next marker does the Trainer's. Move each pair
        // together.
        _objects.Add(new("merchant", "marker", Px(56.5f), Px(49.5f), 0, 0, true, []));
        _objects.Add(new("trainer", "marker", Px(71.5f), Px(49.5f), 0, 0, true, []));
        _objects.Add(new("fields", "marker", Px(20.5f), Px(44.5f), 0, 0, true, []));
        _objects.Add(new("lake_shore", "marker", Px(88.5f), Px(50.5f), 0, 0, true, []));
        _objects.Add(new("forest_path", "marker", Px(64.5f), Px(12.5f), 0, 0, true, []));
        // Same centre and radius as the slimes_fields spawner; monsters_wildlands matches
        // wolves_wildlands in the same way.
        _objects.Add(new("monsters_fields", "marker", Px(12.5f), Px(46.5f), 0, 0, true, [("radius", 6)]));
        _objects.Add(new("monsters_forest", "marker", Px(64.5f), Px(16.5f), 0, 0, true, [("radius", 5)]));
        _objects.Add(new("monsters_wildlands", "marker", Px(110.5f), Px(36.5f), 0, 0, true, [("radius", 8)]));

        // Spawns are laid out first and keep the ground around them open.
        foreach (var o in _objects.Where(o => o.Type == "spawn"))
        {
            // Turns pixels back into tiles by cutting off the fraction: the player at 1032 pixels
            // is in column 64, so columns 63 to 65 and rows 48 to 50 are kept open. Only spawn
            // objects are handled here; other object types reserve nothing.
            int tx = (int)(o.X / Tile), ty = (int)(o.Y / Tile);
            Reserve(tx - 1, ty - 1, tx + 1, ty + 1);
        }
    }

    /// <summary>
    /// Starts with one layer and adds more only when some tile needs them, so the result has as
    /// many layers as the most mixed tile has terrain kinds, four at most.
    /// </summary>
    private List<uint[]> GroundLayers()
    {
        var layers = new List<uint[]> { new uint[Width * Height] };
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                // Drops repeated kinds and sorts the rest by enum value. The order of the Terrain
                // members therefore decides which ground is drawn over which.
                var kinds = new SortedSet<Terrain>();
                for (int k = 0; k < 4; k++)
                {
                    kinds.Add(CornerOf(x, y, k));
                }
                int level = 0;
                foreach (var kind in kinds)
                {
                    if (level == layers.Count)
                    {
                        layers.Add(new uint[Width * Height]);
                    }
                    int localId;
                    if (level == 0)
                    {
                        // The lowest kind fills the whole tile, so no gap shows beneath the edges
                        // stacked above it. Mask 15 has all four corner bits set.
                        localId = kind switch
                        {
                            Terrain.Water => TerrainSheet.WaterTile(0),
                            Terrain.Grass => TerrainSheet.GrassVariant(GrassVariantAt(x, y)),
                            _ => TerrainSheet.EdgeTile(kind, 15),
                        };
                    }
                    else
                    {
                        int mask = 0;
                        for (int k = 0; k < 4; k++)
                        {
                            // Corners of higher kinds count as well, so each layer runs on beneath
                            // the next. For corners A, B, B, C with A < B < C, A fills the tile, B
                            // gets mask 2 + 4 + 8 = 14 and C gets mask 8.
                            mask |= CornerOf(x, y, k) >= kind ? 1 << k : 0;
                        }
                        localId = TerrainSheet.EdgeTile(kind, mask);
                    }
                    layers[level][y * Width + x] = TerrainFirstGid + (uint)localId;
                    level++;
                }
            }
        }
        return layers;
    }

    private static int GrassVariantAt(int x, int y)
    {
        // The sunlit and shaded patches are single-tile motifs; used rarely they read as
        // natural unevenness, used in runs they would show the tile grid.
        float h = Hash.Unit(x, y, 71);
        // The limits are cumulative: variants 2 and 3 get 3% each, 0 gets 44%, 1 gets 20%, and 4
        // and 5 get 15% each. A hash of 0.55 gives variant 1.
        return h < 0.03f ? 2 : h < 0.06f ? 3 : h < 0.5f ? 0 : h < 0.7f ? 1 : h < 0.85f ? 4 : 5;
    }

    private string ToJson(string sprites)
    {
        using var stream = new MemoryStream();
        // The writer has its own block because disposing it flushes the last bytes; the stream
        // must not be read before that.
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteString("type", "map");
            json.WriteString("version", "1.10");
            json.WriteString("orientation", "orthogonal");
            json.WriteString("renderorder", "right-down");
            json.WriteBoolean("infinite", false);
            json.WriteNumber("width", Width);
            json.WriteNumber("height", Height);
            json.WriteNumber("tilewidth", Tile);
            json.WriteNumber("tileheight", Tile);
            // Must exceed every layer id in use. At most four ground layers plus decoration,
            // overhead, collision and objects reach id 8; adding layers may mean raising this.
            json.WriteNumber("nextlayerid", 10);
            // Object ids run from 1 to the number of objects, so the next free one is the count
            // plus 1.
            json.WriteNumber("nextobjectid", _objects.Count + 1);
            WriteProperties(json, [("name", "Quorvale")]);

            json.WriteStartArray("tilesets");
            WriteTileset(json, TerrainFirstGid, TerrainSheet.Name, $"{sprites}/{TerrainSheet.Name}.png", TerrainSheet.Columns, TerrainSheet.Rows, water: true);
            WriteTileset(json, s_sceneryFirstGid, ScenerySheet.Name, $"{sprites}/{ScenerySheet.Name}.png", ScenerySheet.Columns, ScenerySheet.Rows, water: false);
            json.WriteEndArray();

            json.WriteStartArray("layers");
            int id = 1;
            var ground = GroundLayers();
            for (int i = 0; i < ground.Count; i++)
            {
                // The first layer has no number and the second is ground_2. Layers are drawn in
                // the order written, so decoration and overhead must follow the ground.
                WriteTileLayer(json, id++, i == 0 ? "ground" : $"ground_{i + 1}", ground[i], visible: true);
            }
            WriteTileLayer(json, id++, "decoration", Flatten(_decoration), visible: true);
            WriteTileLayer(json, id++, "overhead", Flatten(_overhead), visible: true);
            var blocked = new uint[Width * Height];
            for (int y = 0; y < Height; y++)
            {
                for (int x = 0; x < Width; x++)
                {
                    // Uses one marker tile for blocked cells and 0 for free ones. The layer is
                    // written as not visible, so the marker does not show on the map.
                    blocked[y * Width + x] = _blocked[x, y] ? TerrainFirstGid + TerrainSheet.BlockedTile : 0;
                }
            }
            WriteTileLayer(json, id++, "collision", blocked, visible: false);

            json.WriteStartObject();
            json.WriteNumber("id", id);
            json.WriteString("name", "objects");
            json.WriteString("type", "objectgroup");
            json.WriteString("draworder", "topdown");
            json.WriteBoolean("visible", true);
            json.WriteNumber("opacity", 1);
            json.WriteNumber("x", 0);
            json.WriteNumber("y", 0);
            json.WriteStartArray("objects");
            int objectId = 1;
            foreach (var o in _objects)
            {
                json.WriteStartObject();
                json.WriteNumber("id", objectId++);
                json.WriteString("name", o.Name);
                json.WriteString("type", o.Type);
                json.WriteNumber("x", o.X);
                json.WriteNumber("y", o.Y);
                json.WriteNumber("width", o.W);
                json.WriteNumber("height", o.H);
                json.WriteNumber("rotation", 0);
                json.WriteBoolean("visible", true);
                // Zones leave this property out, so they are read as rectangles with the width and
                // height above.
                if (o.Point)
                {
                    json.WriteBoolean("point", true);
                }
                WriteProperties(json, o.Properties);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray()) + "\n";
    }

    /// <summary>
    /// The grids are indexed [x, y], but layer data runs row by row, so cell (3, 2) goes to index 2
    /// * 128 + 3 = 259.
    /// </summary>
    private uint[] Flatten(uint[,] cells)
    {
        var data = new uint[Width * Height];
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                data[y * Width + x] = cells[x, y];
            }
        }
        return data;
    }

    private static void WriteTileset(Utf8JsonWriter json, uint firstGid, string name, string image, int columns, int rows, bool water)
    {
        json.WriteStartObject();
        json.WriteNumber("firstgid", firstGid);
        json.WriteString("name", name);
        json.WriteString("image", image);
        json.WriteNumber("imagewidth", columns * Tile);
        json.WriteNumber("imageheight", rows * Tile);
        json.WriteNumber("tilewidth", Tile);
        json.WriteNumber("tileheight", Tile);
        json.WriteNumber("columns", columns);
        json.WriteNumber("tilecount", columns * rows);
        json.WriteNumber("margin", 0);
        json.WriteNumber("spacing", 0);
        // The animation is attached to frame 0 alone. GroundLayers fills water with that same
        // tile, so one entry animates all of it.
        if (water)
        {
            json.WriteStartArray("tiles");
            json.WriteStartObject();
            json.WriteNumber("id", TerrainSheet.WaterTile(0));
            json.WriteStartArray("animation");
            for (int f = 0; f < TerrainSheet.WaterFrames; f++)
            {
                json.WriteStartObject();
                json.WriteNumber("tileid", TerrainSheet.WaterTile(f));
                json.WriteNumber("duration", TerrainSheet.WaterFrameMilliseconds);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
            json.WriteEndArray();
        }
        json.WriteEndObject();
    }

    /// <summary>
    /// Expects exactly Width * Height gids, row by row, as Flatten and GroundLayers produce them.
    /// </summary>
    private void WriteTileLayer(Utf8JsonWriter json, int id, string name, uint[] data, bool visible)
    {
        json.WriteStartObject();
        json.WriteNumber("id", id);
        json.WriteString("name", name);
        json.WriteString("type", "tilelayer");
        json.WriteNumber("width", Width);
        json.WriteNumber("height", Height);
        json.WriteNumber("x", 0);
        json.WriteNumber("y", 0);
        json.WriteBoolean("visible", visible);
        json.WriteNumber("opacity", 1);
        // One array row per map row keeps the file diffable; the writer would otherwise put every number on its own line.
        json.WritePropertyName("data");
        var text = new StringBuilder("[");
        for (int y = 0; y < Height; y++)
        {
            // The comma goes before each row except the first, so none is left trailing before the
            // closing bracket.
            text.Append(y == 0 ? "\n" : ",\n");
            for (int x = 0; x < Width; x++)
            {
                if (x > 0)
                {
                    text.Append(',');
                }
                text.Append(data[y * Width + x].ToString(CultureInfo.InvariantCulture));
            }
        }
        text.Append("\n]");
        // The text holds only digits, commas, line breaks and brackets, so validation is skipped.
        // A mistake in the building code above would therefore go into the file unnoticed.
        json.WriteRawValue(text.ToString(), skipInputValidation: true);
        json.WriteEndObject();
    }

    private static void WriteProperties(Utf8JsonWriter json, (string Name, object Value)[] properties)
    {
        // An object without properties gets no "properties" entry at all, rather than an empty
        // array.
        if (properties.Length == 0)
        {
            return;
        }
        json.WriteStartArray("properties");
        foreach (var (name, value) in properties)
        {
            json.WriteStartObject();
            json.WriteString("name", name);
            switch (value)
            {
                case bool b:
                    json.WriteString("type", "bool");
                    json.WriteBoolean("value", b);
                    break;
                case int i:
                    json.WriteString("type", "int");
                    json.WriteNumber("value", i);
                    break;
                // Values other than bool and int are written as strings in invariant format. A
                // float would arrive as text, so a new numeric type needs its own case.
                default:
                    json.WriteString("type", "string");
                    json.WriteString("value", Convert.ToString(value, CultureInfo.InvariantCulture));
                    break;
            }
            json.WriteEndObject();
        }
        json.WriteEndArray();
    }
}

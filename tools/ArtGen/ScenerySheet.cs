/*
 * Draws the scenery objects into one atlas and tells where their tiles lie in it. Build walks All,
 * asks the atlas for the pixel rectangle each table entry describes and hands the canvas it gets
 * to Draw, which picks a drawing method by the object's name. Those methods work in coordinates
 * local to that canvas, so an object can move on the sheet by its table entry alone, while a new
 * size can also call for new drawing numbers. Paint is layered, so the order of calls decides what
 * covers what, and Outline comes last. LocalTile reads the same table to give tile ids.
 */
namespace Quorvale.ArtGen;

/// <summary>Trees, houses, the well and small props, each drawn on whole 16 px grid cells.</summary>
internal static class ScenerySheet
{
    public const int Tile = 16;
    public const int Columns = 16;
    /// <summary>
    /// Objects fill rows 0 to 5. Build sizes the atlas from these constants, 256 by 96 px, so an
    /// entry that reaches lower needs a larger value here.
    /// </summary>
    public const int Rows = 6;
    public const string Name = "scenery";

    /// <summary>
    /// The numbers are column, row, width, height, overhead rows and blocked rows, counted in
    /// tiles. In the entries below the last two add up to the height, as 2 + 1 = 3 for the oak, so
    /// no tile row is both overhead and blocking. Nothing here checks that footprints stay apart,
    /// so a new entry needs cells that no other object covers.
    /// </summary>
    public static readonly SceneryObject Oak = new("oak", 0, 0, 2, 3, 2, 1);
    public static readonly SceneryObject Pine = new("pine", 2, 0, 2, 3, 2, 1);
    public static readonly SceneryObject Sapling = new("sapling", 4, 0, 1, 2, 1, 1);
    public static readonly SceneryObject HouseRed = new("house_red", 5, 0, 4, 4, 1, 3);
    public static readonly SceneryObject HouseThatch = new("house_thatch", 9, 0, 3, 3, 1, 2);
    public static readonly SceneryObject HouseBlue = new("house_blue", 12, 0, 4, 4, 1, 3);
    public static readonly SceneryObject Well = new("well", 0, 4, 2, 2, 1, 1);
    public static readonly SceneryObject Boulder = new("boulder", 2, 4, 2, 2, 1, 1);
    public static readonly SceneryObject Bush = new("bush", 4, 4, 1, 1, 0, 1);
    public static readonly SceneryObject BerryBush = new("bush_berry", 5, 4, 1, 1, 0, 1);
    public static readonly SceneryObject Rock = new("rock", 6, 4, 1, 1, 0, 1);
    public static readonly SceneryObject Stump = new("stump", 7, 4, 1, 1, 0, 1);
    public static readonly SceneryObject Signpost = new("signpost", 8, 4, 1, 1, 0, 1);
    public static readonly SceneryObject Barrel = new("barrel", 9, 4, 1, 1, 0, 1);
    public static readonly SceneryObject Crate = new("crate", 10, 4, 1, 1, 0, 1);
    public static readonly SceneryObject FenceH = new("fence_h", 11, 4, 1, 1, 0, 1);
    public static readonly SceneryObject FenceV = new("fence_v", 12, 4, 1, 1, 0, 1);
    public static readonly SceneryObject FencePost = new("fence_post", 13, 4, 1, 1, 0, 1);
    /// <summary>
    /// Two tiles high from row 4, so it also takes column 14 of row 5.
    /// </summary>
    public static readonly SceneryObject Lamp = new("lamp", 14, 4, 1, 2, 1, 1);
    public static readonly SceneryObject Stall = new("stall", 4, 5, 3, 1, 0, 1);

    /// <summary>
    /// Static initialisers run in the order they are written, so this list must stay below the
    /// fields it names; above them it would be filled with nulls. An object left out of the list is
    /// never drawn by Build.
    /// </summary>
    public static IReadOnlyList<SceneryObject> All { get; } =
    [
        Oak, Pine, Sapling, HouseRed, HouseThatch, HouseBlue, Well, Boulder, Bush, BerryBush, Rock, Stump,
        Signpost, Barrel, Crate, FenceH, FenceV, FencePost, Lamp, Stall,
    ];

    /// <summary>
    /// Tile id counted row by row across the sheet, with dx and dy as tile offsets inside the
    /// object. The well's lower right tile, dx 1 and dy 1, is (4 + 1) * 16 + 0 + 1 = 81. The
    /// offsets aren't checked: a dx past the width gives the id of a neighbouring cell.
    /// </summary>
    public static int LocalTile(SceneryObject o, int dx, int dy) => (o.Row + dy) * Columns + o.Column + dx;

    public static Atlas Build()
    {
        var atlas = new Atlas(Name, Columns * Tile, Rows * Tile);
        foreach (var o in All)
        {
            int w = o.Width * Tile, h = o.Height * Tile;
            // The last two arguments name a point in the middle of the width and two pixels above
            // the bottom edge, near where the object meets the ground: 16, 46 for the 32 by 48
            // oak.
            var c = atlas.Add(o.Name, o.Column * Tile, o.Row * Tile, w, h, w / 2, h - 2);
            Draw(c, o);
        }
        return atlas;
    }

    /// <summary>
    /// Matches on the name string, so a renamed or new table entry also needs its case here. A name
    /// without a case throws and stops the whole build, instead of leaving an empty cell on the
    /// sheet.
    /// </summary>
    private static void Draw(Canvas c, SceneryObject o)
    {
        switch (o.Name)
        {
            case "oak": DrawOak(c, 16, 44, 1f); break;
            case "sapling": DrawOak(c, 8, 29, 0.55f); break;
            case "pine": DrawPine(c); break;
            case "house_red": DrawHouse(c, Material.RoofTiles, Material.Plaster, timber: true, windows: 2); break;
            case "house_thatch": DrawHouse(c, Material.Thatch, Material.Plaster, timber: true, windows: 1); break;
            case "house_blue": DrawHouse(c, Material.RoofSlate, Material.Stone, timber: false, windows: 2); break;
            case "well": DrawWell(c); break;
            case "boulder": DrawRock(c, 16, 22, 13, 9, moss: true); break;
            case "rock": DrawRock(c, 8, 10, 6, 4.5f, moss: false); break;
            case "bush": DrawBush(c, berries: false); break;
            case "bush_berry": DrawBush(c, berries: true); break;
            case "stump": DrawStump(c); break;
            case "signpost": DrawSignpost(c); break;
            case "barrel": DrawBarrel(c); break;
            case "crate": DrawCrate(c); break;
            case "fence_h": DrawFence(c, horizontal: true, post: false); break;
            case "fence_v": DrawFence(c, horizontal: false, post: false); break;
            case "fence_post": DrawFence(c, horizontal: false, post: true); break;
            case "lamp": DrawLamp(c); break;
            case "stall": DrawStall(c); break;
            default: throw new InvalidOperationException(o.Name);
        }
    }

    /// <summary>
    /// Builds an ellipse mask as large as the canvas and blends the wash over its pixels. Most
    /// drawing methods call this first, so the object then covers the part of the shadow behind it.
    /// </summary>
    private static void GroundShadow(Canvas c, float cx, float cy, float rx, float ry)
    {
        var s = new Shape(c.Width, c.Height).Ellipse(cx, cy, rx, ry);
        for (int y = 0; y < c.Height; y++)
        {
            for (int x = 0; x < c.Width; x++)
            {
                if (s[x, y])
                {
                    c.Blend(x, y, Palette.ShadowWash);
                }
            }
        }
    }

    /// <summary>Foliage: lit from the top-left, with leaf clumps and a dithered underside.</summary>
    private static void PaintFoliage(Canvas c, Shape shape, Material m, int seed)
    {
        for (int y = 0; y < shape.Height; y++)
        {
            for (int x = 0; x < shape.Width; x++)
            {
                if (!shape[x, y])
                {
                    continue;
                }
                // These probes look two pixels out, so they find a band just inside the one-pixel
                // rim tested below. Shape reads false outside its bounds, so foliage that touches
                // the canvas edge is shaded as if it ended there.
                bool edgeLowRight = !shape[x + 2, y + 1] || !shape[x + 1, y + 2];
                bool edgeUpLeft = !shape[x - 2, y - 1] || !shape[x - 1, y - 2];
                uint colour = m.Base;
                // The order of the tests settles conflicts: the dark lower right rim wins over the
                // shade band, that over the light upper left edge, and the random speckle only
                // reaches pixels that pass none of them.
                if (!shape[x + 1, y] || !shape[x, y + 1])
                {
                    colour = m.Dark;
                }
                else if (edgeLowRight)
                {
                    colour = m.Shade;
                }
                else if (edgeUpLeft)
                {
                    colour = m.Light;
                }
                else if (Hash.Unit(x, y, seed) < 0.12f)
                {
                    colour = (x + y) % 2 == 0 ? m.Shade : m.Light;
                }
                c.Set(x, y, colour);
            }
        }
        // Leaf clumps: small lit arcs with a shade below.
        for (int k = 0; k < shape.Width * shape.Height / 40; k++)
        {
            // The number of tries grows with the area: 32 * 48 / 40 = 38 for the oak and 16 * 16 /
            // 40 = 6 for a bush. The last hash argument differs for x and y, so the two don't
            // follow each other.
            int x = (int)(Hash.Of(k, seed, 2) % (uint)shape.Width);
            int y = (int)(Hash.Of(k, seed, 3) % (uint)shape.Height);
            // The six pixels set below lie within x - 1 to x + 2 and y - 1 to y + 1. Probing two
            // opposite corners of a slightly larger box drops clumps near the rim, which would
            // otherwise spill out of the crown.
            if (!shape[x - 2, y - 1] || !shape[x + 2, y + 2])
            {
                continue;
            }
            c.Set(x - 1, y, m.Light);
            c.Set(x, y - 1, m.Light);
            c.Set(x + 1, y - 1, m.Light);
            c.Set(x + 2, y, m.Light);
            c.Set(x, y + 1, m.Shade);
            c.Set(x + 1, y + 1, m.Shade);
        }
    }

    /// <summary>
    /// Draws both the oak and the sapling. Trunk and shadow hang on baseY, while the crown's
    /// heights are measured from the canvas top and depend only on scale, so a change of baseY
    /// moves the trunk but not the leaves.
    /// </summary>
    private static void DrawOak(Canvas c, int cx, int baseY, float scale)
    {
        GroundShadow(c, cx, baseY, 11 * scale, 3 * scale);
        int trunkTop = baseY - (int)(16 * scale);
        // Casts cut fractions off, so small scales need care: at 0.55 the trunk width is (int)3.3
        // = 3. Math.Max keeps it at two pixels or more for still smaller scales.
        var trunk = new Shape(c.Width, c.Height).Rect(cx - (int)(3 * scale), trunkTop, Math.Max(2, (int)(6 * scale)), baseY - trunkTop);
        // Widens the trunk's last row into roots. At scale 1 with cx 16 it runs from 11 to 20,
        // while the trunk above runs from 13 to 18.
        trunk.Span(baseY - 1, cx - (int)(5 * scale), cx + (int)(4 * scale));
        c.Paint(trunk, Material.Bark);
        c.Set(cx - 1, baseY - 5, Palette.WoodDark);
        c.Set(cx - 1, baseY - 6, Palette.WoodDark);

        var crown = new Shape(c.Width, c.Height)
            .Ellipse(cx, 17 * scale + 1, 14 * scale, 12 * scale)
            .Ellipse(cx - 7 * scale, 21 * scale, 8 * scale, 7 * scale)
            .Ellipse(cx + 7 * scale, 21 * scale, 8 * scale, 7 * scale)
            .Ellipse(cx - 1, 9 * scale + 1, 10 * scale, 8 * scale);
        // The scale also serves as seed, 100 for the oak and 55 for the sapling, so the two crowns
        // get different leaf patterns.
        PaintFoliage(c, crown, Material.Leaves, (int)(scale * 100));
        // The apples have fixed offsets that fit only the full-size crown, so the sapling skips
        // them.
        if (scale > 0.9f)
        {
            // A couple of apples catch the eye.
            c.Set(cx - 6, 15, Palette.Roof);
            c.Set(cx + 5, 20, Palette.Roof);
            c.Set(cx + 1, 11, Palette.RoofLight);
        }
        c.Outline(Palette.Outline);
    }

    private static void DrawPine(Canvas c)
    {
        GroundShadow(c, 16, 44, 10, 3);
        // The trunk covers rows 36 to 44. The lowest tier ends at row 38 and is painted later, so
        // it hides the trunk's top.
        var trunk = new Shape(c.Width, c.Height).Rect(14, 36, 4, 9);
        c.Paint(trunk, Material.Bark);
        var tiers = new Shape(c.Width, c.Height);
        for (int t = 0; t < 4; t++)
        {
            // The tiers start at rows 1, 9, 17 and 25 and each is 14 rows tall, so neighbours
            // overlap by six rows and merge into one mask without gaps.
            int apex = 1 + t * 8;
            int height = 13;
            float baseHalf = 5 + t * 3;
            for (int j = 0; j <= height; j++)
            {
                // Grows from half a pixel at the apex to the full half width at the last row. For
                // the lowest tier that is 14 + 0.5, a span from column 1 to 29, which still fits
                // the 32 px canvas.
                float half = baseHalf * j / height + 0.5f;
                // Jagged tier edges: every other row reaches one pixel further.
                half += j % 3 == 2 ? 1 : 0;
                // The extra pixel falls on j = 2, 5, 8 and 11, so every third row sticks out.
                tiers.Span(apex + j, (int)(16 - half), (int)(15 + half));
            }
        }
        for (int y = 0; y < c.Height; y++)
        {
            for (int x = 0; x < c.Width; x++)
            {
                if (!tiers[x, y])
                {
                    continue;
                }
                // Three upright bands give the tree its volume, lightest on the left. The tests
                // below override them: undersides first, then the lit left rim.
                uint colour = x < 14 ? Palette.Grass : x < 18 ? Palette.GrassDark : Palette.LeafDeep;
                // The mask holds the merged tiers, so this darkens only rows with open space
                // beneath them, such as the overhanging tips, and not the hidden seams between
                // tiers.
                if (!tiers[x, y + 1] || !tiers[x, y + 2])
                {
                    colour = Palette.LeafDeep;
                }
                else if (x < 16 && !tiers[x - 1, y - 1])
                {
                    colour = Palette.GrassLight;
                }
                else if ((x + y) % 2 == 0 && (x == 14 || x == 18))
                {
                    colour = x == 14 ? Palette.GrassDark : Palette.GrassDark;
                }
                c.Set(x, y, colour);
            }
        }
        c.Outline(Palette.Outline);
    }

    private static void DrawHouse(Canvas c, Material roof, Material wall, bool timber, int windows)
    {
        int w = c.Width, h = c.Height;
        // The roof takes nine sixteenths of the height: 36 of 64 rows for the four-tile houses and
        // 27 of 48 for the thatched one. Walls, door and windows are all placed from this row, so
        // a change shifts the whole front.
        int roofBottom = h * 9 / 16;
        int wallLeft = 5, wallRight = w - 6, wallBottom = h - 5;
        // The part of the shadow behind the walls is covered by them next.
        GroundShadow(c, w / 2f, wallBottom + 1, w / 2f - 2, 3);

        // Walls.
        var walls = new Shape(w, h).Rect(wallLeft, roofBottom - 2, wallRight - wallLeft + 1, wallBottom - roofBottom + 3);
        c.Paint(walls, wall);
        if (!timber)
        {
            for (int y = roofBottom; y < wallBottom; y++)
            {
                for (int x = wallLeft + 1; x < wallRight; x++)
                {
                    int row = (y - roofBottom) / 4;
                    // Courses are four rows high with the joint in the last one. Upright joints
                    // stand eight pixels apart and shift by four on odd courses: multiples of 8 in
                    // course 0, then 12, 20, 28 in course 1.
                    bool mortar = (y - roofBottom) % 4 == 3 || (x + row * 4) % 8 == 0;
                    if (mortar)
                    {
                        c.Set(x, y, Palette.Grey);
                    }
                }
            }
        }
        else
        {
            var beams = new Shape(w, h)
                .Rect(wallLeft, roofBottom, 2, wallBottom - roofBottom)
                .Rect(wallRight - 1, roofBottom, 2, wallBottom - roofBottom)
                .Rect(wallLeft, wallBottom - 2, wallRight - wallLeft + 1, 2);
            c.Paint(beams, Material.WoodPlank);
        }
        // Eaves cast a shadow on the wall.
        for (int x = wallLeft; x <= wallRight; x++)
        {
            // These are the two rows right under the roof's last row. They are blended after the
            // walls and beams so that the wall texture stays visible through them.
            c.Blend(x, roofBottom, 0x1C182680);
            c.Blend(x, roofBottom + 1, Palette.ShadowWash);
        }

        // Door in the middle, windows beside it.
        int doorW = 10, doorH = Math.Min(16, wallBottom - roofBottom - 2);
        int doorX = w / 2 - doorW / 2, doorY = wallBottom - doorH;
        // The two spans are inset by one and then two pixels, which rounds the top of the door.
        // Span takes the row first, unlike Rect, which takes x first.
        var door = new Shape(w, h).Rect(doorX, doorY + 2, doorW, doorH - 2).Span(doorY + 1, doorX + 1, doorX + doorW - 2).Span(doorY, doorX + 2, doorX + doorW - 3);
        c.PaintFlat(door, Palette.WoodDark);
        // One pixel smaller at the sides and top, so the dark door painted before remains as a
        // frame. The planks run down to the doorstep without a lower frame.
        var planks = new Shape(w, h).Rect(doorX + 1, doorY + 2, doorW - 2, doorH - 2).Span(doorY + 1, doorX + 2, doorX + doorW - 3);
        c.Paint(planks, Material.WoodPlank, rim: false);
        for (int y = doorY + 2; y < wallBottom; y++)
        {
            c.Set(doorX + 3, y, Palette.Wood);
            c.Set(doorX + 6, y, Palette.Wood);
        }
        c.Set(doorX + doorW - 3, doorY + doorH / 2 + 1, Palette.Gold);
        c.Fill(doorX - 1, wallBottom, doorW + 2, 2, Palette.Grey);
        c.Fill(doorX - 1, wallBottom, doorW + 2, 1, Palette.GreyLight);

        int windowY = roofBottom + 4;
        // Ties the window to the door's height so the flower box ends above the ground. Tall walls
        // give min(9, 43 - 40 + 6) = 9 rows, the thatched house min(9, 29 - 31 + 6) = 4.
        int windowH = Math.Min(9, doorY - windowY + 6);
        // Any count other than 2 gives one window. On the 48 px house its frame ends at column 18,
        // right beside the door that starts at 19, so there is no spare room between them.
        var windowXs = windows == 2 ? new[] { wallLeft + 5, wallRight - 14 } : new[] { wallLeft + 3 };
        foreach (int wx in windowXs)
        {
            DrawWindow(c, wx, windowY, 10, windowH);
        }

        // Roof: a wide gable with rows of shingles and a ridge.
        int eave = 1;
        var roofShape = new Shape(w, h);
        for (int y = 3; y < roofBottom; y++)
        {
            // Cuts the upper corners: the insets are 3, 2 and 1 on rows 3, 4 and 5, then 0 from
            // row 6 down.
            int inset = Math.Max(0, 6 - y);
            roofShape.Span(y, eave + inset, w - 1 - eave - inset);
        }
        c.Paint(roofShape, roof);
        for (int y = 5; y < roofBottom - 1; y++)
        {
            // Shingle courses repeat every five rows: band 0 is dithered light, band 4 is a shade
            // line, and bands 1 to 3 carry the upright joints.
            int band = (y - 5) % 5;
            for (int x = eave + 1; x < w - eave - 1; x++)
            {
                if (!roofShape[x, y])
                {
                    continue;
                }
                // Shifts the upright joints by half of their six-pixel spacing in every second
                // course, so they don't line up from one course to the next.
                int offset = ((y - 5) / 5) % 2 * 3;
                if (band == 4)
                {
                    c.Set(x, y, roof.Shade);
                }
                else if ((x + offset) % 6 == 0 && band > 0)
                {
                    c.Set(x, y, roof.Shade);
                }
                else if (band == 0 && (x + y) % 2 == 0)
                {
                    c.Set(x, y, roof.Light);
                }
            }
        }
        c.Fill(eave + 5, 3, w - 2 * eave - 10, 2, roof.Dark);
        c.Fill(eave + 6, 3, w - 2 * eave - 12, 1, roof.Light);
        // Covers the last roof row, which the shingle loop leaves out, with an unbroken dark eave.
        for (int x = eave; x < w - eave; x++)
        {
            c.Set(x, roofBottom - 1, roof.Dark);
        }

        // Only the four-tile houses reach this width. The chimney is painted after the roof, so
        // its rows 3 to 8 stand in front of the slope.
        if (w >= 64)
        {
            var chimney = new Shape(w, h).Rect(w - 18, 0, 6, 9);
            c.Paint(chimney, Material.Stone);
            c.Fill(w - 18, 0, 6, 1, Palette.GreyDark);
        }
        c.Outline(Palette.Outline);
    }

    private static void DrawWindow(Canvas c, int x, int y, int w, int h)
    {
        // Each step covers part of the one before: the frame one pixel larger than the glass, the
        // lighter upper half, the glints, then the bars. The frame and the flower box reach
        // outside the given rectangle, so callers must leave room around it.
        c.Fill(x - 1, y - 1, w + 2, h + 2, Palette.WoodDark);
        c.Fill(x, y, w, h, Palette.WaterDeep);
        c.Fill(x, y, w, h / 2, Palette.Water);
        c.Set(x + 1, y + 1, Palette.Foam);
        c.Set(x + 2, y + 1, Palette.WaterLight);
        c.Set(x + 1, y + 2, Palette.WaterLight);
        c.Fill(x + w / 2 - 1, y, 1, h, Palette.Wood);
        c.Fill(x, y + h / 2, w, 1, Palette.Wood);
        // Flower box.
        c.Fill(x - 1, y + h + 1, w + 2, 2, Palette.Wood);
        c.Fill(x - 1, y + h + 2, w + 2, 1, Palette.WoodDark);
        // Steps by two and sets two pixels, so the box's w + 2 columns are filled exactly when w
        // is even: 12 columns for the width of 10 in use. They replace the lowest row of the
        // frame.
        for (int i = 0; i < w + 2; i += 2)
        {
            c.Set(x - 1 + i, y + h, i % 4 == 0 ? Palette.Pink : Palette.GrassLight);
            c.Set(x + i, y + h, Palette.Grass);
        }
    }

    private static void DrawWell(Canvas c)
    {
        GroundShadow(c, 16, 28, 13, 3);
        var ring = new Shape(32, 32).Ellipse(16, 22, 12, 7);
        c.Paint(ring, Material.Stone);
        for (int y = 16; y < 30; y++)
        {
            for (int x = 4; x < 29; x++)
            {
                // Stone courses are three rows high, with upright joints every five pixels that
                // move by three from course to course. The mask test keeps the joints inside the
                // ring.
                if (ring[x, y] && ((y % 3 == 0) || (x + (y / 3) * 3) % 5 == 0))
                {
                    c.Set(x, y, Palette.Grey);
                }
            }
        }
        // The water's centre lies two rows above the ring's, which leaves more stone showing in
        // front than behind and gives a view from above.
        var water = new Shape(32, 32).Ellipse(16, 20, 8, 3.5f);
        c.PaintFlat(water, Palette.WaterDeep);
        c.Set(13, 19, Palette.WaterLight);
        c.Set(14, 19, Palette.Water);
        var posts = new Shape(32, 32).Rect(5, 6, 3, 15).Rect(24, 6, 3, 15);
        c.Paint(posts, Material.Bark);
        var roofShape = new Shape(32, 32);
        for (int j = 0; j < 6; j++)
        {
            // Runs from columns 13 to 18 on row 2 out to 3 to 28 on row 7. It is painted after the
            // posts, so it hides their tops on rows 6 and 7.
            roofShape.Span(2 + j, 9 - j * 2 + 4, 22 + j * 2 - 4);
        }
        c.Paint(roofShape, Material.RoofTiles);
        c.Fill(8, 10, 16, 1, Palette.WoodDark);
        // The rope ends on row 15, where the bucket's first row then covers it.
        c.Fill(16, 10, 1, 6, Palette.GreyLight);
        c.Fill(15, 15, 3, 3, Palette.Wood);
        c.Set(15, 15, Palette.DirtLight);
        c.Outline(Palette.Outline);
    }

    private static void DrawRock(Canvas c, float cx, float cy, float rx, float ry, bool moss)
    {
        GroundShadow(c, cx + 1, cy + ry - 1, rx, 2.5f);
        // The second, smaller ellipse sits up and to the left, which breaks the even outline.
        var rock = new Shape(c.Width, c.Height).Ellipse(cx, cy, rx, ry).Ellipse(cx - rx * 0.3f, cy - ry * 0.4f, rx * 0.7f, ry * 0.8f);
        c.Paint(rock, Material.Stone);
        for (int y = 0; y < c.Height; y++)
        {
            for (int x = 0; x < c.Width; x++)
            {
                // Grain stays right of the centre, the shaded side, and the probe at x + 2, y + 2
                // keeps it off the lower right rim.
                if (rock[x, y] && rock[x + 2, y + 2] && x > cx && Hash.Unit(x, y, 91) < 0.25f)
                {
                    c.Set(x, y, Palette.Grey);
                }
            }
        }
        // A crack.
        c.Set((int)cx + 1, (int)cy - 1, Palette.GreyDark);
        c.Set((int)cx + 2, (int)cy, Palette.GreyDark);
        c.Set((int)cx + 2, (int)cy + 1, Palette.GreyDark);
        if (moss)
        {
            for (int x = (int)(cx - rx * 0.8f); x < cx + 2; x++)
            {
                // Searches each column from the top for its first rock pixel. The break keeps moss
                // on that upper edge; without it the whole column would turn green.
                for (int y = 0; y < c.Height; y++)
                {
                    if (rock[x, y])
                    {
                        c.Set(x, y, (x % 3 == 0) ? Palette.GrassLight : Palette.Grass);
                        if ((x + y) % 2 == 0)
                        {
                            c.Set(x, y + 1, Palette.GrassDark);
                        }
                        break;
                    }
                }
            }
        }
        c.Outline(Palette.Outline);
    }

    private static void DrawBush(Canvas c, bool berries)
    {
        GroundShadow(c, 8, 14, 7, 2);
        var bush = new Shape(16, 16).Ellipse(8, 9.5f, 7, 5.5f).Ellipse(5, 7, 4, 4).Ellipse(11, 7, 4, 4);
        // Different seeds give the two bushes different leaf patterns, so they differ in more than
        // the berries.
        PaintFoliage(c, bush, Material.Leaves, berries ? 7 : 8);
        if (berries)
        {
            foreach (var (x, y) in new[] { (4, 8), (9, 6), (11, 10), (6, 11) })
            {
                c.Set(x, y, Palette.Roof);
                c.Set(x, y - 1, Palette.RoofLight);
            }
        }
        c.Outline(Palette.Outline);
    }

    private static void DrawStump(Canvas c)
    {
        GroundShadow(c, 8, 13, 7, 2);
        var side = new Shape(16, 16).Rect(3, 7, 10, 6).Span(13, 2, 13);
        c.Paint(side, Material.Bark);
        // The cut face is painted after the bark and rises above it, so it hides the straight
        // upper edge of the side.
        var top = new Shape(16, 16).Ellipse(8, 7, 5, 2.5f);
        c.Paint(top, Material.Plaster);
        c.Set(8, 7, Palette.Dirt);
        c.Set(6, 7, Palette.DirtLight);
        c.Set(10, 6, Palette.DirtLight);
        c.Outline(Palette.Outline);
    }

    private static void DrawSignpost(Canvas c)
    {
        GroundShadow(c, 8, 14, 4, 1.5f);
        c.Paint(new Shape(16, 16).Rect(7, 7, 2, 8), Material.Bark);
        // The board follows the post and covers its first row, so the post seems to stand behind
        // it.
        c.Paint(new Shape(16, 16).Rect(2, 2, 12, 6), Material.WoodPlank);
        c.Fill(4, 4, 5, 1, Palette.WoodDark);
        c.Fill(4, 6, 7, 1, Palette.WoodDark);
        // Clears one pixel on the board's right edge to leave a nick. It must follow the board's
        // paint, which would fill it in again.
        c.Set(13, 4, Palette.Clear);
        c.Outline(Palette.Outline);
    }

    private static void DrawBarrel(Canvas c)
    {
        GroundShadow(c, 8, 14, 6, 1.5f);
        // Rows 3 and 14 are one pixel shorter at both ends than the body, which rounds the barrel.
        // The lid is painted after the hoops and covers the top rows.
        c.Paint(new Shape(16, 16).Rect(3, 4, 10, 10).Span(3, 4, 11).Span(14, 4, 11), Material.WoodPlank);
        c.Fill(3, 6, 10, 1, Palette.GreyDark);
        c.Fill(3, 11, 10, 1, Palette.GreyDark);
        c.Paint(new Shape(16, 16).Ellipse(8, 4, 5, 1.6f), Material.Plaster);
        c.Outline(Palette.Outline);
    }

    private static void DrawCrate(Canvas c)
    {
        GroundShadow(c, 8, 14, 7, 1.5f);
        c.Paint(new Shape(16, 16).Rect(2, 3, 12, 11), Material.WoodPlank);
        for (int i = 0; i < 10; i++)
        {
            // The brace runs from 3, 4 to 12, 13. The lit top edge and the middle board come
            // later, so the middle board crosses over it.
            c.Set(3 + i, 4 + i, Palette.Wood);
        }
        c.Fill(2, 3, 12, 1, Palette.DirtLight);
        c.Fill(2, 8, 12, 1, Palette.Wood);
        c.Outline(Palette.Outline);
    }

    private static void DrawFence(Canvas c, bool horizontal, bool post)
    {
        if (horizontal)
        {
            // The rails span all 16 columns, so fences placed side by side join up. The ground
            // shadow below is a full-width strip for the same reason.
            c.Paint(new Shape(16, 16).Rect(0, 6, 16, 2).Rect(0, 10, 16, 2), Material.WoodPlank);
            c.Paint(new Shape(16, 16).Rect(1, 4, 3, 10), Material.Bark);
            c.Paint(new Shape(16, 16).Rect(12, 4, 3, 10), Material.Bark);
            for (int x = 0; x < 16; x++)
            {
                c.Blend(x, 14, Palette.ShadowWash);
            }
        }
        else
        {
            // The upright fence and the lone post share the drawing of the post; only the rails,
            // which run the full height to meet the tiles above and below, are left out for the
            // latter.
            if (!post)
            {
                c.Paint(new Shape(16, 16).Rect(6, 0, 2, 16).Rect(9, 0, 2, 16), Material.WoodPlank);
            }
            c.Paint(new Shape(16, 16).Rect(6, 5, 5, 8), Material.Bark);
            c.Fill(6, 5, 5, 1, Palette.Dirt);
            // Here the shadow is blended last, so it also tints the foot of the post and the
            // rails.
            GroundShadow(c, 9, 13, 4, 1.5f);
        }
        c.Outline(Palette.Outline);
    }

    private static void DrawLamp(Canvas c)
    {
        GroundShadow(c, 8, 30, 4, 1.5f);
        c.Paint(new Shape(16, 32).Rect(7, 10, 2, 20).Span(29, 5, 10), Material.Stone);
        c.Paint(new Shape(16, 32).Rect(5, 3, 6, 7), Material.Boots);
        // The glass is one pixel smaller than the housing on each side, so the housing remains as
        // a frame.
        c.Fill(6, 4, 4, 5, Palette.Gold);
        c.Fill(6, 4, 2, 2, Palette.SandLight);
        c.Fill(4, 2, 8, 1, Palette.GreyDark);
        c.Set(8, 1, Palette.GreyDark);
        c.Outline(Palette.Outline);
    }

    private static void DrawStall(Canvas c)
    {
        GroundShadow(c, 24, 14, 22, 2);
        c.Paint(new Shape(48, 16).Rect(3, 8, 42, 6), Material.WoodPlank);
        for (int x = 3; x < 45; x++)
        {
            // Stripes are four pixels wide and counted from column 0, not from the awning's edge,
            // so columns 3 and 44 hold stripes of a single pixel.
            bool stripe = (x / 4) % 2 == 0;
            c.Set(x, 1, stripe ? Palette.Roof : Palette.White);
            c.Set(x, 2, stripe ? Palette.Roof : Palette.White);
            c.Set(x, 3, stripe ? Palette.RoofDark : Palette.GreyLight);
        }
        c.Fill(4, 4, 2, 4, Palette.Wood);
        c.Fill(42, 4, 2, 4, Palette.Wood);
        foreach (var (x, colour) in new[] { (9, Palette.Roof), (13, Palette.Gold), (17, Palette.GrassLight), (27, Palette.RoofLight), (31, Palette.Gold), (36, Palette.PurpleLight) })
        {
            // The goods fill rows 6 and 7, so they rest on the counter, which starts at row 8.
            c.Fill(x, 6, 3, 2, colour);
            c.Set(x, 6, Palette.White);
        }
        c.Outline(Palette.Outline);
    }
}
